using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Text;
using static Mirel.Game.SceneKit;

namespace Mirel.Game;

/// The dialogs of the game scene and their texts.
public static class Panels
{
    public const string Rules =
        "一、兩到四位玩家依序點選棋子的顏色，點選的先後就是輪流的順序。\n" +
        "二、輪到你時，選擇「闖單關」或「連續闖關」，你的棋子會走到那一關的地點，接著題目就會出現。\n" +
        "三、闖單關：最多闖五關，每一關自己挑選要去哪個地點；答對依序得10、15、20、25、30分，答錯就結束這一回合，已得的分數保留。\n" +
        "四、連續闖關：從「猶太會堂」一路闖到「聖殿」；前四關答對得10、15、20、25分，五關全對再加100分和一張成功卡；中途答錯，這一回合得到的分數全部收回。\n" +
        "五、題目出現後，請玩家大聲說出答案，再按「看答案」，由大家一起判斷答對或答錯，意思對了就算答對。\n" +
        "六、想結束時按「結束遊戲」，分數最高的玩家獲勝。\n" +
        "七、骰子每局可擲一次，好玩而已，不影響分數；成功卡記在分數欄，是連續闖關成功的紀念。";

    /// The rules as they read with a pack: its first and last level named where the built-in ones stand.
    /// The keys, listed on the rules pages beside the rules.
    public const string Keys =
        "鍵盤：方向鍵或 Tab 移動亮框，Enter 或空白鍵按下亮框裏的按鈕；數字鍵1到6選顏色、1或2選闖關方式、1到5選關卡；Esc 打開選單；Backspace 或 Ctrl+Z 收回剛才的判定。\n" +
        "簡報器：按「下一頁」鍵＝按下亮框裏的按鈕；按「上一頁」鍵＝把亮框換到另一個按鈕。";

    /// <summary>
    /// Swaps the names by plain text search, one after the other, and puts the brackets back round
    /// the new name: a first level called A turns 「猶太會堂」 into 「A」. The pack needs at least five
    /// level names, since index 4 is read for the last one. The built-in pack skips all this and
    /// gets Rules unchanged.
    /// </summary>
    public static string RulesFor(QuestionPack pack) =>
        pack.isBuiltin ? Rules : Rules.Replace("「猶太會堂」", "「" + pack.levelNames[0] + "」").Replace("「聖殿」", "「" + pack.levelNames[4] + "」");

    /// A dialog: a dimming layer over the whole window that is shown and hidden, and the window on it.
    public static (GameObject root, GameObject window) Dialog(Scene s, string name, UiRect window, Color32 colour, bool shown = false, byte dim = 110)
    {
        // The window is a child of the shade, so 2000 is added to x and y to turn layout
        // coordinates into the shade's own: a window asked for at (220, 140) is placed at (2220,
        // 2140). The offset has to agree with how far Shade reaches beyond the layout's top left
        // corner.
        var root = Shade(s, name, shown, dim);
        var w = Panel(s, "Window", root, new UiRect(window.x + 2000, window.y + 2000, window.w, window.h), colour);
        // Both components sit on the root, the object that is shown and hidden, and not on the
        // window. BuildModeAndLevel relies on this when it fetches FocusScope from the root to
        // loosen it.
        root.AddComponent<PanelEaseIn>();
        root.AddComponent<FocusScope>();
        return (root, w);
    }

    public static void Build(Scene s, Zorva_app app, menuButton menu, GameObject[] pawns, MusicControl sound)
    {
        // The cheer's sparks fly round the pawn, on the board: made before the dialogs so that a
        // dialog opening after the verdict covers them instead of being sprinkled over.
        var sparks = s.Create("VerdictSparks");
        sparks.ui = new UiRect(0, 0, 1280, 0);
        sparks.uiAnchor = UiAnchor.Top;
        BuildUndo(s, app);
        BuildSelection(s, app);
        BuildModeAndLevel(s, app);
        var (question, answer) = BuildQuestionAndAnswer(s, app);
        foreach (var p in pawns)
        {
            var ai = p.GetComponent<masterAI>()!;
            ai.taskTipCanvasScript = question;
            ai.Step2TaskTipCanvasScript = answer;
            ai.TaskTipButton = question.continueButton;
            ai.Step2TaskTipCanvas = answer.gameObject;
            ai.RightButton = answer.rightButton;
            ai.MistakeButton = answer.mistakeButton;
        }
        BuildTips(s, app);
        BuildEnd(s, app);
        BuildTaskActions(s, app);
        BuildDescription(s, app, menu);
        BuildMenu(s, menu);
        BindSounds(s, app, menu, sound);
        BuildFeedback(s, app, sparks);
        BuildPackNotice(s, app);
    }

