/*
 * Checks which folders the game picks on each system and when the display check reports a problem.
 * Nothing is asked of the real machine: the system, the environment lookup, the special folders,
 * the folder test and the X connection are passed in as values and lambdas. One machine can
 * therefore run the rows of each system, and the user's own settings do not affect the results.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.App.Tests;

/// Where each system keeps the game's files and screenshots, with the system passed in.
public class UserFoldersTests
{
    // What .NET's special folders give on each system (DoNotVerify: whether or not they exist).
    static Func<Environment.SpecialFolder, string> Special(OsKind os) => f => (os, f) switch
    {
        (OsKind.Windows, Environment.SpecialFolder.UserProfile) => @"C:\Users\ana",
        (OsKind.Windows, Environment.SpecialFolder.ApplicationData) => @"C:\Users\ana\AppData\Roaming",
        (OsKind.Windows, Environment.SpecialFolder.MyPictures) => @"C:\Users\ana\Pictures",
        (OsKind.MacOS, Environment.SpecialFolder.UserProfile) => "/Users/ana",
        (OsKind.MacOS, Environment.SpecialFolder.ApplicationData) => "/Users/ana/.config",
        (_, Environment.SpecialFolder.UserProfile) => "/home/ana",
        (_, Environment.SpecialFolder.MyPictures) => "/home/ana/Bilder",
        _ => "",
    };

    /// <summary>
    /// XDG_CONFIG_HOME counts only on Linux and BSD, and only as an absolute path: "relative/xdg"
    /// and blanks fall back to /home/ana/.config. Special has no macOS arm for MyPictures and gives
    /// /Users/ana/.config for ApplicationData, so both expected macOS folders have to be built from
    /// the user profile.
    /// </summary>
    [Theory]
    // system, XDG_CONFIG_HOME, pictures folder exists, data folder, pictures folder (null: screenshots under data)
    [InlineData(OsKind.Windows, null, true, @"C:\Users\ana\AppData\Roaming", "Mirel", @"C:\Users\ana\Pictures")]
    [InlineData(OsKind.Windows, "/ignored", false, @"C:\Users\ana\AppData\Roaming", "Mirel", null)]
    [InlineData(OsKind.MacOS, null, true, "/Users/ana/Library/Application Support", "Mirel", "/Users/ana/Pictures")]
    [InlineData(OsKind.MacOS, "/xdg", true, "/Users/ana/Library/Application Support", "Mirel", "/Users/ana/Pictures")]
    [InlineData(OsKind.Linux, null, true, "/home/ana/.config", "mirel", "/home/ana/Bilder")]
    [InlineData(OsKind.Linux, "/xdg", false, "/xdg", "mirel", null)]
    [InlineData(OsKind.Linux, "relative/xdg", true, "/home/ana/.config", "mirel", "/home/ana/Bilder")]
    [InlineData(OsKind.Linux, "  ", true, "/home/ana/.config", "mirel", "/home/ana/Bilder")]
    [InlineData(OsKind.Bsd, "/xdg", true, "/xdg", "mirel", "/home/ana/Bilder")]
    public void Each_system_keeps_the_files_in_its_own_folder(OsKind os, string? xdg, bool picturesExist, string parent, string leaf, string? pictures)
    {
        // GetValueOrDefault answers null for a name that is not in the dictionary, just as for an
        // unset variable.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg };
        var f = UserFolders.For(os, k => env.GetValueOrDefault(k), Special(os), _ => picturesExist);

        // The expected paths go through Path.Combine too, so the separator of the machine running
        // the tests does not matter, even for Windows rows run on Linux.
        Assert.Equal(Path.Combine(parent, leaf), f.dataDir);
        Assert.Equal(Path.Combine(parent, leaf, "settings.txt"), f.settingsPath);
        Assert.Equal(pictures, f.picturesDir);
        // Without a pictures folder the screenshots move under the data folder: the Linux row with
        // /xdg and false expects /xdg/mirel/screenshots.
        Assert.Equal(pictures ?? Path.Combine(parent, leaf, "screenshots"), f.screenshotDir);
    }

    /// <summary>
    /// Only UserProfile gets a path here, so the settings and the pictures folder both have to be
    /// derived from /home/ana.
    /// </summary>
    [Fact]
    public void On_linux_the_settings_stay_where_earlier_versions_wrote_them()
    {
        // Earlier versions read $XDG_CONFIG_HOME/mirel/settings.txt or ~/.config/mirel/settings.txt.
        var f = UserFolders.For(OsKind.Linux, _ => null, f => f == Environment.SpecialFolder.UserProfile ? "/home/ana" : "", _ => true);
        Assert.Equal("/home/ana/.config/mirel/settings.txt", f.settingsPath);
        Assert.Equal("/home/ana/Pictures", f.picturesDir);
    }

    /// <summary>
    /// DISPLAY wins when both variables are set: host:3 with wayland-1 is reported as an
    /// unreachable X display, and the Wayland message appears only when DISPLAY is missing. The
    /// Windows row with :9 and no answering server still expects no problem.
    /// </summary>
    [Theory]
    // system, DISPLAY, WAYLAND_DISPLAY, X answers, expected words of the line (null: the window can open)
    [InlineData(OsKind.Windows, null, null, false, null)]
    [InlineData(OsKind.MacOS, null, null, false, null)]
    [InlineData(OsKind.Windows, ":9", null, false, null)]
    [InlineData(OsKind.Linux, ":0", null, true, null)]
    [InlineData(OsKind.Bsd, ":0", "wayland-0", true, null)]
    [InlineData(OsKind.Linux, null, null, true, "no DISPLAY is set")]
    [InlineData(OsKind.Linux, "", null, true, "no DISPLAY is set")]
    [InlineData(OsKind.Bsd, null, null, true, "no DISPLAY is set")]
    [InlineData(OsKind.Linux, null, "wayland-0", true, "Wayland session")]
    [InlineData(OsKind.Linux, ":97", null, false, "DISPLAY=:97 is not reachable (refused)")]
    [InlineData(OsKind.Bsd, "host:3", "wayland-1", false, "DISPLAY=host:3 is not reachable (refused)")]
    public void The_display_is_checked_only_where_an_x_server_leads_to_the_screen(OsKind os, string? display, string? wayland, bool answers, string? expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // Records each display the probe is asked for, so the end of the test can tell one attempt
        // from none or from a repeated one.
        var tried = new List<string>();
        // The probe returns null for a server that answers and a reason otherwise; that reason
        // shows up in brackets in the line, as in "(refused)".
        var line = DisplayCheck.Problem(os, k => env.GetValueOrDefault(k), d => { tried.Add(d); return answers ? null : "refused"; }, "mirel");

        if (expected == null) Assert.Null(line);
        else
        {
            Assert.NotNull(line);
            Assert.Contains(expected, line);
            // The line is printed as a single line of error output, so a line break inside it
            // would break that promise.
            Assert.DoesNotContain('\n', line);
        }
        // Windows and macOS never look at an X server, whatever the environment says.
        if (!OsInfo.UsesXServer(os)) Assert.Empty(tried);
        else Assert.Equal(string.IsNullOrEmpty(display) ? Array.Empty<string>() : new[] { display }, tried);
    }
}
