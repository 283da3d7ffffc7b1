/*
 * Follows pictures from column E of a pack through reading, decoding, the question panel, the
 * chooser's preview and import into the packs folder, and then the same for packs that come as a
 * zip. Reading a pack reports a bad name, place, type or size at once as a mistake of its row,
 * while the pixels are decoded on a worker thread. Tests therefore wait through Ready or Wait
 * before looking at a sprite, then run a frame so the game can show it. PackZipTests builds its
 * archives in memory and uses Ready from the first class.
 */
using System.IO.Compression;
using System.Text;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// Pictures in a teacher's questions: named in column E, read from beside the pack, shown beside the question.
public class PackPictureTests
{
    public sealed class TempFolder : IDisposable
    {
        public readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("mirel-pictures-");
        public string this[string name] => Path.Combine(dir.FullName, name);
        /// <summary>
        /// A folder that cannot be deleted is left behind rather than failing a test that has
        /// passed.
        /// </summary>
        public void Dispose() { try { dir.Delete(true); } catch (IOException) { } }
    }

    /// A pack of one question a level; the first question names the picture given.
    static string PackText(string picture) =>
        "關卡,題目,答案,出處,圖片\n" +
        $"1,圖中是哪一座城？,耶路撒冷,,{picture}\n2,第二關？,答二\n3,第三關？,答三\n4,第四關？,答四\n5,第五關？,答五\n";

    /// <summary>
    /// A PNG whose left half is red and right half blue, so a test can see that scaling kept the
    /// sides.
    /// </summary>
    static byte[] Png(int w, int h) => TestPictures.Halves(w, h);

    /// A picture's pixels once its decoding, on a worker thread, is done.
    public static Sprite Ready(PackPicture? p)
    {
        Assert.NotNull(p);
        // Wait gives false when the time runs out. A decoding that ended badly also counts as
        // done, so the sprite is checked next, with the failure as the message.
        Assert.True(p.Wait(TimeSpan.FromSeconds(60)), "the picture " + p.name + " is still being decoded");
        Assert.True(p.sprite != null, p.failure);
        return p.sprite;
    }

