using System.Diagnostics;
using Mirel.Engine;
using Mirel.Engine.Text;

namespace Mirel.Game;

/// <summary>
/// The 題庫 choice of the front page: a button naming the chosen pack, a list of the built-in
/// bank and the packs of the packs folder with their per-level counts, buttons that open the
/// folder and export the built-in questions, and a page listing the problems of a pack that was
/// brought in. Follows the shelf: a dropped file shows up here as soon as it has been read.
/// </summary>
public sealed class PackChooser : Component
{
    /// <summary>
    /// Also the length of the three row arrays; the scene has to fill that many slots, since the
    /// first frame and ShowRows go through them without a null check.
    /// </summary>
    public const int RowsPerPage = 5;

    public Button openButton = null!;
    public GameObject listPage = null!;
    public Button[] rows = new Button[RowsPerPage];
    public Label[] rowNames = new Label[RowsPerPage];
    public Label[] rowCounts = new Label[RowsPerPage];
    public Button previousPage = null!, nextPage = null!;
    public Label pageText = null!;
    public Button folderButton = null!, templateButton = null!, exportButton = null!, closeList = null!;
    public Label folderText = null!;
    public GameObject reportPage = null!;
    /// The page showing a pack's questions before it is chosen.
    public GameObject previewPage = null!;
    public Label previewTitle = null!, previewLines = null!, previewPageText = null!;
    public Button previewUp = null!, previewDown = null!, usePack = null!, closePreview = null!;
    /// One small picture a line of the preview, shown at the end of a question's line that has a picture.
    public Image[] previewThumbs = new Image[PreviewLinesPerPage];
    /// Where the thumbnails stand: the first line's place and size; each next line one line lower.
    public static readonly UiRect FirstThumb = new(958, 78, 42, 28);
    public Label reportTitle = null!, reportLines = null!;
    public Button closeReport = null!;
    /// Texts of the front page that speak of the bank.
    public Label subtitle = null!, coverage = null!, rules = null!;

    /// How a folder is shown to the teacher; tests put a recorder here.
    public Action<string> folderOpener = OpenFolder;
    public const int MaxReportLines = 12;
    /// Lines of the preview a page, and characters of a line before it is cut.
    public const int PreviewLinesPerPage = 14, PreviewLineChars = 42, PreviewAnswerChars = 14;

    /// The runtime's pack shelf, handed down by the scene.
    public PackShelf shelf = null!;
    /// The front page's sound player, set by the scene.
    public MusicControl sound = null!;
    List<PackEntry> _entries = new();
    int page;

    public IReadOnlyList<PackEntry> entries => _entries;

    protected override void OnFirstFrame()
    {
        openButton.AddListener(ShowList);
        closeList.AddListener(() => { sound.playSound(0); listPage.SetActive(false); });
        closeReport.AddListener(() => { sound.playSound(0); reportPage.SetActive(false); shelf.ClearReport(); });
        previousPage.AddListener(() => { page--; ShowRows(); });
        nextPage.AddListener(() => { page++; ShowRows(); });
        folderButton.AddListener(OpenPacksFolder);
        exportButton.AddListener(ExportBuiltin);
        templateButton.AddListener(ExportTemplate);
        for (int i = 0; i < RowsPerPage; i++)
        {
            int slot = i;
            rows[i].AddListener(() => Pick(slot));
        }
        usePack.AddListener(UsePreviewed);
        closePreview.AddListener(() => { sound.playSound(0); previewPage.SetActive(false); });
        previewUp.AddListener(() => { previewAt--; ShowPreviewPage(); });
        previewDown.AddListener(() => { previewAt++; ShowPreviewPage(); });
        listPage.SetActive(false);
        reportPage.SetActive(false);
        previewPage.SetActive(false);
        shelf.Changed += Refresh;
        shelf.Chosen += WatchLater;
        Refresh();
        WatchPictures();
    }

    /// Looks at the chosen pack's pictures again in the next frame, when the shelf has done its change.
    void WatchLater(QuestionPack _) => runtime.Post(watch ??= WatchPictures);
    Action? watch;
    Action? thumbsReady;

    /// Told late, in a scene that has gone.
    bool gone => !gameObject.inScene || runtime.scene != scene;

