using System.IO.Compression;
using System.Text;
using System.Xml;

namespace Mirel.Game;

/// <summary>
/// The rows of an OpenDocument spreadsheet (.ods), read from its content.xml as it streams by:
/// the table named 題庫, else the first. Repeated rows and cells (how the format writes a run of
/// equal ones) are counted, not spelled out, so a sheet that ends in a million empty rows costs
/// nothing; a cell spanning rows gives its value to each, one spanning the pack's columns is a
/// mistake; hidden rows are left out with a warning; a date is a mistake.
/// </summary>
static class PackOds
{
    const string TableNs = "urn:oasis:names:tc:opendocument:xmlns:table:1.0";
    const string OfficeNs = "urn:oasis:names:tc:opendocument:xmlns:office:1.0";
    const string TextNs = "urn:oasis:names:tc:opendocument:xmlns:text:1.0";

    public static void Read(ZipArchive zip, PackSheet.Sheet sheet)
    {
        var entry = zip.GetEntry("content.xml")!;
        // Which table to read: the one named 題庫, else the first.
        string? wanted = null;
        using (var s = entry.Open())
        using (var x = XmlReader.Create(s, Settings()))
        {
            string? first = null;
            while (x.ReadToFollowing("table", TableNs))
            {
                string name = x.GetAttribute("name", TableNs) ?? "";
                first ??= name;
                if (name.Trim() is "題庫" or "题库") { wanted = name; break; }
            }
            wanted ??= first;
        }
        if (wanted == null) { sheet.errors.Add(new PackProblem(0, 0, 0, "這個試算表裏沒有任何工作表。")); sheet.failed = true; return; }

        using var stream = entry.Open();
        using var xml = XmlReader.Create(stream, Settings());
        while (xml.ReadToFollowing("table", TableNs))
            if (xml.GetAttribute("name", TableNs) == wanted) break;
        ReadTable(xml, sheet);
    }

