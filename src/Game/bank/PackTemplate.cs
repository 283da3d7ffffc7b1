using System.Globalization;
using System.IO.Compression;
using System.Security;
using System.Text;
using Mirel.Engine;

namespace Mirel.Game;

/// <summary>
/// The template a teacher starts a pack from: an .xlsx with one sheet named 題庫 holding the
/// pack's name and level names on "#" rows, a "#" row explaining each column, the heading row,
/// and a few example questions taken from the built-in bank, one a level. The columns are as
/// wide as their texts, and the level column takes only the whole numbers 1 to 5 (the
/// spreadsheet says so when anything else is typed). Written with the standard zip library:
/// the few parts a workbook needs, strings written in their cells.
/// </summary>
public static class PackTemplate
{
    public const string FileName = "題庫範本.xlsx";
    public const string PackName = "我的題庫";
    /// The teaching line of the first example, to show what column F is for.
    public const string FirstNote = "這人就是依撒意亞先知所說的那位。";

    /// The rows of the template, as a teacher sees them.
    public static List<string[]> Rows()
    {
        var rows = new List<string[]>
        {
            new[] { "#題庫名稱", PackName },
        };
        for (int k = 0; k < QuestionPack.LevelCount; k++) rows.Add(new[] { $"#第{k + 1}關", QuestionPack.BuiltinLevelNames[k] });
        rows.Add(new[] { "#說明", "以 # 開頭的列是設定和說明：「#題庫名稱」是題庫的名字，「#第1關」到「#第5關」是五關的名稱（8 個字以內），其他 # 列只是備註。" });
        rows.Add(new[] { "#說明", "每一列一題：A 欄關卡填 1 到 5；B 欄題目；C 欄答案；D 欄出處（可以空著）；E 欄圖片（可以空著）填題庫檔旁邊一張 PNG 或 JPEG 圖片的檔名，題目旁邊會顯示它；F 欄說明（可以空著），看答案時顯示在答案下面。五關都至少要有一題。" });
        rows.Add(new[] { "#說明", "存檔時直接存成 .xlsx 就好，再把檔案拖進遊戲視窗。下面五題是例子，可以改掉或刪掉。" });
        rows.Add(new[] { "關卡", "題目", "答案", "出處", "圖片", "說明" });
        var bank = default(taskData).GetTasks();
        for (int level = 1; level <= QuestionPack.LevelCount; level++)
        {
            var t = bank.First(q => q.level == level);
            var (question, citation) = SplitCitation(t.title);
            rows.Add(new[] { level.ToString(CultureInfo.InvariantCulture), question, t.answer, citation, "", level == 1 ? FirstNote : "" });
        }
        return rows;
    }

    /// "……是誰？瑪三，3" as the question and its citation, for the citation column.
    static (string question, string citation) SplitCitation(string title)
    {
        int cut = title.LastIndexOfAny(['？', '?']);
        if (cut < 0 || cut == title.Length - 1) return (title, "");
        return (title[..(cut + 1)], title[(cut + 1)..].Trim());
    }

    public static byte[] ToBytes() => ToBytes(Rows());

