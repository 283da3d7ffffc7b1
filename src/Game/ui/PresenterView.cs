using Mirel.Engine;
using static Mirel.Game.SceneKit;

namespace Mirel.Game;

/// <summary>
/// The host's screen: the question of the turn with its answer before the players see it, the
/// next question of every level, whose turn it is, the scores, and a large button for every
/// press the game's screen takes now. It keeps nothing of the game but the last facts it was
/// told; its buttons ask the game to press its own.
/// </summary>
public sealed class PresenterView : Component
{
    /// Set by the scene.
    public Label status = null!, turn = null!, header = null!, question = null!, answer = null!, revealed = null!, timer = null!;
    public Label[] next = Array.Empty<Label>();
    public Label[] names = Array.Empty<Label>(), scores = Array.Empty<Label>();
    public Image[] chips = Array.Empty<Image>();
    public GameObject[] rows = Array.Empty<GameObject>();
    public Button[] buttons = Array.Empty<Button>();
    public GameObject buttonRow = null!;
    /// The question's picture, beside the question and its answer; hidden for a question without one.
    public Image? picture;
    /// Finds that picture in the pack file (the scene sets it where the game's font is known; else the view makes its own).
    public PresenterPictures? pictures;

    /// The facts shown, and whether a press on them is on its way to the game.
    public PresenterFacts? facts { get; private set; }
    bool pressSent;
    string[] ids = Array.Empty<string>();
    bool helloSent, wasJoined;

    IPresenterChannel? channel => PresenterChannel.Of(runtime).channel;

    public static readonly string[] PhaseNames =
    {
        "選擇棋子", "遊戲開始", "選擇闖關方式", "選擇關卡", "棋子走向關卡", "題目", "答案", "換下一位玩家", "選單", "遊戲結束",
    };

    protected override void OnCreate()
    {
        pictures ??= new PresenterPictures(runtime.GetService<PackFont>(), Log);
        ids = new string[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            int at = i;
            buttons[i].AddListener(() => Pressed(at));
        }
        Show(null);
    }

    protected override void OnFrame()
    {
        if (pictures!.Poll() is Sprite ready) ShowPicture(ready);
        var ch = channel;
        if (ch == null) return;
        if (ch.joined != wasJoined)
        {
            wasJoined = ch.joined;
            helloSent = false;
            if (!ch.joined) { facts = null; Show(null); }
        }
        if (!ch.joined)
        {
            // What came before the line dropped is of a game the screen no longer follows.
            while (ch.TryTake(out _)) { }
            return;
        }
        if (!helloSent)
        {
            helloSent = true;
            ch.Send(PresenterMessage.Hello());
        }
        PresenterFacts? latest = null;
        while (ch.TryTake(out var line))
        {
            var f = PresenterFacts.Parse(line, out var problem);
            if (f == null) Log("presenter: a message that cannot be read was dropped (" + problem + ")");
            else latest = f;
        }
        if (latest != null) Show(latest);
    }

    void Pressed(int at)
    {
        var f = facts;
        var ch = channel;
        if (f == null || ch == null || pressSent || at >= f.actions.Count) return;
        pressSent = true;
        ch.Send(PresenterMessage.Press(f.actions[at].id, f.seq));
        Log("presenter: asked for " + f.actions[at].id);
        // Until the game answers with new facts, nothing more is pressed on these.
        foreach (var b in buttons) b.interactable = false;
    }