    /// <summary>
    /// The size cases go just past the limits: one byte over MaxBytes and one pixel over MaxSide.
    /// The set-ups that write or link outside the folder use its parent, the shared temporary
    /// directory, which the test cleans up by name.
    /// </summary>
    public static TheoryData<string, Action<TempFolder>, string> BadPictures => new()
    {
        // the name in column E, how the folder is set up, words the one mistake holds
        { "沒有.png", _ => { }, "找不到圖片「沒有.png」" },
        { "../外面.png", d => File.WriteAllBytes(Path.Combine(d.dir.Parent!.FullName, "外面.png"), Png(4, 4)), "不在題庫檔的資料夾裏" },
        { "連結.png", d => File.CreateSymbolicLink(d["連結.png"], Path.Combine(d.dir.Parent!.FullName, "mirel-linked-out.png")), "指到題庫檔的資料夾以外" },
        { "零.png", d => File.CreateSymbolicLink(d["零.png"], "/dev/zero"), "不是一般的檔案" },
        { "文字.png", d => File.WriteAllText(d["文字.png"], "這不是圖片，只是文字。"), "它不是 PNG 或 JPEG 圖片" },
        { "太大.png", d => { using var f = File.Create(d["太大.png"]); f.SetLength(PackPictures.MaxBytes + 1); }, "一張圖片最多 8 MB" },
        { "太寬.png", d => File.WriteAllBytes(d["太寬.png"], Png(PackPictures.MaxSide + 1, 2)), "最多 4096x4096 像素" },
        { "圖.gif", d => File.WriteAllBytes(d["圖.gif"], Png(4, 4)), "要是 PNG 或 JPEG" },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_cannot_be_shown_is_one_mistake_of_its_row_and_column(string name, Action<TempFolder> setUp, string words)
    {
        using var d = new TempFolder();
        // Must be the same name as in the table's link case, whose set-up gets only the folder and
        // cannot be handed this path.
        string outside = Path.Combine(d.dir.Parent!.FullName, "mirel-linked-out.png");
        File.WriteAllBytes(outside, Png(4, 4));
        try
        {
            setUp(d);
            File.WriteAllText(d["題庫.csv"], PackText(name));
            var r = PackReader.ReadFile(d["題庫.csv"]);
            Assert.False(r.ok);
            var mistake = Assert.Single(r.errors);
            // The heading is row 1, so the first question, which names the picture, is row 2.
            Assert.StartsWith("第 2 列 E 欄：", mistake.ToString());
            Assert.Contains(words, mistake.message);
        }
        finally
        {
            // File.Delete does nothing when the file is not there, so both deletes can run
            // whichever case was tried.
            File.Delete(outside);
            File.Delete(Path.Combine(d.dir.Parent!.FullName, "外面.png"));
        }
    }

    [Fact]
    public void A_good_picture_is_read_once_scaled_to_the_panel_and_shared_by_the_questions_that_name_it()
    {
        using var d = new TempFolder();
        File.WriteAllBytes(d["城.png"], Png(2000, 1000));
        // The added last row names the same picture as the first, for the sharing check below.
        File.WriteAllText(d["題庫.csv"], PackText("城.png") + "2,又是這座城？,是,,城.png\n");
        var r = PackReader.ReadFile(d["題庫.csv"]);
        Assert.True(r.ok, string.Join("\n", r.errors));
        var tasks = r.pack!.GetTasks();
        Assert.Same(tasks[0].picture, tasks[^1].picture);
        Assert.Null(tasks[1].picture);
        var picture = Ready(tasks[0].picture);
        Assert.True(picture.width <= PackPictures.KeptWidth && picture.height <= PackPictures.KeptHeight, $"kept {picture.width}x{picture.height}");
        Assert.Equal(PackPictures.KeptWidth, picture.width);
        // The source is 2000x1000, so filling the kept width must give half of it as height.
        Assert.Equal(picture.width / 2, picture.height);
        // The left half stays red, the right half blue.
        Assert.Equal(200, picture.pixels![(picture.height / 2 * picture.width + 10) * 4]);
        // A pixel takes four bytes, so it starts at (y * width + x) * 4 and its blue value is 2
        // further on. Both samples lie in the middle row, ten pixels from an edge, well away from
        // the seam where scaling may mix the colours.
        Assert.Equal(200, picture.pixels[(picture.height / 2 * picture.width + picture.width - 10) * 4 + 2]);
    }

    [Fact]
    public void A_question_too_long_to_stand_beside_its_picture_is_a_mistake_although_it_fits_alone()
    {
        using var d = new TempFolder();
        File.WriteAllBytes(d["圖.png"], Png(8, 8));
        // With the question mark it is 13 characters over what fits beside a picture; alone.csv
        // proves that it still fits the full panel.
        string question = new string('問', PackFit.Chars(PackFit.QuestionBesidePicture) + 12) + "？";
        var rows = $"1,{question},答一\n2,第二關？,答二\n3,第三關？,答三\n4,第四關？,答四\n5,第五關？,答五\n";
        File.WriteAllText(d["alone.csv"], rows);
        // Adds an empty citation in column D and the picture in column E to the first row, and
        // changes nothing else.
        File.WriteAllText(d["beside.csv"], rows.Replace($"{question},答一", $"{question},答一,,圖.png"));
        Assert.True(PackReader.ReadFile(d["alone.csv"]).ok);
        var mistake = Assert.Single(PackReader.ReadFile(d["beside.csv"]).errors);
        // The mistake is put on the question in column B, not on the picture, since the text is
        // what is too long.
        Assert.StartsWith("第 1 列 B 欄：題目太長：有圖片", mistake.ToString());
    }

    [Fact]
    public void The_question_panel_shows_the_picture_beside_a_narrower_question_and_a_question_without_one_as_before()
    {
        using var d = new TempFolder();
        File.WriteAllBytes(d["城.png"], Png(300, 600));
        File.WriteAllText(d["題庫.csv"], PackText("城.png"));
        var r = PackReader.ReadFile(d["題庫.csv"]);
        Assert.True(r.ok, string.Join("\n", r.errors));
        // Waiting here makes the picture ready before the game starts; the case of a late picture
        // has its own test.
        Ready(r.pack!.GetTasks()[0].picture);
        // The pack must be chosen before the scene loads, which is what beforeLoad is for.
        var g = new GameFixture(beforeLoad: rt => PackShelf.Of(rt).Choose(r.pack!));
        g.StartAndWaitForFirstTurn(0, 1);
        var picture = g.question.pictureImage!;

        g.ChooseSingle();
        // Level buttons count from 0 and levels from 1, so button 0 asks the level 1 question with
        // the picture.
        g.ChooseLevel(0);
        g.WaitFor(() => g.question.gameObject.activeSelf, "the question panel");
        Assert.True(picture.gameObject.activeSelf);
        Assert.Same(g.app.tasksData.First(t => t.level == 1).picture!.sprite, picture.sprite);
        Assert.Equal(Panels.QuestionBesidePictureBox, g.question.questionText!.gameObject.ui);
        // Half as wide as high: the whole height of its box, centred in its width.
        var box = Panels.PictureBox;
        var at = picture.gameObject.ui;
        Assert.Equal(box.h, at.h, 3);
        // The picture is 300x600, so at the box's full height it is half that height wide, and the
        // rest of the width is split evenly on both sides.
        Assert.Equal(box.h / 2, at.w, 3);
        Assert.Equal(box.x + (box.w - at.w) / 2, at.x, 3);
        Assert.True(at.x >= g.question.questionText.gameObject.ui.x + g.question.questionText.gameObject.ui.w, "the picture stands clear of the question");
        g.ShowAnswer();
        // A wrong answer passes the turn, which brings the mode panel back for a second question
        // on the same panel.
        g.Verdict(right: false);
        g.WaitForNextTurn();

        g.ChooseSingle();
        g.ChooseLevel(1);
        g.WaitFor(() => g.question.gameObject.activeSelf, "the question panel");
        // The panel is reused, so the picture and the narrow text box of the first question must
        // both be undone.
        Assert.False(picture.gameObject.activeSelf);
        Assert.Equal(Panels.QuestionBox, g.question.questionText.gameObject.ui);
    }
    [Fact]
    public void A_picture_still_being_decoded_when_its_question_comes_shows_as_soon_as_it_is_ready()
    {
        using var gate = new ManualResetEventSlim();
        // The decoder handed in holds its worker until the gate opens, which lets the test decide
        // when the picture is ready. The 60 second limit frees the worker even if the gate is
        // never set.
        var slow = new PackPicture("城.png", Png(300, 600), (name, data) => { gate.Wait(TimeSpan.FromSeconds(60)); return PackPictures.Decode(name, data); });
        try
        {
            var tasks = new List<MirelTask> { new() { title = "圖中是哪一座城？", answer = "耶路撒冷", level = 1, picture = slow } };
            // Levels 2 to 5 get plain questions, so that each level has one.
            for (int k = 2; k <= 5; k++) tasks.Add(new MirelTask { title = $"第{k}關？", answer = "答", level = k });
            var pack = new QuestionPack("慢慢來", QuestionPack.BuiltinLevelNames, tasks, null);
            var g = new GameFixture(beforeLoad: rt => PackShelf.Of(rt).Choose(pack));
            g.StartAndWaitForFirstTurn(0, 1);
            g.ChooseSingle();
            g.ChooseLevel(0);
            g.WaitFor(() => g.question.gameObject.activeSelf, "the question panel");
            var picture = g.question.pictureImage!;
            // Meanwhile the question has the whole panel, and waiting for the picture costs the frames nothing.
            Assert.False(picture.gameObject.activeSelf);
            Assert.Equal(Panels.QuestionBox, g.question.questionText!.gameObject.ui);
            g.host.audio.record = false;
            // Lets the panel settle, so the count covers steady waiting and not its opening.
            g.host.Step(2);
            long allocated = 0;
            // A count that is not zero is repeated only when a collection may have disturbed it;
            // an undisturbed one stands and fails the test.
            for (int attempt = 1; attempt <= 3; attempt++)
            {
                // Disposed at the end of each round, also on break, so the next attempt can start
                // a region of its own.
                using var count = new QuietCount();
                for (int i = 0; i < 300; i++) g.host.Frame();
                allocated = count.bytes;
                if (allocated == 0 || !count.disturbed) break;
            }
            Assert.Equal(0, allocated);
            Assert.False(picture.gameObject.activeSelf);
            gate.Set();
            Ready(slow);
            // One frame after the decoding ends is enough for the panel to swap in the picture and
            // narrow the question.
            g.host.Frame();
            Assert.True(picture.gameObject.activeSelf);
            Assert.Same(slow.sprite, picture.sprite);
            Assert.Equal(Panels.QuestionBesidePictureBox, g.question.questionText.gameObject.ui);
        }
        finally
        {
            // If an assertion failed before the gate was opened, the worker would still be waiting
            // on it; setting it twice does no harm.
            gate.Set();
        }
    }

    [Fact]
    public void A_picture_whose_pixels_are_broken_behind_a_sound_header_is_told_on_the_front_page_once_it_is_found()
    {
        // A PNG whose header is whole and whose compressed pixels are not.
        var broken = Png(40, 40);
        // A PNG starts with 8 bytes of signature and a header chunk of 25, so the header ends
        // before byte 33 and the bytes 45 to 59 overwritten here lie behind it.
        for (int i = 45; i < 60; i++) broken[i] = 0xFF;
        using var f = new PackPlayTests.Front(f =>
        {
            File.WriteAllBytes(Path.Combine(f.folder, "壞.png"), broken);
            File.WriteAllText(Path.Combine(f.folder, "題庫.csv"), PackText("壞.png"));
        });
        var entry = f.shelf.List().Single(e => e.fileName == "題庫.csv");
        // The pack is accepted, because reading it goes by the sound header; the fault shows only
        // when the pixels are decoded.
        Assert.True(entry.result.ok, string.Join("\n", entry.result.errors));
        f.shelf.Choose(entry.pack!);
        var picture = entry.pack!.GetTasks()[0].picture!;
        // Ready would fail here, as there will be no sprite; Wait only asks that the decoding is
        // over.
        Assert.True(picture.Wait(TimeSpan.FromSeconds(60)));
        f.host.Frame();
        var c = f.chooser;
        Assert.True(c.reportPage.activeSelf);
        Assert.Contains("有 1 張圖片打不開", c.reportTitle.text);
        Assert.StartsWith("第 2 列 E 欄：圖片「壞.png」打不開", c.reportLines.text);

        // Told once: the front page again says nothing more of it.
        f.host.Press(c.closeReport);
        f.host.runtime.LoadNow(FrontPageScene.Index);
        // Runs on for a while, so a report that came up late would be caught too.
        f.host.Step(3.1f);
        Assert.False(f.chooser.reportPage.activeSelf);
    }

    [Fact]
    public void The_preview_shows_a_thumbnail_at_the_end_of_each_question_line_that_has_a_picture()
    {
        // The first question is made 50 characters long, so that its preview line has to be cut.
        using var f = new PackPlayTests.Front(f =>
        {
            File.WriteAllBytes(Path.Combine(f.folder, "城.png"), Png(60, 30));
            File.WriteAllText(Path.Combine(f.folder, "題庫.csv"), PackText("城.png").Replace("圖中是哪一座城？", new string('城', 50)));
        });
        var c = f.chooser;
        f.host.Press(c.openButton);
        f.host.Press(c.rows[1]);
        // Decoding must be done before the next frame, or the thumbnail would have nothing to show
        // yet.
        Ready(c.entries[1].pack!.GetTasks()[0].picture);
        f.host.Frame();
        Assert.True(c.previewPage.activeSelf);
        var lines = c.previewLines.text.Split('\n');
        // A long line with a picture is cut shorter, so that it ends before the picture.
        Assert.Equal(PackChooser.PreviewLineChars - PackChooser.ThumbChars, lines[1].Length);
        // Full-width characters are as wide as the font size, so length times font size gives the
        // line's width, which must end before the thumbnail's left edge.
        Assert.True(40 + lines[1].Length * c.previewLines.fontSize <= PackChooser.FirstThumb.x, lines[1]);
        Assert.StartsWith("1. 第二關？", lines[3]);
        Assert.Equal(new[] { false, true, false, false }, c.previewThumbs.Take(4).Select(t => t.gameObject.activeSelf));
        var thumb = c.previewThumbs[1];
        Assert.Same(Ready(c.entries[1].pack!.GetTasks()[0].picture), thumb.sprite);
        // Twice as wide as high, in the line's place.
        var at = thumb.gameObject.ui;
        Assert.Equal(PackChooser.FirstThumb.w, at.w, 3);
        Assert.Equal(PackChooser.FirstThumb.w / 2, at.h, 3);
        Assert.InRange(at.y, PackChooser.FirstThumb.y + c.previewLines.fontSize, PackChooser.FirstThumb.y + 2 * c.previewLines.fontSize);
    }

    [Fact]
    public void A_dropped_pack_brings_its_pictures_into_the_packs_folder_but_never_replaces_another_packs_picture()
    {
        using var d = new TempFolder();
        string packs = d["packs"], downloads = d["downloads"], other = d["other"];
        foreach (var f in new[] { packs, downloads, other }) Directory.CreateDirectory(f);
        // The two pictures share a name but are 8x4 and 4x8, so a width of 8 or 4 tells which one
        // was read.
        File.WriteAllBytes(Path.Combine(downloads, "城.png"), Png(8, 4));
        File.WriteAllText(Path.Combine(downloads, "第一週.csv"), PackText("城.png"));
        File.WriteAllBytes(Path.Combine(other, "城.png"), Png(4, 8));
        File.WriteAllText(Path.Combine(other, "第二週.csv"), PackText("城.png"));

        var shelf = PackShelf.Of(new HeadlessHost().runtime);
        shelf.Configure(packs, d["pack.txt"], null);
        var first = shelf.Import(Path.Combine(downloads, "第一週.csv"));
        Assert.True(first.ok && first.warnings.Count == 0, string.Join("\n", first.errors.Concat(first.warnings)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(downloads, "城.png")), File.ReadAllBytes(Path.Combine(packs, "城.png")));

        // The other pack's picture of the same name plays this run but is not kept.
        var second = shelf.Import(Path.Combine(other, "第二週.csv"));
        Assert.True(second.ok);
        Assert.Contains("同名但不一樣的圖片", Assert.Single(second.warnings).message);
        Assert.Equal(4, Ready(shelf.current.GetTasks()[0].picture).width);
        // The second sheet stays out of the folder as well; kept there, it would show the first
        // pack's picture.
        Assert.False(File.Exists(Path.Combine(packs, "第二週.csv")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(downloads, "城.png")), File.ReadAllBytes(Path.Combine(packs, "城.png")));

        // The next start finds the first pack whole in the packs folder.
        var next = PackShelf.Of(new HeadlessHost().runtime);
        next.Configure(packs, d["pack.txt"], null);
        // Reading the pack from the folder again proves that the sheet and its picture were both
        // copied.
        var entry = Assert.Single(next.List(), e => e.fileName == "第一週.csv");
        Assert.True(entry.result.ok, string.Join("\n", entry.result.errors));
        Assert.Equal(8, Ready(entry.pack!.GetTasks()[0].picture).width);
    }
}

/// A pack that travels as one zip, its sheet and its pictures together.
public class PackZipTests
{
    /// <summary>
    /// Builds an archive in memory from names and contents, in the order given.
    /// </summary>
    static byte[] Zip(params (string name, byte[] data)[] entries)
    {
        var m = new MemoryStream();
        using (var zip = new ZipArchive(m, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                // Closed at the end of each round, because an archive being created allows one
                // open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        // Taken after the archive is disposed, since that is when it writes its directory; earlier
        // bytes would not be a readable zip.
        return m.ToArray();
    }

    /// <summary>
    /// The same sheet as the loose packs use, as UTF-8 bytes. An empty name leaves column E blank,
    /// giving a pack without pictures.
    /// </summary>
    static byte[] Sheet(string picture) => Encoding.UTF8.GetBytes(
        "關卡,題目,答案,出處,圖片\n" +
        $"1,圖中是哪一座城？,耶路撒冷,,{picture}\n2,第二關？,答二\n3,第三關？,答三\n4,第四關？,答四\n5,第五關？,答五\n");

    [Fact]
    public void A_zip_pack_reads_its_sheet_and_the_pictures_beside_it_inside_the_zip()
    {
        // The picture's name is looked up from the sheet's own folder: 「圖/城.png」 named in
        // 「週報/題庫.csv」 is the entry 「週報/圖/城.png」.
        var r = PackReader.Read(Zip(("週報/題庫.csv", Sheet("圖/城.png")), ("週報/圖/城.png", TestPictures.Halves(6, 3))), "pack", null, null);
        Assert.True(r.ok, string.Join("\n", r.errors));
        Assert.Equal(6, PackPictureTests.Ready(r.pack!.GetTasks()[0].picture).width);
        // Pictures from inside a zip are not listed as files of their own.
        Assert.Empty(r.pictureFiles);
    }

    /// <summary>
    /// Picture faults keep the row and column of the sheet inside the zip, as in a loose pack;
    /// faults of the archive itself, such as two sheets or none, have words of their own. The size
    /// cases are one byte over their limits.
    /// </summary>
    public static TheoryData<byte[], string> BadZips => new()
    {
        // the zip, words its one mistake holds
        { Zip(("題庫.csv", Sheet("城.png"))), "第 2 列 E 欄：找不到圖片「城.png」" },
        { Zip(("題庫.csv", Sheet("城.png")), ("城.png", Encoding.UTF8.GetBytes("不是圖片"))), "第 2 列 E 欄：圖片「城.png」打不開" },
        { Zip(("題庫.csv", Sheet("../城.png")), ("城.png", TestPictures.Halves(4, 4))), "第 2 列 E 欄：圖片「../城.png」不在題庫檔的資料夾裏" },
        { Zip(("a.csv", Sheet("")), ("b.csv", Sheet(""))), "有 2 個題庫檔" },
        { Zip(("城.png", TestPictures.Halves(4, 4))), "沒有遊戲讀得懂的題庫檔" },
        { Zip(("題庫.csv", Sheet("城.png")), ("城.png", new byte[PackPictures.MaxBytes + 1])), "一張圖片最多 8 MB" },
        // Zeros pack small: what the entries say they unpack to is refused before any is unpacked.
        { Zip(("題庫.csv", Sheet("")), ("零.bin", new byte[PackZip.MaxUnpackedBytes + 1])), "解開後太大" },
    };

    [Theory]
    [MemberData(nameof(BadZips))]
    public void A_zip_pack_with_a_fault_is_refused_with_one_mistake(byte[] zip, string words)
    {
        // The bytes go straight to the reader under a name without an extension, so the zip has to
        // be known by its content.
        var r = PackReader.Read(zip, "pack", null, null);
        Assert.False(r.ok);
        Assert.Contains(words, Assert.Single(r.errors).ToString());
    }
}
