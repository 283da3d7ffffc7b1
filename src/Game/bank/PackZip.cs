using System.IO.Compression;

namespace Mirel.Game;

/// <summary>
/// A pack that travels as one .zip: its sheet (.xlsx, .ods, .csv, .tsv or .txt) and the
/// pictures its questions name, which are looked up beside the sheet inside the zip. The zip
/// is held to the same kind of limits as a spreadsheet's own zip: what its entries say they
/// unpack to is added up before anything is unpacked, and no entry is read past its limit.
/// </summary>
public static class PackZip
{
    /// A zip pack's file, and what all its entries may unpack to.
    public const int MaxBytes = 64 * 1024 * 1024;
    public const long MaxUnpackedBytes = 128L * 1024 * 1024;

    static readonly string[] SheetExtensions = { ".xlsx", ".ods", ".csv", ".tsv", ".txt", ".xls" };

    /// Whether a zip is a pack's zip rather than a spreadsheet's own file (which is a zip too).
    public static bool HoldsAPack(byte[] data)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, false), ZipArchiveMode.Read);
            return zip.GetEntry("xl/workbook.xml") == null && zip.GetEntry("content.xml") == null && zip.GetEntry("mimetype") == null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    public static PackReadResult Read(byte[] data, string defaultName, string? filePath, PackFont? font)
    {
        var r = new PackReadResult { encoding = "壓縮檔" };
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, false), ZipArchiveMode.Read);
            long total = 0;
            foreach (var e in zip.Entries) total += e.Length;
            if (total > MaxUnpackedBytes)
                return Failed(r, $"這個壓縮檔解開後太大（{total / 1024 / 1024} MB）：題庫的壓縮檔解開後最多 {MaxUnpackedBytes / 1024 / 1024} MB。");
            var sheets = new List<ZipArchiveEntry>();
            foreach (var e in zip.Entries)
            {
                string name = e.FullName.Replace('\\', '/');
                if (name.EndsWith('/') || name.StartsWith("__MACOSX/", StringComparison.Ordinal) || Path.GetFileName(name).StartsWith('.')) continue;
                if (Array.IndexOf(SheetExtensions, Path.GetExtension(name).ToLowerInvariant()) >= 0) sheets.Add(e);
            }
            if (sheets.Count == 0) return Failed(r, "這個壓縮檔裏沒有遊戲讀得懂的題庫檔：請把題庫檔（.xlsx、.ods 或 CSV）和它的圖片一起壓縮成一個 .zip。");
            if (sheets.Count > 1)
                return Failed(r, $"這個壓縮檔裏有 {sheets.Count} 個題庫檔（{string.Join("、", sheets.Take(3).Select(s => s.FullName))}）：一個壓縮檔只放一個題庫。");
            var sheet = sheets[0];
            var (bytes, mistake) = Entry(sheet, PackReader.MaxSheetBytes);
            if (bytes == null) return Failed(r, mistake!);
            string folder = sheet.FullName.Replace('\\', '/');
            folder = folder.Contains('/') ? folder[..(folder.LastIndexOf('/') + 1)] : "";
            var pictures = new PackPictures(name =>
            {
                var entry = zip.GetEntry(folder + name.Replace('\\', '/'));
                if (entry == null) return (null, $"找不到圖片「{name}」：圖片要和題庫檔一起放在壓縮檔裏的同一個資料夾。");
                return Entry(entry, PackPictures.MaxBytes, name);
            });
            var result = PackReader.Read(bytes, defaultName, filePath, font, pictures);
            result.pictureFiles.Clear(); // they travel inside the zip
            result.encoding = "壓縮檔裏的" + Path.GetFileName(sheet.FullName) + (result.encoding.Length > 0 ? "（" + result.encoding + "）" : "");
            return result;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            return Failed(r, "這個壓縮檔損壞了，讀不出來：請重新壓縮一次。");
        }
    }

    /// An entry's bytes, never more than limit of them.
    static (byte[]?, string?) Entry(ZipArchiveEntry e, int limit, string? picture = null)
    {
        if (e.Length > limit)
            return (null, picture != null
                ? $"圖片「{picture}」太大（{e.Length / 1024.0 / 1024.0:0.0} MB）：一張圖片最多 {limit / 1024 / 1024} MB。"
                : $"壓縮檔裏的題庫檔太大：最多 {limit / 1024 / 1024} MB。");
        using var s = e.Open();
        var buffer = new byte[(int)e.Length];
        int n = s.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return n == buffer.Length ? (buffer, null) : (null, picture != null ? $"圖片「{picture}」在壓縮檔裏損壞了。" : "這個壓縮檔損壞了，讀不出來：請重新壓縮一次。");
    }

    static PackReadResult Failed(PackReadResult r, string message)
    {
        r.errors.Add(new PackProblem(0, 0, 0, message));
        return r;
    }
}
