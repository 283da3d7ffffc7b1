/*
 * Checks that the character map and widths read from a font file are right, from two sides. The
 * first class asks the bundled face whether it holds the characters that game texts and teachers'
 * packs need, through one lazily loaded map that its tests share. The second class writes tiny
 * fonts byte by byte, so that a test knows exactly which code points must come out or which error
 * must be thrown. Its nested builder works from the inside out: a subtable goes into a cmap table,
 * and that goes into a font file. Parsing is tried both from bytes in memory and from a path,
 * where errors must also name the file.
 */
using System.Text;
using Mirel.Engine.Text;
using Xunit;

namespace Mirel.Game.Tests;

public class BundledFontTests
{
    /// <summary>
    /// Loaded at the first use and then shared by the tests of this class: xUnit makes a new
    /// instance for each test case, so an instance field would read the font again for each row.
    /// </summary>
    private static readonly Lazy<FontCmap> Font = new(() => FontCmap.Load(TextTestPaths.BundledFont));

    [Theory]
    [InlineData("曠野的呼聲是指誰的呼聲？瑪三，3")]
    [InlineData("遊戲開始")]
    [InlineData("猶太議會廳")]
    [InlineData("天開了，天主聖神有如鴿子降在祂上面")]
    [InlineData("「悔改吧！因為天國臨近了。」（瑪竇福音 3:16）……")]
    [InlineData("✓×")] // marks on the right/wrong buttons
    public void Game_texts_are_covered(string text)
    {
        // Goes by runes, not chars, so that a surrogate pair is looked up as one code point. The
        // characters that are missing are collected, so a failure shows them.
        var missing = text.EnumerateRunes().Where(r => !Font.Value.Has(r.Value)).Select(r => r.ToString());
        Assert.Empty(missing);
    }

    // a name as typed, what is drawn for it (□ for each character the font lacks)
    [Theory]
    [InlineData("小羊隊", "小羊隊")]
    [InlineData("👍羊", "□羊")]
    [InlineData("👍🏽隊", "□隊")]
    [InlineData("👨‍👩‍👧", "□□□")]
    [InlineData("❤️羊", "□羊")]
    [InlineData("𠀋\U0002A6D6隊", "𠀋□隊")]
    [InlineData("Café", "Café")]
    [InlineData("a​b", "ab")]
    public void A_character_the_font_lacks_is_drawn_as_a_square_and_one_that_only_shapes_another_as_nothing(string typed, string drawn)
    {
        var sb = new StringBuilder();
        // DrawnAs gives the code point to draw, and a negative result adds nothing. 👍🏽隊 is three
        // runes: the thumb gives □, the skin tone gives nothing and 隊 gives itself, hence □隊.
        foreach (var r in typed.EnumerateRunes())
            if (Font.Value.DrawnAs(r.Value) is int d and >= 0) sb.Append(char.ConvertFromUtf32(d));
        Assert.Equal(drawn, sb.ToString());
    }