    static XmlReaderSettings Settings() => new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true, IgnoreWhitespace = false };

    static void ReadTable(XmlReader x, PackSheet.Sheet sheet)
    {
        int depth = x.Depth;
        int rowNumber = 0;
        var hidden = new List<int>();
        // Values of cells spanning rows, by column: (value, last row it covers).
        var spans = new Dictionary<int, (string value, int lastRow)>();
        while (x.Read())
        {
            if (x.NodeType == XmlNodeType.EndElement && x.Depth == depth) break;
            if (x.NodeType != XmlNodeType.Element || x.LocalName != "table-row" || x.NamespaceURI != TableNs) continue;
            int repeat = Math.Max(1, Int(x.GetAttribute("number-rows-repeated", TableNs)));
            bool isHidden = x.GetAttribute("visibility", TableNs) is "collapse" or "filter";
            var cells = ReadRow(x, rowNumber + 1, sheet, spans);
            bool any = cells.Exists(c => c.value.Length > 0);
            if (!any)
            {
                // A run of empty rows (the format writes the rest of the sheet as one) is only counted.
                rowNumber += repeat;
                if (rowNumber > PackSheet.MaxRows) break;
                continue;
            }
            for (int k = 0; k < repeat; k++)
            {
                rowNumber++;
                if (rowNumber > PackSheet.MaxRows)
                {
                    sheet.warnings.Add(new PackProblem(rowNumber, 0, 0, $"第 {PackSheet.MaxRows} 列以後的內容沒有讀進來。"));
                    return;
                }
                var row = new PackCsv.Row { row = rowNumber, line = 0 };
                if (isHidden) hidden.Add(rowNumber);
                else foreach (var c in cells) row.cells.Add(c with { row = rowNumber });
                sheet.rows.Add(row);
            }
        }
        if (hidden.Count > 0) sheet.warnings.Add(PackSheet.HiddenWarning(hidden));
    }

    /// The cells of one row, positioned on its element; leaves the reader at the row's end.
    static List<PackCell> ReadRow(XmlReader x, int rowNumber, PackSheet.Sheet sheet, Dictionary<int, (string value, int lastRow)> spans)
    {
        var cells = new List<PackCell>();
        if (x.IsEmptyElement) return cells;
        int depth = x.Depth;
        int column = 0;
        while (x.Read())
        {
            if (x.NodeType == XmlNodeType.EndElement && x.Depth == depth) break;
            if (x.NodeType != XmlNodeType.Element || x.Depth != depth + 1 || x.NamespaceURI != TableNs) continue;
            bool covered = x.LocalName == "covered-table-cell";
            if (!covered && x.LocalName != "table-cell") continue;
            int repeat = Math.Max(1, Int(x.GetAttribute("number-columns-repeated", TableNs)));
            int spanRows = Int(x.GetAttribute("number-rows-spanned", TableNs));
            int spanColumns = Int(x.GetAttribute("number-columns-spanned", TableNs));
            string type = x.GetAttribute("value-type", OfficeNs) ?? "";
            string? stored = type switch
            {
                "float" or "percentage" or "currency" => x.GetAttribute("value", OfficeNs),
                "date" => x.GetAttribute("date-value", OfficeNs),
                "time" => x.GetAttribute("time-value", OfficeNs),
                "boolean" => x.GetAttribute("boolean-value", OfficeNs) == "true" ? "TRUE" : "FALSE",
                _ => null,
            };
            string text = CellText(x);
            string value = stored != null && type is "float" or "boolean" ? stored : text;
            if (type is "float" && double.TryParse(stored, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double d))
                value = d.ToString("G15", System.Globalization.CultureInfo.InvariantCulture);
            for (int k = 0; k < repeat && column < PackSheet.MaxColumns; k++)
            {
                column++;
                string v = value;
                if (covered && spans.TryGetValue(column, out var span) && span.lastRow >= rowNumber) v = span.value;
                if ((type is "date" or "time") && column <= PackReader.UsedColumns && v.Length > 0)
                    sheet.errors.Add(new PackProblem(rowNumber, column, 0, $"這一格被試算表當成了日期（{v}）：請把這一格的格式設成「文字」，再輸入一次。"));
                if (!covered && spanRows > 1) spans[column] = (v, rowNumber + spanRows - 1);
                bool setting = cells.Count > 0 && cells[0].value.TrimStart().StartsWith('#');
                if (!covered && spanColumns > 1 && column <= PackReader.UsedColumns && !setting)
                    sheet.errors.Add(new PackProblem(rowNumber, column, 0, $"{PackProblem.ColumnName(column)} 欄到 {PackProblem.ColumnName(column + spanColumns - 1)} 欄合併成了一格：請取消合併儲存格，每一欄各填各的。"));
                cells.Add(new PackCell(v, rowNumber, column, 0));
            }
        }
        return cells;
    }

    /// The text of a cell: its paragraphs one a line, with the format's written-out spaces, tabs and line breaks.
    static string CellText(XmlReader x)
    {
        if (x.IsEmptyElement) return "";
        var sb = new StringBuilder();
        int depth = x.Depth;
        int paragraphs = 0;
        // A comment on the cell is not its text.
        int annotation = int.MaxValue;
        while (x.Read())
        {
            if (x.NodeType == XmlNodeType.EndElement && x.Depth == depth) break;
            if (x.Depth > annotation) continue;
            if (x.Depth == annotation) { annotation = int.MaxValue; continue; }
            if (x.NodeType == XmlNodeType.Element && x.NamespaceURI == TextNs)
            {
                switch (x.LocalName)
                {
                    case "p" when x.Depth == depth + 1:
                        if (paragraphs++ > 0) sb.Append('\n');
                        break;
                    case "s": sb.Append(' ', Math.Clamp(Int(x.GetAttribute("c", TextNs)), 1, 1000)); break;
                    case "tab": sb.Append('\t'); break;
                    case "line-break": sb.Append('\n'); break;
                }
            }
            else if (x.NodeType == XmlNodeType.Element && x.NamespaceURI == OfficeNs && x.LocalName == "annotation" && !x.IsEmptyElement)
                annotation = x.Depth;
            else if (x.NodeType is XmlNodeType.Text or XmlNodeType.SignificantWhitespace or XmlNodeType.Whitespace && x.Depth > depth + 1)
                sb.Append(x.Value);
            if (sb.Length > 100_000) break;
        }
        return sb.ToString();
    }

    static int Int(string? s) => int.TryParse(s, out int n) ? Math.Clamp(n, 0, 1 << 24) : 0;
}
