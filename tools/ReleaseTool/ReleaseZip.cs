using System.IO.Compression;

namespace Mirel.Release;

/// A release zip: the folder as its one top folder, names in UTF-8 (marked so, for the
/// Chinese folder names on every system's unzipper), each file's Unix mode kept so that the
/// programs stay runnable on macOS and Linux, entries in name order.
public static class ReleaseZip
{
    public static void Write(string folder, string zipPath)
    {
        folder = Path.GetFullPath(folder).TrimEnd('/');
        var top = Path.GetFileName(folder);
        File.Delete(zipPath);
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create, System.Text.Encoding.UTF8);
        AddFolder(zip, folder, top);
    }

    static void AddFolder(ZipArchive zip, string dir, string name)
    {
        var folder = zip.CreateEntry(name + "/");
        folder.ExternalAttributes = UnixMode(dir, 0x4000);
        foreach (var sub in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
            AddFolder(zip, sub, name + "/" + Path.GetFileName(sub));
        foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
        {
            var entry = zip.CreateEntry(name + "/" + Path.GetFileName(file), CompressionLevel.SmallestSize);
            entry.ExternalAttributes = UnixMode(file, 0x8000);
            entry.LastWriteTime = File.GetLastWriteTime(file);
            using var to = entry.Open();
            using var from = File.OpenRead(file);
            from.CopyTo(to);
        }
    }

    /// The upper half of a zip entry's external attributes: the file type and its Unix mode.
    static int UnixMode(string path, int type) =>
        (type | (OperatingSystem.IsWindows() ? (type == 0x4000 ? 0x1ed : 0x1a4) : (int)File.GetUnixFileMode(path))) << 16;
}
