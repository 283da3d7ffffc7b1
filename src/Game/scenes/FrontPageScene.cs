/*
 * Builds the widgets of the front page and of the loading screen in code. FrontPageScene.Build
 * reads the current pack and the offer of a saved game once, and both decide which buttons and
 * texts are made. The buttons and dialog roots then go into the fields of an index component, and
 * those for picking a pack into a PackChooser on the same page object, so a widget has to exist
 * before it is handed over. BuildPackPages and BuildStartOver add the dialogs that need widgets or
 * answers from the main method. Both Build methods are iterators, which create nothing until the
 * caller takes the first step.
 */
using Mirel.Engine;
using static Mirel.Game.SceneKit;

namespace Mirel.Game;

/// The front page as its author sets it: the cover, the start button and two information pages.
public static class FrontPageScene
{
    public const int Index = 0;
    /// The cover's own colour, round its picture: the window shows it as it opens.
    public static readonly Color32 CoverColour = new(28, 18, 14);

    /// <summary>
    /// Lays out everything in one step and yields a single 1f at the end, so a caller that only
    /// obtains the sequence without advancing it gets an empty scene. Positions are in a page of
    /// 1280x720.
    /// </summary>
    public static IEnumerable<float> Build(Scene s)
    {
        var music = s.Create("FrontMusic");
        var bg = music.AddComponent<AudioSource>();
        bg.clip = GameAssets.FrontMusic();
        bg.loop = true;
        bg.playOnCreate = true;
        bg.volume = 0.55f;
        var player = s.Create("SoundPlayer");
        player.AddComponent<AudioSource>();
        var mc = player.AddComponent<MusicControl>();
        // The sound player has an AudioSource of its own beside the music's, and MusicControl gets
        // the music object separately, so effects and music do not share one source.
        mc.audioclip_sound = GameAssets.EffectClips();
        mc.BgMusicObj = music;

        s.Create("InterfaceSettings").AddComponent<InterfaceSettings>();
        s.Create("SoundLevel").AddComponent<SoundLevel>();
        var page = s.Create("FrontPageRoot");
        page.ui = new UiRect(0, 0, 1280, 720);
        // The page's own colour, and over it the painted board in its room, darkened under the titles.
        var back = page.AddComponent<Image>();
        back.color = new Color32(44, 30, 22);
        back.shape = ImageShape.Rectangle;
        Picture(s, "FrontArt", page, new UiRect(0, 0, 1280, 720), Backdrops.Front(), Backdrops.FrontLight, ImageShape.Rectangle);
        var ix = page.AddComponent<index>();
        Text(s, "Title", page, new UiRect(0, 120, 1280, 110), "福音問答棋", 88, SoftGold);
        var shelf = PackShelf.Of(s.runtime);
        var pack = shelf.current;
        // The label is made even for a pack that is not built in, only with empty text, because
        // the pack chooser is handed it below and needs an object to write to.
        var subtitle = Text(s, "Subtitle", page, new UiRect(0, 236, 1280, 50), pack.isBuiltin ? Subtitle : "", 30, Cream);
        // A game that did not end can be continued, beside a new one, with the pack it was played with.
        ix.saved = SavedGame.Of(s.runtime);
        // Three outcomes follow from the offer. With none, both values are null and the footer
        // shows; with a game and its pack, the continue button shows; with a game but no pack,
        // canContinue is false and the page explains why the game cannot go on.
        var offer = ix.saved.Offer(shelf);
        var savedGame = offer?.game;
        ix.resumePack = offer?.pack;
        bool canContinue = ix.resumePack != null;
        // The saved game comes first, so that the focus starts on going on with it.
        if (canContinue)
            ix.btn_ContinueGame = Btn(s, "ContinueGame", page, new UiRect(320, 340, 300, 84), "繼續上次的遊戲", 32, new Color32(176, 124, 44));
        // Beside the continue button the two span 320 to 620 and 660 to 960, so the pair is
        // centred on 640; alone, the start button spans 490 to 790 round the same middle.
        ix.btn_StartGame = Btn(s, "StartGame", page, canContinue ? new UiRect(660, 340, 300, 84) : new UiRect(490, 340, 300, 84), "開始遊戲", 38, RightGreen);
        ix.btn_GameDescription = Btn(s, "GameDescriptionButton", page, new UiRect(340, 460, 280, 70), "遊戲說明", 30, new Color32(70, 110, 180));
        ix.btn_VelDescription = Btn(s, "VelDescriptionButton", page, new UiRect(660, 460, 280, 70), "題目範圍", 30, new Color32(150, 96, 50));
        var packButton = Btn(s, "PackButton", page, new UiRect(340, 552, 600, 60), "題庫：" + pack.name, 26, new Color32(96, 72, 120));
        if (savedGame != null && !canContinue)
        {
            s.runtime.log.Write("the saved game's pack is gone or was changed: " + savedGame.packName);
            Text(s, "SavedPackGone", page, new UiRect(0, 646, 1280, 44), $"上次的遊戲用的題庫「{savedGame.packName}」已經不在或改過了，無法繼續；請開始新的遊戲。", 22, SoftGold);
        }
        else Text(s, "Footer", page, new UiRect(0, 650, 1280, 40), "適合家庭、堂區青年和主日學（要理班）一起玩", 22, new Color32(220, 200, 170));

        // Dialog gives back a root and the window inside it. Widgets go into the window, with
        // positions counted from its corner, while the root is what index keeps as the page.
        var (desc, dw) = Panels.Dialog(s, "GameDescriptionPage", Panels.RulesWindow, PanelBrown, dim: 140);
        Text(s, "Title", dw, new UiRect(0, 14, 960, 56), "遊戲說明", 40, SoftGold);
        var rules = Text(s, "Rules", dw, Panels.RulesBox, Panels.RulesFor(pack), 24, Cream, TextAlign.Left, middle: false);
        Panels.KeysText(s, dw);
        ix.closeButton_gameDescription = Btn(s, "Close", dw, new UiRect(360, 580, 240, 62), "關閉", 28);
        ix.GameDescription = desc;

        var (vel, vw) = Panels.Dialog(s, "VelDescriptionPage", new UiRect(160, 60, 960, 600), PanelBrown, dim: 140);
        Text(s, "Title", vw, new UiRect(0, 18, 960, 56), "題目範圍", 40, SoftGold);
        var about = Text(s, "About", vw, new UiRect(44, 84, 872, 420), CoverageFor(pack), 24, Cream, TextAlign.Left, middle: false);
        ix.closeButton_velDescription = Btn(s, "Close", vw, new UiRect(360, 520, 240, 62), "關閉", 28);
        ix.VelDescription = vel;

        // Comes after the labels and the pack button, since it passes them on to the chooser.
        BuildPackPages(s, page, packButton, subtitle, about, rules, shelf, mc);
        // Without a game to continue this dialog is not made, and startOverPage, startOverYes and
        // startOverNo are not set here, so code that uses them has to allow for that.
        if (canContinue) BuildStartOver(s, ix);

        var cover = s.Create("Cover");
        // Reaches 2000 units past the page on each side (2000 + 1280 + 2000 = 5280, 2000 + 720 +
        // 2000 = 4720), so the plain colour also fills a window of another shape. Children count
        // from this corner: a child at 2000, 2000 lies exactly on the page's 0, 0, and the title
        // at 2036 is 36 below the page's top.
        cover.ui = new UiRect(-2000, -2000, 5280, 4720);
        var ci = cover.AddComponent<Image>();
        ci.color = CoverColour;
        ci.shape = ImageShape.Rectangle;
        // The cover only shows over the page: the start button under it can be pressed at once.
        ci.raycastTarget = false;
        Picture(s, "CoverArt", cover, new UiRect(2000, 2000, 1280, 720), Backdrops.Cover(), Backdrops.CoverLight, ImageShape.Rectangle);
        // The title over the dark wall of the room in the picture, above the board.
        Text(s, "Title", cover, new UiRect(2000, 2036, 1280, 124), "福音問答棋", 104, SoftGold);
        Text(s, "Tagline", cover, new UiRect(2000, 2160, 1280, 50), "一起走進福音的故事", 32, Cream);
        // The cover is left hidden here; index holds it as frontPage.
        cover.SetActive(false);
        ix.frontPage = cover;
        yield return 1f;
    }

