using System.Text;
using Mirel.Engine;

namespace Mirel.Game;

/// The game in progress, kept in one small file of the user's data folder after every verdict and
/// every change of turn, so that a game goes on after the program was closed or killed. One per
/// runtime: the front page asks it whether there is a game to continue, the game scene writes it.
/// A write goes to a new file that then replaces the old one, so a kill at any moment leaves the
/// old or the new game, never a broken file. Without a file (tests) it keeps nothing, or keeps the
/// game in memory when asked to.
public sealed class SavedGame
{
    public const string FileName = "saved-game.json";
    /// A saved game is a few kilobytes; anything much larger is not one.
    public const int MaxBytes = 1 << 20;

    /// The saved game of this runtime, made and kept with it the first time it is asked for.
    public static SavedGame Of(Runtime runtime)
    {
        if (runtime.GetService<SavedGame>() is { } saved) return saved;
        saved = new SavedGame(runtime);
        runtime.SetService(saved);
        return saved;
    }

    readonly Runtime runtime;
    bool inMemory, writeFailedLogged;
    string? memory;

    SavedGame(Runtime runtime) { this.runtime = runtime; }

    /// The file the game is kept in, or null.
    public string? path { get; private set; }
    public bool enabled => path != null || inMemory;
    /// Set by the front page's continue button; the game scene takes the saved game up on its first frame.
    public bool continueRequested;
    /// The pack the game to continue was played with, found by the front page; the game scene plays it.
    public QuestionPack? resumePack { get; private set; }

    /// The front page's continue: the next game scene takes up the saved game with its own pack.
    public void Continue(QuestionPack pack)
    {
        continueRequested = true;
        resumePack = pack;
    }

    /// The game scene has taken the request up (or given it up): the next game is a new one.
    internal void ContinueTaken()
    {
        continueRequested = false;
        resumePack = null;
    }

    /// <summary>
    /// The pack a saved game was played with, if it is still at hand: the built-in bank, the pack
    /// chosen now, or a file of the packs folder with the same questions. A save of format 1 knew
    /// no pack: it goes on with the pack chosen now, as it did with the release that wrote it.
    /// </summary>
    public static QuestionPack? PackOf(GameSnapshot s, PackShelf shelf)
    {
        if (s.packHash.Length == 0) return shelf.current;
        var near = PackIdentity.Find(s.packHash, new[] { shelf.builtin, shelf.current });
        if (near != null) return near;
        var inFolder = new List<QuestionPack>();
        foreach (var e in shelf.List()) if (e.pack != null) inFolder.Add(e.pack);
        return PackIdentity.Find(s.packHash, inFolder);
    }
    /// How many times a game was written (tests and tools watch it).
    public long saves { get; private set; }
    public event Action? Saved;

    public void Configure(string file)
    {
        path = file;
        // A writer killed between writing its new file and the rename leaves that file behind.
        OwnFile.SweepLeftovers(file);
    }

    /// Keeps the game in this process only (the random-input tester resumes games this way).
    public void KeepInMemory(string? text = null)
    {
        inMemory = true;
        memory = text;
    }

    /// The game kept in memory, as text (to hand over to the next program run of the tester).
    public string? memoryText => memory;

    void Log(string line) => runtime.log.Write(line);

    /// The saved game, checked whole, or null when there is none. One that fails a check is set
    /// aside with one line naming what failed.
    public GameSnapshot? Peek()
    {
        string? text = path != null ? ReadFile(path) : memory;
        if (text == null) return null;
        try
        {
            var s = GameSnapshot.FromText(text);
            if (!s.started) throw new FormatException("the saved game is damaged: a game that has not started");
            return s;
        }
        catch (FormatException e)
        {
            Damaged(e);
            return null;
        }
    }

    /// <summary>
    /// What the front page offers: the saved game, checked whole, with the pack it was played
    /// with (null when that pack is gone or was changed), or null when there is no game to go on.
    /// </summary>
    public (GameSnapshot game, QuestionPack? pack)? Offer(PackShelf shelf)
    {
        var s = Peek();
        if (s == null) return null;
        var pack = PackOf(s, shelf);
        if (pack == null) return (s, null);
        try { s.CheckAgainst(pack); }
        catch (FormatException e)
        {
            Damaged(e);
            return null;
        }
        return (s, pack);
    }

    void Damaged(FormatException e)
    {
        const string prefix = "the saved game is damaged: ";
        var what = e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
        Log("the saved game is damaged and is set aside (" + what + ")" + (path != null ? ": " + path : ""));
        SetAside();
    }

    string? ReadFile(string file)
    {
        try
        {
            if (Directory.Exists(file))
            {
                Log("the saved game is a folder and is ignored: " + file);
                return null;
            }
            var info = new FileInfo(file);
            if (!info.Exists) return null;
            if (info.LinkTarget != null || info.Length == 0 || info.Length > MaxBytes || (info.Attributes & FileAttributes.Device) != 0)
            {
                Log("the saved game is not a small plain file and is ignored: " + file);
                SetAside();
                return null;
            }
            using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            var buffer = new byte[MaxBytes + 1];
            int total = 0, n;
            while (total < buffer.Length && (n = f.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (total > MaxBytes) return "";
            // An editor that touched the file may have put the byte-order mark first.
            int from = total >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
            return new UTF8Encoding(false, true).GetString(buffer, from, total - from);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log("the saved game could not be read and is ignored: " + e.Message);
            return null;
        }
    }

    internal void SetAsideDamaged() => SetAside();

    void SetAside()
    {
        if (path == null) { memory = null; return; }
        try { File.Move(path, path + ".damaged", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// Keeps this moment of the game.
    public void Save(GameSnapshot s)
    {
        var text = s.ToText();
        if (path == null)
        {
            if (inMemory) { memory = text; saves++; Saved?.Invoke(); }
            return;
        }
        var error = OwnFile.Write(path, Encoding.UTF8.GetBytes(text));
        if (error != null)
        {
            if (!writeFailedLogged) Log("the game could not be saved; it goes on: " + error);
            writeFailedLogged = true;
            return;
        }
        writeFailedLogged = false;
        saves++;
        Saved?.Invoke();
    }

    /// A finished or abandoned game: nothing to continue.
    public void Remove()
    {
        memory = null;
        if (path == null) return;
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log("the saved game could not be removed: " + e.Message); }
    }
}