    void Show(PresenterFacts? f)
    {
        facts = f;
        pressSent = false;
        if (pictures!.Ask(f?.pack, f?.current?.picture)) ShowPicture(null);
        if (f == null)
        {
            status.text = channel is { joined: true } ? "等待遊戲開始" : "正在連線到遊戲…";
            turn.text = "";
            header.text = "";
            question.text = "";
            answer.text = "";
            revealed.text = "";
            timer.text = "";
            foreach (var l in next) l.text = "";
            foreach (var r in rows) r.SetActive(false);
            foreach (var b in buttons) b.gameObject.SetActive(false);
            return;
        }
        int phase = Array.IndexOf(PresenterLink.Phases, f.phase);
        status.text = phase >= 0 ? PhaseNames[phase] : "等待遊戲開始";
        bool playing = phase >= 1;
        string who = f.whoseTurn < f.players.Count ? f.players[f.whoseTurn].name : "";
        // The mode and stage once the player has chosen them (phases level to answer).
        bool chosen = phase is >= 3 and <= 6;
        turn.text = !playing || who.Length == 0 ? "" : "輪到 " + who + (!chosen ? "" : f.single ? "，闖單關第" + f.stage + "關" : "，連續闖關第" + f.stage + "關");
        if (f.current is { } q)
        {
            header.text = q.level;
            question.text = q.title;
            answer.text = "答案：" + q.answer;
            revealed.text = f.revealed ? "大螢幕已顯示答案" : "大螢幕還沒有顯示答案";
        }
        else
        {
            header.text = "";
            question.text = playing ? "還沒有題目" : "請玩家依序點選棋子的顏色，再按「開始遊戲」。";
            answer.text = "";
            revealed.text = "";
        }
        for (int k = 0; k < next.Length; k++)
            next[k].text = k < f.next.Count ? (k + 1) + " " + f.next[k].level + "：" + f.next[k].title + "（" + f.next[k].answer + "）" : "";
        for (int i = 0; i < rows.Length; i++)
        {
            bool shown = i < f.players.Count;
            rows[i].SetActive(shown);
            if (!shown) continue;
            var p = f.players[i];
            chips[i].color = p.colour >= 0 && p.colour < scoreBar.PawnColours.Length ? scoreBar.PawnColours[p.colour] : Cream;
            names[i].text = (i == f.whoseTurn && playing ? "▶ " : "") + p.name;
            scores[i].text = p.score + " 分" + (p.cards > 0 ? "　成功卡 " + p.cards : "");
        }
        timer.text = f.timerSeconds <= 0 ? "" : f.timerPaused ? "計時暫停：剩 " + (int)Math.Ceiling(f.timerLeft) + " 秒"
            : f.timerLeft <= 0 ? "時間到" : "計時：剩 " + (int)Math.Ceiling(f.timerLeft) + " 秒";
        LayOutButtons(f.actions);
        var said = new System.Text.StringBuilder("presenter: shows ").Append(f.phase).Append(':');
        foreach (var a in f.actions) said.Append(' ').Append(a.id);
        Log(said.ToString());
    }

    /// The question's picture at the right of its box, as large as the box lets it stand whole; null gives the texts the whole width.
    void ShowPicture(Sprite? sprite)
    {
        if (picture == null) return;
        picture.gameObject.SetActive(sprite != null);
        question.gameObject.ui = sprite != null ? PresenterScene.QuestionBesidePicture : PresenterScene.QuestionAlone;
        answer.gameObject.ui = sprite != null ? PresenterScene.AnswerBesidePicture : PresenterScene.AnswerAlone;
        if (sprite == null) return;
        picture.sprite = sprite;
        var box = PresenterScene.PictureBox;
        float k = Math.Min(box.w / sprite.width, box.h / sprite.height), w = sprite.width * k, h = sprite.height * k;
        picture.gameObject.ui = new UiRect(box.x + (box.w - w) / 2, box.y + (box.h - h) / 2, w, h);
    }

    /// The buttons of the panel shown, in rows of up to five across the bottom.
    void LayOutButtons(List<PresenterAction> actions)
    {
        int n = Math.Min(actions.Count, buttons.Length);
        int perRow = n <= 5 ? Math.Max(n, 1) : (n + 1) / 2;
        int rowCount = n <= 5 ? 1 : 2;
        const float Width = 1240, Height = 150, Gap = 12;
        float h = (Height - Gap * (rowCount - 1)) / rowCount;
        float w = Math.Min(300, (Width - Gap * (perRow - 1)) / perRow);
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (i >= n) { b.gameObject.SetActive(false); ids[i] = ""; continue; }
            var a = actions[i];
            int row = i / perRow, col = i % perRow;
            int inRow = Math.Min(perRow, n - row * perRow);
            float left = (Width - inRow * w - (inRow - 1) * Gap) / 2;
            b.gameObject.ui = new UiRect(left + col * (w + Gap), row * (h + Gap), w, h);
            b.caption!.text = a.caption;
            b.caption.fontSize = rowCount == 1 ? 40 : 30;
            var c = a.id.StartsWith("colour", StringComparison.Ordinal) && int.TryParse(a.id.AsSpan(6), out int colour) && colour < scoreBar.PawnColours.Length
                ? ReadableFace(scoreBar.PawnColours[colour]) : a.id switch
                {
                    "right" or "start" => RightGreen,
                    "wrong" => WrongRed,
                    "continue" => new Color32(56, 100, 180),
                    "undo" => new Color32(92, 84, 120),
                    "endGame" => new Color32(120, 52, 40),
                    _ => new Color32(64, 98, 170),
                };
            b.normalColor = c;
            b.hoverColor = Lighten(c, 28);
            b.pressedColor = Darken(c, 36);
            b.interactable = true;
            // A button that now stands for another press is shown anew, so that it waits a
            // moment before it takes one: a double tap cannot press two panels' buttons.
            if (ids[i] != a.id) b.gameObject.SetActive(false);
            ids[i] = a.id;
            b.gameObject.SetActive(true);
        }
    }
}
