using System.IO.Compression;
using System.Text;
using Xunit;

namespace Mirel.Game.Tests;

/// Packs in the spreadsheet programs' own files, written by LibreOffice (tools/make-pack-sheets.sh), and broken ones.
public class PackSheetTests
{
    static string Sheet(string name) => Path.Combine(TextTestPaths.RepoRoot, "tests", "Game.Tests", "bank", "sheets", name);

    static PackReadResult ReadBytes(byte[] data) => PackReader.Read(data, "測試", null, null);

    [Theory]
    [InlineData("good.xlsx")]
    [InlineData("good.ods")]
    [InlineData("good.xls")]
    public void A_sheet_reads_its_stored_values_fills_a_merged_level_down_and_leaves_hidden_rows_out(string file)
    {
        var r = PackReader.ReadFile(Sheet(file));

        Assert.True(r.ok, string.Join("\n", r.errors));
        var tasks = r.pack!.GetTasks();
        Assert.Equal("主日學試算表", r.pack!.name);
        Assert.Equal("人物", r.pack.levelNames[0]);
        Assert.Equal(
            new[]
            {
                ("曠野的呼聲是指誰的呼聲？  瑪三，3", "若翰", 1),
                ("耶穌的門徒中，曾當稅吏的是誰？", "瑪竇", 1),
                ("耶穌生在哪裏？\n（兩行的題目）", "白冷", 2),
                ("耶穌在曠野禁食多久？", "四十天", 3),
                ("賢士獻上什麼？", "黃金、乳香、沒藥", 4),
                ("耶穌在加納做了什麼？", "把水變成酒", 5),
            },
            tasks.Select(t => (t.title, t.answer, t.level)));
        Assert.Contains("第 6 列是隱藏的列", Assert.Single(r.warnings).message);
    }

    [Fact]
    public void An_xls_that_stored_a_formulas_text_as_the_number_0_names_that_cell_instead_of_reading_0()
    {
        // good.fods saved as .xls by LibreOffice: the answer 若翰 is =CONCATENATE("若";"翰").
        var r = PackReader.ReadFile(Sheet("formula-text-lost.xls"));
        Assert.Null(r.pack);
        var mistake = Assert.Single(r.errors);
        Assert.StartsWith("第 4 列 C 欄：這一格在 .xls 檔裏存的是數字 0：若這一格是公式", mistake.ToString());
    }

    [Theory]
    [InlineData("broken.xlsx")]
    [InlineData("broken.ods")]
    [InlineData("broken.xls")]
    public void A_date_and_cells_merged_across_columns_are_named_with_their_row_and_column(string file)
    {
        var r = PackReader.ReadFile(Sheet(file));

        Assert.Null(r.pack);
        Assert.Equal(
            new[]
            {
                "第 1 列 C 欄：這一格被試算表當成了日期（2027/1/12）：請把這一格的格式設成「文字」，再輸入一次。",
                "第 2 列 B 欄：B 欄到 C 欄合併成了一格：請取消合併儲存格，每一欄各填各的。",
                "第 2 列 C 欄：答案是空的。",
            },
            r.errors.Select(e => e.ToString()));
    }

    static byte[] Zip(params (string name, byte[] data)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
                using (var s = zip.CreateEntry(name, CompressionLevel.SmallestSize).Open()) s.Write(data);
        return ms.ToArray();
    }

    public static TheoryData<string, string> BrokenSheets => new()
    {
        // what the file is, words of the one line that refuses it
        { "password", "設了密碼" },
        { "zip bomb", "解壓縮後太大" },
        { "zip without a sheet", "沒有遊戲讀得懂的題庫檔" },
        { "cut short", "損壞了" },
        { "workbook that is not xml", "損壞了" },
        { "five thousand rows", "題目太多" },
    };

    static byte[] Broken(string kind) => kind switch
    {
        "password" => File.ReadAllBytes(Sheet("password.xlsx")),
        // Sixty-five megabytes of spaces pack into some sixty kilobytes.
        "zip bomb" => Zip(("mimetype", Encoding.ASCII.GetBytes("application/vnd.oasis.opendocument.spreadsheet")), ("content.xml", new byte[65 * 1024 * 1024])),
        "zip without a sheet" => Zip(("notes.md", Encoding.UTF8.GetBytes("只是筆記"))),
        "cut short" => File.ReadAllBytes(Sheet("good.xlsx"))[..3000],
        "workbook that is not xml" => Zip(("[Content_Types].xml", Encoding.UTF8.GetBytes("<x")), ("xl/workbook.xml", Encoding.UTF8.GetBytes("not xml at all"))),
        "five thousand rows" => File.ReadAllBytes(Sheet("rows5000.xlsx")),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(BrokenSheets))]
    public void A_broken_sheet_is_refused_in_one_line(string kind, string expected)
    {
        var r = ReadBytes(Broken(kind));

        Assert.Null(r.pack);
        Assert.Contains(expected, Assert.Single(r.errors).message);
    }

    [Fact]
    public void The_template_reads_back_as_a_pack_of_its_examples_and_its_level_column_takes_only_one_to_five()
    {
        var bytes = PackTemplate.ToBytes();
        var r = ReadBytes(bytes);

        Assert.True(r.ok, string.Join("\n", r.errors));
        Assert.Empty(r.warnings);
        Assert.Equal(PackTemplate.PackName, r.pack!.name);
        Assert.Equal(QuestionPack.BuiltinLevelNames, r.pack.levelNames);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, r.pack.GetTasks().Select(t => t.level));
        Assert.Equal("曠野的呼聲是指誰的呼聲？  瑪三，3", r.pack.GetTasks()[0].title);

        // The rule starts on the first example, under the heading row.
        using var zip = new ZipArchive(new MemoryStream(bytes));
        var sheet = new StreamReader(zip.GetEntry("xl/worksheets/sheet1.xml")!.Open()).ReadToEnd();
        int heading = PackTemplate.Rows().FindIndex(row => row[0] == "關卡") + 1;
        Assert.Contains($"type=\"whole\" operator=\"between\"", sheet);
        Assert.Contains($"sqref=\"A{heading + 1}:A{heading + PackReader.MaxQuestions}\"><formula1>1</formula1><formula2>5</formula2>", sheet);
    }
}
