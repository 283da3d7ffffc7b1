/*
 * Checks that a chosen pack is read again after its file is saved, on the front page at once and
 * during a game only after returning there. Front sets up a temporary packs folder, a choice file
 * naming week.csv and a shelf that follows files, then loads the front page. Tests save over the
 * file and run frames in WaitFor until the shelf or the log shows the news.
 */
using System.Diagnostics;
using System.Text;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// The chosen pack follows its file: the teacher saves the sheet again and the front page reads it again.
public class PackFollowTests
{
    /// <summary>
    /// The name line is row 1 of the file, so the question of level k stands in row k + 1.
    /// </summary>
    static string Pack(string name, string first = "第一關的題目？") =>
        $"#題庫名稱,{name}\n1,{first},答一\n2,第二關的題目？,答二\n3,第三關的題目？,答三\n4,第四關的題目？,答四\n5,第五關的題目？,答五\n";

    /// <summary>
    /// The constructor's order matters: the pack and the choice file must exist before Configure
    /// reads them, and the shelf is configured before the front page loads.
    /// </summary>
    sealed class Front : IDisposable
    {
        public readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("mirel-follow-");
        public readonly HeadlessHost host = new();
        public string folder => Path.Combine(dir.FullName, "packs");
        public string file => Path.Combine(folder, "week.csv");
        public PackShelf shelf => PackShelf.Of(host.runtime);

        public Front()
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(file, Pack("第一版"), new UTF8Encoding(true));
            File.WriteAllText(Path.Combine(dir.FullName, "pack.txt"), "week.csv\n");
            GameScenes.RegisterAll(host.runtime);
            // Short, to keep the tests quick.
            shelf.settleTime = TimeSpan.FromMilliseconds(50);
            shelf.Configure(folder, Path.Combine(dir.FullName, "pack.txt"), null, followFiles: true);
            host.runtime.LoadNow(FrontPageScene.Index);
            host.Frame();
        }

        /// Saves the file again the way a spreadsheet does: a new file renamed over the old one.
        public void Save(string text)
        {
            // The text is complete before the rename, so a reader of week.csv meets the old
            // version or the new one, never half of one.
            var tmp = file + ".saving";
            File.WriteAllText(tmp, text, new UTF8Encoding(true));
            File.Move(tmp, file, overwrite: true);
        }

        /// Frames until the game reports what is waited for; the file watcher's news arrives on its own time.
        public void WaitFor(Func<bool> what, string description)
        {
            // Real time, not game time: the watcher works outside the frames, so each round sleeps
            // a little and then lets one frame pick up its news.
            var clock = Stopwatch.StartNew();
            while (!what())
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "waited in vain for " + description);
                Thread.Sleep(10);
                host.Frame();
            }
        }

        public void Dispose() => dir.Delete(true);
    }

    [Fact]
    public void A_pack_saved_again_is_read_again_on_the_front_page_and_one_with_mistakes_keeps_the_old_questions()
    {
        using var f = new Front();
        Assert.Equal("第一版", f.shelf.current.name);
        var chosen = new List<string>();
        f.shelf.Chosen += p => chosen.Add(p.name);

        f.Save(Pack("第二版", "改過的題目？"));
        f.WaitFor(() => f.shelf.current.name == "第二版", "the pack read again");
        Assert.Equal("改過的題目？", f.shelf.current.GetTasks()[0].title);
        Assert.Equal("「week.csv」改過了，已重新讀入題庫「第二版」。", f.shelf.report!.title);
        Assert.Equal(new[] { "第二版" }, chosen);

        var before = f.shelf.current;
        // Emptying the answer of level 3 leaves one mistake, in row 4 because of the name line.
        f.Save(Pack("第三版").Replace("答三", ""));
        f.WaitFor(() => f.shelf.report!.failed, "the mistakes of the new file");
        // The very same pack object stays, so the questions were not even rebuilt.
        Assert.Same(before, f.shelf.current);
        Assert.Equal("「week.csv」改過了，但有 1 處錯誤，遊戲繼續使用原來的題目。", f.shelf.report!.title);
        Assert.Equal(new[] { "第 4 列 C 欄：答案是空的。" }, f.shelf.report.lines);
    }

    [Fact]
    public void A_game_in_progress_keeps_its_questions_and_the_front_page_reads_the_new_file_when_it_comes_back()
    {
        using var f = new Front();
        f.host.runtime.LoadNow(GameScene.Index);
        f.host.Frame();
        var playing = f.shelf.current;

        f.Save(Pack("第二版"));
        // The log line proves that the change was noticed during the game; without waiting for it,
        // the checks below could pass merely because the news had not come yet.
        f.WaitFor(() => f.host.log.Any(l => l.StartsWith("pack file changed during a game", StringComparison.Ordinal)), "the news of the saved file");
        Assert.Same(playing, f.shelf.current);
        Assert.Equal("第一關的題目？", Zorva_app.ins.tasksData[0].title);

        // One frame after the front page loads is enough for the new version to be read.
        f.host.runtime.LoadNow(FrontPageScene.Index);
        f.host.Frame();
        Assert.Equal("第二版", f.shelf.current.name);
    }
}
