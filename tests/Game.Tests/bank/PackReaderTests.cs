/*
 * Checks how PackReader turns the bytes of a spreadsheet export into a pack, or into a list of
 * mistakes with their places. Read and ReadBytes feed it text or raw bytes, and nearly every case
 * is built around Five, so a row appended to it is row 6 and other faults stay out of the way.
 * Errors leave no pack, while warnings come with a usable one. The last tests take the exported
 * built-in bank and the example pack through the same reader.
 */
using System.Text;
using Mirel.Engine.Text;
using Xunit;

namespace Mirel.Game.Tests;

public class PackReaderTests
{
    /// <summary>
    /// 測試 is passed as the file name, which becomes the pack's name when the text has no name row.
    /// Without a font, characters are not checked against one.
    /// </summary>
    static PackReadResult Read(string text, PackFont? font = null) =>
        PackReader.Read(new UTF8Encoding(false).GetBytes(text), "測試", null, font);

    static PackReadResult ReadBytes(byte[] data) => PackReader.Read(data, "測試", null, null);

    /// One question per level; the smallest pack the game accepts.
    const string Five =
        "1,誰在曠野呼喊？,若翰\r\n" +
        "2,耶穌生在哪裏？,白冷\r\n" +
        "3,耶穌禁食多久？,四十天\r\n" +
        "4,賢士獻上什麼？,黃金、乳香、沒藥\r\n" +
        "5,耶穌在加納做了什麼？,把水變成酒\r\n";

    static (string, string, int)[] Questions(PackReadResult r) =>
        r.pack!.GetTasks().Select(t => (t.title, t.answer, t.level)).ToArray();

    static void AssertOk(PackReadResult r)
    {
        Assert.True(r.ok, string.Join("\n", r.errors));
        Assert.Empty(r.errors);
    }

    public static TheoryData<string> Encodings => new() { "utf8", "utf8-bom", "utf16le-bom", "utf16le", "utf16be-bom", "utf16be", "big5", "gbk", "gb18030" };