    /// The question asked before a new game replaces the saved one; going on with the saved
    /// game is the first choice.
    static void BuildStartOver(Scene s, index ix)
    {
        var (root, w) = Panels.Dialog(s, "StartOverPage", new UiRect(340, 210, 600, 300), PanelBrown, dim: 140);
        Text(s, "Question", w, new UiRect(30, 26, 540, 130), "上次的遊戲還沒有下完。\n開始新遊戲的話，上次的遊戲就不能再繼續了。", 28);
        ix.startOverNo = Btn(s, "KeepSaved", w, new UiRect(40, 190, 250, 76), "繼續上次的遊戲", 28, new Color32(176, 124, 44));
        ix.startOverYes = Btn(s, "StartOver", w, new UiRect(310, 190, 250, 76), "開始新遊戲", 28, RightGreen);
        // Relies on Panels.Dialog having put a FocusScope on the root; without one this line
        // throws.
        root.GetComponent<FocusScope>()!.first = ix.startOverNo;
        ix.startOverPage = root;
    }

    /// The pack list and the page of a pack's problems, both over the front page.
    static void BuildPackPages(Scene s, GameObject page, Button packButton, Label subtitle, Label about, Label rules, PackShelf shelf, MusicControl sound)
    {
        // The subtitle, coverage and rules labels are the ones whose text Build took from the
        // current pack, and the open button carries its name. They must change together when
        // another pack is chosen.
        var chooser = page.AddComponent<PackChooser>();
        chooser.shelf = shelf;
        chooser.sound = sound;
        chooser.openButton = packButton;
        chooser.subtitle = subtitle;
        chooser.coverage = about;
        chooser.rules = rules;

        var (list, lw) = Panels.Dialog(s, "PackListPage", new UiRect(140, 40, 1000, 640), PanelBlue, dim: 140);
        Text(s, "Title", lw, new UiRect(0, 14, 1000, 52), "選擇題庫", 38, SoftGold);
        var hint = Text(s, "Hint", lw, new UiRect(40, 66, 920, 32), "按一下要用的題庫；也可以把題庫檔（.xlsx、.ods、.csv、.txt，或連同圖片的 .zip）拖進視窗，遊戲會先檢查再加入。", 20, Cream);
        hint.minFontSize = 16;
        for (int i = 0; i < PackChooser.RowsPerPage; i++)
        {
            // Rows are 78 apart and 70 high. Five of them end at 106 + 4 * 78 + 70 = 488, just
            // above the page buttons at 500; a sixth would end at 566 and cover them, so raising
            // RowsPerPage means laying out this window again.
            var row = Btn(s, "PackRow" + i, lw, new UiRect(40, 106 + i * 78, 920, 70), "", 26, new Color32(64, 98, 170));
            chooser.rows[i] = row;
            // Both texts are children of the row's button, so their positions count from the row
            // and they move and hide with it.
            chooser.rowNames[i] = Text(s, "Name", row.gameObject, new UiRect(20, 4, 880, 36), "", 26, Color32.White, TextAlign.Left);
            chooser.rowCounts[i] = Text(s, "Counts", row.gameObject, new UiRect(20, 38, 880, 28), "", 20, new Color32(232, 226, 210), TextAlign.Left);
        }
        chooser.previousPage = Btn(s, "PreviousPage", lw, new UiRect(40, 500, 160, 44), "上一頁", 22);
        chooser.pageText = Text(s, "PageText", lw, new UiRect(200, 500, 600, 44), "", 22, Cream);
        chooser.nextPage = Btn(s, "NextPage", lw, new UiRect(800, 500, 160, 44), "下一頁", 22);
        chooser.folderText = Text(s, "FolderText", lw, new UiRect(40, 548, 920, 26), "", 20, new Color32(200, 200, 214));
        // The four buttons of the bottom row are 15 apart and end at 745 + 215 = 960, flush with
        // the pack rows above.
        chooser.folderButton = Btn(s, "OpenFolder", lw, new UiRect(40, 578, 220, 50), "打開題庫資料夾", 24, new Color32(70, 110, 180));
        chooser.templateButton = Btn(s, "ExportTemplate", lw, new UiRect(275, 578, 220, 50), "匯出範本", 24, new Color32(150, 96, 50));
        chooser.exportButton = Btn(s, "ExportBuiltin", lw, new UiRect(510, 578, 220, 50), "匯出內建題庫", 24, new Color32(150, 96, 50));
        chooser.closeList = Btn(s, "Close", lw, new UiRect(745, 578, 215, 50), "關閉", 24);
        chooser.listPage = list;

        // A pack's questions, level by level, before it is played.
        var (preview, pw) = Panels.Dialog(s, "PackPreviewPage", new UiRect(120, 40, 1040, 640), PanelBlue, dim: 150);
        chooser.previewTitle = Text(s, "Title", pw, new UiRect(30, 14, 980, 52), "", 32, SoftGold);
        chooser.previewLines = Text(s, "Lines", pw, new UiRect(40, 76, 960, 462), "", 24, Cream, TextAlign.Left, middle: false);
        for (int i = 0; i < chooser.previewThumbs.Length; i++)
        {
            // The thumbnails all start at the same place, without a picture and hidden, and take
            // no presses. Their number comes from the array the chooser already holds.
            chooser.previewThumbs[i] = Picture(s, "Thumb" + i, pw, PackChooser.FirstThumb, null, Color32.White, ImageShape.Rectangle);
            chooser.previewThumbs[i].raycastTarget = false;
            chooser.previewThumbs[i].gameObject.SetActive(false);
        }
        chooser.previewUp = Btn(s, "PreviewUp", pw, new UiRect(40, 560, 150, 60), "上一頁", 24);
        chooser.previewPageText = Text(s, "PreviewPageText", pw, new UiRect(190, 560, 180, 60), "", 22, Cream);
        chooser.previewDown = Btn(s, "PreviewDown", pw, new UiRect(370, 560, 150, 60), "下一頁", 24);
        chooser.usePack = Btn(s, "UsePack", pw, new UiRect(560, 560, 260, 60), "使用這個題庫", 26, RightGreen);
        chooser.closePreview = Btn(s, "Close", pw, new UiRect(840, 560, 160, 60), "返回", 26);
        chooser.previewPage = preview;
        preview.GetComponent<FocusScope>()!.first = chooser.usePack;

        var (report, rw) = Panels.Dialog(s, "PackReportPage", new UiRect(120, 50, 1040, 620), PanelBrown, dim: 150);
        chooser.reportTitle = Text(s, "Title", rw, new UiRect(30, 16, 980, 80), "", 28, SoftGold);
        chooser.reportLines = Text(s, "Lines", rw, new UiRect(40, 104, 960, 420), "", 24, Cream, TextAlign.Left, middle: false);
        // A long list shrinks to fit, never below a size still read from the back of a room.
        chooser.reportTitle.minFontSize = 22;
        chooser.reportLines.minFontSize = 20;
        chooser.closeReport = Btn(s, "Close", rw, new UiRect(400, 540, 240, 62), "知道了", 28);
        chooser.reportPage = report;
        report.GetComponent<FocusScope>()!.first = chooser.closeReport;
    }

