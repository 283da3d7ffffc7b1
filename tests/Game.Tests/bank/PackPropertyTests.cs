/*
 * Generates random question packs from fixed seeds, writes them as delimited text in several
 * encodings and checks what PackReader.Read makes of the bytes. Generate builds the rows from
 * Cell, Write quotes and joins them, and Encode turns the text into bytes. The first test compares
 * the pack read back with the generated rows one by one; the second damages the bytes and only
 * asks AssertWholeOrNothing for a coherent result. Each test draws everything from one Random, so
 * adding, removing or reordering a draw changes the later cases.
 */
using System.Text;
using Xunit;

namespace Mirel.Game.Tests;

/// Generated packs written the ways spreadsheets write them read back exactly; cut, garbled or
/// mis-encoded files never throw and never give part of a pack.
public class PackPropertyTests
{
    const int Cases = 300;

    // Pieces a teacher's cells are made of, the awkward ones included.
    static readonly string[] Pieces =
    {
        "耶穌", "瑪利亞", "若翰", "？", "，", "、", "。", "「", "」", ",", "\"", "\"\"", " ", "\t", "\n", "\r\n",
        "=HYPERLINK(\"http://example.com\")", "=1+1", "+A1", "-3", "@SUM(A1)", "abc", "123", "Ω", "é", "ㄅㄆㄇ", "裏", "祂", "#",
    };

    /// <summary>
    /// Joins random pieces into one cell, trimmed as the reader would trim it, so the expected
    /// value can be compared directly.
    /// </summary>
    static string Cell(Random rng, bool allowEmpty = false)
    {
        var sb = new StringBuilder();
        // The upper bound of Next is exclusive: 1 to 5 pieces, or 0 to 5 when the cell may be
        // empty.
        int n = rng.Next(allowEmpty ? 0 : 1, 6);
        for (int i = 0; i < n; i++) sb.Append(Pieces[rng.Next(Pieces.Length)]);
        // Cells are trimmed on reading, and an empty question or answer is an error: keep a core.
        var s = sb.ToString().Trim();
        return s.Length == 0 && !allowEmpty ? "問" : s;
    }

    sealed record Generated(string name, List<(int level, string question, string answer, string citation)> rows);

