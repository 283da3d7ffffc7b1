using System.Text;
using Xunit;

namespace Mirel.Window.Tests;

/// The programs players get carry no part of the window tests' channel: none of its names or the
/// words it reads and writes is in any of the four published programs, while the tests' host,
/// published the same way, holds every one (so the search finds them where they are).
[Collection(PublishedBuilds.Name)]
public sealed class PublishedBuildChannelTests(PublishedBuild build)
{
    // Names come in the assemblies' metadata as UTF-8, the strings of their code as UTF-16.
    static readonly string[] ChannelWords =
    [
        "TestChannel",          // the channel's type
        "Mirel.TestHost",       // the host's assembly
        "MIREL_TEST_DROP_FILE", // the variable that names the tests' drop file
        "@test ",               // how every answer on the channel begins
    ];

    [Fact]
    public void No_player_program_holds_the_test_channel_and_the_tests_host_holds_all_of_it()
    {
        var programs = Directory.GetDirectories(build.outDir, "福音問答棋-*")
            .SelectMany(d => Directory.GetFiles(d, "*", SearchOption.AllDirectories))
            .Where(f => Path.GetFileName(f) is "Mirel" or "Mirel.exe")
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(programs.Count == 4, "expected the four player's programs, found:\n" + string.Join('\n', programs));

        var found = new List<string>();
        foreach (var program in programs)
        {
            var bytes = File.ReadAllBytes(program);
            foreach (var word in ChannelWords)
                if (Holds(bytes, word)) found.Add($"{Path.GetRelativePath(build.outDir, program)}: {word}");
        }
        Assert.True(found.Count == 0, "the player's programs hold the test channel:\n" + string.Join('\n', found));

        var host = File.ReadAllBytes(build.testHost);
        var missing = ChannelWords.Where(w => !Holds(host, w)).ToList();
        Assert.True(missing.Count == 0, "the search does not find in the tests' host: " + string.Join(", ", missing));
    }

    static bool Holds(byte[] bytes, string word) =>
        bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(word)) >= 0 || bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(word)) >= 0;
}