    /// The chosen pack's pictures, looked at until every one is decoded: a picture whose file's
    /// header was sound but whose pixels are not is found only then, and the teacher is told.
    PackPicture[] watched = [];
    int watchedAt;
    QuestionPack? watchedPack;

    void WatchPictures()
    {
        if (gone) return;
        if (!ReferenceEquals(watchedPack, shelf.current))
        {
            watchedPack = shelf.current;
            watchedAt = 0;
            var distinct = new List<PackPicture>();
            if (shelf.pictureFailuresTold != watchedPack)
                foreach (var t in watchedPack.GetTasks())
                    if (t.picture != null && !distinct.Contains(t.picture)) distinct.Add(t.picture);
            watched = distinct.ToArray();
        }
        if (watchedAt >= watched.Length) return;
        while (watchedAt < watched.Length && watched[watchedAt].isDone) watchedAt++;
        if (watchedAt < watched.Length)
        {
            // The next one still being decoded tells when it is done.
            watched[watchedAt].WhenDone(runtime, watch ??= WatchPictures);
            return;
        }
        var lines = new List<string>();
        foreach (var p in watched)
            if (p.sprite == null) lines.Add(new PackProblem(p.row, PackReader.PictureColumn, 0, p.failure ?? PackPictures.NotAPicture(p.name)).ToString());
        watched = [];
        if (lines.Count == 0) return;
        shelf.pictureFailuresTold = watchedPack;
        Log($"pack pictures not shown: {watchedPack.name}, {lines.Count}");
        ShowReport(new PackReport($"題庫「{watchedPack.name}」有 {lines.Count} 張圖片打不開，這些題目不會顯示圖片：", lines, true));
    }

    void ThumbsReady()
    {
        if (gone || !thumbsWaiting || !previewPage.activeSelf) return;
        // A thumbnail whose picture has been decoded since the page was shown takes its place.
        int from = previewAt * PreviewLinesPerPage;
        for (int i = 0; i < PreviewLinesPerPage && from + i < previewPictures.Count; i++)
        {
            if (previewPictures[from + i] is not { isDone: true } p || previewThumbs[i] is not Image thumb) continue;
            if (thumb.gameObject.activeSelf != (p.sprite != null)) { ShowPreviewPage(); return; }
        }
    }

    protected override void OnDropped()
    {
        if (shelf == null) return;
        shelf.Changed -= Refresh;
        shelf.Chosen -= WatchLater;
    }

    /// Closes the pack page on top (the report over the list), as its close button would;
    /// false when neither is open.
    public bool CloseTopPage()
    {
        if (reportPage.activeSelf) { closeReport.Click(); return true; }
        if (previewPage.activeSelf) { closePreview.Click(); return true; }
        if (listPage.activeSelf) { closeList.Click(); return true; }
        return false;
    }

    void Refresh()
    {
        var pack = shelf.current;
        openButton.caption!.text = "題庫：" + pack.name;
        subtitle.text = pack.isBuiltin ? FrontPageScene.Subtitle : $"題庫「{pack.name}」 ‧ {pack.count}道問答 ‧ 兩到四人同樂";
        coverage.text = FrontPageScene.CoverageFor(pack);
        rules.text = Panels.RulesFor(pack);
        if (listPage.activeSelf) { _entries = shelf.List(); ShowRows(); }
        if (shelf.report is PackReport r) ShowReport(r);
    }

    void ShowList()
    {
        sound.playSound(1);
        _entries = shelf.List();
        page = 0;
        folderText.text = shelf.folder != null ? "題庫資料夾：" + shelf.folder : "";
        listPage.SetActive(true);
        ShowRows();
    }

