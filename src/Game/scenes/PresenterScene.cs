/*
 * Lays out the host's screen and ties the running game to it. Register hands Build to the runtime
 * under Index; Build creates the objects and stores the labels, pictures and buttons that change
 * later in a PresenterView, mostly empty or hidden until something fills them. LinkGame works on
 * the game scene instead: it needs the app, its canvases and the menu to exist already, collects
 * their components in a PresenterLink, enlarges the menu window for the host's entries and has
 * BuildAnswerTimer put the countdown ring on the question panel.
 */
using Mirel.Engine;
using static Mirel.Game.SceneKit;

namespace Mirel.Game;

/// The host's screen as its author sets it, and the game scene's side of it.
public static class PresenterScene
{
    /// Registered only in the program that shows the host's screen.
    public const int Index = 3;
    /// <summary>
    /// Size of the button pool that Build creates up front, so a step of the game can offer at most
    /// 12 actions without new objects being made.
    /// </summary>
    public const int ButtonCount = 12;
    /// In the question's box: the question and its answer across it, or narrower beside the question's picture.
    public static readonly UiRect QuestionAlone = new(20, 46, 820, 160), AnswerAlone = new(20, 212, 820, 80);
    /// <summary>
    /// The narrower texts end at x = 20 + 560 = 580, which leaves 16 units before the picture at
    /// 596; the picture ends at 844, inside the 860 wide question box.
    /// </summary>
    public static readonly UiRect QuestionBesidePicture = new(20, 46, 560, 160), AnswerBesidePicture = new(20, 212, 560, 80), PictureBox = new(596, 48, 248, 236);

