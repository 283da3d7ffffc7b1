namespace Mirel.App;

/// Where the game's assets are: beside the program, or, for the program inside a macOS app
/// (Mirel.app/Contents/MacOS), in the app's Resources folder, where code signing wants all that
/// is not code.
public static class AssetFolder
{
    public const string Name = "assets";

    /// The assets folder for a program in programDir; exists tells whether a folder is there.
    /// Where neither is there, the folder beside the program, which the start then names as missing.
    public static string Find(string programDir, Func<string, bool> exists)
    {
        var beside = Path.Combine(programDir, Name);
        if (exists(beside)) return beside;
        var dir = new DirectoryInfo(programDir.TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar));
        if (dir.Name == "MacOS" && dir.Parent is { Name: "Contents" } contents)
        {
            var resources = Path.Combine(contents.FullName, "Resources", Name);
            if (exists(resources)) return resources;
        }
        return beside;
    }
}
