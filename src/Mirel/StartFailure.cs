using System.Diagnostics;
using System.Runtime.InteropServices;
using Mirel.Backend;
using Mirel.Engine;

namespace Mirel.App;

/// A start that ends before the first frame: its exit code (README: 1 could not start, 2 a bad
/// command line, 3 no display) and what it says, one sentence in Chinese and one in English.
public sealed record StartFailure(int exitCode, string chinese, string english)
{
    public const int CouldNotStart = 1, BadCommandLine = 2, NoDisplay = 3;

    /// The one line written to standard error.
    public string line => chinese + " " + english;

    const string Unzip = "請把下載的壓縮檔整個解壓縮，再從解壓縮後的資料夾開啟遊戲。";
    const string UnzipEnglish = "unzip the whole download and start the game from the unzipped folder.";

    public static StartFailure BadOption(string error) =>
        new(BadCommandLine, "福音問答棋的命令列有誤（--help 列出可用的選項）。", "Mirel: " + error + ".");

    /// The problem ends with the command to start the game under Xvfb: no full stop after it.
    public static StartFailure WithoutDisplay(string problem) =>
        new(NoDisplay, "福音問答棋找不到可以開啟視窗的螢幕。", problem);

    /// What an exception thrown while the game opened means to the player, or null for one that
    /// is not about the start (a fault of the program, left to crash with its trace).
    public static StartFailure? Of(Exception e) => e switch
    {
        DllNotFoundException or EntryPointNotFoundException when e.Message.Contains("raylib", StringComparison.OrdinalIgnoreCase) =>
            new(CouldNotStart, "福音問答棋無法啟動：程式旁邊缺少圖形程式庫 " + GraphicsLibrary + "，" + Unzip,
                "Mirel could not start: its graphics library " + GraphicsLibrary + " is missing beside the program; " + UnzipEnglish),
        DllNotFoundException =>
            new(CouldNotStart, "福音問答棋無法啟動：這部電腦缺少遊戲需要的程式庫。",
                "Mirel could not start: a library it needs is missing (" + FirstLine(e.Message) + ")."),
        BadImageFormatException when e.Message.Contains("raylib", StringComparison.OrdinalIgnoreCase) =>
            new(CouldNotStart, "福音問答棋無法啟動：程式旁邊的圖形程式庫 " + GraphicsLibrary + " 不是這種電腦用的，請下載適合這部電腦的版本。",
                "Mirel could not start: the graphics library " + GraphicsLibrary + " beside the program is not made for this computer; download the build for this system."),
        NoOpenGlException =>
            new(CouldNotStart, "福音問答棋無法啟動：這部電腦的顯示卡驅動程式沒有提供 OpenGL 3.3，請更新顯示卡驅動程式後再試。",
                "Mirel could not start: this computer offers no OpenGL 3.3 (" + e.Message + "); update the graphics driver and try again."),
        FileNotFoundException or DirectoryNotFoundException =>
            new(CouldNotStart, "福音問答棋無法啟動：找不到遊戲的檔案（" + MissingPath(e) + "），" + Unzip,
                "Mirel could not start: a file of the game is missing (" + MissingPath(e) + "); " + UnzipEnglish),
        InvalidDataException =>
            new(CouldNotStart, "福音問答棋無法啟動：遊戲的檔案已損壞，請重新下載遊戲。",
                "Mirel could not start: a file of the game is damaged (" + e.Message.TrimEnd('.') + "); download the game again."),
        IOException or UnauthorizedAccessException =>
            new(CouldNotStart, "福音問答棋無法啟動：無法讀取遊戲需要的檔案。",
                "Mirel could not start: a file it needs cannot be read (" + e.Message.TrimEnd('.') + ")."),
        _ => null,
    };

    /// The graphics library's file on this system.
    static string GraphicsLibrary =>
        OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    static string FirstLine(string s) => s.Split('\n')[0].Trim().TrimEnd('.', ':');

    /// The missing file or folder: the exception's file name, else the path its message quotes.
    static string MissingPath(Exception e)
    {
        if (e is FileNotFoundException { FileName: { Length: > 0 } f }) return f;
        int first = e.Message.IndexOf('\''), last = e.Message.LastIndexOf('\'');
        return last > first + 1 ? e.Message[(first + 1)..last] : e.Message.TrimEnd('.');
    }
}

/// Says why the game did not start where the player can see it: on standard error, and where
/// the program has no console that shows it (Windows and macOS, started from the desktop) in a
/// message box of the system too. The system and its parts are passed in, so each system's way
/// can be checked anywhere.
public sealed class StartReport(OsKind os, bool consoleSeen, Action<string> writeError, Action<string, string> showBox)
{
    public const string BoxTitle = "福音問答棋";

    /// The report of this process: a terminal or a parent's console counts as seen.
    public static StartReport ForThisProcess() =>
        new(OsInfo.Current, SystemConsole.seen, Console.Error.WriteLine, SystemConsole.ShowBox);

    public bool showsBox => os is OsKind.Windows or OsKind.MacOS && !consoleSeen;

    public int Tell(StartFailure f)
    {
        writeError(f.line);
        if (showsBox) showBox(BoxTitle, f.chinese + "\n\n" + f.english);
        return f.exitCode;
    }
}

/// The console of a program that has none of its own (a window program on Windows, an app
/// started from the Finder on macOS), and the system's message box.
static class SystemConsole
{
    const int AttachParentProcess = -1;
    const uint StdOutput = unchecked((uint)-11), StdError = unchecked((uint)-12);
    const uint MbIconError = 0x10, MbSetForeground = 0x10000;

    [DllImport("kernel32.dll", SetLastError = true)] static extern bool AttachConsole(int processId);
    [DllImport("kernel32.dll")] static extern IntPtr GetStdHandle(uint which);
    [DllImport("user32.dll", CharSet = CharSet.Unicode)] static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);
    [DllImport("libc", EntryPoint = "isatty")] static extern int IsATty(int fd);

    /// Whether what the program writes reaches someone: standard error is a terminal, a
    /// parent's console, or sent somewhere by whoever started the program.
    public static bool seen { get; private set; } = true;

    /// Called first thing: on Windows the program takes the console of the command prompt it was
    /// started from, if any, so that --help and a refusal print there; started with its output
    /// sent elsewhere, it keeps that.
    public static void Attach()
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                bool handed = GetStdHandle(StdError) is not 0 and not -1 || GetStdHandle(StdOutput) is not 0 and not -1;
                seen = handed || AttachConsole(AttachParentProcess);
            }
            else if (OperatingSystem.IsMacOS())
            {
                // Started from the Finder, standard error is no terminal and no shell set TERM.
                seen = IsATty(2) == 1 || Environment.GetEnvironmentVariable("TERM") != null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static void ShowBox(string title, string text)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                _ = MessageBoxW(IntPtr.Zero, text, title, MbIconError | MbSetForeground);
            }
            else if (OperatingSystem.IsMacOS())
            {
                // The texts go to the script as its arguments, never into the script itself.
                var psi = new ProcessStartInfo("/usr/bin/osascript") { UseShellExecute = false };
                foreach (var a in new[] { "-e", "on run argv", "-e", "display alert (item 1 of argv) message (item 2 of argv) as critical", "-e", "end run", title, text })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi);
                p?.WaitForExit();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or System.ComponentModel.Win32Exception) { }
    }
}
