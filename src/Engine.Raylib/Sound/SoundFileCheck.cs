using System.Buffers.Binary;

namespace Mirel.Backend;

/// Looks at a sound file before the audio library does: the library's loaders trust what they
/// are given, and a damaged file can end the process inside them. A file that passes here is
/// still checked after decoding (RaylibAudio).
public static class SoundFileCheck
{
    /// No sound of the game comes near this; a larger file is not a sound of the game.
    public const long MaxBytes = 64L * 1024 * 1024;

    /// Null when the file looks like a sound the library can read, else what is wrong with it.
    public static string? Problem(string path)
    {
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists) return Directory.Exists(path) ? "a folder, not a file" : "missing";
            if ((info.Attributes & (FileAttributes.Device | FileAttributes.ReparsePoint)) != 0 && info.LinkTarget == null)
                return "not a regular file";
            if (info.Length == 0) return "empty";
            if (info.Length > MaxBytes) return $"too large ({info.Length} bytes)";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return e.Message;
        }
        var head = new byte[128];
        int n;
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            if (!f.CanSeek) return "not a regular file";
            n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext switch
        {
            ".ogg" => Ogg(head.AsSpan(0, n)),
            ".wav" => Wav(head.AsSpan(0, n)),
            _ => "not an Ogg or WAV file",
        };
    }

    // The first Ogg page holds the whole Vorbis identification header.
    static string? Ogg(ReadOnlySpan<byte> b)
    {
        if (b.Length < 28 || !b[..4].SequenceEqual("OggS"u8)) return "not an Ogg file";
        if (b[4] != 0) return "unknown Ogg version";
        if ((b[5] & 0x02) == 0) return "first Ogg page does not begin a stream";
        int segments = b[26];
        int body = 27 + segments;
        if (segments == 0 || b.Length < body + 30) return "first Ogg page too short";
        var id = b[body..];
        if (id[0] != 0x01 || !id.Slice(1, 6).SequenceEqual("vorbis"u8)) return "not a Vorbis stream";
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(id.Slice(7, 4));
        int channels = id[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(id.Slice(12, 4));
        if (version != 0 || channels == 0 || rate == 0 || rate > 768000) return "damaged Vorbis header";
        if ((id[29] & 1) == 0) return "damaged Vorbis header";
        return null;
    }

    static string? Wav(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8)) return "not a WAV file";
        return null;
    }
}
