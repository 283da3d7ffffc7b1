using System.Text;
using Mirel.Engine;

namespace Mirel.Game;

/// One entry of the pack list: a file of the packs folder and what reading it gave, or the built-in bank.
public sealed class PackEntry
{
    public required string fileName;
    public required PackReadResult result;
    public QuestionPack? pack => result.pack;
    public bool isBuiltin => fileName.Length == 0;
}

/// What the front page shows after a pack was brought in: a title and the problems found, one a line.
public sealed record PackReport(string title, IReadOnlyList<string> lines, bool failed);

/// <summary>
/// The packs of one run of the game: the built-in bank, the files in the user's packs folder,
/// the pack chosen for play (remembered in a small file beside the settings) and packs
/// brought in by a drop or on the command line. It outlives the scenes, so the end of a
/// game and the next game keep the chosen pack. A pack with any error is never chosen: the
/// game goes on with the pack it had, and the problems go to the log and to the front page.
/// </summary>
public sealed class PackShelf
{
    /// The shelf of this runtime, made and kept with it the first time it is asked for.
    public static PackShelf Of(Runtime runtime)
    {
        if (runtime.GetService<PackShelf>() is { } shelf) return shelf;
        shelf = new PackShelf(runtime);
        runtime.SetService(shelf);
        return shelf;
    }

    readonly Runtime runtime;
    readonly QuestionPack _builtin = QuestionPack.Builtin();
    /// The packs folder; null leaves only the built-in bank (tests that do not set one).
    public string? folder { get; private set; }
    /// Where the chosen pack's file name is kept between runs; null keeps it for this run only.
    public string? choiceFile { get; private set; }
    PackFont? font;
    /// The check of which characters the bundled font draws (null where none was set), which the teams' names share.
    public PackFont? fontCheck => font;
    public QuestionPack current
    {
        get => _current;
        private set
        {
            if (ReferenceEquals(value, _current)) return;
            _current = value;
            Chosen?.Invoke(value);
            Follow(value);
        }
    }
    QuestionPack _current;
    /// Raised when another pack becomes the one played, so the window can have its characters ready.
    public event Action<QuestionPack>? Chosen;
    /// Raised whenever the chosen pack, the list or the report changes, on the frame's thread; views redraw then.
    public event Action? Changed;

    void Announce() => Changed?.Invoke();
    /// The pack whose pictures that could not be decoded the front page has told of, so that it tells once.
    public QuestionPack? pictureFailuresTold;
    /// The last pack brought in and what was found in it, until the front page has shown it.
    public PackReport? report { get; private set; }

    PackShelf(Runtime runtime)
    {
        this.runtime = runtime;
        _current = _builtin;
        runtime.FilesDropped += OnDropped;
        runtime.SceneChanged += OnSceneChanged;
    }

    public QuestionPack builtin => _builtin;

    /// <summary>
    /// Sets the folders and the font check, then restores the remembered choice. With
    /// <paramref name="followFiles"/>, the chosen pack's file is watched: saved again, it is read
    /// again on the front page (see <see cref="FileChanged"/>).
    /// </summary>
    public void Configure(string? packsFolder, string? choiceFile, PackFont? font, bool followFiles = false)
    {
        folder = packsFolder;
        this.choiceFile = choiceFile;
        this.font = font;
        this.followFiles = followFiles;
        RestoreChoice();
        Follow(current);
        Announce();
    }

    /// The packs folder and the file keeping the chosen pack, in the game's folder for the user.
    public const string FolderName = "packs", ChoiceFileName = "pack.txt";

    public static bool IsPackFileName(string name)
    {
        var ext = Path.GetExtension(name).ToLowerInvariant();
        return ext is ".csv" or ".tsv" or ".txt" or ".xlsx" or ".xls" or ".ods" or ".zip";
    }

