using System.Globalization;
using System.IO.Compression;
using System.Text;
using ExcelDataReader;
using ExcelDataReader.Exceptions;

namespace Mirel.Game;

/// <summary>
/// The rows of a spreadsheet's own file: an .xlsx (Excel, Numbers' export, Google Sheets'
/// download), an .xls from an older Excel, or an .ods (LibreOffice). The sheet named 題庫 is
/// read, else the first one. Cells give the values the spreadsheet stored, never a formula
/// worked out again; a merged cell down a column gives its value to every row it covers; hidden
/// rows are left out, with a warning; a date, a cell merged across columns or a password is a
/// mistake the teacher is told about, with its row and column.
/// </summary>
public static class PackSheet
{
    /// Columns read from a sheet: the six a pack uses and enough after them to warn about extra ones.
    public const int MaxColumns = 26;
    /// Rows read from a sheet; a pack holds at most a thousand questions, so more rows are never a pack.
    public const int MaxRows = 10_000;
    /// What a sheet's zip may unpack to at most: far beyond any real sheet, far below what would fill memory.
    public const long MaxUnpackedBytes = 64L * 1024 * 1024;

    static readonly string[] SheetNames = { "題庫", "题库" };

    /// The rows of the sheet, and what was wrong with the file as a whole or with single cells.
    public sealed class Sheet
    {
        public readonly List<PackCsv.Row> rows = new();
        public readonly List<PackProblem> errors = new();
        public readonly List<PackProblem> warnings = new();
        public string kind = "";
        public bool failed;
    }

    public enum Kind { NotASheet, Xlsx, Ods, Xls, Zip }

