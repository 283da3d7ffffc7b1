namespace Mirel.Engine;

/// The desktop systems the game runs on, as far as their folders and displays differ.
public enum OsKind { Windows, MacOS, Linux, Bsd }

public static class OsInfo
{
    /// The system this process runs on.
    public static OsKind Current =>
        OperatingSystem.IsWindows() ? OsKind.Windows
        : OperatingSystem.IsMacOS() ? OsKind.MacOS
        : OperatingSystem.IsFreeBSD() ? OsKind.Bsd
        : OsKind.Linux;

    /// Systems where the window reaches the screen through an X11 or Wayland server.
    public static bool UsesXServer(OsKind os) => os is OsKind.Linux or OsKind.Bsd;
}

/// Where the game keeps what it stores for the user (settings, a game in progress, packs) and
/// where it puts screenshots, for each system:
///   Windows  %APPDATA%\Mirel                      pictures: the user's Pictures folder
///   macOS    ~/Library/Application Support/Mirel  pictures: ~/Pictures
///   Linux/BSD $XDG_CONFIG_HOME/mirel (or ~/.config/mirel), where the settings always were;
///            pictures: the desktop's pictures folder (XDG user dirs) or ~/Pictures.
/// The system and the lookups are passed in, so every system's choice can be checked anywhere.
public sealed class UserFolders
{
    public const string SettingsFileName = "settings.txt";

    /// The folder for the game's own files (it may not exist yet).
    public string dataDir { get; }
    /// The user's pictures folder, or null when there is none.
    public string? picturesDir { get; }

    public UserFolders(string dataDir, string? picturesDir)
    {
        this.dataDir = dataDir;
        this.picturesDir = picturesDir;
    }

    /// A file in the data folder.
    public string DataFile(string name) => Path.Combine(dataDir, name);
    public string settingsPath => DataFile(SettingsFileName);
    /// Screenshots go to the pictures folder, or the data folder's "screenshots" where there is none.
    public string screenshotDir => picturesDir ?? Path.Combine(dataDir, "screenshots");

    /// The folders of this process's user on this system.
    public static UserFolders ForThisUser() =>
        For(OsInfo.Current, Environment.GetEnvironmentVariable, f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify), Directory.Exists);

    /// The folders on system os, with env reading environment variables, special giving .NET's
    /// special folders and exists telling whether a folder is there.
    public static UserFolders For(OsKind os, Func<string, string?> env, Func<Environment.SpecialFolder, string> special, Func<string, bool> exists)
    {
        string home = special(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = env("HOME") ?? "";
        string data;
        string? pictures;
        switch (os)
        {
            case OsKind.Windows:
                {
                    var appData = special(Environment.SpecialFolder.ApplicationData);
                    if (string.IsNullOrEmpty(appData)) appData = Path.Combine(home, "AppData", "Roaming");
                    data = Path.Combine(appData, "Mirel");
                    pictures = special(Environment.SpecialFolder.MyPictures);
                    break;
                }
            case OsKind.MacOS:
                data = Path.Combine(home, "Library", "Application Support", "Mirel");
                pictures = Path.Combine(home, "Pictures");
                break;
            default:
                {
                    var config = env("XDG_CONFIG_HOME");
                    if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
                    data = Path.Combine(config, "mirel");
                    pictures = special(Environment.SpecialFolder.MyPictures);
                    if (string.IsNullOrEmpty(pictures)) pictures = Path.Combine(home, "Pictures");
                    break;
                }
        }
        if (string.IsNullOrEmpty(pictures) || !exists(pictures)) pictures = null;
        return new UserFolders(data, pictures);
    }
}