    [Theory]
    [InlineData(0x0020, 0x007E)] // ASCII
    [InlineData(0x3000, 0x303F)] // CJK symbols and punctuation
    [InlineData(0xFF01, 0xFF5E)] // full-width forms
    public void Every_character_of_a_basic_range_is_covered(int first, int last)
    {
        // Both ends count, hence the + 1: 0x20 to 0x7E makes 95 code points.
        var missing = Enumerable.Range(first, last - first + 1).Where(cp => !Font.Value.Has(cp)).Select(cp => $"U+{cp:X4}");
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_character_of_Big5_level_one_is_covered()
    {
        // .NET has code page 950 only through this provider, so it must be registered before
        // GetEncoding asks for it.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        // The decoder must replace and not throw: a byte pair without a character then comes back
        // as U+FFFD, which the loop can pass over.
        Encoding big5 = Encoding.GetEncoding(950, EncoderFallback.ExceptionFallback, DecoderFallback.ReplacementFallback);
        var missing = new List<string>();
        int count = 0;
        for (int lead = 0xA4; lead <= 0xC6; lead++)
        {
            // Big5 trail bytes lie in two runs, 0x40 to 0x7E (63 values) and 0xA1 to 0xFE (94
            // values), so a full lead byte has 157 pairs.
            foreach (int trail in Enumerable.Range(0x40, 0x3F).Concat(Enumerable.Range(0xA1, 0x5E)))
            {
                // Level one ends at 0xC67E, in the middle of the last lead byte: of 0xC6 only the
                // first run of trail bytes counts.
                if ((lead << 8 | trail) > 0xC67E)
                    continue;
                string ch = big5.GetString([(byte)lead, (byte)trail]);
                if (ch == "\uFFFD")
                    continue;
                // Counted before the font is asked, so the total depends on the decoding alone.
                count++;
                if (!Font.Value.Has(char.ConvertToUtf32(ch, 0)))
                    missing.Add(ch);
            }
        }
        // Proves that the loop walked the whole level and skipped no pair: 34 full lead bytes
        // (0xA4 to 0xC5) of 157 pairs make 5338, and the 63 of 0xC6 bring it to 5401. Without it,
        // a decoder that gave only U+FFFD would leave nothing missing and the test would pass.
        Assert.Equal(5401, count);
        Assert.Empty(missing);
    }

    /// Any teacher's pack draws: samples of every script a pack may be written in.
    [Theory]
    [InlineData("Traditional Chinese", "說話與這麼體驗國際灣聲鬱龜")]
    [InlineData("Simplified Chinese", "们说话这么体验国际湾声郁龟门马鱼")]
    [InlineData("rare characters and the extension planes", "祂厶丌乂囧𠀋𠮷𡃁")]
    [InlineData("Zhuyin with its tone marks", "ㄅㄆㄇㄈㄉㄊㄋㄌㄍㄎㄏㄐㄑㄒㄓㄔㄕㄖㄗㄘㄙㄚㄛㄜㄝㄞㄟㄠㄡㄢㄣㄤㄥㄦㄧㄨㄩˊˇˋ˙ㆠㆡ")]
    [InlineData("Latin with West European accents and pinyin", "AZaz09ÀÉÎÕÜßàéîõüçñœæøåāáǎàēéěèīíǐìōóǒòūúǔùǖǘǚǜü")]
    [InlineData("punctuation, half and full width", "，。、；：？！「」『』（）《》〈〉【】—–…‥‧·•“”‘’※～＠＃％＆＊＋－／＝")]
    [InlineData("signs on the buttons and in the rules", "✓×○●□■△▲←→↑↓★☆╳")]
    public void A_sample_of_each_script_is_covered(string script, string sample)
    {
        var missing = sample.EnumerateRunes().Where(r => !Font.Value.Has(r.Value)).Select(r => $"U+{r.Value:X4} {r}");
        Assert.True(!missing.Any(), $"{script}: {string.Join(", ", missing)}");
    }

    [Theory]
    [InlineData(0x2717)]  // ✗, not in the face at all
    [InlineData(0x1F600)] // 😀
    [InlineData(0x20000)] // 𠀀, an extension character the face leaves out
    public void A_character_outside_the_face_is_absent(int codepoint)
    {
        // The lookup and the list are two views of the same map, so both must lack the character.
        Assert.False(Font.Value.Has(codepoint));
        Assert.DoesNotContain(codepoint, Font.Value.codepoints);
    }

    [Fact]
    public void The_codepoints_are_sorted_and_each_is_drawable()
    {
        int[] all = [.. Font.Value.codepoints];
        Assert.True(all.Length > 40000, $"only {all.Length} codepoints: the whole face maps about 45,000");
        // Ascending order is part of what callers get, and it is also what makes the first entry,
        // checked below, the lowest code point.
        Assert.Equal(all.Order(), all);
        Assert.All(all, cp => Assert.True(Font.Value.Has(cp)));
        // The lowest code point is the space, so no control character counts as drawable.
        Assert.Equal(0x20, all[0]);
    }

    /// The game reads only the character map and widths of the 16 MB face, not the whole file.
    [Fact]
    public void Reading_only_the_needed_tables_gives_what_the_whole_file_gives()
    {
        var whole = FontMetrics.FromBytes(File.ReadAllBytes(TextTestPaths.BundledFont));
        var read = FontMetrics.Load(TextTestPaths.BundledFont);
        Assert.Equal(whole.cmap.codepoints, read.cmap.codepoints);
        // The code point lists were found equal just above, so walking one of them compares the
        // widths of both readings. The widths must match exactly, with no tolerance.
        Assert.All(whole.cmap.codepoints, cp => Assert.Equal(whole.Advance(cp), read.Advance(cp)));
    }

    [Fact]
    public void A_collection_file_is_refused_with_its_path()
    {
        // A collection header in front of a real face, as in the system .ttc files.
        byte[] face = File.ReadAllBytes(TextTestPaths.BundledFont);
        // The header is 16 bytes: tag, version 1.0, a count of one font, and that font's offset.
        // The offset is 16 because the face follows directly.
        byte[] ttc = [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16, .. face];
        // A new GUID in the name keeps test runs that share the temp folder from meeting in one
        // file.
        string path = Path.Combine(Path.GetTempPath(), $"mirel-{Guid.NewGuid():N}.ttc");
        File.WriteAllBytes(path, ttc);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => FontCmap.Load(path));
            Assert.Contains(".ttc", e.Message);
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}

public class FontCmapTests
{
    /// <summary>
    /// Format 4 adds the delta to glyph numbers taken from the glyph array as well, so zero leaves
    /// the listed numbers as they are.
    /// </summary>
    private const ushort NoDelta = 0;

