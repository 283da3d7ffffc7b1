using System.Numerics;
using Mirel.Engine;

namespace Mirel.Game;

/// What players see of a verdict beside the numbers: on a right answer the player's score lights
/// up, the points won show just under it, and gold bursts from the pawn under a cheer; on a wrong
/// one a brief, kind word over the pawn (and the run's points, if any, shown going back, softly);
/// on a won favour card all of that larger, with a banner that the gold bursts around. Nothing
/// is drawn over the score bar's numbers, and nothing flashes; all is built once and only moved
/// and faded while it plays.
public sealed class VerdictFeedback : Component
{
    public const float Seconds = 1.4f, CardSeconds = 2.4f;
    public Zorva_app app = null!;
    public Label pop = null!;
    /// The plate the points sit on, just under the score.
    public Image popBack = null!;
    /// The light behind each slot's score, by slot.
    public Image[] scoreGlows = Array.Empty<Image>();
    public Image[] sparks = Array.Empty<Image>();
    public GameObject banner = null!;
    public WorldLabel cheer = null!;

    int slot;
    Vector3 pawnAt, inward;
    /// How far the cheer stands from the pawn towards the middle of the board, and above it.
    public const float CheerInward = 2.6f, CheerHeight = 1.3f, CheerRise = 0.6f;
    float playing = -1, length;
    bool right, card;
    /// The points' colours and their plates', for a right answer and for points going back.
    public static readonly Color32 Right = new(255, 222, 120), Kind = new(206, 218, 240);
    public static readonly Color32 RightPlate = new(92, 52, 8, 235), KindPlate = new(40, 56, 96, 235);
    /// The light behind the score at its brightest; the score's digits stay readable on it.
    public static readonly Color32 Glow = new(150, 100, 10, 200);

    /// Where the points' plate stands, in the bar's coordinates: under the score's digits
    /// (which end 80 from the top), rising a little as it shows.
    public const float PlateTop = 92, PlateRise = 8, PlateWidth = 68, PlateHeight = 24;
    /// The favour card's banner, which its burst goes round.
    static readonly Vector2 BannerCentre = new(640, 330);

    /// What the last verdict showed: "right", "wrong" or "card", and the points text; for tests.
    public string lastShown { get; private set; } = "";
    public bool isPlaying => playing >= 0;

    protected override void OnCreate()
    {
        app.state.VerdictGiving += Before;
        app.state.Changed += c =>
        {
            if (c.kind == ChangeKind.Verdict) After(c);
            // A moment put back (an undo, a resumed game) shows no cheer of a verdict, and none of
            // its sparks left where they were made: from the next frame, so that the moment itself
            // stays as it was put back.
            else if (c.kind is ChangeKind.Restored or ChangeKind.Undone) { playing = -1; hideAfterRestore = true; }
        };
        Hide();
    }

    void Before(bool _)
    {
        slot = app.whoseTurnIndex;
        pawnAt = slot < app.masterAIsView.Count ? app.masterAIsView[slot].transform.position : Vector3.Zero;
        // The cheer leans in towards the middle of the board: away from the level's building and
        // its name (out by the rim) and, on the far side, from under the score bar.
        var toMiddle = new Vector3(-pawnAt.X, 0, -pawnAt.Z);
        inward = toMiddle.LengthSquared() > 1e-4f ? Vector3.Normalize(toMiddle) : Vector3.Zero;
    }

    void After(GameChange c)
    {
        right = c.right;
        slot = c.slot;
        int delta = c.points;
        card = c.cardWon;
        length = card ? CardSeconds : Seconds;
        pop.text = delta > 0 ? "+" + delta : delta < 0 ? delta.ToString() : "";
        pop.color = right ? Right : Kind;
        cheer.text = card ? "成功卡！" : right ? "答對了！" : "沒關係，下次加油！";
        cheer.color = right ? new Color32(255, 240, 190) : Kind;
        cheer.background = right ? new Color32(120, 70, 10, 220) : new Color32(40, 56, 96, 220);
        cheer.fontSize = card ? 34 : 26;
        // Under the score of this slot on the bar.
        float slotX = 20 + slot * 312;
        popBack.gameObject.ui = new UiRect(slotX + 134 - PlateWidth / 2, PlateTop, PlateWidth, PlateHeight);
        popBack.color = right ? RightPlate : KindPlate;
        popBack.gameObject.SetActive(pop.text.Length > 0);
        for (int i = 0; i < scoreGlows.Length; i++) scoreGlows[i].gameObject.SetActive(right && i == slot);
        banner.SetActive(card);
        gameObject.SetActive(true);
        playing = 0;
        lastShown = (card ? "card" : right ? "right" : "wrong") + " " + pop.text;
        Place(0);
    }

