namespace Mirel.Engine.Text;

// Big-endian reads with bounds checks, so a damaged file gives a clear error
// instead of an index exception.
internal readonly struct FontReader(byte[] data)
{
    public int Length => data.Length;

    public int U16(int at)
    {
        Check(at, 2);
        return data[at] << 8 | data[at + 1];
    }

    public uint U32(int at)
    {
        Check(at, 4);
        return (uint)(data[at] << 24 | data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3]);
    }

    /// <summary>Where the table with this tag starts; a font without it is an error.</summary>
    public int Table(uint tag)
    {
        int numTables = U16(4);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + 16 * i;
            if (U32(rec) == tag) return Offset(rec + 8);
        }
        throw new InvalidDataException($"the font has no {(char)(tag >> 24)}{(char)(tag >> 16 & 0xFF)}{(char)(tag >> 8 & 0xFF)}{(char)(tag & 0xFF)} table");
    }

    public int Offset(int at)
    {
        uint v = U32(at);
        if (v >= (uint)data.Length)
            throw new InvalidDataException("a table lies outside the file");
        return (int)v;
    }

    private void Check(int at, int size)
    {
        if (at < 0 || at > data.Length - size)
            throw new InvalidDataException("the font file is cut short or damaged");
    }
}
