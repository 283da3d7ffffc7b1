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
        var r = new FontReader(data);
        int head = r.Table(0x68656164), hhea = r.Table(0x68686561), hmtx = r.Table(0x686D7478), maxp = r.Table(0x6D617870);
        int unitsPerEm = r.U16(head + 18);
        if (unitsPerEm == 0)
            throw new InvalidDataException("the font's head table gives 0 units per em");
        int longMetrics = r.U16(hhea + 34);
        int glyphCount = r.U16(maxp + 4);
        if (longMetrics == 0)
            throw new InvalidDataException("the font's hhea table lists no horizontal metrics");
        var advances = new float[Math.Max(glyphCount, longMetrics)];
        float last = 0;
        for (int g = 0; g < advances.Length; g++)
        {
            // Glyphs past the last long metric share its advance.
            if (g < longMetrics)
                last = r.U16(hmtx + 4 * g) / (float)unitsPerEm;
            advances[g] = last;
        }
        return new FontMetrics(cmap, advances);
    }
}