    /// The built-in bank first, then every pack file of the folder by name, each read and checked.
    public List<PackEntry> List()
    {
        var list = new List<PackEntry> { new() { fileName = "", result = new PackReadResult { pack = _builtin } } };
        if (folder == null || !Directory.Exists(folder)) return list;
        string[] files;
        try { files = Directory.GetFiles(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("packs folder unreadable: " + e.Message);
            return list;
        }
        Array.Sort(files, StringComparer.CurrentCulture);
        foreach (var f in files)
        {
            if (!IsPackFileName(f)) continue;
            list.Add(new PackEntry { fileName = Path.GetFileName(f), result = PackReader.ReadFile(f, font, folder) });
        }
        return list;
    }

    /// Chooses a pack that read without error, and remembers it when it lives in the packs folder.
    public void Choose(QuestionPack pack)
    {
        current = pack;
        Log($"pack chosen: {pack.name} ({pack.count} questions)");
        Remember(pack);
        Announce();
    }

    /// <summary>
    /// A file dropped onto the window: checked, copied into the packs folder and chosen. One with
    /// errors is neither copied nor chosen; its problems are logged and kept for the front page.
    /// </summary>
    public PackReadResult Import(string path)
    {
        string fileName = Path.GetFileName(path);
        var file = OwnFile.Read(path, PackReader.LimitFor(path));
        var result = file.ok ? PackReader.Read(file.data, Path.GetFileNameWithoutExtension(path), path, font) : Failed(PackReader.Refusal(file, fileName));
        LogResult(fileName, result);
        if (result.pack is not QuestionPack pack) { SetReport(fileName, result); return result; }
        if (folder != null)
        {
            // The pictures are looked at before the sheet is copied, so that a pack whose pictures cannot come along leaves nothing behind.
            bool picturesCome = CopyPicturesIn(path, folder, result.pictureFiles, write: false);
            var copied = picturesCome ? CopyIn(path, file.data!) : null;
            if (copied != null && !CopyPicturesIn(path, folder, result.pictureFiles, write: true)) { copied = null; picturesCome = false; }
            if (!picturesCome)
            {
                result.warnings.Add(new PackProblem(0, 0, 0, "題庫資料夾裏已經有同名但不一樣的圖片，或圖片無法複製：這個題庫只在這次遊戲中使用。"));
            }
            else if (copied == null)
            {
                // Played for this run even though it could not be kept.
                result.warnings.Add(new PackProblem(0, 0, 0, "無法把檔案複製到題庫資料夾，這個題庫只在這次遊戲中使用。"));
            }
            else
            {
                if (!string.Equals(Path.GetFileName(copied), fileName, StringComparison.Ordinal))
                    result.warnings.Add(new PackProblem(0, 0, 0, $"題庫資料夾裏已經有另一個「{fileName}」，兩個都留著：這一個存成「{Path.GetFileName(copied)}」。"));
                var again = PackReader.ReadFile(copied, font, folder);
                if (again.pack != null) pack = again.pack;
            }
        }
        current = pack;
        result.pack = pack;
        Log($"pack chosen: {pack.name} ({pack.count} questions)");
        Remember(pack);
        SetReport(fileName, result);
        Announce();
        return result;
    }

    static PackReadResult Failed(string message)
    {
        var r = new PackReadResult();
        r.errors.Add(new PackProblem(0, 0, 0, message));
        return r;
    }

    /// --pack FILE: the pack plays this run only; the remembered choice stays.
    public PackReadResult UseForThisRun(string path)
    {
        var result = PackReader.ReadFile(path, font);
        string fileName = Path.GetFileName(path);
        LogResult(fileName, result);
        if (result.pack != null)
        {
            current = result.pack;
            Log($"pack chosen for this run: {current.name} ({current.count} questions)");
        }
        if (!result.ok || result.warnings.Count > 0) SetReport(fileName, result);
        else report = null;
        Announce();
        return result;
    }

    public void ClearReport()
    {
        if (report == null) return;
        report = null;
        Announce();
    }

    /// Each dropped file is brought in; with several, the front page lists what became of each.
    void OnDropped(IReadOnlyList<string> paths)
    {
        var reports = new List<PackReport>();
        foreach (var p in paths)
        {
            Log("file dropped: " + p);
            Import(p);
            if (report != null) reports.Add(report);
        }
        if (reports.Count < 2) return;
        var lines = new List<string>();
        int failed = 0;
        foreach (var r in reports)
        {
            if (r.failed) failed++;
            lines.Add("■ " + r.title);
            lines.AddRange(r.lines);
        }
        string title = failed == 0 ? $"放進了 {reports.Count} 個檔案，最後一個已選用。"
            : failed == reports.Count ? $"放進了 {reports.Count} 個檔案，都有問題，沒有採用；遊戲繼續使用「{current.name}」。"
            : $"放進了 {reports.Count} 個檔案，其中 {failed} 個有問題；遊戲使用「{current.name}」。";
        report = new PackReport(title, lines, failed > 0);
        Announce();
    }

    void SetReport(string fileName, PackReadResult result)
    {
        var lines = new List<string>();
        if (result.pack is QuestionPack p)
        {
            lines.Add($"共{p.count}題：{p.CountsText()}");
            lines.Add(p.filePath != null && InFolder(p.filePath)
                ? "檔案已放進題庫資料夾，下次開啟遊戲也會用這個題庫；按首頁的「題庫」按鈕，可以換回內建題庫。"
                : "這個題庫只在這次遊戲中使用。");
        }
        foreach (var e in result.errors) lines.Add(e.ToString());
        foreach (var w in result.warnings) lines.Add("提醒：" + w);
        string title = result.ok
            ? $"已選用題庫「{result.pack!.name}」"
            : $"「{fileName}」有 {result.errors.Count} 處錯誤，沒有採用；遊戲繼續使用「{current.name}」。";
        report = new PackReport(title, lines, !result.ok);
        Announce();
    }

    void LogResult(string fileName, PackReadResult result)
    {
        Log(result.ok
            ? $"pack read: {fileName} [{result.encoding}] {result.pack!.count} questions, {result.warnings.Count} warnings"
            : $"pack rejected: {fileName} [{result.encoding}] {result.errors.Count} problems");
        int n = 0;
        foreach (var e in result.errors) if (n++ < 200) Log("pack problem: " + e);
        foreach (var w in result.warnings) Log("pack warning: " + w);
    }

    /// <summary>
    /// Puts the dropped file's bytes into the folder under its own name. A different file of that
    /// name already there is kept: this one takes the next free name ("例子 (2).csv").
    /// </summary>
    /// <summary>
    /// The pictures of a pack copied in beside its copy, so that the copy reads whole on the next
    /// start. A picture already there with the same bytes is kept; one of the same name but other
    /// bytes belongs to another pack and is never replaced: then false, and nothing is copied.
    /// Without write, only whether they could all come.
    /// </summary>
    bool CopyPicturesIn(string source, string folder, List<string> pictures, bool write)
    {
        string from = Path.GetDirectoryName(Path.GetFullPath(source))!, to = Path.GetFullPath(folder);
        if (pictures.Count == 0 || string.Equals(from, to, StringComparison.Ordinal)) return true;
        var copies = new List<(string target, byte[] data)>();
        foreach (var name in pictures)
        {
            var picture = OwnFile.Read(Path.Combine(from, name), PackPictures.MaxBytes, from);
            var target = Path.Combine(to, name);
            if (!picture.ok || !OwnFile.IsInside(to, target)) return false;
            var there = new FileInfo(target);
            if (there.Exists || there.LinkTarget != null || Directory.Exists(target))
            {
                var same = OwnFile.Read(target, PackPictures.MaxBytes, to);
                if (same.ok && same.data.AsSpan().SequenceEqual(picture.data)) continue;
                return false;
            }
            copies.Add((target, picture.data));
        }
        if (!write) return true;
        foreach (var (target, data) in copies)
        {
            var error = OwnFile.Write(target, data);
            if (error != null) { Log("picture copy failed: " + error); return false; }
            Log("picture copied to " + target);
        }
        return true;
    }

    string? CopyIn(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(folder!);
            var source = Path.GetFullPath(path);
            if (InFolder(source)) return source;
            string name = Path.GetFileNameWithoutExtension(source), ext = Path.GetExtension(source);
            for (int n = 1; n < 1000; n++)
            {
                var target = Path.Combine(folder!, n == 1 ? name + ext : $"{name} ({n}){ext}");
                var old = new FileInfo(target);
                if (old.Exists || old.LinkTarget != null || Directory.Exists(target))
                {
                    var same = OwnFile.Read(target, PackReader.LimitFor(target), folder);
                    if (same.ok && same.data.AsSpan().SequenceEqual(bytes)) return target;
                    continue;
                }
                var error = OwnFile.Write(target, bytes);
                if (error != null) { Log("pack copy failed: " + error); return null; }
                Log("pack copied to " + target);
                return target;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log("pack copy failed: " + e.Message);
        }
        return null;
    }

    /// Whether a file lies straight in the packs folder (links resolved).
    bool InFolder(string path) =>
        folder != null && OwnFile.IsInside(folder, path) && string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);

