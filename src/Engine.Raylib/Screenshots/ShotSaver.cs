using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// Screenshots of the window: F12's, named with the date and time, and those a test or the
/// benchmark asks for by name, saved as PNG into the shot folder; the window library's own F12
/// picture is refused at its file-write hook.
sealed class ShotSaver
{
    readonly Runtime runtime;
    readonly WindowOptions options;
    int shotCount;
    string? pendingShot;

    /// The shot folder is read from the options at each save: the program may set it after the window is made.
    public ShotSaver(Runtime runtime, WindowOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    /// Saves a screenshot of the next drawn frame (to the shot folder; a name, or the date and time).
    public void Request(string? name) => pendingShot = name ?? "";

    /// A screenshot waits for the next drawn frame.
    public bool requested => pendingShot != null;

    /// Saves the frame just drawn, as asked.
    public void Save()
    {
        GlStats.Flush();
        var img = LoadImageFromScreen();
        string dir = options.shotDir, path = "";
        try
        {
            Directory.CreateDirectory(dir);
            if (pendingShot!.Length > 0) path = Path.Combine(dir, pendingShot + ".png");
            else
            {
                var now = DateTime.Now;
                do path = Path.Combine(dir, WindowPlacement.ShotFileName(now, ++shotCount));
                while (File.Exists(path));
            }
            saveError = null;
            ownSave = true;
            bool ok = ExportImage(img, path);
            ownSave = false;
            if (!ok) throw new IOException(saveError ?? "the picture could not be written");
            runtime.log.Write("screenshot " + path);
            if (!runtime.log.echo) Console.WriteLine("screenshot " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ownSave = false;
            runtime.log.Write($"screenshot could not be saved in {dir}: {e.Message}; the game goes on");
            if (!runtime.log.echo) Console.Error.WriteLine($"screenshot could not be saved in {dir}: {e.Message}");
        }
        finally
        {
            UnloadImage(img);
            pendingShot = null;
        }
    }

    // The window library saves a picture of its own on F12 (screenshot000.png in the working
    // folder). Its file writes come through this hook: ours are written, its own screenshots refused.
    [ThreadStatic] static bool ownSave;
    [ThreadStatic] static string? saveError;
    static bool saveHookInstalled;

    /// Takes the window library's file writes and messages (before its window opens).
    public static unsafe void InstallSaveHook()
    {
        if (saveHookInstalled) return;
        saveHookInstalled = true;
        SetSaveFileDataCallback(&SaveFileData);
        SetTraceLogCallback(&TraceLine);
    }

    /// The window library's messages, printed as it prints them, less the two it gives for each
    /// of its own screenshots that the hook above refused.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void TraceLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (IsAboutLibraryScreenshot(message)) return;
            Console.WriteLine((TraceLogLevel)level switch
            {
                TraceLogLevel.Trace => "TRACE: ",
                TraceLogLevel.Debug => "DEBUG: ",
                TraceLogLevel.Info => "INFO: ",
                TraceLogLevel.Warning => "WARNING: ",
                TraceLogLevel.Error => "ERROR: ",
                TraceLogLevel.Fatal => "FATAL: ",
                _ => "",
            } + message);
        }
        catch (Exception)
        {
            // A message that cannot be formatted is dropped; it must never end the game.
        }
    }

    /// "FILEIO: [/dir/screenshot000.png] Failed to export image" and the like.
    internal static bool IsAboutLibraryScreenshot(string message)
    {
        int open = message.IndexOf('['), close = message.IndexOf(']');
        return open >= 0 && close > open && IsLibraryScreenshot(Path.GetFileName(message.Substring(open + 1, close - open - 1)));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe CBool SaveFileData(sbyte* fileName, void* data, int size)
    {
        try
        {
            var name = Marshal.PtrToStringUTF8((IntPtr)fileName) ?? "";
            if (!ownSave && IsLibraryScreenshot(Path.GetFileName(name))) return false;
            using var f = new FileStream(name, FileMode.Create, FileAccess.Write, FileShare.None);
            f.Write(new ReadOnlySpan<byte>(data, Math.Max(size, 0)));
            return true;
        }
        catch (Exception e)
        {
            saveError = e.Message;
            return false;
        }
    }

    /// screenshot000.png, screenshot001.png, ...: the names of the window library's own pictures.
    internal static bool IsLibraryScreenshot(string name) =>
        name.Length == 17 && name.StartsWith("screenshot", StringComparison.Ordinal) && name.EndsWith(".png", StringComparison.Ordinal)
        && char.IsAsciiDigit(name[10]) && char.IsAsciiDigit(name[11]) && char.IsAsciiDigit(name[12]);
}
