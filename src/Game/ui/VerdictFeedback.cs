using System.Numerics;
using Mirel.Engine;

namespace Mirel.Game;

/// What players see of a verdict beside the numbers: on a right answer a burst of gold on the
/// player's score with the points won rising from it and a cheer over the pawn; on a wrong one
/// a brief, kind word over the pawn (and the run's points, if any, shown going back, softly);
/// on a won favour card all of that larger, with a banner. Nothing flashes; all is built once
/// and only moved and faded while it plays.
public sealed class VerdictFeedback : Component
{
    public const float Seconds = 1.4f, CardSeconds = 2.4f;
    public Zorva_app app = null!;
    public Label pop = null!;
    public Image[] sparks = Array.Empty<Image>();
    public GameObject banner = null!;
    public WorldLabel cheer = null!;

    int slot, scoreBefore, cardsBefore;
    Vector3 pawnAt;
    float playing = -1, length;
    bool right, card;
    Vector2 burstAt;
    float burstRadius;
    static readonly Color32 Right = new(255, 222, 120), Kind = new(206, 218, 240);

    /// What the last verdict showed: "right", "wrong" or "card", and the points text; for tests.
    public string lastShown { get; private set; } = "";
    public bool isPlaying => playing >= 0;

    protected override void OnCreate()
    {
        app.state.VerdictGiving += Before;
        app.state.VerdictGiven += After;
        Hide();
    }

    void Before(bool _)
    {
        slot = app.whoseTurnIndex;
        scoreBefore = app.currentScoreOfPlayers[slot];
        cardsBefore = app.numOfFavorCard[slot];
        pawnAt = slot < app.masterAIsView.Count ? app.masterAIsView[slot].transform.position : Vector3.Zero;
    }

    void After(bool wasRight)
    {
        right = wasRight;
        int delta = app.currentScoreOfPlayers[slot] - scoreBefore;
        card = app.numOfFavorCard[slot] > cardsBefore;
        length = card ? CardSeconds : Seconds;
        pop.text = delta > 0 ? "+" + delta : delta < 0 ? delta.ToString() : "";
        pop.color = right ? Right : Kind;
        cheer.text = card ? "成功卡！" : right ? "答對了！" : "沒關係，下次加油！";
        cheer.color = right ? new Color32(255, 240, 190) : Kind;
        cheer.background = right ? new Color32(120, 70, 10, 220) : new Color32(40, 56, 96, 220);
        cheer.fontSize = card ? 34 : 26;
        // The score of this slot on the bar: the burst comes from there, or from the banner.
        float slotX = 20 + slot * 312;
        pop.gameObject.ui = new UiRect(slotX + 92, 60, 84, 48);
        burstAt = card ? new Vector2(640, 330) : new Vector2(slotX + 134, 51);
        burstRadius = card ? 260 : 90;
        banner.SetActive(card);
        gameObject.SetActive(true);
        playing = 0;
        lastShown = (card ? "card" : right ? "right" : "wrong") + " " + pop.text;
        Place(0);
    }

    protected override void OnFrame()
    {
        if (playing < 0) return;
        playing += time.deltaTime;
        if (playing >= length) { Hide(); return; }
        Place(playing);
    }

    void Place(float t)
    {
        float k = t / length;
        float fade = k < 0.7f ? 1 : 1 - (k - 0.7f) / 0.3f;
        pop.gameObject.opacity = fade;
        var r = pop.gameObject.ui;
        r.y = 60 - 36 * MathF.Min(1, t / 0.8f);
        pop.gameObject.ui = r;
        cheer.offset = new Vector3(0, 2.6f + 0.8f * MathF.Min(1, t / 0.8f), 0);
        cheer.gameObject.transform.position = pawnAt;
        byte a = (byte)(220 * fade);
        cheer.background = cheer.background.WithAlpha(a);
        cheer.color = cheer.color.WithAlpha((byte)(255 * fade));
        banner.opacity = card ? fade * MathF.Min(1, t / 0.2f) : 0;
        // Sparks fly out and slow down; none on a wrong answer.
        int n = sparks.Length;
        for (int i = 0; i < n; i++)
        {
            var go = sparks[i].gameObject;
            bool shown = right && (card || i < n / 2);
            if (go.activeSelf != shown) go.SetActive(shown);
            if (!shown) continue;
            float angle = i * MathF.Tau / (card ? n : n / 2) + 0.3f;
            float d = burstRadius * (1 - (1 - MathF.Min(1, t / 0.9f)) * (1 - MathF.Min(1, t / 0.9f)));
            float size = (card ? 18 : 12) * (1 - 0.5f * k);
            go.ui = new UiRect(burstAt.X + MathF.Cos(angle) * d - size / 2, burstAt.Y + MathF.Sin(angle) * d * 0.6f - size / 2, size, size);
            go.opacity = fade;
        }
    }

    void Hide()
    {
        playing = -1;
        pop.text = "";
        cheer.text = "";
        banner.SetActive(false);
        foreach (var s in sparks) s.gameObject.SetActive(false);
    }
}