    void Remember(QuestionPack pack)
    {
        if (choiceFile == null) return;
        string value = "";
        if (!pack.isBuiltin)
        {
            // Only a pack of the packs folder is remembered; another one plays for this run only.
            if (pack.filePath == null || !InFolder(pack.filePath)) return;
            value = Path.GetFileName(pack.filePath!);
        }
        var error = OwnFile.WriteText(choiceFile, value + "\n");
        if (error != null) Log("pack choice not saved: " + error);
    }

    void RestoreChoice()
    {
        current = _builtin;
        if (choiceFile == null || folder == null) return;
        var saved = OwnFile.Read(choiceFile, 4096);
        if (!saved.ok)
        {
            if (saved.refusal != FileRefusal.Missing) Log("pack choice unreadable: " + saved.refusal + " " + saved.error);
            return;
        }
        // Only the line end goes: a file name may begin or end with spaces.
        string name = new UTF8Encoding(false, false).GetString(saved.data).TrimStart('\uFEFF').TrimEnd('\r', '\n');
        if (name.Length == 0) return;
        // Only a bare file name of the packs folder, never a path elsewhere.
        if (name != Path.GetFileName(name) || !IsPackFileName(name)) { Log("pack choice ignored: " + name); return; }
        var result = PackReader.ReadFile(Path.Combine(folder, name), font, folder);
        if (result.pack != null)
        {
            current = result.pack;
            Log($"pack restored: {current.name} ({current.count} questions)");
        }
        else
        {
            LogResult(name, result);
            report = new PackReport($"上次選用的題庫「{name}」現在無法使用，改用「{_builtin.name}」。", Lines(result), true);
        }
    }