    /// The notice of a pack file dropped onto the window during the game, under the score bar.
    static void BuildPackNotice(Scene s, Zorva_app app)
    {
        var root = Panel(s, "PackNotice", null, new UiRect(290, 120, 700, 104), PanelBrown);
        root.uiAnchor = UiAnchor.Top;
        root.GetComponent<Image>()!.raycastTarget = false;
        var notice = root.AddComponent<PackNotice>();
        notice.title = Text(s, "Title", root, new UiRect(20, 8, 660, 48), "", 28, SoftGold);
        notice.title.minFontSize = 20;
        notice.detail = Text(s, "Detail", root, new UiRect(20, 58, 660, 38), "", 24, Cream);
    }

    /// The cheer after a verdict, drawn over everything but its sparks and catching no pointer.
    static void BuildFeedback(Scene s, Zorva_app app, GameObject sparksRoot)
    {
        var root = s.Create("VerdictFeedback");
        root.ui = new UiRect(0, 0, 1280, 0);
        root.uiAnchor = UiAnchor.Top;
        var fx = root.AddComponent<VerdictFeedback>();
        fx.app = app;
        fx.sparks = new Image[24];
        // Every third spark is cream and the rest gold: indexes 0, 3 and so on up to 21 give 8
        // cream and 16 gold out of 24. They hang on sparksRoot, made before the dialogs, while the
        // plate and the banner go on the later root and so lie above the dialogs.
        for (int i = 0; i < fx.sparks.Length; i++)
            fx.sparks[i] = Picture(s, "Spark" + i, sparksRoot, new UiRect(0, 0, 12, 12), null, i % 3 == 0 ? Cream : Gold, ImageShape.Circle);
        fx.popBack = Picture(s, "PointsPlate", root, new UiRect(0, VerdictFeedback.PlateTop, VerdictFeedback.PlateWidth, VerdictFeedback.PlateHeight), null, PanelBrown);
        fx.popBack.border = SoftGold;
        fx.popBack.borderWidth = 2;
        fx.popBack.cornerRadius = 10;
        fx.pop = Text(s, "Points", fx.popBack.gameObject, new UiRect(0, 0, VerdictFeedback.PlateWidth, VerdictFeedback.PlateHeight), "", 22, SoftGold);
        // The glows belong to the score bar and are shared with it, not made here, so the bar must
        // exist with its scoreBar component before this runs.
        fx.scoreGlows = app.scoreBar.GetComponent<scoreBar>()!.scoreGlows;
        fx.banner = Panel(s, "CardBanner", root, new UiRect(340, 250, 600, 160), PanelBrown);
        // Pointer hits are turned off so that the 600 by 160 banner, lying over the dialogs, does
        // not block the buttons beneath it.
        fx.banner.GetComponent<Image>()!.raycastTarget = false;
        fx.banner.GetComponent<Image>()!.borderWidth = 5;
        Text(s, "Text", fx.banner, new UiRect(0, 0, 600, 160), "獲得一張成功卡！", 52, SoftGold);
        // Made without a parent and with a WorldLabel, so this part of the cheer belongs to the
        // world and not to the flat panel root above.
        var cheer = s.Create("PawnCheer");
        fx.cheer = cheer.AddComponent<WorldLabel>();
        fx.cheer.fontSize = 26;
    }

