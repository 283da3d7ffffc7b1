using System.Text;

namespace Mirel.Game;

/// <summary>
/// Turns the bytes of a pack file into text, finding out on its own how a spreadsheet or an
/// editor wrote it: UTF-8 with or without its byte-order mark, UTF-16 in either byte order
/// (a spreadsheet's "Unicode text" writes little-endian, with or without a mark), Big5, the
/// older Traditional Chinese code page, or GB18030 (with GBK inside it), which a Simplified
/// Chinese Windows saves in. Bytes that none of these reads cleanly are not text.
/// </summary>
public static class PackText
{
    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    static readonly UnicodeEncoding StrictUtf16Le = new(false, false, true);
    static readonly UnicodeEncoding StrictUtf16Be = new(true, false, true);
    static Encoding? big5, gb18030;

    /// Big5 from the code pages that come with .NET, failing on any byte it cannot map.
    static Encoding Big5
    {
        get
        {
            if (big5 == null)
            {
                Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
                big5 = Encoding.GetEncoding(950, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
            }
            return big5;
        }
    }

    /// GB18030, which holds GBK and GB2312: what a Simplified-Chinese Windows saves a CSV in.
    static Encoding Gb18030
    {
        get
        {
            if (gb18030 == null)
            {
                Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
                gb18030 = Encoding.GetEncoding(54936, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
            }
            return gb18030;
        }
    }

    public readonly record struct Decoded(string? text, string encoding);

    /// The text and the name of the encoding it was read with; text is null when the bytes are not text.
    public static Decoded Decode(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) return Try(StrictUtf8, data[3..], "UTF-8（含 BOM）");
        if (data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Try(StrictUtf16Le, data[2..], "UTF-16 LE");
        if (data.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Try(StrictUtf16Be, data[2..], "UTF-16 BE");

        // No mark. Text in UTF-8 or Big5 never holds a zero byte; UTF-16 holds one in every
        // ASCII character (digits, commas, tabs, line ends), on the odd bytes when it is
        // little-endian and on the even ones when it is big-endian.
        int zeroEven = 0, zeroOdd = 0;
        for (int i = 0; i < data.Length; i++)
        {
            if (data[i] != 0) continue;
            if ((i & 1) == 0) zeroEven++; else zeroOdd++;
        }
        if (zeroEven + zeroOdd > 0)
        {
            if (data.Length % 2 != 0) return new(null, "");
            if (zeroOdd > 0 && zeroEven == 0) return Try(StrictUtf16Le, data, "UTF-16 LE");
            if (zeroEven > 0 && zeroOdd == 0) return Try(StrictUtf16Be, data, "UTF-16 BE");
            // Both, as when the text holds characters such as 一 (U+4E00) or 退 (U+9000):
            // the right byte order is the one in which line ends and separators appear.
            var le = Try(StrictUtf16Le, data, "UTF-16 LE");
            var be = Try(StrictUtf16Be, data, "UTF-16 BE");
            int leMarks = Marks(le.text), beMarks = Marks(be.text);
            if (leMarks == 0 && beMarks == 0) return new(null, "");
            return leMarks >= beMarks ? le : be;
        }
        var utf8 = Try(StrictUtf8, data, "UTF-8");
        if (utf8.text != null) return utf8;
        // Big5 and GB18030 read many of each other's bytes without a fault, as nonsense: the
        // right one is the one whose text holds the punctuation and words a quiz is made of.
        var big = Try(Big5, data, "Big5");
        var gb = Try(Gb18030, data, "GB18030");
        if (big.text == null) return gb;
        if (gb.text == null) return big;
        return Familiar(gb.text) > Familiar(big.text) ? gb : big;
    }

    /// Full-width punctuation and the commonest characters of questions, in both scripts.
    const string Common = "，。？！：；「」、（）…的一是不了在人有我他這这個个們们中來来上大為为和到以說说時时要就出會会可也你對对生能而子那得於于著着下自之年過过後后作裡里用道行所然家事成方多去如都同看天分好小其些主心她本前但因只從从想日誰谁哪什麼么耶穌稣天主门門徒关關卡題题目答案出處处第";

    static readonly System.Buffers.SearchValues<char> CommonChars = System.Buffers.SearchValues.Create(Common);

    static int Familiar(string text)
    {
        int n = 0;
        foreach (char c in text) if (CommonChars.Contains(c)) n++;
        return n;
    }

    static Decoded Try(Encoding e, ReadOnlySpan<byte> data, string name)
    {
        try
        {
            var text = e.GetString(data);
            return IsText(text) ? new(text, name) : new(null, name);
        }
        catch (DecoderFallbackException)
        {
            return new(null, name);
        }
    }

    static int Marks(string? text)
    {
        if (text == null) return 0;
        int n = 0;
        foreach (char c in text) if (c is '\n' or '\t' or ',') n++;
        return n;
    }

    /// Control characters other than tab and line ends never appear in a spreadsheet's text export.
    static bool IsText(string s)
    {
        foreach (char c in s)
        {
            if (c < 0x20 && c != '\t' && c != '\n' && c != '\r') return false;
            if (c == 0x7F || c == '\uFFFE' || c == '\uFFFF') return false;
        }
        return true;
    }
}