    static List<string> Lines(PackReadResult r)
    {
        var lines = new List<string>();
        foreach (var e in r.errors) lines.Add(e.ToString());
        return lines;
    }

    // ---- a pack that follows its file ----

    bool followFiles, stale;
    FileSystemWatcher? watcher;
    Timer? settle;
    /// How long the file must be left alone before it is read again: a spreadsheet saves in several steps.
    public TimeSpan settleTime { get; set; } = TimeSpan.FromMilliseconds(400);

    /// Watches the chosen pack's file (and nothing for the built-in bank), from the watcher's thread.
    void Follow(QuestionPack pack)
    {
        watcher?.Dispose();
        watcher = null;
        stale = false;
        if (!followFiles || pack.filePath is not string path) return;
        try
        {
            var full = Path.GetFullPath(path);
            var w = new FileSystemWatcher(Path.GetDirectoryName(full)!, Path.GetFileName(full))
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            // Each news restarts the wait; only when the file has been left alone is it handed to the frame.
            settle ??= new Timer(_ => runtime.Post(FileChanged));
            var timer = settle;
            FileSystemEventHandler news = (_, _) => timer.Change(settleTime, Timeout.InfiniteTimeSpan);
            w.Changed += news;
            w.Created += news;
            w.Renamed += (o, e) => news(o, e);
            w.EnableRaisingEvents = true;
            watcher = w;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Log("pack file not followed: " + e.Message);
        }
    }

    /// <summary>
    /// The chosen pack's file was saved again. On the front page it is read again: its new
    /// questions replace the old ones, or, when it has mistakes, the old ones stay and the
    /// mistakes are listed. A game in progress keeps the questions it started with; the file is
    /// read when the front page comes back.
    /// </summary>
    public void FileChanged()
    {
        if (current.filePath == null) return;
        if (!runtime.hasScene || runtime.scene.index != FrontPageScene.Index)
        {
            if (!stale) Log("pack file changed during a game; it is read again on the front page: " + current.filePath);
            stale = true;
            return;
        }
        stale = false;
        string path = current.filePath;
        string fileName = Path.GetFileName(path);
        var result = PackReader.ReadFile(path, font, InFolder(path) ? folder : null);
        LogResult(fileName, result);
        if (result.pack is QuestionPack pack)
        {
            current = pack;
            Log($"pack read again: {pack.name} ({pack.count} questions)");
            var lines = new List<string> { $"共 {pack.count} 題：{pack.CountsText()}" };
            foreach (var w in result.warnings) lines.Add("提醒：" + w);
            report = new PackReport($"「{fileName}」改過了，已重新讀入題庫「{pack.name}」。", lines, false);
        }
        else
        {
            Log("pack kept after its file changed: " + current.name);
            report = new PackReport($"「{fileName}」改過了，但有 {result.errors.Count} 處錯誤，遊戲繼續使用原來的題目。", Lines(result), true);
        }
        Announce();
    }

    void OnSceneChanged(Scene s)
    {
        if (stale && s.index == FrontPageScene.Index) FileChanged();
    }

    void Log(string line) => runtime.log.Write(line);
}