    [Fact]
    public void Format_4_reads_deltas_and_glyph_arrays_and_skips_notdef()
    {
        // Deltas are added modulo 65536: 0x30 with -0x30 gives glyph 0, and 0x31 gives glyph 1.
        // Glyph 0 is .notdef, the sign for "no glyph", so 0x30 must not be listed. The cast needs
        // unchecked because a negative constant does not convert to ushort otherwise.
        byte[] font = Sfnt.Build(("cmap", Sfnt.Cmap((3, 1, Sfnt.Format4(
            (0x30, 0x31, unchecked((ushort)-0x30), null),      // '0' lands on glyph 0
            (0x41, 0x43, 5, null),
            (0x4E00, 0x4E02, NoDelta, [7, 0, 9]))))));       // 丁 has no glyph

        var cmap = FontCmap.FromBytes(font);

        Assert.Equal([0x31, 0x41, 0x42, 0x43, 0x4E00, 0x4E02], cmap.codepoints);
        Assert.False(cmap.Has(0x30));
        Assert.False(cmap.Has(0x4E01));
        // The builder closes the table with a segment for 0xFFFF whose delta is 1. The sum wraps
        // round to glyph 0, so this end marker must not show up as a character.
        Assert.False(cmap.Has(0xFFFF));
    }

    [Fact]
    public void Format_12_reaches_past_the_basic_plane()
    {
        // The third number is the glyph of the group's first character and rises by one along the
        // group: 0x62 gets glyph 1 and 0x63 gets glyph 2.
        byte[] font = Sfnt.Build(("cmap", Sfnt.Cmap((3, 10, Sfnt.Format12(
            (0x61, 0x61, 0),             // glyph 0: not drawable
            (0x62, 0x63, 1),
            (0x20000, 0x20002, 10))))));

        var cmap = FontCmap.FromBytes(font);

        Assert.Equal([0x62, 0x63, 0x20000, 0x20001, 0x20002], cmap.codepoints);
    }