    /// Click sounds on the buttons, a chime for a right answer and a low tone for a wrong one.
    static void BindSounds(Scene s, Zorva_app app, menuButton menu, MusicControl sound)
    {
        var cues = app.gameObject.AddComponent<SoundCues>();
        cues.menu = menu;
        cues.app = app;
        cues.sound = sound;
        var selection = app.SelectPlayersCanvas.GetComponent<SelectPlayersCanvas>()!;
        foreach (var b in selection.SelectPlayerButtons) cues.Bind(b, m => m.selectedPlayerButton());
        cues.Bind(selection.StartButton, m => m.startGame());
        cues.Bind(selection.RenewButton, m => m.renewGame());
        var mode = app.SelectSingleOrMultidirectionalCanvas.GetComponent<SelectSingleOrMultidirectionalCanvas>()!;
        cues.Bind(mode.singleButton, m => m.button1());
        cues.Bind(mode.multidirectionalButton, m => m.button1());
        foreach (var b in app.SelectWhichLevelCanvas.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons) cues.Bind(b, m => m.button1());
        cues.Bind(app.SelectWhichLevelCanvas.GetComponent<LevelChoiceTexts>()!.back, m => m.button2());
        cues.Bind(app.taskTipCanvasScript.continueButton, m => m.showCanvas());
        cues.Bind(app.Step2TaskTipCanvasScript.rightButton, m => m.addMoney());
        cues.Bind(app.Step2TaskTipCanvasScript.mistakeButton, m => m.substractMoney());
        cues.Bind(app.EndGameButton, m => m.gameOver());
        foreach (var b in new[] { app.repeatButton, app.closeEndGameButton, menu.menu_continueButton, menu.menu_gameRuleButton, menu.menu_endingButton, menu.yesButton, menu.noButton })
            cues.Bind(b, m => m.button2());
    }

    /// The host's small undo button under the score bar, drawn below the dialogs.
    static void BuildUndo(Scene s, Zorva_app app)
    {
        var root = s.Create("Undo");
        root.ui = new UiRect(0, 0, 1280, 0);
        root.uiAnchor = UiAnchor.Top;
        var undo = app.gameObject.AddComponent<HostUndo>();
        undo.app = app;
        undo.undoButton = Btn(s, "UndoButton", root, new UiRect(20, 116, 170, 52), "收回判定", 26, new Color32(92, 84, 120));
        undo.undoButton.focusBesideDialogOnly = true;
    }

    static void BuildSelection(Scene s, Zorva_app app)
    {
        var (root, w) = Dialog(s, "SelectPlayersCanvas", new UiRect(220, 140, 840, 480), PanelBrown, dim: 90);
        root.SetActive(false);
        var panel = root.AddComponent<SelectPlayersCanvas>();
        panel.app = app;
        Text(s, "Title", w, new UiRect(0, 20, 840, 52), "選擇棋子", 40, SoftGold);
        Text(s, "Hint", w, new UiRect(40, 72, 760, 40), "依序點選棋子的顏色，點選的先後就是輪流的順序（兩到四位玩家）", 22);
        Text(s, "NameHint", w, new UiRect(20, 108, 800, 32), "選好顏色後，可以點下面的名牌輸入隊名（最多八個字，Enter 完成，Tab 換下一個）", 20, SoftGold);
        for (int k = 0; k < 6; k++)
        {
            var colour = scoreBar.PawnColours[k];
            var b = Btn(s, "Colour" + k, w, new UiRect(44 + k * 128, 190, 112, 150), "", 28, colour, GameAssets.PawnPicture(k));
            b.hotkey = k + 1;
            Text(s, "Name", b.gameObject, new UiRect(0, 112, 112, 34), GameScene.ColourNames[k], 24, TextOn(colour));
            panel.SelectPlayerButtons.Add(b);
            var marker = Panel(s, "Marker" + k, w, new UiRect(70 + k * 128, 146, 60, 38), Gold, goldEdge: false, shown: false);
            marker.tag = "PxPrefabs";
            marker.GetComponent<Image>()!.raycastTarget = false;
            Text(s, "Label", marker, new UiRect(0, 0, 60, 38), "P", 26, new Color32(60, 30, 10));
            panel.PxPrefabs[k] = marker;
        }
        panel.RenewButton = Btn(s, "RenewButton", w, new UiRect(80, 398, 260, 66), "重新選擇", 30, new Color32(120, 96, 70));
        panel.RenewButton.gameObject.SetActive(false);
        panel.StartButton = Btn(s, "StartButton", w, new UiRect(500, 398, 260, 66), "開始遊戲", 32, RightGreen);
        for (int k = 0; k < 6; k++)
        {
            // The team's name under the chosen colour: a press on it starts the typing, and Enter
            // ends it on 開始遊戲. The tags come after 開始遊戲 in the focus order, so that a
            // clicker, which cannot type, goes from the colours to the start without them.
            var tag = Btn(s, "TeamName" + k, w, new UiRect(38 + k * 128, 344, 124, 44), "P", 24, new Color32(250, 238, 210));
            tag.caption!.color = new Color32(60, 30, 10);
            tag.caption.minFontSize = 14;
            var field = tag.gameObject.AddComponent<TextField>();
            field.button = tag;
            field.label = tag.caption;
            field.maxLength = TeamNames.MaxLength;
            field.next = panel.StartButton;
            tag.gameObject.SetActive(false);
            panel.nameFields[k] = field;
        }
        app.SelectPlayersCanvas = root;
        app.startButton = panel.StartButton;
    }

