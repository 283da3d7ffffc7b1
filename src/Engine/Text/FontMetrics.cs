namespace Mirel.Engine.Text;

/// <summary>
/// How wide each character of a font is drawn, read from its <c>head</c>, <c>hhea</c> and
/// <c>hmtx</c> tables: enough to wrap and fit text without a window (tests, checks of
/// texts a player brings). Widths are in ems, so a character of a 40 px text is 40 × its width.
/// </summary>
public sealed class FontMetrics
{
    readonly float[] advances; // per glyph, in ems

    FontMetrics(FontCmap cmap, float[] advances)
    {
        this.cmap = cmap;
        this.advances = advances;
    }

    public FontCmap cmap { get; }

    /// <summary>The advance of a codepoint in ems; a character the font lacks is drawn as .notdef.</summary>
    public float Advance(int codepoint)
    {
        int g = cmap.GlyphOf(codepoint);
        return advances[g < advances.Length ? g : advances.Length - 1];
    }

    const uint Head = 0x68656164, Hhea = 0x68686561, Hmtx = 0x686D7478, Maxp = 0x6D617870;

    /// <summary>Reads the character map and widths of a font file; its outlines are left on disk.</summary>
    public static FontMetrics Load(string path) =>
        Guarded(path, () => FromBytes(FontReader.ReadTables(path, FontCmap.Tag, Head, Hhea, Hmtx, Maxp)));

    /// <summary>A damaged file's error names the file.</summary>
    internal static T Guarded<T>(string path, Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            return read();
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
        int head = r.Table(Head), hhea = r.Table(Hhea), hmtx = r.Table(Hmtx), maxp = r.Table(Maxp);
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