    static Generated Generate(Random rng)
    {
        var rows = new List<(int, string, string, string)>();
        // One row for each level comes first, because a pack with an empty level is refused. The
        // comma in the citation is full-width, so it is never taken for a separator.
        for (int k = 1; k <= 5; k++) rows.Add((k, Cell(rng), Cell(rng), rng.Next(3) == 0 ? "路二，" + rng.Next(1, 50) : ""));
        int more = rng.Next(0, 15);
        // Up to 14 more rows go in at random places, so levels are usually out of order and the
        // test shows that the reader keeps file order.
        for (int i = 0; i < more; i++) rows.Insert(rng.Next(rows.Count + 1), (rng.Next(1, 6), Cell(rng), Cell(rng), ""));
        // A row whose question starts with "#" would be a note; never start one so.
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Item2.StartsWith('#')) rows[i] = (rows[i].Item1, "問" + rows[i].Item2, rows[i].Item3, rows[i].Item4);
        return new Generated("題庫" + rng.Next(1000), rows);
    }

    static string Write(Generated g, char separator, string lineEnd)
    {
        // A cell is quoted when a bare one would be split or trimmed, and quotes inside it are
        // doubled: a"b becomes "a""b". A tab in a comma file, or a comma in a tab file, stays
        // unquoted and must come back as plain text.
        string Q(string v) => v.Contains(separator) || v.Contains('"') || v.Contains('\n') || v.Contains('\r') || v != v.Trim()
            ? "\"" + v.Replace("\"", "\"\"") + "\"" : v;
        var sb = new StringBuilder();
        sb.Append("#題庫名稱").Append(separator).Append(Q(g.name)).Append(lineEnd);
        sb.Append("關卡").Append(separator).Append("題目").Append(separator).Append("答案").Append(separator).Append("出處").Append(lineEnd);
        foreach (var (level, q, a, c) in g.rows)
            sb.Append(level).Append(separator).Append(Q(q)).Append(separator).Append(Q(a)).Append(separator).Append(Q(c)).Append(lineEnd);
        return sb.ToString();
    }

    /// <summary>
    /// Each name needs an arm in Encode, which throws on an unknown one.
    /// </summary>
    static readonly string[] EncodingNames = { "utf-8", "utf-8-bom", "utf-16le", "utf-16le-bom", "utf-16be-bom" };

    /// <summary>
    /// GetBytes writes no byte order mark, so the marks are put in front by hand.
    /// </summary>
    static byte[] Encode(string text, string encoding) => encoding switch
    {
        "utf-8" => new UTF8Encoding(false).GetBytes(text),
        "utf-8-bom" => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)],
        "utf-16le" => Encoding.Unicode.GetBytes(text),
        "utf-16le-bom" => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(text)],
        "utf-16be-bom" => [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes(text)],
        _ => throw new ArgumentException(encoding),
    };

    /// <summary>
    /// The reader gives line breaks inside a cell as \n. Replacing \r\n is enough here, since no
    /// piece holds a lone \r.
    /// </summary>
    static string Normalised(string s) => s.Replace("\r\n", "\n").Trim();

    [Fact]
    public void Generated_packs_read_back_exactly_in_every_encoding_separator_and_line_end()
    {
        var rng = new Random(20261223);
        for (int i = 0; i < Cases; i++)
        {
            var g = Generate(rng);
            char sep = rng.Next(2) == 0 ? ',' : '\t';
            string end = new[] { "\r\n", "\n", "\r" }[rng.Next(3)];
            string enc = EncodingNames[rng.Next(EncodingNames.Length)];
            string text = Write(g, sep, end);
            // The name "x" must not show up in the result, because the file has its own name row.
            var r = PackReader.Read(Encode(text, enc), "x", null, null);

            Assert.True(r.ok, $"case {i} ({enc}, {(sep == ',' ? "comma" : "tab")}): {string.Join(" / ", r.errors)}\n{text}");
            Assert.Equal(g.name, r.pack!.name);
            var got = r.pack.GetTasks();
            Assert.Equal(g.rows.Count, got.Count);
            for (int k = 0; k < got.Count; k++)
            {
                var (level, q, a, c) = g.rows[k];
                // The reader puts a citation after the question with two spaces between: 問 with
                // 路二，7 becomes "問  路二，7".
                string title = c.Length == 0 ? Normalised(q) : Normalised(q) + "  " + c;
                Assert.Equal((level, title, Normalised(a)), (got[k].level, got[k].title, got[k].answer));
            }
        }
    }

    /// Whatever the bytes, reading answers: a whole pack and no error, or errors and no pack.
    static void AssertWholeOrNothing(PackReadResult r, int rowsInFile)
    {
        if (r.pack != null)
        {
            Assert.Empty(r.errors);
            // CountOf takes the level from zero, so 0 to 4 stand for levels 1 to 5.
            for (int k = 0; k < 5; k++) Assert.True(r.pack.CountOf(k) > 0);
        }
        else
        {
            Assert.NotEmpty(r.errors);
            foreach (var e in r.errors)
            {
                // Row 0 means the whole file, so it is a valid position too.
                Assert.InRange(e.row, 0, rowsInFile + 1);
                Assert.False(string.IsNullOrWhiteSpace(e.message));
            }
        }
    }

    [Fact]
    public void Cut_garbled_and_misread_files_never_throw_and_never_give_half_a_pack()
    {
        var rng = new Random(7);
        // Without this provider GetEncoding throws for the code pages asked for below.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var wrong = new[] { Encoding.GetEncoding(936), Encoding.GetEncoding(1252), Encoding.GetEncoding(932), Encoding.UTF32 };
        for (int i = 0; i < Cases; i++)
        {
            var g = Generate(rng);
            string text = Write(g, rng.Next(2) == 0 ? ',' : '\t', "\r\n");
            byte[] good = Encode(text, EncodingNames[rng.Next(EncodingNames.Length)]);
            // Counts text lines, which is at least the number of rows written, since a quoted cell
            // can span several lines.
            int rows = text.Split('\n').Length;

            // Leaves 0 to Length - 1 bytes, so at least one is lost and a character may be split.
            // A cut at a row end can still leave every level filled, which is why a pack is also
            // an accepted outcome.
            byte[] cut = good[..rng.Next(good.Length)];
            AssertWholeOrNothing(PackReader.Read(cut, "x", null, null), rows);

            byte[] flipped = (byte[])good.Clone();
            // Overwrites 1 to 7 bytes; a draw may repeat a position or the same value, so the file
            // can even stay intact.
            for (int n = rng.Next(1, 8); n > 0; n--) flipped[rng.Next(flipped.Length)] = (byte)rng.Next(256);
            AssertWholeOrNothing(PackReader.Read(flipped, "x", null, null), rows);

            byte[] noise = new byte[rng.Next(0, 4096)];
            rng.NextBytes(noise);
            // Noise has no known rows; its byte count serves as the bound, as each row break takes
            // at least one byte.
            AssertWholeOrNothing(PackReader.Read(noise, "x", null, null), noise.Length);

            byte[] misread = wrong[rng.Next(wrong.Length)].GetBytes(text);
            AssertWholeOrNothing(PackReader.Read(misread, "x", null, null), rows);
        }
    }

    [Fact]
    public void A_cut_in_the_middle_of_a_quoted_cell_is_reported_not_taken_as_a_shorter_pack()
    {
        string text = "1,甲,乙\n2,甲,乙\n3,甲,乙\n4,甲,乙\n5,\"第一行\n第二行\",乙\n";
        // The cut falls just after the line break inside the quoted cell, so the text ends with
        // the quote still open.
        int cutAt = text.IndexOf("第二行", StringComparison.Ordinal);
        var r = PackReader.Read(Encoding.UTF8.GetBytes(text[..cutAt]), "x", null, null);

        Assert.Null(r.pack);
        // The error must point to row 5, column 2, where the quote opened, though the text ends a
        // line further down.
        Assert.Contains(r.errors, e => e.row == 5 && e.column == 2 && e.message.Contains("引號"));
    }
}
