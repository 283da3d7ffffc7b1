/*
 * Finds the repository root by walking up from the test binaries' folder to the first folder that
 * holds Mirel.slnx, so the tests' paths do not depend on the working directory.
 */
namespace Mirel.Game.Tests;

internal static class TextTestPaths
{
    public static string RepoRoot { get; } = FindRepoRoot();

    public static string BundledFont => Path.Combine(RepoRoot, "assets", "fonts", "NotoSansCJKtc-Regular.otf");

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Mirel.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"no Mirel.slnx above {AppContext.BaseDirectory}");
    }
}