    /// Any rows as such a workbook: the template's, or a pack's for the benchmark.
    public static byte[] ToBytes(List<string[]> rows)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Part(zip, "[Content_Types].xml",
                "<Types xmlns=\"http://schemas.openxmlformats.org/package/2006/content-types\">" +
                "<Default Extension=\"rels\" ContentType=\"application/vnd.openxmlformats-package.relationships+xml\"/>" +
                "<Default Extension=\"xml\" ContentType=\"application/xml\"/>" +
                "<Override PartName=\"/xl/workbook.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.sheet.main+xml\"/>" +
                "<Override PartName=\"/xl/worksheets/sheet1.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.worksheet+xml\"/>" +
                "<Override PartName=\"/xl/styles.xml\" ContentType=\"application/vnd.openxmlformats-officedocument.spreadsheetml.styles+xml\"/>" +
                "</Types>");
            Part(zip, "_rels/.rels",
                "<Relationships xmlns=\"http://schemas.openxmlformats.org/package/2006/relationships\">" +
                "<Relationship Id=\"rId1\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/officeDocument\" Target=\"xl/workbook.xml\"/>" +
                "</Relationships>");
            Part(zip, "xl/workbook.xml",
                "<workbook xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\" xmlns:r=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships\">" +
                "<sheets><sheet name=\"題庫\" sheetId=\"1\" r:id=\"rId1\"/></sheets></workbook>");
            Part(zip, "xl/_rels/workbook.xml.rels",
                "<Relationships xmlns=\"http://schemas.openxmlformats.org/package/2006/relationships\">" +
                "<Relationship Id=\"rId1\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/worksheet\" Target=\"worksheets/sheet1.xml\"/>" +
                "<Relationship Id=\"rId2\" Type=\"http://schemas.openxmlformats.org/officeDocument/2006/relationships/styles\" Target=\"styles.xml\"/>" +
                "</Relationships>");
            // Styles: 0 plain, 1 the heading (bold on a pale gold), 2 the notes (grey, wrapped), 3 questions (wrapped, at the top).
            Part(zip, "xl/styles.xml",
                "<styleSheet xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\">" +
                "<fonts count=\"3\"><font><sz val=\"12\"/><name val=\"Calibri\"/></font><font><b/><sz val=\"12\"/><name val=\"Calibri\"/></font><font><sz val=\"11\"/><color rgb=\"FF6B6B6B\"/><name val=\"Calibri\"/></font></fonts>" +
                "<fills count=\"3\"><fill><patternFill patternType=\"none\"/></fill><fill><patternFill patternType=\"gray125\"/></fill>" +
                "<fill><patternFill patternType=\"solid\"><fgColor rgb=\"FFF3E3B5\"/><bgColor indexed=\"64\"/></patternFill></fill></fills>" +
                "<borders count=\"1\"><border><left/><right/><top/><bottom/><diagonal/></border></borders>" +
                "<cellStyleXfs count=\"1\"><xf numFmtId=\"0\" fontId=\"0\" fillId=\"0\" borderId=\"0\"/></cellStyleXfs>" +
                "<cellXfs count=\"4\">" +
                "<xf numFmtId=\"0\" fontId=\"0\" fillId=\"0\" borderId=\"0\" xfId=\"0\"/>" +
                "<xf numFmtId=\"0\" fontId=\"1\" fillId=\"2\" borderId=\"0\" xfId=\"0\" applyFont=\"1\" applyFill=\"1\"/>" +
                "<xf numFmtId=\"0\" fontId=\"2\" fillId=\"0\" borderId=\"0\" xfId=\"0\" applyFont=\"1\" applyAlignment=\"1\"><alignment vertical=\"top\" wrapText=\"1\"/></xf>" +
                "<xf numFmtId=\"0\" fontId=\"0\" fillId=\"0\" borderId=\"0\" xfId=\"0\" applyAlignment=\"1\"><alignment vertical=\"top\" wrapText=\"1\"/></xf>" +
                "</cellXfs></styleSheet>");
            Part(zip, "xl/worksheets/sheet1.xml", Sheet(rows));
        }
        return ms.ToArray();
    }

    /// Column widths in characters: about a full-width character takes two.
    static readonly double[] Widths = { 11, 60, 26, 14, 12, 40 };

    static string Sheet(List<string[]> rows)
    {
        var sb = new StringBuilder();
        sb.Append("<worksheet xmlns=\"http://schemas.openxmlformats.org/spreadsheetml/2006/main\">");
        int heading = rows.FindIndex(r => r.Length > 0 && r[0] == "關卡") + 1;
        // The heading row stays in view while the questions scroll.
        sb.Append($"<sheetViews><sheetView workbookViewId=\"0\"><pane ySplit=\"{heading}\" topLeftCell=\"A{heading + 1}\" activePane=\"bottomLeft\" state=\"frozen\"/></sheetView></sheetViews>");
        sb.Append("<cols>");
        for (int c = 0; c < Widths.Length; c++)
            sb.Append($"<col min=\"{c + 1}\" max=\"{c + 1}\" width=\"{Widths[c].ToString(CultureInfo.InvariantCulture)}\" customWidth=\"1\"/>");
        sb.Append("</cols><sheetData>");
        for (int r = 0; r < rows.Count; r++)
        {
            int n = r + 1;
            bool note = rows[r][0].StartsWith('#');
            int style = n == heading ? 1 : note ? 2 : n > heading ? 3 : 0;
            sb.Append($"<row r=\"{n}\">");
            for (int c = 0; c < rows[r].Length; c++)
            {
                string cell = PackProblem.ColumnName(c + 1) + n;
                string v = rows[r][c];
                if (n > heading && c == 0)
                    sb.Append($"<c r=\"{cell}\" s=\"{style}\"><v>{v}</v></c>");
                else
                    sb.Append($"<c r=\"{cell}\" s=\"{style}\" t=\"inlineStr\"><is><t xml:space=\"preserve\">{SecurityElement.Escape(v)}</t></is></c>");
            }
            sb.Append("</row>");
        }
        sb.Append("</sheetData>");
        sb.Append("<dataValidations count=\"1\">");
        sb.Append($"<dataValidation type=\"whole\" operator=\"between\" allowBlank=\"1\" showInputMessage=\"1\" showErrorMessage=\"1\" " +
            $"errorTitle=\"關卡\" error=\"關卡要填 1 到 5 的整數。\" promptTitle=\"關卡\" prompt=\"填 1 到 5\" sqref=\"A{heading + 1}:A{heading + PackReader.MaxQuestions}\">" +
            "<formula1>1</formula1><formula2>5</formula2></dataValidation>");
        sb.Append("</dataValidations>");
        sb.Append("<pageMargins left=\"0.7\" right=\"0.7\" top=\"0.75\" bottom=\"0.75\" header=\"0.3\" footer=\"0.3\"/>");
        sb.Append("</worksheet>");
        return sb.ToString();
    }

    static void Part(ZipArchive zip, string name, string xml)
    {
        using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
        s.Write(Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>\n" + xml));
    }

    /// Writes the template as a plain file (through a new file that replaces the old). Returns null or what went wrong.
    public static string? WriteFile(string path) => OwnFile.Write(path, ToBytes());
}
