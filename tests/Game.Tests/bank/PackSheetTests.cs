/*
 * Checks what PackReader makes of spreadsheet files: the tasks, level names and warnings of a
 * readable one, or the errors of one it refuses. The first class reads files kept in the sheets
 * folder, small archives built in memory and the bytes PackTemplate produces. The second writes an
 * .xlsx by hand: Workbook turns the fixed Rows into XML parts as a Shape directs, zips them, and
 * the test expects the same pack from each shape. Messages are compared with their row and column
 * numbers, so moving a row in Rows or in a stored file means changing the expected text too.
 */
using System.IO.Compression;
using System.Text;
using Xunit;

namespace Mirel.Game.Tests;

/// Packs in the spreadsheet programs' own files, written by LibreOffice (tools/make-pack-sheets.sh), and broken ones.
public class PackSheetTests
{
    static string Sheet(string name) => Path.Combine(TextTestPaths.RepoRoot, "tests", "Game.Tests", "bank", "sheets", name);

    /// <summary>
    /// Reads from memory under the name 測試, so a test that expects another pack name shows that the
    /// name came from the sheet itself.
    /// </summary>
    static PackReadResult ReadBytes(byte[] data) => PackReader.Read(data, "測試", null, null);

    /// <summary>
    /// The three formats hold the same questions, so one expected list serves them all.
    /// </summary>
    [Theory]
    [InlineData("good.xlsx")]
    [InlineData("good.ods")]
    [InlineData("good.xls")]
    public void A_sheet_reads_its_stored_values_fills_a_merged_level_down_and_leaves_hidden_rows_out(string file)
    {
        var r = PackReader.ReadFile(Sheet(file));

        // Checked before the pack is touched, with the reader's errors as the failure text;
        // otherwise a refused file would show up only as a null pack below.
        Assert.True(r.ok, string.Join("\n", r.errors));
        var tasks = r.pack!.GetTasks();
        Assert.Equal("主日學試算表", r.pack!.name);
        Assert.Equal("人物", r.pack.levelNames[0]);
        // The order counts as well as the content. The first title ends in two spaces and 瑪三，3,
        // the form in which a source reference is joined to its question.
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
        // Assert.Single also fails on a second warning, so the hidden row must be the one thing
        // the reader remarks on.
        Assert.Contains("第 6 列是隱藏的列", Assert.Single(r.warnings).message);
    }