    /// <summary>
    /// Build is only handed over here, not run; the clicker and the word list are set on the
    /// runtime's UI before the scene can be built.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        Clicker.Bind(runtime.ui);
        runtime.ui.words = TextWords.List;
        runtime.Register(Index, Build);
    }

    /// <summary>
    /// An iterator: nothing is created until the caller enumerates it, and the single yield comes
    /// after the whole screen stands.
    /// </summary>
    public static IEnumerable<float> Build(Scene s)
    {
        var page = s.Create("PresenterRoot");
        // The backdrop reaches 2000 units past the 1280 x 720 layout on every side (2000 + 1280 +
        // 2000 = 5280), so a window of another shape shows the same colour around it.
        page.ui = new UiRect(-2000, -2000, 5280, 4720);
        var back = page.AddComponent<Image>();
        back.color = new Color32(18, 24, 44);
        back.shape = ImageShape.Rectangle;
        back.raycastTarget = false;
        var root = s.Create("Presenter");
        root.ui = new UiRect(0, 0, 1280, 720);
        var view = root.AddComponent<PresenterView>();

        Text(s, "Title", root, new UiRect(20, 8, 300, 48), "主持人畫面", 30, SoftGold, TextAlign.Left);
        view.status = Text(s, "Status", root, new UiRect(320, 8, 260, 48), "", 26, Cream, TextAlign.Left);
        view.turn = Text(s, "Turn", root, new UiRect(580, 8, 680, 48), "", 28, SoftGold, TextAlign.Right);

        var q = Panel(s, "QuestionBox", root, new UiRect(20, 62, 860, 300), PanelBlue);
        q.GetComponent<Image>()!.raycastTarget = false;
        view.header = Text(s, "Level", q, new UiRect(20, 8, 540, 36), "", 24, SoftGold, TextAlign.Left);
        view.revealed = Text(s, "Revealed", q, new UiRect(560, 8, 280, 36), "", 22, new Color32(220, 214, 200), TextAlign.Right);
        view.question = Text(s, "Question", q, QuestionAlone, "", 40, Color32.White, TextAlign.Left);
        view.question.minFontSize = 20;
        view.answer = Text(s, "Answer", q, AnswerAlone, "", 44, SoftGold, TextAlign.Left);
        view.answer.minFontSize = 22;
        view.picture = Picture(s, "Picture", q, PictureBox, null, Color32.White, ImageShape.Rectangle);
        view.picture.raycastTarget = false;
        // Hidden to match the starting layout: QuestionAlone runs to x = 840 and would cross the
        // picture, which begins at 596. Showing the picture calls for the two narrower rectangles
        // as well.
        view.picture.gameObject.SetActive(false);

        var n = Panel(s, "NextBox", root, new UiRect(20, 372, 860, 168), PanelBrown);
        n.GetComponent<Image>()!.raycastTarget = false;
        Text(s, "Caption", n, new UiRect(16, 4, 400, 30), "各關的下一題", 22, SoftGold, TextAlign.Left);
        view.next = new Label[GameState.LevelCount];
        // Rows are 26 high from y = 34, so five end at 164 within the box's 168; a sixth level
        // would need a taller box or tighter rows.
        for (int k = 0; k < view.next.Length; k++)
        {
            view.next[k] = Text(s, "Next" + (k + 1), n, new UiRect(16, 34 + k * 26, 828, 26), "", 20, Cream, TextAlign.Left);
            view.next[k].minFontSize = 14;
        }

        var scores = Panel(s, "ScoreBox", root, new UiRect(900, 62, 360, 300), PanelBlue);
        scores.GetComponent<Image>()!.raycastTarget = false;
        view.rows = new GameObject[GameState.SlotCount];
        view.chips = new Image[GameState.SlotCount];
        view.names = new Label[GameState.SlotCount];
        view.scores = new Label[GameState.SlotCount];
        // Rows sit 70 apart from y = 12, so four end at 12 + 210 + 62 = 284 inside the 300 high
        // box; a fifth would stick out.
        for (int i = 0; i < GameState.SlotCount; i++)
        {
            var row = s.Create("Player" + (i + 1), scores);
            row.ui = new UiRect(12, 12 + i * 70, 336, 62);
            view.rows[i] = row;
            view.chips[i] = Picture(s, "Chip", row, new UiRect(0, 11, 40, 40), null, Cream, ImageShape.Circle);
            view.names[i] = Text(s, "Name", row, new UiRect(50, 0, 130, 62), "", 28, Color32.White, TextAlign.Left);
            view.scores[i] = Text(s, "Score", row, new UiRect(170, 0, 166, 62), "", 26, SoftGold, TextAlign.Right);
        }
        var t = Panel(s, "TimerBox", root, new UiRect(900, 372, 360, 168), PanelBrown);
        t.GetComponent<Image>()!.raycastTarget = false;
        view.timer = Text(s, "Timer", t, new UiRect(10, 10, 340, 148), "", 32, Cream);

        var buttons = s.Create("Buttons", root);
        buttons.ui = new UiRect(20, 556, 1240, 150);
        view.buttonRow = buttons;
        view.buttons = new Button[ButtonCount];
        // The buttons share one rectangle and start hidden, so whoever shows several must first
        // give each its own place in the row.
        for (int i = 0; i < ButtonCount; i++)
        {
            view.buttons[i] = Btn(s, "Action" + (i + 1), buttons, new UiRect(0, 0, 240, 150), " ", 40);
            view.buttons[i].gameObject.SetActive(false);
        }
        yield return 1f;
    }

    /// The game scene's side: the link that tells the host's screen what the game shows.
    public static PresenterLink LinkGame(Scene s, Zorva_app app, menuButton menu)
    {
        var link = app.gameObject.AddComponent<PresenterLink>();
        link.app = app;
        link.menu = menu;
        // The exclamation marks here only quiet the compiler: each component must already be on
        // its object when LinkGame runs.
        link.undo = app.gameObject.GetComponent<HostUndo>()!;
        link.selection = app.SelectPlayersCanvas.GetComponent<SelectPlayersCanvas>()!;
        link.modes = app.SelectSingleOrMultidirectionalCanvas.GetComponent<SelectSingleOrMultidirectionalCanvas>()!;
        link.levels = app.SelectWhichLevelCanvas.GetComponent<SelectWhichLevelCanvas>()!;
        link.levelTexts = app.SelectWhichLevelCanvas.GetComponent<LevelChoiceTexts>()!;
        // The host's entries below the menu's own: the screen, the timer, the loudness. The menu grows to hold them.
        var w = menu.menuCanvas.transform.children[0].gameObject;
        // Keeps the window's rectangle from before it grows; the new rows are all placed from this
        // old height. Moving up by 74 and growing by 148 keeps the window's centre where it was.
        var r = w.ui;
        w.ui = new UiRect(r.x, r.y - 74, r.w, r.h + 148);
        var level = app.gameObject.AddComponent<SoundLevel>();
        level.button = Btn(s, "Volume", w, new UiRect(40, r.h + 64, 110, 60), "音量：100%", 20, new Color32(86, 96, 130));
        var rule = app.gameObject.AddComponent<HouseRule>();
        rule.app = app;
        rule.button = Btn(s, "HouseRule", w, new UiRect(160, r.h + 64, 200, 60), "答錯後換下一題：關", 20, new Color32(86, 96, 130));
        // Goes into the description menu's first child, not the menu window, so the rule can be
        // read beside the other rules.
        rule.rulesLine = Text(s, "HouseRule", app.descriptionMenu.transform.children[0].gameObject, new UiRect(44, 440, 872, 40), "", 22, SoftGold, TextAlign.Left);
        link.openButton = Btn(s, "Presenter", w, new UiRect(40, r.h - 10, 154, 60), "主持人畫面", 22, new Color32(86, 96, 130));
        var timerButton = Btn(s, "AnswerTimerSetting", w, new UiRect(206, r.h - 10, 154, 60), "計時：關", 22, new Color32(86, 96, 130));
        link.timer = BuildAnswerTimer(s, app, menu, timerButton);
        // With two monitors a last row takes the game to the other one; the menu then reaches near the window's edges.
        var place = app.gameObject.AddComponent<MonitorSwitch>();
        place.menu = menu;
        place.window = w;
        // Read after the window has grown, so it holds the height with two extra rows; the
        // two-monitor size is worked out from the old rectangle, and its third row ends at r.h +
        // 192 of r.h + 202.
        place.oneMonitor = w.ui;
        place.twoMonitors = new UiRect(r.x, r.y - 106, r.w, r.h + 202);
        place.button = Btn(s, "OtherMonitor", w, new UiRect(40, r.h + 138, 320, 54), MonitorSwitch.Caption, 22, new Color32(86, 96, 130));
        place.button.gameObject.SetActive(false);
        // Opening the host's screen also leaves the menu, so the game goes on at once.
        link.openButton.AddListener(() =>
        {
            link.OpenView();
            menu.continueTheGame();
        });
        return link;
    }

    /// The answer timer's ring on the question panel, between the reward lines and 看答案.
    static AnswerTimer BuildAnswerTimer(Scene s, Zorva_app app, menuButton menu, Button setting)
    {
        // The timer and its sound sit on the panel, while the ring is a child of the panel's first
        // child, the window; hiding the ring therefore leaves the timer component's own object
        // active.
        var panel = app.taskTipCanvasScript.gameObject;
        var window = panel.transform.children[0].gameObject;
        var timer = panel.AddComponent<AnswerTimer>();
        timer.menu = menu;
        setting.gameObject.AddComponent<AnswerTimerSetting>().button = setting;
        timer.chime = panel.AddComponent<AudioSource>();
        timer.endClip = new AudioClip(GameAssets.EffectFiles[7]);
        // The button's rounded corners (and its shadow below) stay a few pixels inside the ring of dots.
        const float Cx = 604, Cy = 446, Radius = 68, Dot = 14, Face = 84;
        // Half the face is 42, so even a square corner lies about 59.4 from the centre, while the
        // dots begin at 68 - 7 = 61.
        var ring = Btn(s, "AnswerTimer", window, new UiRect(Cx - Face / 2, Cy - Face / 2, Face, Face), " ", 40, new Color32(40, 62, 112));
        ring.gameObject.SetActive(false);
        ring.focusable = false;
        // The count changes every second: cut to the button, it is drawn again there alone.
        ring.caption!.cutToBox = true;
        timer.ring = ring;
        timer.dotColour = SoftGold;
        // Around a radius of 68, 44 dots stand about 9.7 apart; being 14 wide they overlap into a
        // closed band.
        timer.dots = new Image[44];
        for (int i = 0; i < timer.dots.Length; i++)
        {
            // Sine for x and minus cosine for y start the dots at the top and run clockwise: dot 0
            // is at (604, 378), dot 11 at (672, 446).
            double a = 2 * Math.PI * i / timer.dots.Length;
            float x = Cx + Radius * (float)Math.Sin(a), y = Cy - Radius * (float)Math.Cos(a);
            // Dots are children of the ring, so they hide with it and their window positions are
            // turned into offsets from its corner (562, 404): dot 0 lands at (35, -33), above the
            // face.
            timer.dots[i] = Picture(s, "Dot" + i, ring.gameObject, new UiRect(x - Dot / 2 - (Cx - Face / 2), y - Dot / 2 - (Cy - Face / 2), Dot, Dot), null, SoftGold, ImageShape.Circle);
        }
        return timer;
    }
}