    /// What a file's first bytes say it is.
    public static Kind KindOf(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[0] == 0xD0 && data[1] == 0xCF && data[2] == 0x11 && data[3] == 0xE0) return Kind.Xls;
        if (data.Length < 4 || data[0] != 'P' || data[1] != 'K' || data[2] != 3 || data[3] != 4) return Kind.NotASheet;
        return Kind.Zip;
    }

    public static Sheet Read(byte[] data)
    {
        var sheet = new Sheet();
        try
        {
            if (KindOf(data) == Kind.Xls)
            {
                sheet.kind = "Excel 活頁簿";
                ReadWithLibrary(data, sheet);
                return sheet;
            }
            using var zip = new ZipArchive(new MemoryStream(data, false), ZipArchiveMode.Read);
            if (!SmallEnough(zip, sheet)) return sheet;
            if (zip.GetEntry("content.xml") != null && IsOds(zip))
            {
                sheet.kind = "OpenDocument 試算表";
                PackOds.Read(zip, sheet);
            }
            else if (zip.GetEntry("xl/workbook.xml") != null)
            {
                sheet.kind = "Excel 活頁簿";
                ReadWithLibrary(data, sheet, zip);
            }
            else Fail(sheet, "這個壓縮檔裏沒有遊戲讀得懂的試算表：請直接用 .xlsx、.ods 或 CSV 檔。");
        }
        catch (InvalidPasswordException)
        {
            Fail(sheet, "這個活頁簿設了密碼，遊戲打不開：請在試算表裏移除密碼，再存一次。");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Xml.XmlException or ExcelReaderException
            or FormatException or InvalidOperationException or ArgumentException or NotSupportedException or IndexOutOfRangeException or NullReferenceException)
        {
            // The reader library meets broken files with many kinds of exception; all of them mean the same to a teacher.
            Fail(sheet, "這個試算表檔損壞了，讀不出來：請在試算表裏打開它，再存一次。");
        }
        return sheet;
    }

    static bool IsOds(ZipArchive zip)
    {
        var m = zip.GetEntry("mimetype");
        if (m == null) return true;
        using var s = m.Open();
        var buffer = new byte[100];
        int n = s.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return Encoding.ASCII.GetString(buffer, 0, n).StartsWith("application/vnd.oasis.opendocument.spreadsheet", StringComparison.Ordinal);
    }

    /// A zip that says it unpacks to more than the limit is not read at all (the zip reader holds each entry to the size it states).
    static bool SmallEnough(ZipArchive zip, Sheet sheet)
    {
        long total = 0;
        foreach (var e in zip.Entries) total += e.Length;
        if (total <= MaxUnpackedBytes) return true;
        Fail(sheet, $"這個檔案解壓縮後太大（{total / 1024 / 1024} MB）：題庫檔解開後最多 {MaxUnpackedBytes / 1024 / 1024} MB。");
        return false;
    }

    static void Fail(Sheet sheet, string message)
    {
        sheet.errors.Add(new PackProblem(0, 0, 0, message));
        sheet.failed = true;
    }

    static void ReadWithLibrary(byte[] data, Sheet sheet, ZipArchive? xlsx = null)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        using var reader = ExcelReaderFactory.CreateReader(new MemoryStream(data, false), new ExcelReaderConfiguration { LeaveOpen = false });
        // The sheet named 題庫, else the first one.
        int chosen = 0, index = 0;
        do
        {
            if (Array.IndexOf(SheetNames, reader.Name?.Trim()) >= 0) { chosen = index; break; }
            index++;
        } while (reader.NextResult());
        reader.Reset();
        for (int i = 0; i < chosen; i++) reader.NextResult();

        var merges = reader.MergeCells ?? [];
        var hidden = new List<int>();
        // The reader library knows a hidden row only as Excel writes it ("1"); other programs write "true".
        var hiddenRows = xlsx != null ? HiddenRows(xlsx, chosen) : [];
        int rowNumber = 0;
        while (reader.Read())
        {
            rowNumber++;
            if (rowNumber > MaxRows)
            {
                sheet.warnings.Add(new PackProblem(rowNumber, 0, 0, $"第 {MaxRows} 列以後的內容沒有讀進來。"));
                break;
            }
            var row = new PackCsv.Row { row = rowNumber, line = 0 };
            int columns = Math.Min(reader.FieldCount, MaxColumns);
            bool any = false;
            for (int c = 0; c < columns; c++)
            {
                var value = reader.GetValue(c);
                string text = Text(value, out bool isDate);
                if (isDate && c < PackReader.UsedColumns)
                    sheet.errors.Add(new PackProblem(rowNumber, c + 1, 0, $"這一格被試算表當成了日期（{text}）：請把這一格的格式設成「文字」，再輸入一次。"));
                // An old .xls keeps a formula's text result in a record of its own; LibreOffice,
                // saving a sheet as .xls, may store the number 0 instead, and the text is lost.
                if (xlsx == null && value is 0.0 && c + 1 is 2 or 3 or 4 or PackReader.NoteColumn)
                    sheet.errors.Add(new PackProblem(rowNumber, c + 1, 0, "這一格在 .xls 檔裏存的是數字 0：若這一格是公式，檔案沒有存下它算出的文字。請把檔案存成 .xlsx 或 .ods，或在這一格直接輸入文字。"));
                row.cells.Add(new PackCell(text, rowNumber, c + 1, 0));
                if (text.Length > 0) any = true;
            }
            if ((reader.RowHeight <= 0 || hiddenRows.Contains(rowNumber)) && any)
            {
                hidden.Add(rowNumber);
                row.cells.Clear();
            }
            sheet.rows.Add(row);
        }
        Merge(sheet, merges);
        if (hidden.Count > 0) sheet.warnings.Add(HiddenWarning(hidden));
    }

    /// Cells merged down one column take the first cell's value; cells merged across the columns a pack uses are a mistake.
    static void Merge(Sheet sheet, CellRange[] merges)
    {
        foreach (var m in merges)
        {
            int top = m.FromRow + 1, bottom = Math.Min(m.ToRow + 1, sheet.rows.Count);
            int left = m.FromColumn + 1, right = m.ToColumn + 1;
            if (top > sheet.rows.Count || left > PackReader.UsedColumns) continue;
            var origin = sheet.rows[top - 1];
            bool setting = origin.cells.Count > 0 && origin.cells[0].value.TrimStart().StartsWith('#');
            if (right > left && setting) continue; // a note may run across the columns
            if (right > left)
            {
                sheet.errors.Add(new PackProblem(top, left, 0, $"{PackProblem.ColumnName(left)} 欄到 {PackProblem.ColumnName(Math.Min(right, MaxColumns))} 欄合併成了一格：請取消合併儲存格，每一欄各填各的。"));
                continue;
            }
            var first = sheet.rows[top - 1];
            if (first.cells.Count < left) continue;
            string value = first.cells[left - 1].value;
            for (int r = top + 1; r <= bottom; r++)
            {
                var row = sheet.rows[r - 1];
                if (row.cells.Count == 0 && r != top) continue; // a hidden row stays out
                while (row.cells.Count < left) row.cells.Add(new PackCell("", r, row.cells.Count + 1, 0));
                row.cells[left - 1] = new PackCell(value, r, left, 0);
            }
        }
    }

    /// The numbers of the hidden rows of the workbook's sheet at that index, from the sheet's own markup.
    static HashSet<int> HiddenRows(ZipArchive zip, int sheetIndex)
    {
        var rows = new HashSet<int>();
        const string Main = "http://schemas.openxmlformats.org/spreadsheetml/2006/main";
        const string Rel = "http://schemas.openxmlformats.org/officeDocument/2006/relationships";
        string? id = null;
        using (var x = System.Xml.XmlReader.Create(zip.GetEntry("xl/workbook.xml")!.Open(), XmlSettings()))
        {
            int i = 0;
            while (x.ReadToFollowing("sheet", Main))
                if (i++ == sheetIndex) { id = x.GetAttribute("id", Rel); break; }
        }
        var rels = zip.GetEntry("xl/_rels/workbook.xml.rels");
        if (id == null || rels == null) return rows;
        string? target = null;
        using (var x = System.Xml.XmlReader.Create(rels.Open(), XmlSettings()))
            while (x.Read())
                if (x.NodeType == System.Xml.XmlNodeType.Element && x.LocalName == "Relationship" && x.GetAttribute("Id") == id) { target = x.GetAttribute("Target"); break; }
        if (target == null) return rows;
        var entry = zip.GetEntry(target.StartsWith('/') ? target[1..] : "xl/" + target);
        if (entry == null) return rows;
        using (var x = System.Xml.XmlReader.Create(entry.Open(), XmlSettings()))
        {
            // A row without its number (the format lets a writer leave it out) follows the one before.
            int r = 0;
            while (x.ReadToFollowing("row", Main))
            {
                r = int.TryParse(x.GetAttribute("r"), NumberStyles.None, CultureInfo.InvariantCulture, out int given) ? given : r + 1;
                if (x.GetAttribute("hidden") is "1" or "true") rows.Add(r);
            }
        }
        return rows;
    }

    static System.Xml.XmlReaderSettings XmlSettings() => new() { DtdProcessing = System.Xml.DtdProcessing.Prohibit, XmlResolver = null };

    public static PackProblem HiddenWarning(List<int> hidden)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < hidden.Count && i < 10; i++)
        {
            if (i > 0) sb.Append('、');
            sb.Append(hidden[i].ToString(CultureInfo.InvariantCulture));
        }
        if (hidden.Count > 10) sb.Append($" 等 {hidden.Count} 列");
        return new PackProblem(0, 0, 0, $"第 {sb} 列是隱藏的列，沒有讀進來：要用的話請在試算表裏取消隱藏。");
    }

    /// A stored value as the teacher sees it in the sheet.
    public static string Text(object? value, out bool isDate)
    {
        isDate = false;
        switch (value)
        {
            case null: return "";
            case string s: return s.Replace("\r\n", "\n");
            case double d: return d.ToString("G15", CultureInfo.InvariantCulture);
            case bool b: return b ? "TRUE" : "FALSE";
            case DateTime t:
                isDate = true;
                return t.TimeOfDay == TimeSpan.Zero ? t.ToString("yyyy/M/d", CultureInfo.InvariantCulture) : t.ToString("yyyy/M/d H:mm", CultureInfo.InvariantCulture);
            case TimeSpan ts:
                isDate = true;
                return ts.ToString(@"h\:mm", CultureInfo.InvariantCulture);
            case IFormattable f: return f.ToString(null, CultureInfo.InvariantCulture);
            default: return value.ToString() ?? "";
        }
    }
}