    /// <summary>
    /// Each row holds a reason, a font and the code points expected. The subtables of a font map
    /// different characters, so the result tells which one was read, and that they are not merged:
    /// in the first row 0x41 stands only in the losing subtable and must be absent.
    /// </summary>
    public static TheoryData<string, byte[], int[]> Choices => new()
    {
        {
            "full repertoire beats the basic plane, whatever the order",
            Sfnt.Build(("cmap", Sfnt.Cmap(
                (3, 1, Sfnt.Format4((0x41, 0x41, NoDelta, [1]))),
                (3, 10, Sfnt.Format12((0x42, 0x42, 2), (0x20000, 0x20000, 3)))))),
            [0x42, 0x20000]
        },
        {
            "Unicode platform full repertoire",
            Sfnt.Build(("cmap", Sfnt.Cmap(
                (3, 1, Sfnt.Format4((0x41, 0x41, NoDelta, [1]))),
                (0, 4, Sfnt.Format12((0x43, 0x43, 2)))))),
            [0x43]
        },
        {
            "Windows basic plane when there is nothing better; unknown formats passed over",
            Sfnt.Build(("head", new byte[8]), ("cmap", Sfnt.Cmap(
                (0, 5, Sfnt.Format14()),
                (1, 0, Sfnt.Format0()),
                (3, 1, Sfnt.Format4((0x41, 0x42, NoDelta, [1, 2])))))),
            [0x41, 0x42]
        },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_best_Unicode_subtable_is_picked(string why, byte[] font, int[] expected)
    {
        Assert.True(expected.SequenceEqual(FontCmap.FromBytes(font).codepoints), why);
    }

    /// <summary>
    /// Each row holds a name, the bytes and a piece of the message that must appear.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken
    {
        get
        {
            // The file is 68 bytes long and its single 12-byte group stands at the end. The
            // truncated row drops 6 bytes, so the data stops in the middle of that group although
            // the lengths still promise all of it.
            byte[] good = Sfnt.Build(("cmap", Sfnt.Cmap((3, 10, Sfnt.Format12((0x41, 0x5A, 1))))));
            return new()
            {
                { "collection", [.. "ttcf"u8, 0, 1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 16, .. good], ".ttc" },
                { "not a font", [.. "GIF89a"u8, 0, 0, 0, 0, 0, 0], "not an OpenType" },
                { "empty file", [], "cut short" },
                { "no cmap", Sfnt.Build(("head", new byte[8])), "no cmap" },
                { "no usable subtable", Sfnt.Build(("cmap", Sfnt.Cmap((1, 0, Sfnt.Format0())))), "format 4 or 12" },
                { "truncated", good[..(good.Length - 6)], "cut short" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_damaged_file_gives_a_clear_error(string why, byte[] font, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontCmap.FromBytes(font));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{why}: {e.Message}");

        // Read from disk, only the tables it needs are read: the same error, naming the file.
        string path = Path.Combine(Path.GetTempPath(), $"mirel-{Guid.NewGuid():N}.otf");
        File.WriteAllBytes(path, font);
        try
        {
            // The file is named .otf for every row, so the ".ttc" wanted in the collection row has
            // to come from the message and not from the path.
            e = Assert.Throws<InvalidDataException>(() => FontCmap.Load(path));
            Assert.True(e.Message.Contains(message, StringComparison.Ordinal) && e.Message.Contains(path), $"{why} from a file: {e.Message}");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Builds minimal font files holding just the tables a test needs.</summary>
    private static class Sfnt
    {
        /// <summary>
        /// Lays out a 12-byte header, one 16-byte record for each table, and then the data. Tags
        /// must be four ASCII characters, or the records after them shift.
        /// </summary>
        public static byte[] Build(params (string Tag, byte[] Data)[] tables)
        {
            var b = new List<byte>();
            U32(b, 0x4F54544F); // 'OTTO'
            U16(b, tables.Length);
            // The three search fields stay zero, as do the checksums in the records, so these
            // fonts suit only a reader that does without them.
            U16(b, 0); U16(b, 0); U16(b, 0);
            // Offsets count from the start of the file: with one table the data begins at 12 + 16
            // = 28.
            int offset = 12 + 16 * tables.Length;
            foreach (var (tag, data) in tables)
            {
                b.AddRange(Encoding.ASCII.GetBytes(tag));
                U32(b, 0);
                U32(b, (uint)offset);
                U32(b, (uint)data.Length);
                offset += data.Length;
            }
            // The data must follow in the order of the records, since the offsets were summed in
            // that order.
            foreach (var (_, data) in tables)
                b.AddRange(data);
            return [.. b];
        }

        public static byte[] Cmap(params (int Platform, int Encoding, byte[] Data)[] subtables)
        {
            var b = new List<byte>();
            U16(b, 0);
            U16(b, subtables.Length);
            // These offsets count from the start of the cmap table, not of the file: a lone
            // subtable begins at 4 + 8 = 12.
            int offset = 4 + 8 * subtables.Length;
            foreach (var (platform, encoding, data) in subtables)
            {
                U16(b, platform);
                U16(b, encoding);
                U32(b, (uint)offset);
                offset += data.Length;
            }
            foreach (var (_, _, data) in subtables)
                b.AddRange(data);
            return [.. b];
        }

        /// <summary>Segments map by delta when <c>Glyphs</c> is null, else through the glyph array.</summary>
        public static byte[] Format4(params (int Start, int End, ushort Delta, int[]? Glyphs)[] segments)
        {
            // Format 4 requires a last segment that ends at 0xFFFF. Callers give their own
            // segments in ascending order and leave this one out.
            var segs = segments.Append((0xFFFF, 0xFFFF, (ushort)1, null)).ToArray();
            int n = segs.Length;
            var rangeOffsets = new int[n];
            var glyphArray = new List<int>();
            for (int s = 0; s < n; s++)
            {
                if (segs[s].Item4 is { } glyphs)
                {
                    // The offset counts bytes from its own place in the range offset array to the
                    // segment's first glyph: over the entries from s on, then over the glyphs
                    // stored so far. With four segments, s = 2 and no glyphs yet it is 2 * 2 = 4.
                    // Segments without an array keep 0, which means "use the delta".
                    rangeOffsets[s] = 2 * (n - s) + 2 * glyphArray.Count;
                    glyphArray.AddRange(glyphs);
                }
            }
            var b = new List<byte>();
            U16(b, 4);
            // Sixteen bytes of fixed fields, padding included, then four arrays of two bytes for
            // each segment, then the glyphs.
            U16(b, 16 + 8 * n + 2 * glyphArray.Count);
            U16(b, 0);
            U16(b, 2 * n);
            U16(b, 0); U16(b, 0); U16(b, 0);
            foreach (var seg in segs) U16(b, seg.Item2);
            U16(b, 0);
            foreach (var seg in segs) U16(b, seg.Item1);
            foreach (var seg in segs) U16(b, seg.Item3);
            // The glyph array must come straight after the range offsets, because those were
            // computed on that layout.
            foreach (int r in rangeOffsets) U16(b, r);
            foreach (int g in glyphArray) U16(b, g);
            return [.. b];
        }

        public static byte[] Format12(params (int Start, int End, int Glyph)[] groups)
        {
            var b = new List<byte>();
            U16(b, 12);
            U16(b, 0);
            // The header takes 16 bytes and each group 12.
            U32(b, (uint)(16 + 12 * groups.Length));
            U32(b, 0);
            U32(b, (uint)groups.Length);
            foreach (var (start, end, glyph) in groups)
            {
                U32(b, (uint)start);
                U32(b, (uint)end);
                U32(b, (uint)glyph);
            }
            return [.. b];
        }

        // Byte encoding table (Mac Roman): a format the reader does not use.
        public static byte[] Format0()
        {
            var b = new List<byte>();
            U16(b, 0);
            // Six bytes of header and one glyph byte for each of 256 codes.
            U16(b, 262);
            U16(b, 0);
            for (int i = 0; i < 256; i++)
                b.Add((byte)(i == 'A' ? 1 : 0));
            return [.. b];
        }

        // Empty variation sequence table, as fontTools writes next to the others.
        public static byte[] Format14()
        {
            var b = new List<byte>();
            U16(b, 14);
            // The length covers the format (2), the length itself (4) and the record count (4),
            // which is zero.
            U32(b, 10);
            U32(b, 0);
            return [.. b];
        }

        /// <summary>
        /// Font files are big-endian, so the high byte goes first. Only the low 16 bits are kept.
        /// </summary>
        private static void U16(List<byte> b, int v)
        {
            b.Add((byte)(v >> 8));
            b.Add((byte)v);
        }

        private static void U32(List<byte> b, uint v)
        {
            b.Add((byte)(v >> 24));
            b.Add((byte)(v >> 16));
            b.Add((byte)(v >> 8));
            b.Add((byte)v);
        }
    }
}
