using System.Text;

namespace Mirel.Game;

/// One cell of a pack file, with where it starts: the spreadsheet row and column and the line of the text file.
public readonly record struct PackCell(string value, int row, int column, int line);

/// <summary>
/// Reads the rows of a spreadsheet's CSV or tab-separated export: cells may be quoted, and a
/// quoted cell may hold the separator, doubled quotes and line breaks. Line ends may be
/// "\r\n", "\n" or "\r". Nothing in a cell is ever interpreted: "=HYPERLINK(...)" stays those characters.
/// </summary>
public static class PackCsv
{
    public sealed class Row
    {
        public readonly List<PackCell> cells = new();
        public int row, line;
        public bool isEmpty
        {
            get
            {
                foreach (var c in cells) if (!string.IsNullOrWhiteSpace(c.value)) return false;
                return true;
            }
        }
        public string Cell(int column) => column - 1 < cells.Count ? cells[column - 1].value : "";
    }

    /// The first comma or tab outside quotes decides how the file is separated; none at all: commas.
    public static char DetectSeparator(string text)
    {
        bool quoted = false;
        foreach (char c in text)
        {
            if (c == '"') quoted = !quoted;
            else if (!quoted && c is '\t' or ',') return c;
        }
        return ',';
    }

    /// <summary>
    /// The rows of the text, each with its cells. A quote left open to the end of the file is
    /// reported through <paramref name="unclosedQuote"/> with the cell it opened.
    /// </summary>
    public static List<Row> Parse(string text, char separator, out PackCell? unclosedQuote)
    {
        unclosedQuote = null;
        var rows = new List<Row>();
        var cell = new StringBuilder();
        int i = 0, line = 1, rowNumber = 1;
        if (text.Length > 0 && text[0] == '\uFEFF') i = 1;
        var current = new Row { row = rowNumber, line = line };

        while (i <= text.Length)
        {
            // Start of a cell.
            int cellLine = line;
            int column = current.cells.Count + 1;
            cell.Clear();
            bool quotedCell = false;
            // Spaces before an opening quote are dropped, as spreadsheets do.
            int j = i;
            while (j < text.Length && text[j] == ' ') j++;
            if (j < text.Length && text[j] == '"')
            {
                quotedCell = true;
                i = j + 1;
                bool closed = false;
                while (i < text.Length)
                {
                    char c = text[i];
                    if (c == '"')
                    {
                        if (i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i += 2; continue; }
                        i++;
                        closed = true;
                        break;
                    }
                    if (c == '\r')
                    {
                        cell.Append('\n');
                        line++;
                        i += i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                        continue;
                    }
                    if (c == '\n') line++;
                    cell.Append(c);
                    i++;
                }
                if (!closed)
                {
                    unclosedQuote = new PackCell(cell.ToString(), rowNumber, column, cellLine);
                    current.cells.Add(new PackCell(cell.ToString(), rowNumber, column, cellLine));
                    rows.Add(current);
                    return rows;
                }
            }
            // Unquoted text, or whatever follows a closing quote up to the separator (kept as written).
            while (i < text.Length && text[i] != separator && text[i] != '\n' && text[i] != '\r')
            {
                cell.Append(text[i]);
                i++;
            }
            current.cells.Add(new PackCell(cell.ToString(), rowNumber, column, cellLine));

            if (i >= text.Length)
            {
                if (!(current.cells.Count == 1 && current.cells[0].value.Length == 0 && !quotedCell)) rows.Add(current);
                break;
            }
            char end = text[i];
            if (end == separator) { i++; continue; }
            // A line end closes the row.
            i += end == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
            line++;
            rows.Add(current);
            rowNumber++;
            current = new Row { row = rowNumber, line = line };
            if (i >= text.Length) break;
        }
        return rows;
    }

    /// A cell for a CSV file: quoted when it holds a comma, a quote, a line break or edge spaces.
    public static string Quote(string value)
    {
        bool needs = value.Length > 0 && (value[0] == ' ' || value[^1] == ' ');
        foreach (char c in value)
            if (c is ',' or '"' or '\n' or '\r' or '\t') { needs = true; break; }
        return needs ? "\"" + value.Replace("\"", "\"\"") + "\"" : value;
    }
}
