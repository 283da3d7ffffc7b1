namespace Mirel.Engine.Text;

/// <summary>
/// How wide each character of a font is drawn, read from its <c>head</c>, <c>hhea</c> and
/// <c>hmtx</c> tables: enough to wrap and fit text without a window (tests, checks of
/// question packs). Widths are in ems, so a character of a 40 px text is 40 × its width.
/// </summary>
public sealed class FontMetrics
{
    private readonly FontCmap cmap;
    private readonly float[] advances; // per glyph, in ems

    private FontMetrics(FontCmap cmap, float[] advances)
    {
        this.cmap = cmap;
        this.advances = advances;
    }

    public FontCmap Cmap => cmap;

    /// <summary>The advance of a codepoint in ems; a character the font lacks is drawn as .notdef.</summary>
    public float Advance(int codepoint)
    {
        int g = cmap.GlyphOf(codepoint);
        return advances[g < advances.Length ? g : advances.Length - 1];
    }

    public static FontMetrics Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] data = File.ReadAllBytes(path);
        try
        {
            return FromBytes(data);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    public static FontMetrics FromBytes(byte[] data)
    {
        var cmap = FontCmap.FromBytes(data); // also refuses collections and other files
        int head = Table(data, 0x68656164), hhea = Table(data, 0x68686561), hmtx = Table(data, 0x686D7478), maxp = Table(data, 0x6D617870);
        int unitsPerEm = U16(data, head + 18);
        if (unitsPerEm == 0)
            throw new InvalidDataException("the font's head table gives 0 units per em");
        int longMetrics = U16(data, hhea + 34);
        int glyphCount = U16(data, maxp + 4);
        if (longMetrics == 0)
            throw new InvalidDataException("the font's hhea table lists no horizontal metrics");
        var advances = new float[Math.Max(glyphCount, longMetrics)];
        float last = 0;
        for (int g = 0; g < advances.Length; g++)
        {
            // Glyphs past the last long metric share its advance.
            if (g < longMetrics)
                last = U16(data, hmtx + 4 * g) / (float)unitsPerEm;
            advances[g] = last;
        }
        return new FontMetrics(cmap, advances);
    }

    private static int Table(byte[] data, uint tag)
    {
        int numTables = U16(data, 4);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (U32(data, rec) == tag)
            {
                uint at = U32(data, rec + 8);
                if (at >= data.Length)
                    throw new InvalidDataException("a table lies outside the file");
                return (int)at;
            }
        }
        throw new InvalidDataException($"the font has no {(char)(tag >> 24)}{(char)(tag >> 16 & 0xFF)}{(char)(tag >> 8 & 0xFF)}{(char)(tag & 0xFF)} table");
    }

    private static int U16(byte[] d, int at)
    {
        if (at < 0 || at > d.Length - 2)
            throw new InvalidDataException("the font file is cut short or damaged");
        return d[at] << 8 | d[at + 1];
    }

    private static uint U32(byte[] d, int at)
    {
        if (at < 0 || at > d.Length - 4)
            throw new InvalidDataException("the font file is cut short or damaged");
        return (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);
    }
}
