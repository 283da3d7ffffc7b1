using System.Text;

namespace Mirel.Game;

/// <summary>
/// A pack's citation in the form the built-in questions carry theirs: the book's one-character
/// name, the chapter in Chinese numerals, a full-width comma and the verse in digits (路一，27,
/// 瑪廿四，30-31). A teacher types it in many ways (路1:27, 路加福音 1:27, 路加福音1章27節,
/// 谷１０：４６, (若3:16)); each of them is written in that form. A citation in no such shape
/// (a note, a book whose short name holds a numeral, as 若一 does for John's first letter)
/// stays as it was typed.
/// </summary>
public static class CitationForm
{
    // A Gospel's names as teachers write them, with the short name a citation uses: the Catholic
    // names the game follows, the Protestant ones and the Simplified forms of both.
    static readonly (string name, string book)[] Books =
    {
        ("瑪竇福音", "瑪"), ("瑪竇", "瑪"), ("馬爾谷福音", "谷"), ("馬爾谷", "谷"), ("路加福音", "路"), ("路加", "路"),
        ("若望福音", "若"), ("若望", "若"), ("馬太福音", "太"), ("馬太", "太"), ("馬可福音", "可"), ("馬可", "可"),
        ("約翰福音", "約"), ("約翰", "約"), ("玛窦福音", "玛"), ("玛窦", "玛"), ("马尔谷福音", "谷"), ("马尔谷", "谷"),
        ("马太福音", "太"), ("马太", "太"), ("马可福音", "可"), ("马可", "可"), ("约翰福音", "约"), ("约翰", "约"),
    };

    /// The short names of the four Gospels, whose chapter may also be typed in Chinese numerals.
    const string Gospels = "瑪谷路若太可約玛约";
    /// Chinese numerals: the digits 〇 to 九 at their own index, then ten, twenty and thirty.
    const string Numerals = "〇一二三四五六七八九十廿卅";
    const string Separators = ":：,，.．";
    const string RangeMarks = "-–—~～－";

    /// The citation in the built-in questions' form, or as typed when it is in no shape read here.
    public static string Of(string typed)
    {
        string s = Plain(typed).Trim();
        if (s.Length > 2 && (s[0] == '(' && s[^1] == ')' || s[0] == '（' && s[^1] == '）')) s = s[1..^1].Trim();
        int at = 0;
        string? book = null;
        foreach (var (name, shortName) in Books)
            if (s.StartsWith(name, StringComparison.Ordinal)) { book = shortName; at = name.Length; break; }
        if (book == null)
        {
            // A book's one-character short name, as the built-in questions write it.
            if (s.Length == 0 || !IsHan(s[0]) || Numerals.Contains(s[0])) return typed;
            book = s[..1];
            at = 1;
        }
        Skip(s, ref at, ' ');
        if (at < s.Length && s[at] == '第') at++;
        int chapter;
        if (at < s.Length && char.IsAsciiDigit(s[at])) chapter = Digits(s, ref at);
        else if (Gospels.Contains(book) && at < s.Length && Numerals.Contains(s[at])) chapter = ChineseNumber(s, ref at);
        else return typed;
        if (chapter is < 1 or > 99) return typed;
        if (at < s.Length && s[at] == '章') at++;
        Skip(s, ref at, ' ');
        if (at < s.Length && Separators.Contains(s[at])) at++;
        Skip(s, ref at, ' ');
        if (at < s.Length && s[at] == '第') at++;
        // The verse: a number, a range of them or a list.
        var verse = new StringBuilder();
        while (true)
        {
            if (at >= s.Length || !char.IsAsciiDigit(s[at])) return typed;
            verse.Append(Digits(s, ref at));
            if (at < s.Length && s[at] == '節') at++;
            Skip(s, ref at, ' ');
            if (at == s.Length) break;
            if (RangeMarks.Contains(s[at])) verse.Append('-');
            else if (s[at] == '、') verse.Append('、');
            else return typed;
            at++;
            Skip(s, ref at, ' ');
        }
        return book + Chinese(chapter) + "，" + verse;
    }

    /// Full-width digits, spaces and colons as the ASCII ones.
    static string Plain(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
            sb.Append(c is >= '０' and <= '９' ? (char)('0' + (c - '０')) : c is '\u3000' or '\t' ? ' ' : c);
        return sb.ToString();
    }

    static bool IsHan(char c) => c is >= '\u4E00' and <= '\u9FFF';

    static void Skip(string s, ref int at, char c)
    {
        while (at < s.Length && s[at] == c) at++;
    }

    static int Digits(string s, ref int at)
    {
        int n = 0, start = at;
        while (at < s.Length && char.IsAsciiDigit(s[at]) && at - start < 4) n = n * 10 + (s[at++] - '0');
        return n;
    }

    /// A number of one to ninety-nine in Chinese numerals (十四, 二十四, 廿四, 卅), read from here on.
    static int ChineseNumber(string s, ref int at)
    {
        int tens = 0, units = 0;
        bool sawTen = false;
        int start = at;
        while (at < s.Length && Numerals.Contains(s[at]) && at - start < 4)
        {
            char c = s[at++];
            if (c == '十') { tens = sawTen ? 0 : Math.Max(1, units); units = 0; sawTen = true; }
            else if (c == '廿') { tens = 2; sawTen = true; }
            else if (c == '卅') { tens = 3; sawTen = true; }
            else units = units * 10 + Numerals.IndexOf(c);
        }
        return tens * 10 + units;
    }

    /// One to ninety-nine in Chinese numerals as the built-in citations write them: 廿 for the
    /// twenties, 卅 for the thirties (路廿四，50).
    static string Chinese(int n)
    {
        int tens = n / 10, units = n % 10;
        string head = tens switch { 0 => "", 1 => "十", 2 => "廿", 3 => "卅", _ => Numerals[tens] + "十" };
        return head + (units > 0 ? Numerals[units].ToString() : "");
    }
}