    /// <summary>
    /// States a hundred questions, which holds for the built-in bank alone; Build leaves the
    /// subtitle empty for other packs.
    /// </summary>
    public const string Subtitle = "四部福音 ‧ 一百道問答 ‧ 兩到四人同樂";

    /// <summary>
    /// Indexed by level in CoverageFor, so it needs at least QuestionPack.LevelCount entries.
    /// </summary>
    static readonly string[] Ordinals = { "一", "二", "三", "四", "五" };

    /// What 題目範圍 says: the built-in bank's own page, or the chosen pack's name and counts.
    public static string CoverageFor(QuestionPack pack)
    {
        // The built-in bank has a fixed text. Another pack gets a heading with its total, one line
        // per level and two closing lines, which makes eight lines for five levels. The heading
        // names five levels in words, so it does not follow LevelCount by itself.
        if (pack.isBuiltin) return Coverage;
        var lines = new List<string> { $"題目來自題庫「{pack.name}」，共{pack.count}題，分成五個關卡：" };
        for (int k = 0; k < QuestionPack.LevelCount; k++)
            lines.Add($"第{Ordinals[k]}關「{pack.levelNames[k]}」：{pack.CountOf(k)}題。");
        lines.Add("每一關的題目依檔案裏的順序出題，出完了再從頭開始。");
        lines.Add("題目附有經文出處的，答完可以一起翻開聖經查考。");
        return string.Join("\n", lines);
    }