    static void BuildModeAndLevel(Scene s, Zorva_app app)
    {
        // The turn's choices sit low on the screen, so that the board, the pawns and a thrown die stay in sight.
        var (mode, mw) = Dialog(s, "SelectSingleOrMultidirectionalCanvas", new UiRect(330, 446, 620, 262), PanelBlue, dim: 30);
        var mp = mode.AddComponent<SelectSingleOrMultidirectionalCanvas>();
        mp.app = app;
        var modeTitle = Text(s, "Title", mw, new UiRect(0, 10, 620, 46), "請選擇闖關方式", 32, SoftGold);
        var modeTurn = mode.AddComponent<WhoseTurnText>();
        modeTurn.label = modeTitle;
        modeTurn.app = app;
        modeTurn.after = "，請選擇闖關方式";
        mp.singleButton = Btn(s, "SingleButton", mw, new UiRect(24, 64, 278, 176), "", 34, new Color32(64, 110, 180));
        Text(s, "Caption", mp.singleButton.gameObject, new UiRect(0, 18, 278, 50), "闖單關", 36, Color32.White);
        // The two short notes read best in even lines, broken at their commas.
        Text(s, "About", mp.singleButton.gameObject, new UiRect(16, 82, 246, 76), "每一關自己挑選，最多闖五關", 22).balanced = true;
        mp.multidirectionalButton = Btn(s, "MultidirectionalButton", mw, new UiRect(318, 64, 278, 176), "", 34, new Color32(150, 90, 50));
        Text(s, "Caption", mp.multidirectionalButton.gameObject, new UiRect(0, 18, 278, 50), "連續闖關", 36, Color32.White);
        Text(s, "About", mp.multidirectionalButton.gameObject, new UiRect(16, 82, 246, 76), "依序闖五關，全對再加100分和成功卡", 22).balanced = true;
        mp.singleButton.hotkey = 1;
        mp.multidirectionalButton.hotkey = 2;
        // The board stays in sight around the turn's choices: the end-game button and the dice stay in reach.
        mode.GetComponent<FocusScope>()!.modal = false;
        mode.GetComponent<FocusScope>()!.coversBoard = false;
        app.SelectSingleOrMultidirectionalCanvas = mode;
        mode.uiAnchor = UiAnchor.Bottom;
        // Between turns the end-game button on the score bar stays reachable.
        mode.GetComponent<Image>()!.raycastTarget = false;

        // Two rows of three, narrow enough to leave the dice and menu buttons on the board in sight.
        var (level, lw) = Dialog(s, "SelectWhichLevelCanvas", new UiRect(346, 392, 588, 316), PanelBlue, dim: 30);
        var lp = level.AddComponent<SelectWhichLevelCanvas>();
        lp.app = app;
        var extras = level.AddComponent<LevelChoiceTexts>();
        extras.title = Text(s, "Title", lw, new UiRect(18, 10, 300, 40), "請選擇關卡", 28, SoftGold, TextAlign.Left);
        extras.title.minFontSize = 18;
        extras.worth = Text(s, "Worth", lw, new UiRect(300, 10, 270, 40), "", 24, Cream, TextAlign.Right);
        for (int k = 0; k < 5; k++)
        {
            var b = Btn(s, "Level" + (k + 1), lw, new UiRect(18 + k % 3 * 188, 58 + k / 3 * 126, 176, 120), "", 28, ReadableFace(BoardBuilder.LevelColours[k]));
            // The place and its number (the stage, 第N關, is the panel's own line above).
            Text(s, "Number", b.gameObject, new UiRect(0, 6, 176, 36), (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 30, Color32.White);
            Text(s, "Name", b.gameObject, new UiRect(6, 40, 164, 76), app.pack.levelNames[k], 30, Color32.White);
            b.hotkey = k + 1;
            lp.LevelButtons[k] = b;
        }
        extras.back = Btn(s, "BackToModes", lw, new UiRect(394, 184, 176, 120), "", 28, new Color32(96, 100, 120));
        Text(s, "Caption", extras.back.gameObject, new UiRect(0, 22, 176, 40), "返回", 30, Color32.White);
        Text(s, "About", extras.back.gameObject, new UiRect(8, 64, 160, 36), "重選闖關方式", 22);
        level.GetComponent<FocusScope>()!.modal = false;
        level.GetComponent<FocusScope>()!.coversBoard = false;
        app.SelectWhichLevelCanvas = level;
        level.uiAnchor = UiAnchor.Bottom;
        level.GetComponent<Image>()!.raycastTarget = false;
    }

    /// Where the question and answer panels stand: below the score bar and its end-game button.
    public static readonly UiRect QuestionWindow = new(100, 176, 1080, 528), AnswerWindow = new(100, 176, 1080, 528);
    /// The boxes, within their windows, that the question and the answer are fitted to.
    public static readonly UiRect QuestionBox = new(40, 80, 1000, 300), AnswerBox = new(50, 156, 980, 196);
    /// A question's picture, at most this box on the right, and the question's box beside it.
    public static readonly UiRect PictureBox = new(600, 76, 440, 308), QuestionBesidePictureBox = new(40, 80, 536, 300);
    /// A question's teaching line under its answer, and the answer's box above it when there is one.
    public static readonly UiRect NoteBox = new(50, 288, 980, 66), AnswerAboveNoteBox = new(50, 156, 980, 128);
    public const float NoteSize = 28, NoteFloor = 20;
    /// The question repeated above the answer, and the smallest size it shrinks to.
    public static readonly UiRect QuestionAgainBox = new(50, 16, 980, 92);
    public const float QuestionAgainFloor = 20;
    /// The largest sizes they are drawn at; long texts go down to the readable floor, an answer
    /// no smaller than 34.
    public const float QuestionMaxSize = 88, AnswerMaxSize = 96, AnswerFloor = 34;

    static (TaskTipCanvas, Step2TaskTipCanvasScript) BuildQuestionAndAnswer(Scene s, Zorva_app app)
    {
        var (q, qw) = Dialog(s, "TaskTipCanvas", QuestionWindow, PanelBlue, dim: 70);
        var question = q.AddComponent<TaskTipCanvas>();
        var badge = Panel(s, "ModeBadge", qw, new UiRect(30, 20, 200, 46), Gold, goldEdge: false);
        badge.GetComponent<Image>()!.raycastTarget = false;
        question.levelText = Text(s, "LevelText", badge, new UiRect(0, 0, 200, 46), "", 30, new Color32(60, 30, 10));
        // The whole question line is kept as the controller writes it; players see it in two parts.
        question.titleText = Text(s, "TitleText", qw, QuestionBox, "", 40, Color32.White, TextAlign.Left, middle: false);
        question.titleText.enabled = false;
        question.headerText = Text(s, "HeaderText", qw, new UiRect(250, 20, 790, 46), "", 34, SoftGold, TextAlign.Left);
        question.questionText = Text(s, "QuestionText", qw, QuestionBox, "", QuestionMaxSize, Color32.White, TextAlign.Left);
        question.questionText.minFontSize = TextFit.ReadableFloor;
        question.questionText.balanced = true;
        question.pictureImage = Picture(s, "QuestionPicture", qw, PictureBox, null, Color32.White, ImageShape.Rectangle);
        question.pictureImage.raycastTarget = false;
        question.pictureImage.gameObject.SetActive(false);
        question.rightText = Text(s, "RightText", qw, new UiRect(40, 390, 640, 48), "", 34, SoftGold, TextAlign.Left);
        question.mistakeActionText = Text(s, "MistakeText", qw, new UiRect(40, 444, 640, 48), "", 34, new Color32(255, 170, 150), TextAlign.Left);
        question.continueButton = Btn(s, "ContinueButton", qw, new UiRect(720, 404, 320, 88), "看答案", 34, new Color32(56, 100, 180));
        q.SetActive(false);

        var (a, aw) = Dialog(s, "Step2TaskTipCanvas", AnswerWindow, PanelBlue, dim: 70);
        var answer = a.AddComponent<Step2TaskTipCanvasScript>();
        answer.questionAgain = Text(s, "QuestionAgain", aw, QuestionAgainBox, "", 30, new Color32(208, 214, 232));
        answer.questionAgain.minFontSize = QuestionAgainFloor;
        answer.questionAgain.balanced = true;
        answer.questionSource = question.questionText;
        Text(s, "Caption", aw, new UiRect(0, 112, 1080, 40), "答案", 30, SoftGold);
        answer.solutionText = Text(s, "SolutionText", aw, AnswerBox, "", AnswerMaxSize, Color32.White);
        answer.solutionText.minFontSize = AnswerFloor;
        answer.solutionText.balanced = true;
        answer.noteText = Text(s, "NoteText", aw, NoteBox, "", NoteSize, new Color32(236, 222, 170));
        answer.noteText.minFontSize = NoteFloor;
        Text(s, "Ask", aw, new UiRect(0, 358, 1080, 34), "剛才說出的答案對嗎？", 24, new Color32(220, 214, 200));
        answer.rightButton = Btn(s, "RightButton", aw, new UiRect(150, 404, 340, 92), "答對", 36, RightGreen, GameAssets.Check);
        answer.mistakeButton = Btn(s, "MistakeButton", aw, new UiRect(590, 404, 340, 92), "答錯", 36, WrongRed, GameAssets.Cross);
        a.SetActive(false);
        app.taskTipCanvasScript = question;
        app.Step2TaskTipCanvasScript = answer;
        return (question, answer);
    }

    static void BuildTips(Scene s, Zorva_app app)
    {
        var turn = Panel(s, "TurnTip", null, new UiRect(390, 300, 500, 120), PanelBrown, shown: false);
        turn.AddComponent<tipCanvas>();
        var turnText = Text(s, "Text", turn, new UiRect(0, 0, 500, 120), "換下一位玩家", 44, SoftGold);
        // A team's long name still fits the tip on one line or two.
        turnText.minFontSize = 28;
        var turnWho = turn.AddComponent<WhoseTurnText>();
        turnWho.label = turnText;
        turnWho.app = app;
        turnWho.before = "輪到 ";
        turnWho.after = " 闖關";
        app.tipCanvas = turn;

        var start = s.Create("StartTip");
        start.ui = new UiRect(0, 0, 1280, 720);
        // Shown clear, so that its fade-in is the first thing seen of it, not a flash before it.
        start.AddComponent<ShownClear>();
        var banner = Panel(s, "Banner", start, new UiRect(340, 260, 600, 200), PanelBrown);
        app.tipText = Text(s, "TipText", banner, new UiRect(0, 0, 600, 200), "", 64, SoftGold);
        start.AddComponent<tipAnimateCanvas>();
        var script = start.AddComponent<tipAnimateCanvasScript>();
        script.tipCanvas = start;
        script.app = app;
        var anim = start.AddComponent<Animator>();
        script.anim = anim;
        var clip = new AnimClip("start-tip", 2.2f);
        var fade = clip.Fade(start);
        fade.opacity.Add((0, 0));
        fade.opacity.Add((0.25f, 1));
        fade.opacity.Add((1.8f, 1));
        fade.opacity.Add((2.2f, 0));
        var grow = clip.Track(banner.transform);
        grow.scales.Add((0, new Vector3(0.85f, 0.85f, 1)));
        grow.scales.Add((0.3f, Vector3.One));
        clip.At(2.2f, script.hiddenTipAnimateCanvas);
        anim.AddState("show", clip);
        start.SetActive(false);
        app.tipAnimationCanvas = start;
    }

    static void BuildEnd(Scene s, Zorva_app app)
    {
        var (root, w) = Dialog(s, "EndGameCanvas", new UiRect(220, 100, 840, 540), PanelBrown, dim: 120);
        Text(s, "Title", w, new UiRect(0, 20, 840, 56), "遊戲結束", 44, SoftGold);
        var caption = Text(s, "WinnerCaption", w, new UiRect(220, 90, 200, 70), "冠軍：", 36);
        app.whoWinText = Text(s, "WhoWin", w, new UiRect(400, 84, 420, 80), "", 64, SoftGold, TextAlign.Left);
        // A team's name of eight characters still fits beside the caption.
        app.whoWinText.minFontSize = 40;
        // Beside the winner: every player's score and cards; a shared first place stands in the winner's stead.
        var scores = root.AddComponent<EndScores>();
        scores.app = app;
        scores.caption = caption;
        scores.shared = Text(s, "SharedLead", w, new UiRect(40, 86, 760, 80), "", 44, SoftGold);
        scores.shared.minFontSize = 24;
        for (int i = 0; i < 4; i++)
        {
            // The slot pictures are laid out wide and drawn through their scale.
            var img = Picture(s, "PlayerInEnd" + (i + 1), w, new UiRect(105 + i * 190 - 270 + 60, 200, 540, 200), GameAssets.PawnPicture(-1), Color32.White, ImageShape.Rectangle);
            img.gameObject.transform.localScale = new Vector3(0.1777248f, 0.4773954f, 0.4773954f);
            app.playersInEndCanvas[i] = img.gameObject;
            scores.names[i] = Text(s, "Slot" + (i + 1), w, new UiRect(85 + i * 190, 346, 160, 32), "P" + (i + 1), 26);
            scores.names[i].minFontSize = 18;
            scores.scores[i] = Text(s, "Score" + (i + 1), w, new UiRect(75 + i * 190, 374, 180, 34), "", 30, SoftGold);
            scores.cards[i] = Text(s, "Cards" + (i + 1), w, new UiRect(75 + i * 190, 406, 180, 30), "", 24, Cream);
        }
        app.repeatButton = Btn(s, "RepeatButton", w, new UiRect(120, 448, 280, 72), "再玩一次", 32, RightGreen);
        app.closeEndGameButton = Btn(s, "CloseEndGameButton", w, new UiRect(440, 448, 280, 72), "回到棋盤", 32, new Color32(70, 110, 180));
        app.endGameCanvas = root;
        // The safe choice first: back to the board, not away from the game.
        root.GetComponent<FocusScope>()!.first = app.closeEndGameButton;
    }

    static void BuildTaskActions(Scene s, Zorva_app app)
    {
        // Both choice panels send the pawn back to its start, or take a favour card instead.
        (GameObject panel, Button move, Button handOver) Choice(string name, string title, string moveName)
        {
            var (root, w) = Dialog(s, name, new UiRect(340, 220, 600, 280), PanelBrown);
            Text(s, "Title", w, new UiRect(20, 24, 560, 96), title, 30, SoftGold);
            var move = Btn(s, moveName, w, new UiRect(40, 150, 240, 76), "回到起點", 30);
            var hand = Btn(s, "HandOverCard", w, new UiRect(320, 150, 240, 76), "交出成功卡", 30, new Color32(128, 90, 30));
            var gate = root.AddComponent<FavourCardGate>();
            gate.handOverButton = hand;
            gate.app = app;
            return (root, move, hand);
        }
        (app.SelectReturnStartCanvas, app.returnStartBtn, app.handOverFavorCardBtn_forReturnStart) =
            Choice("SelectReturnStartCanvas", "回到起點，或交出一張成功卡", "ReturnStart");
        (app.SelectTenStepsStartCanvas, app.returnTenStepsBtn, app.handOverFavorCardBtn_forTenSteps) =
            Choice("SelectTenStepsStartCanvas", "回到起點，或交出一張成功卡", "ReturnTenSteps");

        var (sing, sw) = Dialog(s, "SingingCanvas", new UiRect(390, 240, 500, 240), PanelBrown);
        Text(s, "Title", sw, new UiRect(0, 30, 500, 80), "請大家一起唱一首聖歌", 30, SoftGold);
        app.continueButton = Btn(s, "Continue", sw, new UiRect(130, 140, 240, 70), "繼續", 30, RightGreen);
        app.singingCanvas = sing;

        var (card, cw) = Dialog(s, "FavorCardCanvas", new UiRect(390, 220, 500, 280), PanelBrown);
        Text(s, "Title", cw, new UiRect(20, 24, 460, 150), "成功卡：連續闖過五關就能得到一張，可以用來免除一次處罰。", 26);
        var fc = card.AddComponent<FavorCardScript>();
        fc.FavorCardCanvas = card;
        var close = Btn(s, "Close", cw, new UiRect(130, 190, 240, 64), "知道了", 28);
        close.AddListener(fc.closeFavorCardCanvas);

        var (count, kw) = Dialog(s, "SelectPlayerNumCanvas", new UiRect(490, 260, 300, 200), PanelBlue);
        var dd = kw.AddComponent<Dropdown>();
        dd.captionText = Text(s, "Caption", kw, new UiRect(0, 60, 300, 80), "2", 36);
        kw.AddComponent<UIDropdownItem>().app = app;
        app.selectPlayerNumCanvas = count;
    }

    static void BuildDescription(Scene s, Zorva_app app, menuButton menu)
    {
        var (root, w) = Dialog(s, "DescriptionMenu", RulesWindow, PanelBrown, dim: 120);
        Text(s, "Title", w, new UiRect(0, 14, 960, 56), "遊戲說明", 40, SoftGold);
        Text(s, "Rules", w, RulesBox, RulesFor(app.pack), 24, Cream, TextAlign.Left, middle: false);
        KeysText(s, w);
        app.closeDescriptionCanvasButton = Btn(s, "CloseDescription", w, new UiRect(680, 580, 240, 62), "關閉", 28);
        app.closeDescriptionForFirstButton = Btn(s, "CloseDescriptionFirst", w, new UiRect(380, 580, 280, 62), "開始選擇棋子", 28, RightGreen);
        app.descriptionMenu = root;
        // The rules page closes itself with a click sound, beside the controller's own close handler.
        root.AddComponent<GameDescription>().CloseButton = app.closeDescriptionCanvasButton;
        menu.descriptionMenu = root;
        menu.descriptionCanvas = root;
        menu.closeDescriptionCanvasButton = app.closeDescriptionCanvasButton;
    }

    /// The rules pages: the rules, and the keys below them.
    public static readonly UiRect RulesWindow = new(160, 20, 960, 660), RulesBox = new(44, 76, 872, 400);

    /// <summary>
    /// Placed to follow RulesBox, which ends at y 476 (76 + 400): the keys take 486 to 570 and the
    /// buttons of the rules page start at 580. Being public, it can also fill another window of the
    /// same layout.
    /// </summary>
    public static Label KeysText(Scene s, GameObject window) =>
        Text(s, "Keys", window, new UiRect(44, 486, 872, 84), Keys, 20, new Color32(232, 222, 196), TextAlign.Left, middle: false);

    static void BuildMenu(Scene s, menuButton menu)
    {
        var (root, w) = Dialog(s, "MenuCanvas", new UiRect(440, 110, 400, 510), PanelBlue, dim: 90);
        Text(s, "Title", w, new UiRect(0, 18, 400, 50), "選單", 38, SoftGold);
        menu.menu_continueButton = Btn(s, "Continue", w, new UiRect(40, 86, 320, 70), "繼續遊戲", 30, RightGreen);
        menu.menu_voiceButton = Btn(s, "Voice", w, new UiRect(40, 170, 320, 70), "聲音：開", 30, new Color32(70, 110, 180));
        var icon = menu.menu_voiceButton.gameObject.AddComponent<Image>();
        icon.sprite = GameAssets.SoundOn;
        icon.raycastTarget = false;
        icon.color = Color32.White;
        menu.menu_openVoiceTexture = GameAssets.SoundOn;
        menu.menu_closeVoiceTexture = GameAssets.SoundOff;
        menu.menu_gameRuleButton = Btn(s, "Rules", w, new UiRect(40, 254, 320, 70), "遊戲說明", 30, new Color32(70, 110, 180));
        menu.menu_endingButton = Btn(s, "Ending", w, new UiRect(40, 338, 320, 70), "結束遊戲", 30, new Color32(150, 60, 50));
        // Two interface switches, remembered between sessions.
        var looks = menu.app_main.AddComponent<InterfaceSettings>();
        looks.largeTextButton = Btn(s, "LargeText", w, new UiRect(40, 426, 154, 60), "大字：關", 22, new Color32(86, 96, 130));
        looks.keyHintsButton = Btn(s, "KeyHints", w, new UiRect(206, 426, 154, 60), "按鍵提示：開", 22, new Color32(86, 96, 130));
        menu.menuCanvas = root;

        var (sure, sw) = Dialog(s, "IsSureEndGameCanvas", new UiRect(390, 230, 500, 260), PanelBrown, dim: 120);
        Text(s, "Question", sw, new UiRect(30, 30, 440, 100), "確定要結束這局遊戲，回到首頁嗎？", 30);
        menu.yesButton = Btn(s, "Yes", sw, new UiRect(40, 160, 200, 70), "確定結束", 28, WrongRed);
        menu.noButton = Btn(s, "No", sw, new UiRect(260, 160, 200, 70), "繼續玩", 28, RightGreen);
        menu.isSureEndGameCanvas = sure;
        // Enter on a question that ends the game keeps playing: ending takes a deliberate choice.
        sure.GetComponent<FocusScope>()!.first = menu.noButton;
    }
}
