namespace Mirel.Engine.Text;

// Big-endian reads with bounds checks, so a damaged file gives a clear error
// instead of an index exception.
internal readonly struct FontReader(byte[] data)
{
    public int length => data.Length;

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
        throw new InvalidDataException($"the font has no {TagName(tag)} table");
    }

    public int Offset(int at)
    {
        uint v = U32(at);
        if (v >= (uint)data.Length)
            throw new InvalidDataException("a table lies outside the file");
        return (int)v;
    }

    void Check(int at, int size)
    {
        if (at < 0 || at > data.Length - size)
            throw new InvalidDataException("the font file is cut short or damaged");
    }

    static string TagName(uint tag) => $"{(char)(tag >> 24)}{(char)(tag >> 16 & 0xFF)}{(char)(tag >> 8 & 0xFF)}{(char)(tag & 0xFF)}";

    /// <summary>
    /// A font file cut down to the tables asked for (those it has), read from disk without
    /// the rest: the bundled face is 16 MB, of which the character map and widths are a few
    /// hundred kilobytes. A file that is not a single font comes back as its first bytes, so
    /// that reading it gives the same error as reading the whole file.
    /// </summary>
    public static byte[] ReadTables(string path, params uint[] tags)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long size = RandomAccess.GetLength(file);
        var head = new byte[(int)Math.Min(size, 12)];
        RandomAccess.Read(file, head, 0);
        if (head.Length < 12) return head;
        uint version = (uint)(head[0] << 24 | head[1] << 16 | head[2] << 8 | head[3]);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return head;
        int numTables = head[4] << 8 | head[5];
        var directory = new byte[16 * numTables];
        if (RandomAccess.Read(file, directory, 12) < directory.Length)
            throw new InvalidDataException("the font file is cut short or damaged");

        var found = new List<(uint tag, long offset, int length)>();
        var dir = new FontReader(directory);
        foreach (uint tag in tags)
        {
            for (int i = 0; i < numTables; i++)
            {
                if (dir.U32(16 * i) != tag) continue;
                long offset = dir.U32(16 * i + 8), len = dir.U32(16 * i + 12);
                if (offset >= size)
                    throw new InvalidDataException("a table lies outside the file");
                // A table cut short by the end of the file is kept as far as it goes; its reader names the damage.
                found.Add((tag, offset, (int)Math.Min(len, size - offset)));
                break;
            }
        }

        int at = 12 + 16 * found.Count;
        long total = at;
        foreach (var t in found) total += (t.length + 3) & ~3;
        if (total > int.MaxValue)
            throw new InvalidDataException("the font's tables are too large");
        var result = new byte[total];
        head.AsSpan(0, 4).CopyTo(result);
        result[4] = (byte)(found.Count >> 8);
        result[5] = (byte)found.Count;
        for (int i = 0; i < found.Count; i++)
        {
            var (tag, offset, len) = found[i];
            Put(result, 12 + 16 * i, tag);
            Put(result, 12 + 16 * i + 8, (uint)at);
            Put(result, 12 + 16 * i + 12, (uint)len);
            RandomAccess.Read(file, result.AsSpan(at, len), offset);
            at += (len + 3) & ~3;
        }
        return result;
    }

    static void Put(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