    /// <summary>
    /// The totals are written out (five levels of twenty make the hundred) and are not counted from
    /// the bank, so a change to the built-in questions has to be repeated here and in Subtitle.
    /// </summary>
    public const string Coverage =
        "題目取材自四部福音：瑪竇、馬爾谷、路加、若望福音，共一百題，分成五個關卡，每關二十題：\n" +
        "第一關「猶太會堂」：問「誰」，福音中的人物。\n" +
        "第二關「猶太議會廳」：問「哪裏」，事情發生的地方。\n" +
        "第三關「大司祭院」：問「何時」、「多久」、「幾天」、「幾歲」：時間、日數和年紀。\n" +
        "第四關「羅馬總督府」：問「什麼」，事物與數量。\n" +
        "第五關「聖殿」：問「做什麼」、「發生了什麼事」，耶穌的言行與福音的事件。\n" +
        "題目後面大多附有經文出處，例如「瑪三，3」就是瑪竇福音第三章第三節，答完可以一起翻開聖經查考。";
}

/// The loading scene: a bar that fills while the game scene is built.
public static class LoadingScene
{
    public const int Index = 1;

    public static IEnumerable<float> Build(Scene s)
    {
        var root = s.Create("LoadingRoot");
        root.ui = new UiRect(0, 0, 1280, 720);
        var bg = root.AddComponent<Image>();
        bg.color = new Color32(36, 26, 20);
        bg.shape = ImageShape.Rectangle;
        bg.sprite = Backdrops.Loading();
        Text(s, "Title", root, new UiRect(0, 250, 1280, 70), "準備棋盤中……", 44, SoftGold);
        var frame = Panel(s, "BarFrame", root, new UiRect(290, 360, 700, 44), new Color32(20, 14, 10, 230));
        var fill = s.Create("LoadingBar", frame);
        // Inset by 6 on every side of the 700x44 frame, which leaves 688x32 for the full bar.
        fill.ui = new UiRect(6, 6, 688, 32);
        var img = fill.AddComponent<Image>();
        img.color = new Color32(232, 190, 96);
        img.shape = ImageShape.Rounded;
        img.cornerRadius = 10;
        img.raycastTarget = false;
        fill.AddComponent<loadingbar>();
        Text(s, "Tip", root, new UiRect(0, 440, 1280, 40), "小提示：答題時請先大聲說出答案，再按「看答案」。", 24, Cream);
        yield return 1f;
    }
}