    bool hideAfterRestore;

    protected override void OnFrame()
    {
        if (hideAfterRestore) { hideAfterRestore = false; Hide(); }
        if (playing < 0) return;
        playing += time.deltaTime;
        if (playing >= length) { Hide(); return; }
        Place(playing);
    }

    void Place(float t)
    {
        float k = t / length;
        float fade = k < 0.7f ? 1 : 1 - (k - 0.7f) / 0.3f;
        var plate = popBack.gameObject;
        plate.opacity = fade * MathF.Min(1, t / 0.15f);
        var r = plate.ui;
        r.y = PlateTop - PlateRise * MathF.Min(1, t / 0.5f);
        plate.ui = r;
        // The light swells at once and then ebbs with the rest.
        if (slot < scoreGlows.Length) scoreGlows[slot].gameObject.opacity = fade * MathF.Min(1, t / 0.2f);
        cheer.offset = inward * CheerInward + new Vector3(0, CheerHeight + CheerRise * MathF.Min(1, t / 0.8f), 0);
        cheer.gameObject.transform.position = pawnAt;
        byte a = (byte)(220 * fade);
        cheer.background = cheer.background.WithAlpha(a);
        cheer.color = cheer.color.WithAlpha((byte)(255 * fade));
        banner.opacity = card ? fade * MathF.Min(1, t / 0.2f) : 0;
        // Sparks fly out and slow down; none on a wrong answer. On a right one they fan out
        // round the foot of the pawn and below it, under its cheer; on a won card they go round
        // the banner, between it and the score bar.
        Vector2 from = BannerCentre;
        bool seen = right && (card || PawnOnScreen(out from));
        int n = sparks.Length;
        float ease = 1 - (1 - MathF.Min(1, t / 0.9f)) * (1 - MathF.Min(1, t / 0.9f));
        for (int i = 0; i < n; i++)
        {
            var go = sparks[i].gameObject;
            bool shown = seen && (card || i < n / 2);
            if (go.activeSelf != shown) go.SetActive(shown);
            if (!shown) continue;
            float angle, d, squash;
            if (card)
            {
                angle = i * MathF.Tau / n + 0.3f;
                d = 310 + 60 * ease;
                squash = 0.6f;
            }
            else
            {
                // From a little above level on the left, round underneath, to the right.
                angle = -0.25f + i * (MathF.PI + 0.5f) / (n / 2 - 1);
                d = 24 + 56 * ease;
                squash = 0.45f;
            }
            float size = (card ? 18 : 12) * (1 - 0.5f * k);
            go.ui = new UiRect(from.X + MathF.Cos(angle) * d - size / 2, from.Y + MathF.Sin(angle) * d * squash - size / 2, size, size);
            go.opacity = fade;
        }
    }

    /// Where the pawn's foot is, in the coordinates of the bar and the sparks (kept to the top
    /// of the window); false when the camera does not show it.
    bool PawnOnScreen(out Vector2 at)
    {
        at = default;
        var cam = Camera.Main(scene);
        var screen = runtime.screen;
        if (cam?.WorldToScreenPoint(pawnAt, screen) is not Vector2 p) return false;
        if (p.X < 0 || p.Y < 0 || p.X >= screen.width || p.Y >= screen.height) return false;
        at = (p - screen.AnchorOffset(gameObject.uiAnchor)) / screen.uiScale;
        return true;
    }

    void Hide()
    {
        playing = -1;
        pop.text = "";
        cheer.text = "";
        popBack.gameObject.SetActive(false);
        foreach (var g in scoreGlows) g.gameObject.SetActive(false);
        banner.SetActive(false);
        foreach (var s in sparks) s.gameObject.SetActive(false);
    }
}
