/*
 * Checks the path from a failed start to what the player reads. StartFailure.Of turns a known
 * exception into an exit code and a sentence in Chinese and English, or returns null for a fault
 * of the program; BadOption and WithoutDisplay build the failures that have their own codes.
 * StartReport.Tell writes the failure's line, shows a message box where needed and returns the
 * code for the process to end with. AssetFolder.Find is tested here too, as its result is the path
 * a missing folder is reported by.
 */
using Mirel.Backend;
using Mirel.Engine;
using Xunit;

namespace Mirel.App.Tests;

/// What a start that fails before its first frame says, and where the player reads it.
public class StartFailureTests
{
    /// <summary>
    /// The wording depends on the exception's type and sometimes its text: the same
    /// DllNotFoundException names the graphics library only when the message mentions raylib. A
    /// quoted detail loses its final full stop, so the sentence does not end twice. A missing
    /// file's path comes from the exception's file name, a missing folder's from the message.
    /// </summary>
    public static TheoryData<Exception, string, string> Failures => new()
    {
        // exception thrown while the game opens, words of the Chinese sentence, of the English one
        { new DllNotFoundException("Unable to load shared library 'raylib' or one of its dependencies."), "缺少圖形程式庫", "graphics library" },
        { new DllNotFoundException("Unable to load shared library 'libfoo'."), "缺少遊戲需要的程式庫", "(Unable to load shared library 'libfoo')" },
        { new BadImageFormatException("An attempt was made to load raylib with an incorrect format."), "不是這種電腦用的", "not made for this computer" },
        { new NoOpenGlException("the X server offers no GLX"), "OpenGL 3.3", "(the X server offers no GLX)" },
        { new FileNotFoundException("Could not find file.", "/g/assets/fonts/NotoSansCJKtc-Regular.otf"), "（/g/assets/fonts/NotoSansCJKtc-Regular.otf）", "missing (/g/assets/fonts/NotoSansCJKtc-Regular.otf)" },
        { new DirectoryNotFoundException("Could not find a part of the path '/g/assets/fonts/x.otf'."), "（/g/assets/fonts/x.otf）", "unzip the whole download" },
        { new InvalidDataException("the font file is not an OpenType font."), "已損壞", "damaged (the font file is not an OpenType font)" },
        { new UnauthorizedAccessException("Access to the path '/g/assets' is denied."), "無法讀取", "cannot be read (Access to the path '/g/assets' is denied)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_start_ends_with_code_1_and_one_sentence_in_each_language(Exception e, string chinese, string english)
    {
        var f = StartFailure.Of(e);
        Assert.NotNull(f);
        Assert.Equal(1, f.exitCode);
        Assert.Contains(chinese, f.chinese);
        Assert.Contains(english, f.english);
        Assert.StartsWith("福音問答棋無法啟動：", f.chinese);
        Assert.StartsWith("Mirel could not start: ", f.english);
        // One sentence each, on one line.
        Assert.Single(f.chinese.Split('。', StringSplitOptions.RemoveEmptyEntries));
        // The split above drops empty pieces, so it would also accept a sentence without its
        // closing mark.
        Assert.EndsWith("。", f.chinese);
        Assert.EndsWith(".", f.english);
        Assert.DoesNotContain('\n', f.line);
    }

    [Fact]
    public void A_fault_of_the_program_is_no_start_failure()
    {
        Assert.Null(StartFailure.Of(new NullReferenceException()));
        // The word raylib in the message is not enough; the exception's type has to be a known
        // one.
        Assert.Null(StartFailure.Of(new InvalidOperationException("raylib")));
    }

    [Theory]
    // system, the console shows what the program writes, a message box shown
    [InlineData(OsKind.Windows, false, true)]
    [InlineData(OsKind.Windows, true, false)]
    [InlineData(OsKind.MacOS, false, true)]
    [InlineData(OsKind.MacOS, true, false)]
    [InlineData(OsKind.Linux, false, false)]
    [InlineData(OsKind.Bsd, false, false)]
    public void Where_no_console_shows_it_the_system_shows_the_sentence_in_a_message_box(OsKind os, bool consoleSeen, bool box)
    {
        // Both outputs are passed in as delegates, so the test records them without a real console
        // or message box.
        var written = new List<string>();
        var boxes = new List<(string title, string text)>();
        var failure = StartFailure.Of(new DllNotFoundException("Unable to load shared library 'raylib'"))!;

        int code = new StartReport(os, consoleSeen, written.Add, (t, x) => boxes.Add((t, x))).Tell(failure);

        Assert.Equal(1, code);
        // The line is written even when nobody sees the console; the box comes in addition, never
        // instead.
        Assert.Equal([failure.line], written);
        if (!box) { Assert.Empty(boxes); return; }
        var (title, text) = Assert.Single(boxes);
        Assert.Equal("福音問答棋", title);
        Assert.Equal(failure.chinese + "\n\n" + failure.english, text);
    }

    /// <summary>
    /// Codes tell the causes apart: 1 for a failed opening, 2 for the command line, 3 for no
    /// display. BadOption puts the detail only in the English sentence and adds the full stop;
    /// WithoutDisplay leaves its English text as given. The line joins Chinese and English with one
    /// space.
    /// </summary>
    [Fact]
    public void A_bad_option_and_no_display_keep_their_own_codes()
    {
        var bad = StartFailure.BadOption("unknown option '--what'; see --help for the options");
        Assert.Equal((2, "福音問答棋的命令列有誤（--help 列出可用的選項）。", "Mirel: unknown option '--what'; see --help for the options."), (bad.exitCode, bad.chinese, bad.english));
        var none = StartFailure.WithoutDisplay("Mirel needs a display to open its window (no DISPLAY is set)");
        Assert.Equal(3, none.exitCode);
        Assert.EndsWith("福音問答棋找不到可以開啟視窗的螢幕。 Mirel needs a display to open its window (no DISPLAY is set)", none.line);
    }

    /// <summary>
    /// The folder beside the program wins when it exists. Resources counts only inside an app's
    /// Contents, so /tmp/x/MacOS does not pick up /tmp/x/Resources/assets. When nothing exists, the
    /// path beside the program is still returned.
    /// </summary>
    [Theory]
    // program folder, folders that exist, the assets folder found
    [InlineData("/g", "/g/assets", "/g/assets")]
    [InlineData("/Apps/Mirel.app/Contents/MacOS/", "/Apps/Mirel.app/Contents/Resources/assets", "/Apps/Mirel.app/Contents/Resources/assets")]
    [InlineData("/Apps/Mirel.app/Contents/MacOS", "/Apps/Mirel.app/Contents/MacOS/assets", "/Apps/Mirel.app/Contents/MacOS/assets")]
    // Taken out of the app alone: the missing folder named is the one beside the program.
    [InlineData("/tmp/x/MacOS", "/tmp/x/Resources/assets", "/tmp/x/MacOS/assets")]
    [InlineData("/Apps/Mirel.app/Contents/MacOS", "", "/Apps/Mirel.app/Contents/MacOS/assets")]
    public void The_assets_are_found_beside_the_program_or_in_the_apps_resources(string programDir, string existing, string expected)
    {
        // Exactly one folder exists, matched as plain text, so a candidate path still holding ".."
        // or a doubled slash would not be found.
        Assert.Equal(expected, AssetFolder.Find(programDir, d => d == existing));
    }
}