    /// <summary>
    /// GetBytes writes no byte order mark, so the marked variants add it by hand. .NET does not
    /// know code pages 950, 936 and 54936 until the provider is registered; registering it again is
    /// harmless.
    /// </summary>
    static byte[] Encode(string text, string encoding)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return encoding switch
        {
            "utf8" => new UTF8Encoding(false).GetBytes(text),
            "utf8-bom" => [.. new UTF8Encoding(true).GetPreamble(), .. Encoding.UTF8.GetBytes(text)],
            "utf16le-bom" => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(text)],
            "utf16le" => Encoding.Unicode.GetBytes(text),
            "utf16be-bom" => [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes(text)],
            "utf16be" => Encoding.BigEndianUnicode.GetBytes(text),
            "big5" => Encoding.GetEncoding(950).GetBytes(text),
            "gbk" => Encoding.GetEncoding(936).GetBytes(text),
            "gb18030" => Encoding.GetEncoding(54936).GetBytes(text),
            _ => throw new ArgumentException(encoding),
        };
    }

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Every_encoding_a_spreadsheet_writes_reads_the_same(string encoding)
    {
        // Tab-separated as a spreadsheet's Unicode text export, with a name row and a quoted cell.
        string text = "#題庫名稱\t主日學第三週\n" + Five.Replace(',', '\t').Replace("\r\n", "\n") + "5\t\"耶穌說：「你們來看罷！」他們做了什麼？\"\t一同去看了祂住的地方，一直待到天黑，一步也不退。一、一、一、一、一\n";
        var r = ReadBytes(Encode(text, encoding));

        AssertOk(r);
        Assert.Equal("主日學第三週", r.pack!.name);
        Assert.Equal(6, r.pack.count);
        Assert.Equal(("耶穌說：「你們來看罷！」他們做了什麼？", "一同去看了祂住的地方，一直待到天黑，一步也不退。一、一、一、一、一", 5), Questions(r)[5]);
        Assert.Equal(("賢士獻上什麼？", "黃金、乳香、沒藥", 4), Questions(r)[3]);
    }

    /// <summary>
    /// Each case is the first row of a file and the question and answer expected from it. Outer
    /// spaces are trimmed, doubled quotes become one, and a line break inside a quoted cell becomes
    /// \n. A citation follows the question after two spaces in its short form, so 瑪竇福音 3:3 and 瑪三，3
    /// give the same title.
    /// </summary>
    [Theory]
    // separator and quoting
    [InlineData("1,\"問，題, 有逗號？\",答\n", "問，題, 有逗號？", "答")]
    [InlineData("1,\"他說：\"\"來！\"\"\",答\n", "他說：\"來！\"", "答")]
    [InlineData("1,\"第一行\r\n第二行\",\"答\n案\"\n", "第一行\n第二行", "答\n案")]
    [InlineData("1\t問, with, commas\t答\n", "問, with, commas", "答")]
    [InlineData("  1 , 前後有空格 ,  答  \n", "前後有空格", "答")]
    [InlineData("1, \"引號前有空格\",答\n", "引號前有空格", "答")]
    // line ends
    [InlineData("1,甲,乙\r\n", "甲", "乙")]
    [InlineData("1,甲,乙\r", "甲", "乙")]
    [InlineData("1,甲,乙", "甲", "乙")]
    // nothing is ever evaluated
    [InlineData("1,\"=HYPERLINK(\"\"http://example.com\"\",\"\"按這裏\"\")\",=1+1\n", "=HYPERLINK(\"http://example.com\",\"按這裏\")", "=1+1")]
    [InlineData("1,+SUM(A1:A9),@cmd\n", "+SUM(A1:A9)", "@cmd")]
    // the citation column goes after the question, as the built-in questions carry it
    [InlineData("1,誰在曠野呼喊？,若翰,瑪三，3\n", "誰在曠野呼喊？  瑪三，3", "若翰")]
    [InlineData("1,誰在曠野呼喊？,若翰,瑪竇福音 3:3\n", "誰在曠野呼喊？  瑪三，3", "若翰")]
    public void Cells_are_read_as_written(string firstRow, string question, string answer)
    {
        // A file is read with one separator throughout, so the rows that follow must use the same
        // one as the row under test.
        string rest = firstRow.Contains('\t') ? Five.Replace(',', '\t') : Five;
        var r = Read(firstRow + (firstRow.EndsWith('\n') || firstRow.EndsWith('\r') ? "" : "\n") + rest);
        AssertOk(r);
        Assert.Equal((question, answer, 1), Questions(r)[0]);
    }

    /// <summary>
    /// Three spellings of a level row are accepted, and levels 2 and 4, which have none, keep their
    /// built-in names. The note, the column headings and the empty rows add no question and no
    /// mistake.
    /// </summary>
    [Fact]
    public void Name_levels_heading_notes_and_empty_rows()
    {
        var r = Read(
            "#題庫名稱,青年團契\n" +
            "#說明,這是一行備註\n" +
            "#第1關,起點\n#第 5 關,終點\n#level3,中途\n" +
            "關卡,題目,答案,出處\n" +
            ",,,\n\n" +
            Five);
        AssertOk(r);
        Assert.Equal("青年團契", r.pack!.name);
        Assert.Equal(new[] { "起點", "猶太議會廳", "中途", "羅馬總督府", "終點" }, r.pack.levelNames);
        Assert.Equal(5, r.pack.count);
        for (int k = 0; k < 5; k++) Assert.Equal(1, r.pack.CountOf(k));
    }

    public static TheoryData<string, string> ForeignSheets => new()
    {
        // the sheet's top rows as a teacher wrote them, how it was saved
        { "#题库名称,青年团契\n#第1关,起点\n关卡,题目,答案,出处\n", "gbk" },
        { "#题库名称,青年团契\n#第 1 关,起点\n关卡,题目,答案,出处\n", "gb18030" },
        { "#题库名称,青年团契\n#第1关,起点\n关卡,题目,答案,出处\n", "utf8" },
        { "#name,青年团契\n#level 1,起点\nLevel,Question,Answer,Reference\n", "utf8" },
        { "#題庫名稱,青年團契\n#第１關,起點\n關卡,題目,答案,出處\n", "big5" },
    };

    [Theory]
    [MemberData(nameof(ForeignSheets))]
    public void Simplified_and_English_headings_and_a_Simplified_Windows_encoding_read_as_the_Traditional_ones(string top, string encoding)
    {
        // Simplified questions, and a level written with full-width digits and spaces.
        string rows = "１,谁在旷野呼喊？,若翰\n　２　,耶稣生在哪里？,白冷\n3,耶稣禁食多久？,四十天\n4,贤士献上什么？,黄金\n5,耶稣在加纳做了什么？,把水变成酒\n";
        // Big5 has no place for the Simplified characters above, so this case uses the Traditional
        // rows; Five[1..] cuts off the plain 1 to put a full-width one before it.
        if (encoding == "big5") rows = "１" + Five[1..];
        var r = ReadBytes(Encode(top + rows, encoding));

        AssertOk(r);
        // Files saved as gbk and gb18030 are both reported as GB18030. Headings are recognised in
        // either script, but the cells are not converted: the name stays 青年团契.
        Assert.Equal(encoding switch { "utf8" => "UTF-8", "big5" => "Big5", _ => "GB18030" }, r.encoding);
        Assert.Equal(encoding == "big5" ? "青年團契" : "青年团契", r.pack!.name);
        Assert.Equal(encoding == "big5" ? "起點" : "起点", r.pack.levelNames[0]);
        Assert.Equal(5, r.pack.count);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, r.pack.GetTasks().Select(t => t.level));
    }

    /// <summary>
    /// The first two rows hold neither tab nor comma, so the separator has to be found further
    /// down. The order of the Replace calls matters: the comma after 沒藥 is added once the
    /// separators are tabs, and must stay in its cell.
    /// </summary>
    [Fact]
    public void A_tab_separated_file_whose_first_rows_have_one_cell_is_still_read_by_tabs()
    {
        var r = Read("#只是一行備註\n關卡\n" + Five.Replace(',', '\t').Replace("沒藥", "沒藥, 還有別的"));
        AssertOk(r);
        Assert.Equal("黃金、乳香、沒藥, 還有別的", r.pack!.GetTasks()[3].answer);
    }

    [Fact]
    public void A_file_without_a_name_row_is_named_after_the_file()
    {
        Assert.Equal("測試", Read(Five).pack!.name);
    }

    static string Rows(int n, int level) => string.Concat(Enumerable.Range(0, n).Select(i => $"{level},第{i}題？,答\n"));

    /// <summary>
    /// Rows and columns count from 1. A 100-character answer is refused when column F holds a note,
    /// and an unclosed quote is placed at the cell where it opens. With too many questions, the
    /// first row over the limit is named.
    /// </summary>
    public static TheoryData<string, int, int, string> BadFiles => new()
    {
        // content, row, column (0: the whole file), part of the message
        { "0,問？,答\n" + Five, 1, 1, "關卡要填 1 到 5" },
        { Five + "6,問？,答\n", 6, 1, "這裏寫的是「6」" },
        { Five + "一,問？,答\n", 6, 1, "這裏寫的是「一」" },
        { Five + ",問？,答\n", 6, 1, "關卡是空的" },
        { Five + "3,,答\n", 6, 2, "題目是空的" },
        { Five + "3,問？\n", 6, 3, "答案是空的" },
        { Five + "3,問？,   \n", 6, 3, "答案是空的" },
        { Five + "3," + new string('問', 260) + "？,答\n", 6, 2, "題目太長" },
        { Five + "3,問？," + new string('答', 160) + "\n", 6, 3, "答案太長" },
        { Five + "3,問？," + new string('答', 100) + ",,,一句說明\n", 6, 3, "有說明（F 欄）時" },
        { Five + "3,問？,答,,," + new string('說', 200) + "\n", 6, 6, "說明太長" },
        { Five.Replace("3,耶穌禁食多久？,四十天\r\n", ""), 0, 0, "第 3 關「大司祭院」沒有任何題目" },
        { Five + "3,\"沒有關上的引號？,答\n", 6, 2, "引號只有開頭、沒有結尾" },
        { "#第2關,一個非常非常長的關卡名稱\n" + Five, 1, 2, "關卡名稱太長" },
        { "#題庫名稱," + new string('名', 40) + "\n" + Five, 1, 2, "題庫名稱太長" },
        { Five + Rows(PackReader.MaxQuestions, 1), PackReader.MaxQuestions + 1, 0, "題目太多" },
        { "", 0, 0, "沒有任何題目" },
        { "關卡,題目,答案\n\n,,\n", 0, 0, "沒有任何題目" },
    };

    /// <summary>
    /// Single with a condition allows other errors in the list, but exactly one with this message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_names_each_mistake_and_gives_no_pack(string content, int row, int column, string message)
    {
        var r = Read(content);

        Assert.Null(r.pack);
        var problem = Assert.Single(r.errors, e => e.message.Contains(message));
        Assert.Equal((row, column), (problem.row, problem.column));
    }

    [Fact]
    public void Every_mistake_of_a_file_is_listed_with_its_row_and_the_line_below_a_multi_line_cell()
    {
        var r = Read("1,\"兩行\n的題目？\",答\n" + Five + "9,問？,答\n2,,\n");

        Assert.Null(r.pack);
        Assert.Equal(
            new[] { "第 7 列 A 欄（文字檔第 8 行）：關卡要填 1 到 5 的數字，這裏寫的是「9」。",
                    "第 8 列 B 欄（文字檔第 9 行）：題目是空的。",
                    "第 8 列 C 欄（文字檔第 9 行）：答案是空的。" },
            r.errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// Level 2 is not listed as missing, since its row names the level even though the question is
    /// empty. 七 is not read as a level, so that row counts for none.
    /// </summary>
    [Fact]
    public void Missing_levels_are_listed_in_the_same_round_as_the_other_mistakes()
    {
        var r = Read("1,問？,答\n2,,答\n七,問？,答\n");

        Assert.Equal(
            new[] { "第 2 列 B 欄：題目是空的。",
                    "第 3 列 A 欄：關卡要填 1 到 5 的數字，這裏寫的是「七」。",
                    "第 3 關「大司祭院」沒有任何題目：五關都至少要有一題。",
                    "第 4 關「羅馬總督府」沒有任何題目：五關都至少要有一題。",
                    "第 5 關「聖殿」沒有任何題目：五關都至少要有一題。" },
            r.errors.Select(e => e.ToString()));
    }

    public static TheoryData<byte[], string> NotText => new()
    {
        { [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0x0D, 0x49, 0x48, 0x44, 0x52], "不是文字檔" },
        { [0x50, 0x4B, 0x03, 0x04, 0x14, 0, 6, 0], "損壞了" },
        { [0xEF, 0xBB, 0xBF, 0x31, 0x2C, 0xC3, 0x28], "不是文字檔" },
        { [0xFF, 0xFE, 0x31, 0x00, 0x00, 0xD8], "不是文字檔" },
        { [0x31, 0x2C, 0x81, 0x20, 0xFF, 0xFE, 0x0A], "不是文字檔" },
    };

    /// <summary>
    /// Exactly one error is expected: the refusal ends the reading, and no complaints about missing
    /// levels are added to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotText))]
    public void Bytes_that_are_not_text_are_refused(byte[] data, string message)
    {
        var r = ReadBytes(data);
        Assert.Null(r.pack);
        Assert.Contains(message, Assert.Single(r.errors).message);
    }

    /// <summary>
    /// The padding is only spaces after five valid rows, so the size is the one thing wrong. A
    /// missing file likewise comes back as an error in the result, not as an exception.
    /// </summary>
    [Fact]
    public void A_file_over_a_megabyte_is_refused_before_it_is_read()
    {
        var dir = Directory.CreateTempSubdirectory("mirel-pack-");
        try
        {
            var path = Path.Combine(dir.FullName, "big.csv");
            File.WriteAllBytes(path, Encoding.UTF8.GetBytes(Five + new string(' ', PackReader.MaxBytes)));
            var r = PackReader.ReadFile(path);
            Assert.Null(r.pack);
            Assert.Contains("檔案太大", Assert.Single(r.errors).message);
            Assert.Contains("找不到", Assert.Single(PackReader.ReadFile(Path.Combine(dir.FullName, "none.csv")).errors).message);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Both missing characters share one warning, placed at the first, row 6 column 2, although 😀
    /// stands in column 3. Row 7 repeats 𠀀 and adds no second warning.
    /// </summary>
    [Fact]
    public void Characters_the_bundled_font_lacks_are_named_in_a_warning()
    {
        var font = PackFont.From(FontMetrics.Load(TextTestPaths.BundledFont));
        var r = Read(Five + "1,𠀀是什麼字？,😀\n2,𠀀又來了？,答\n", font);

        AssertOk(r);
        var w = Assert.Single(r.warnings);
        Assert.Equal((6, 2), (w.row, w.column));
        Assert.Contains("U+20000、U+1F600（在「□是什麼字？」裏）", w.message);
        Assert.Empty(Read(Five, font).warnings);
    }

    /// <summary>
    /// Six columns are known. The first row fills the seventh and the other five rows the eighth,
    /// yet the one warning points to the first, row 1 column 7.
    /// </summary>
    [Fact]
    public void Extra_columns_are_warned_about_once()
    {
        var r = Read("1,問？,答,,,,備註\n" + Five.Replace("\r\n", ",,,,,其他\r\n"));
        AssertOk(r);
        var w = Assert.Single(r.warnings);
        Assert.Equal((1, 7), (w.row, w.column));
    }

    /// <summary>
    /// The file name passed is x, so the expected name can only come from the name row that the
    /// writer puts in.
    /// </summary>
    [Fact]
    public void The_exported_builtin_bank_reads_back_as_the_same_hundred_questions()
    {
        var builtin = QuestionPack.Builtin();
        var font = PackFont.From(FontMetrics.Load(TextTestPaths.BundledFont));
        var r = PackReader.Read(PackWriter.ToBytes(builtin, PackWriter.ExportName), "x", null, font);

        AssertOk(r);
        Assert.Empty(r.warnings);
        Assert.Equal("UTF-8（含 BOM）", r.encoding);
        Assert.Equal(PackWriter.ExportName, r.pack!.name);
        Assert.Equal(builtin.levelNames, r.pack.levelNames);
        Assert.Equal(default(taskData).GetTasks().Select(t => (t.title, t.answer, t.level)), Questions(r));
    }

    [Fact]
    public void The_example_pack_shipped_with_the_game_reads_without_a_problem()
    {
        var font = PackFont.From(FontMetrics.Load(TextTestPaths.BundledFont));
        var r = PackReader.ReadFile(Path.Combine(TextTestPaths.RepoRoot, "packs", "example.csv"), font);
        AssertOk(r);
        Assert.True(r.warnings.Count == 0, string.Join("\n", r.warnings));
        for (int k = 0; k < 5; k++) Assert.True(r.pack!.CountOf(k) > 0);
    }
}