    [Fact]
    public void An_xls_that_stored_a_formulas_text_as_the_number_0_names_that_cell_instead_of_reading_0()
    {
        // good.fods saved as .xls by LibreOffice: the answer 若翰 is =CONCATENATE("若";"翰").
        var r = PackReader.ReadFile(Sheet("formula-text-lost.xls"));
        // One bad cell refuses the whole pack: no partial pack comes back beside the error.
        Assert.Null(r.pack);
        var mistake = Assert.Single(r.errors);
        // Only the start of the message is pinned, which covers the place, the stored 0 and the
        // formula as the likely cause; the advice after it may be reworded freely.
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
        // The list is exact and in reading order, row first and then column. The merge in row 2
        // gives two lines: one at B for the merge itself, and one at C, whose answer is reported
        // as empty.
        Assert.Equal(
            new[]
            {
                "第 1 列 C 欄：這一格被試算表當成了日期（2027/1/12）：請把這一格的格式設成「文字」，再輸入一次。",
                "第 2 列 B 欄：B 欄到 C 欄合併成了一格：請取消合併儲存格，每一欄各填各的。",
                "第 2 列 C 欄：答案是空的。",
            },
            r.errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// Builds an archive in memory from names and contents, in the order given.
    /// </summary>
    static byte[] Zip(params (string name, byte[] data)[] entries)
    {
        var ms = new MemoryStream();
        // The archive's directory is written when the ZipArchive is disposed, so this block must
        // end before ToArray. leaveOpen keeps the stream usable after that.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
                using (var s = zip.CreateEntry(name, CompressionLevel.SmallestSize).Open()) s.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// The first string of each pair must match an arm of Broken.
    /// </summary>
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

    /// <summary>
    /// Makes the bytes for one kind, from a stored file or a small archive. An unknown kind throws,
    /// so a misspelt row fails instead of testing the wrong thing. "cut short" keeps the first 3000
    /// bytes, which loses the zip directory at the file's end; good.xlsx must stay longer than that
    /// or the range itself throws.
    /// </summary>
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
        // Exactly one error is allowed: a file that can't be used gets one line, not a list of
        // follow-on mistakes.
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
        // Also fixes the number of examples at five, one for each level in rising order.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, r.pack.GetTasks().Select(t => t.level));
        Assert.Equal("曠野的呼聲是指誰的呼聲？  瑪三，3", r.pack.GetTasks()[0].title);

        // The rule starts on the first example, under the heading row.
        using var zip = new ZipArchive(new MemoryStream(bytes));
        var sheet = new StreamReader(zip.GetEntry("xl/worksheets/sheet1.xml")!.Open()).ReadToEnd();
        // FindIndex counts from 0 and sheet rows from 1, hence the + 1. With the heading at index
        // 1, heading is 2 and the rule's range below starts at A3.
        int heading = PackTemplate.Rows().FindIndex(row => row[0] == "關卡") + 1;
        Assert.Contains($"type=\"whole\" operator=\"between\"", sheet);
        // The range covers MaxQuestions rows, from heading + 1 to heading + MaxQuestions
        // inclusive.
        Assert.Contains($"sqref=\"A{heading + 1}:A{heading + PackReader.MaxQuestions}\"><formula1>1</formula1><formula2>5</formula2>", sheet);
    }
}

/// .xlsx files shaped as other spreadsheet programs write them, put together by hand from the
/// file format's standard (SpreadsheetML): the parts and attributes the standard leaves out or
/// lets a writer choose are each left out or chosen differently from the files LibreOffice and
/// the reader library's users write.
public class PackXlsxShapeTests
{
    /// How a workbook is written: strings inline or shared (plain or in runs), cells and rows with
    /// or without their r attributes, a styles part or none, a dimension or none, targets relative
    /// or from the package's root, elements with a namespace prefix or without, and the sheet's name.
    public sealed record Shape(bool inlineStrings, bool richText, bool references, bool styles, bool dimension, bool absoluteTargets, string prefix, string sheetName, bool sheetBefore)
    {
        /// <summary>
        /// Replaces the record's long list of properties with the sheet name, which differs between
        /// the three shapes and so still tells them apart.
        /// </summary>
        public override string ToString() => sheetName;
    }

    /// <summary>
    /// An int becomes a number cell and a string a text cell. Index i is written as sheet row i +
    /// 1, so the hidden question at index 5 is row 6 in the expected warning. Each row needs a
    /// string in its second place, because Workbook casts it when looking for the hidden one.
    /// </summary>
    static readonly object[][] Rows =
    {
        new object[] { "#題庫名稱", "主日學" },
        new object[] { "關卡", "題目", "答案", "出處" },
        new object[] { 1, "曠野的呼聲是指誰的呼聲？", "若翰", "瑪三，3" },
        new object[] { 2, "耶穌生在哪裏？", "白冷" },
        new object[] { 3, "耶穌在曠野禁食多久？", "四十天" },
        new object[] { 3, "藏起來的題目？", "不讀" },
        new object[] { 4, "賢士獻上什麼？", "黃金、乳香、沒藥" },
        new object[] { 5, "耶穌在加納做了什麼？", "把水變成酒" },
    };

    const string Main = "http://schemas.openxmlformats.org/spreadsheetml/2006/main";
    const string Rel = "http://schemas.openxmlformats.org/officeDocument/2006/relationships";
    const string PackageRel = "http://schemas.openxmlformats.org/package/2006/relationships";

    public static TheoryData<Shape> Shapes => new()
    {
        // Strings inline in their cells: no shared strings, no styles, no dimension.
        new Shape(inlineStrings: true, richText: false, references: true, styles: false, dimension: false, absoluteTargets: false, prefix: "", sheetName: "工作表1", sheetBefore: false),
        // No r on cells or rows (each follows the one before), a minimal styles part, targets from the root.
        new Shape(inlineStrings: false, richText: false, references: false, styles: true, dimension: false, absoluteTargets: true, prefix: "", sheetName: "工作表 1 - 表格 1", sheetBefore: false),
        // Shared strings written in runs, every element with a prefix, and the questions on the second sheet, named 題庫.
        new Shape(inlineStrings: false, richText: true, references: true, styles: true, dimension: true, absoluteTargets: false, prefix: "x:", sheetName: "題庫", sheetBefore: true),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_workbook_written_another_way_reads_as_the_same_pack(Shape shape)
    {
        var r = PackReader.Read(Workbook(shape), "測試", null, null);

        Assert.True(r.ok, string.Join("\n", r.errors));
        // The row number must be 6 even in the shape without r attributes, where it can only come
        // from counting rows, the hidden one included.
        Assert.Equal("第 6 列是隱藏的列，沒有讀進來：要用的話請在試算表裏取消隱藏。", Assert.Single(r.warnings).message);
        // The name comes from the sheet's #題庫名稱 row and wins over the 測試 passed to Read.
        Assert.Equal("主日學", r.pack!.name);
        Assert.Equal(
            new[]
            {
                ("曠野的呼聲是指誰的呼聲？  瑪三，3", "若翰", 1),
                ("耶穌生在哪裏？", "白冷", 2),
                ("耶穌在曠野禁食多久？", "四十天", 3),
                ("賢士獻上什麼？", "黃金、乳香、沒藥", 4),
                ("耶穌在加納做了什麼？", "把水變成酒", 5),
            },
            r.pack.GetTasks().Select(t => (t.title, t.answer, t.level)));
    }

    /// <summary>
    /// Writes the sheet first, collecting shared strings on the way, then the parts that refer to
    /// one another, and zips them last. Texts go into the XML unescaped, so Rows and the sheet
    /// names must not contain &amp; or &lt;.
    /// </summary>
    static byte[] Workbook(Shape s)
    {
        // The prefix carries its colon so that it can stand directly before a tag name; only the
        // declaration drops it. "x:" gives xmlns:x="…", and an empty prefix gives a default
        // xmlns="…".
        string p = s.prefix, ns = p.Length == 0 ? $"xmlns=\"{Main}\"" : $"xmlns:{p.TrimEnd(':')}=\"{Main}\"";
        var strings = new List<string>();
        var sheet = new StringBuilder($"<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?><{p}worksheet {ns}>");
        // Column D is fixed by the widest row, the heading with its four cells; a fifth column in
        // Rows would need a change here.
        if (s.dimension) sheet.Append($"<{p}dimension ref=\"A1:D{Rows.Length}\"/>");
        sheet.Append($"<{p}sheetData>");
        for (int i = 0; i < Rows.Length; i++)
        {
            // The row put away by the teacher, marked hidden as the standard allows ("true" as well as "1").
            string hidden = (string)Rows[i][1] == "藏起來的題目？" ? " hidden=\"true\"" : "";
            sheet.Append(s.references ? $"<{p}row r=\"{i + 1}\"{hidden}>" : $"<{p}row{hidden}>");
            for (int c = 0; c < Rows[i].Length; c++)
            {
                // Column 1 of index 2 becomes B3. A single letter reaches only as far as column Z.
                string at = s.references ? $" r=\"{(char)('A' + c)}{i + 1}\"" : "";
                if (Rows[i][c] is int n) { sheet.Append($"<{p}c{at}><{p}v>{n}</{p}v></{p}c>"); continue; }
                string text = (string)Rows[i][c];
                if (s.inlineStrings) { sheet.Append($"<{p}c{at} t=\"inlineStr\"><{p}is><{p}t>{text}</{p}t></{p}is></{p}c>"); continue; }
                // The cell stores the index its text is about to get, so this must run before
                // strings.Add. Repeated texts are not merged: each cell has its own entry.
                sheet.Append($"<{p}c{at} t=\"s\"><{p}v>{strings.Count}</{p}v></{p}c>");
                strings.Add(text);
            }
            sheet.Append($"</{p}row>");
        }
        sheet.Append($"</{p}sheetData></{p}worksheet>");

        // A relative target is resolved from the workbook's folder, xl/, and an absolute one from
        // the package's root; both name the same part.
        string target(string part) => s.absoluteTargets ? "/xl/" + part : part;
        var sheets = new StringBuilder();
        var rels = new StringBuilder();
        var types = new StringBuilder();
        var parts = new List<(string, string)>();
        // Numbers both the sheets and the relationships, so it must advance for each new one. With
        // a sheet before, the ids run notes 1, questions 2, shared strings 3, styles 4.
        int id = 1;
        // The extra sheet comes first and holds only the number 42, so a reader that simply took
        // the first sheet would not find the questions.
        if (s.sheetBefore)
        {
            sheets.Append($"<{p}sheet name=\"說明\" sheetId=\"{id}\" r:id=\"rId{id}\"/>");
            rels.Append($"<Relationship Id=\"rId{id}\" Type=\"{Rel}/worksheet\" Target=\"{target("worksheets/notes.xml")}\"/>");
            types.Append("<Override PartName=\"/xl/worksheets/notes.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.worksheet+xml\"/>");
            parts.Add(("xl/worksheets/notes.xml", $"<?xml version=\"1.0\" encoding=\"UTF-8\"?><{p}worksheet {ns}><{p}sheetData><{p}row r=\"1\"><{p}c r=\"A1\"><{p}v>42</{p}v></{p}c></{p}row></{p}sheetData></{p}worksheet>"));
            id++;
        }
        sheets.Append($"<{p}sheet name=\"{s.sheetName}\" sheetId=\"{id}\" r:id=\"rId{id}\"/>");
        rels.Append($"<Relationship Id=\"rId{id}\" Type=\"{Rel}/worksheet\" Target=\"{target("worksheets/sheet1.xml")}\"/>");
        types.Append("<Override PartName=\"/xl/worksheets/sheet1.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.worksheet+xml\"/>");
        parts.Add(("xl/worksheets/sheet1.xml", sheet.ToString()));
        // Inline strings leave the list empty, and then the part, its relationship and its content
        // type are all left out together.
        if (strings.Count > 0)
        {
            var sst = new StringBuilder($"<?xml version=\"1.0\" encoding=\"UTF-8\"?><{p}sst {ns} count=\"{strings.Count}\" uniqueCount=\"{strings.Count}\">");
            foreach (var t in strings)
            {
                // A text of one character can't be split into two non-empty runs, so it stays
                // plain. Otherwise half rounds down: 主日學 becomes 主 and 日學.
                if (!s.richText || t.Length < 2) { sst.Append($"<{p}si><{p}t>{t}</{p}t></{p}si>"); continue; }
                // The same text in two runs, the second bold, as a program keeps text whose parts are formatted apart.
                int half = t.Length / 2;
                sst.Append($"<{p}si><{p}r><{p}t xml:space=\"preserve\">{t[..half]}</{p}t></{p}r><{p}r><{p}rPr><{p}b/></{p}rPr><{p}t>{t[half..]}</{p}t></{p}r></{p}si>");
            }
            sst.Append($"</{p}sst>");
            rels.Append($"<Relationship Id=\"rId{++id}\" Type=\"{Rel}/sharedStrings\" Target=\"{target("sharedStrings.xml")}\"/>");
            types.Append("<Override PartName=\"/xl/sharedStrings.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.sharedStrings+xml\"/>");
            parts.Add(("xl/sharedStrings.xml", sst.ToString()));
        }
        if (s.styles)
        {
            // The least a styles part holds: one font, two fills, one border, one cell format.
            parts.Add(("xl/styles.xml", $"<?xml version=\"1.0\" encoding=\"UTF-8\"?><{p}styleSheet {ns}><{p}fonts count=\"1\"><{p}font/></{p}fonts>" +
                $"<{p}fills count=\"2\"><{p}fill><{p}patternFill patternType=\"none\"/></{p}fill><{p}fill><{p}patternFill patternType=\"gray125\"/></{p}fill></{p}fills>" +
                $"<{p}borders count=\"1\"><{p}border/></{p}borders><{p}cellXfs count=\"1\"><{p}xf numFmtId=\"0\" fontId=\"0\" fillId=\"0\" borderId=\"0\"/></{p}cellXfs></{p}styleSheet>"));
            rels.Append($"<Relationship Id=\"rId{++id}\" Type=\"{Rel}/styles\" Target=\"{target("styles.xml")}\"/>");
            types.Append("<Override PartName=\"/xl/styles.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.styles+xml\"/>");
        }
        // The sheets element uses r:id, so the r prefix is declared here whatever prefix the shape
        // gives the other elements.
        parts.Add(("xl/workbook.xml", $"<?xml version=\"1.0\" encoding=\"UTF-8\"?><{p}workbook {ns} xmlns:r=\"{Rel}\"><{p}sheets>{sheets}</{p}sheets></{p}workbook>"));
        parts.Add(("xl/_rels/workbook.xml.rels", $"<?xml version=\"1.0\" encoding=\"UTF-8\"?><Relationships xmlns=\"{PackageRel}\">{rels}</Relationships>"));
        parts.Add(("_rels/.rels", $"<?xml version=\"1.0\" encoding=\"UTF-8\"?><Relationships xmlns=\"{PackageRel}\"><Relationship Id=\"rId1\" Type=\"{Rel}/officeDocument\" Target=\"xl/workbook.xml\"/></Relationships>"));
        parts.Add(("[Content_Types].xml", "<?xml version=\"1.0\" encoding=\"UTF-8\"?><Types xmlns=\"http://schemas.openxmlformats.org/package/2006/content-types\">" +
            "<Default Extension=\"rels\" ContentType=\"application/vnd.openxmlformats-package.relationships+xml\"/><Default Extension=\"xml\" ContentType=\"application/xml\"/>" +
            "<Override PartName=\"/xl/workbook.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.sheet.main+xml\"/>" + types + "</Types>"));

        var ms = new MemoryStream();
        // Parts go in from last to first, which puts [Content_Types].xml at the head of the
        // archive. Each entry's writer is closed before the next opens, as a ZipArchive in Create
        // mode requires, and the text is written without a byte order mark.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            for (int i = parts.Count - 1; i >= 0; i--)
                using (var w = new StreamWriter(zip.CreateEntry(parts[i].Item1).Open(), new UTF8Encoding(false))) w.Write(parts[i].Item2);
        return ms.ToArray();
    }
}