    void ShowRows()
    {
        int pages = Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);
        page = Math.Clamp(page, 0, pages - 1);
        for (int i = 0; i < RowsPerPage; i++)
        {
            int at = page * RowsPerPage + i;
            var row = rows[i];
            if (at >= _entries.Count) { row.gameObject.SetActive(false); continue; }
            row.gameObject.SetActive(true);
            var e = _entries[at];
            if (e.pack is QuestionPack p)
            {
                bool chosen = ReferenceEquals(p, shelf.current) || (!p.isBuiltin && p.filePath != null && p.filePath == shelf.current.filePath);
                rowNames[i].text = (chosen ? "✓ " : "") + p.name + (e.isBuiltin ? "" : "（" + e.fileName + "）");
                rowCounts[i].text = e.result.warnings.Count == 0 ? p.CountsText() : p.CountsText() + $"（{e.result.warnings.Count}個提醒）";
                Colour(row, chosen ? SceneKit.RightGreen : new Color32(64, 98, 170));
            }
            else
            {
                rowNames[i].text = e.fileName;
                rowCounts[i].text = $"有{e.result.errors.Count}處錯誤，不能使用：按一下看是哪些";
                Colour(row, new Color32(150, 70, 56));
            }
        }
        pageText.text = pages > 1 ? $"{page + 1} / {pages}" : "";
        previousPage.gameObject.SetActive(pages > 1);
        nextPage.gameObject.SetActive(pages > 1);
        previousPage.interactable = page > 0;
        nextPage.interactable = page < pages - 1;
    }

    static void Colour(Button b, Color32 c)
    {
        b.normalColor = c;
        b.hoverColor = SceneKit.Lighten(c, 28);
        b.pressedColor = SceneKit.Darken(c, 36);
    }

    void Pick(int slot)
    {
        int at = page * RowsPerPage + slot;
        if (at >= _entries.Count) return;
        var e = _entries[at];
        sound.playSound(0);
        if (e.pack != null) ShowPreview(e);
        else
        {
            var lines = new List<string>();
            foreach (var problem in e.result.errors) lines.Add(problem.ToString());
            ShowReport(new PackReport($"「{e.fileName}」有{e.result.errors.Count}處錯誤，沒有採用。", lines, true));
        }
    }

    void ShowReport(PackReport r)
    {
        reportTitle.text = r.title;
        var shown = new List<string>();
        for (int i = 0; i < r.lines.Count && i < MaxReportLines; i++) shown.Add(r.lines[i]);
        if (r.lines.Count > MaxReportLines) shown.Add($"……還有{r.lines.Count - MaxReportLines}個：先改好上面這些，再把檔案拖進來檢查一次。");
        reportLines.text = string.Join("\n", shown);
        reportPage.SetActive(true);
    }

    PackEntry? previewed;
    List<string> previewText = new();
    readonly List<PackPicture?> previewPictures = new();
    /// Thumbnails of the page shown whose pictures are still being decoded: each tells when it is ready.
    bool thumbsWaiting;
    int previewAt;

    /// The lines of the preview of the pack being looked at, all pages.
    public IReadOnlyList<string> previewAllLines => previewText;

    void ShowPreview(PackEntry e)
    {
        previewed = e;
        var p = e.pack!;
        previewTitle.text = $"「{p.name}」共 {p.count} 題" + (e.isBuiltin ? "" : "（" + e.fileName + "）");
        previewText = PreviewLines(p, previewPictures);
        previewAt = 0;
        previewPage.SetActive(true);
        ShowPreviewPage();
    }

    /// Each level's name and count, then its questions one a line with their answers, cut to one line.
    /// pictures, when given, gets each line's picture (null for a line without one); such a line is cut shorter, to leave its picture room.
    public static List<string> PreviewLines(QuestionPack p, List<PackPicture?>? pictures = null)
    {
        var lines = new List<string>();
        pictures?.Clear();
        var tasks = p.GetTasks();
        for (int k = 0; k < QuestionPack.LevelCount; k++)
        {
            lines.Add($"■ 第 {k + 1} 關「{p.levelNames[k]}」：{p.CountOf(k)} 題");
            pictures?.Add(null);
            int n = 0;
            foreach (var t in tasks)
            {
                if (t.level != k + 1) continue;
                // The answer is what a teacher checks: the question gives way first.
                string answer = "  ｜  答：" + Cut(t.answer.Replace('\n', ' '), PreviewAnswerChars);
                string question = $"{++n}. {t.title.Replace('\n', ' ')}";
                lines.Add(Cut(question, PreviewLineChars - (t.picture != null ? ThumbChars : 0) - answer.Length) + answer);
                pictures?.Add(t.picture);
            }
        }
        return lines;
    }

    /// Characters a line with a picture gives up at its end, where its thumbnail stands.
    public const int ThumbChars = 4;

    static string Cut(string s, int chars) => s.Length <= chars ? s : s[..(chars - 1)] + "…";

    void ShowPreviewPage()
    {
        int pages = Math.Max(1, (previewText.Count + PreviewLinesPerPage - 1) / PreviewLinesPerPage);
        previewAt = Math.Clamp(previewAt, 0, pages - 1);
        int from = previewAt * PreviewLinesPerPage;
        thumbsWaiting = false;
        previewLines.text = string.Join("\n", previewText.Skip(from).Take(PreviewLinesPerPage));
        for (int i = 0; i < previewThumbs.Length; i++)
        {
            var thumb = previewThumbs[i];
            if (thumb == null) continue;
            var picture = from + i < previewPictures.Count ? previewPictures[from + i]?.sprite : null;
            if (picture == null && from + i < previewPictures.Count && previewPictures[from + i] is { isDone: false } decoding)
            {
                thumbsWaiting = true;
                decoding.WhenDone(runtime, thumbsReady ??= ThumbsReady);
            }
            thumb.gameObject.SetActive(picture != null);
            if (picture == null) continue;
            thumb.sprite = picture;
            float k = Math.Min(FirstThumb.w / picture.width, FirstThumb.h / picture.height), w = picture.width * k, h = picture.height * k;
            float lineY = FirstThumb.y + i * previewLines.fontSize * TextFit.LineSpacing;
            thumb.gameObject.ui = new UiRect(FirstThumb.x + (FirstThumb.w - w) / 2, lineY + (FirstThumb.h - h) / 2, w, h);
        }
        previewPageText.text = $"{previewAt + 1} / {pages}";
        previewUp.interactable = previewAt > 0;
        previewDown.interactable = previewAt < pages - 1;
    }

    void UsePreviewed()
    {
        if (previewed?.pack is not QuestionPack p) return;
        sound.playSound(0);
        shelf.Choose(p);
        previewPage.SetActive(false);
        listPage.SetActive(false);
        if (previewed.result.warnings.Count > 0)
        {
            var notes = new List<string>();
            foreach (var w in previewed.result.warnings) notes.Add("提醒：" + w);
            ShowReport(new PackReport($"已選用題庫「{p.name}」", notes, false));
        }
    }

    void OpenPacksFolder()
    {
        sound.playSound(1);
        if (shelf.folder == null) return;
        try
        {
            Directory.CreateDirectory(shelf.folder);
            folderOpener(shelf.folder);
            Log("packs folder opened: " + shelf.folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log("packs folder could not be opened: " + e.Message);
            ShowReport(new PackReport("無法打開題庫資料夾，請自己到這個位置：", new[] { shelf.folder }, true));
        }
    }

    void ExportBuiltin()
    {
        sound.playSound(1);
        if (shelf.folder == null) return;
        var path = Path.Combine(shelf.folder, PackWriter.ExportName + ".csv");
        var error = PackWriter.WriteFile(shelf.builtin, path, PackWriter.ExportName);
        Log(error == null ? "built-in questions exported to " + path : "export failed: " + error);
        ShowReport(error == null
            ? new PackReport("內建的一百題已匯出到題庫資料夾：", new[] { path, "可以用試算表打開修改，另存成新的檔名，就是你自己的題庫。" }, false)
            : new PackReport("匯出失敗：", new[] { path }, true));
        if (listPage.activeSelf) { _entries = shelf.List(); ShowRows(); }
    }

    /// The template, as an .xlsx in the packs folder, to fill in with the teacher's own questions.
    void ExportTemplate()
    {
        sound.playSound(1);
        if (shelf.folder == null) return;
        var path = Path.Combine(shelf.folder, PackTemplate.FileName);
        var error = PackTemplate.WriteFile(path);
        Log(error == null ? "template exported to " + path : "template export failed: " + error);
        ShowReport(error == null
            ? new PackReport("題庫範本已匯出到題庫資料夾：", new[] { path, "用試算表打開，照著說明填上自己的題目，另存成新的檔名，再拖進遊戲視窗。" }, false)
            : new PackReport("匯出失敗：", new[] { path, error }, true));
        if (listPage.activeSelf) { _entries = shelf.List(); ShowRows(); }
    }

    /// The system's file manager, given the folder as an argument (never through a shell).
    static void OpenFolder(string folder)
    {
        string tool = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(tool) { UseShellExecute = false };
        // Passed as a single argument, so spaces in the folder's path do not split it.
        info.ArgumentList.Add(folder);
        // Disposing releases only this program's handle on the process; the file manager stays
        // open and is not waited for.
        using var _ = Process.Start(info);
    }
}
