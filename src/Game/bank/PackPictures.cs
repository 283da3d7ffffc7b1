using System.Security.Cryptography;
using Mirel.Engine;
using StbImageSharp;

namespace Mirel.Game;

/// <summary>
/// One picture a pack's questions name. Its file was checked when the pack was read (there, a
/// PNG or JPEG of a size the game takes); its pixels are decoded and scaled on a worker
/// thread, so that reading a pack of many pictures never holds the frame. The frame looks at
/// <see cref="sprite"/>, which stays null until the picture is ready.
/// </summary>
public sealed class PackPicture
{
    /// Pictures decoded at once: the rest wait their turn, and the frame's thread keeps its core.
    static readonly SemaphoreSlim Lanes = new(2);

    /// The name its cell gives (column E).
    public string name { get; }
    /// The row of the first question that names it, as the sheet numbers rows (0: none given).
    public int row { get; init; }
    readonly Task work;
    byte[]? data;
    // What waits for the decoding's end, told before the work counts as done (so that whoever
    // sees isDone or comes back from Wait finds it posted already).
    readonly object gate = new();
    List<(Runtime runtime, Action then)>? whenDone;
    volatile bool finished;
    volatile string? _digest;
    volatile Sprite? _sprite;
    volatile string? _failure;

    /// A picture whose file's bytes are decoded on a worker thread, by decode when given (else as a PNG or JPEG for the question panel).
    public PackPicture(string name, byte[] data, Func<string, byte[], (Sprite?, string?)>? decode = null)
    {
        this.name = name;
        this.data = data;
        decode ??= PackPictures.Decode;
        work = Task.Run(async () =>
        {
            await Lanes.WaitAsync().ConfigureAwait(false);
            try { Decode(decode); }
            finally
            {
                if (_sprite == null) _failure ??= PackPictures.NotAPicture(name);
                Lanes.Release();
                List<(Runtime runtime, Action then)>? told;
                lock (gate)
                {
                    finished = true;
                    told = whenDone;
                    whenDone = null;
                }
                if (told != null) foreach (var (runtime, then) in told) runtime.Post(then);
            }
        });
    }

    /// SHA-256 of the file's bytes in lower-case hex, which tells this picture from any other of its name; null until worked out.
    public string? digest => _digest;
    /// The picture scaled for the question panel; null while it is being decoded, or when it could not be.
    public Sprite? sprite => _sprite;
    /// Why the picture cannot be shown, found while decoding it; null while it is being decoded or when it was.
    public string? failure => _failure;
    /// The decoding has ended: sprite or failure holds what it found.
    public bool isDone => finished;

    /// Has then run on the frame's thread, at the start of a frame, once the decoding has ended
    /// (in the next frame when it has already): for a view that shows the picture when it is ready.
    public void WhenDone(Runtime runtime, Action then)
    {
        lock (gate)
        {
            if (!finished)
            {
                (whenDone ??= new()).Add((runtime, then));
                return;
            }
        }
        runtime.Post(then);
    }

    /// Waits for the decoding (for the tools and tests that read a pack and look at once); false if it did not end in time.
    public bool Wait(TimeSpan timeout) => ((IAsyncResult)work).AsyncWaitHandle.WaitOne(timeout);

    void Decode(Func<string, byte[], (Sprite?, string?)> decode)
    {
        var bytes = data!;
        data = null;
        _digest = Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();
        var (picture, mistake) = decode(name, bytes);
        if (picture == null) _failure = mistake;
        else _sprite = picture;
    }

    public override string ToString() => name;
}

/// <summary>
/// The pictures a pack's questions name (column E): files beside the pack, PNG or JPEG, each
/// checked when the pack is read, decoded once (off the frame's thread) and scaled once to the
/// most the question panel shows of it. A picture named by several questions is read once and shared.
/// </summary>
public sealed class PackPictures
{
    public const int MaxBytes = 8 * 1024 * 1024, MaxSide = 4096;
    /// The most pixels kept of a picture: its box on the question panel in a 1920x1080 window.
    public static readonly int KeptWidth = (int)(Panels.PictureBox.w * 1.5f), KeptHeight = (int)(Panels.PictureBox.h * 1.5f);

    readonly string? folder;
    readonly Func<string, (byte[]? data, string? mistake)>? fetch;
    readonly Dictionary<string, (PackPicture? picture, string? mistake)> read = new(StringComparer.Ordinal);

    /// folder: where the pack file lies; null for a pack that has no folder (read from memory).
    public PackPictures(string? folder) { this.folder = folder; }

    /// Pictures that come from elsewhere than a folder (a zip pack): fetch gives a name's bytes, at most MaxBytes, or the mistake.
    public PackPictures(Func<string, (byte[]? data, string? mistake)> fetch) { this.fetch = fetch; }

    /// The picture a cell names, or the mistake that keeps it from being shown.
    public (PackPicture? picture, string? mistake) Get(string name, int row = 0)
    {
        if (read.TryGetValue(name, out var known)) return known;
        var got = Load(name, row);
        read[name] = got;
        return got;
    }

    (PackPicture?, string?) Load(string name, int row)
    {
        if (folder == null && fetch == null) return (null, $"找不到圖片「{name}」：圖片要放在題庫檔旁邊。");
        if (Path.IsPathRooted(name) || name.Replace('\\', '/').Split('/').Contains(".."))
            return (null, $"圖片「{name}」不在題庫檔的資料夾裏：請把圖片放在題庫檔旁邊，只寫檔名。");
        string ext = Path.GetExtension(name).ToLowerInvariant();
        if (ext is not (".png" or ".jpg" or ".jpeg"))
            return (null, $"圖片「{name}」要是 PNG 或 JPEG（.png、.jpg）檔。");
        if (fetch != null)
        {
            var (data, mistake) = fetch(name);
            return data == null ? (null, mistake) : Checked(name, data, row);
        }
        var file = OwnFile.Read(Path.Combine(folder!, name), MaxBytes, folder);
        if (!file.ok)
        {
            return (null, file.refusal switch
            {
                FileRefusal.Missing or FileRefusal.BrokenLink => $"找不到圖片「{name}」：圖片要放在題庫檔旁邊。",
                FileRefusal.Outside => $"圖片「{name}」指到題庫檔的資料夾以外，沒有讀取。",
                FileRefusal.Folder or FileRefusal.NotRegular => $"圖片「{name}」不是一般的檔案，沒有讀取。",
                FileRefusal.TooLarge => $"圖片「{name}」太大（{file.length / 1024.0 / 1024.0:0.0} MB）：一張圖片最多 {MaxBytes / 1024 / 1024} MB。",
                _ => $"無法讀取圖片「{name}」（可能正被其他程式開著，或沒有權限）。",
            });
        }
        return Checked(name, file.data, row);
    }

    /// A picture whose header shows a PNG or JPEG of a size the game takes, handed on to be decoded; else the mistake.
    static (PackPicture?, string?) Checked(string name, byte[] data, int row)
    {
        var mistake = HeaderMistake(name, data);
        return mistake != null ? (null, mistake) : (new PackPicture(name, data) { row = row }, null);
    }

    /// What is wrong with a picture as its first bytes tell, before any pixel is decoded; null when nothing.
    static string? HeaderMistake(string name, byte[] data)
    {
        string notAPicture = NotAPicture(name);
        if (!IsPng(data) && !IsJpeg(data)) return notAPicture;
        try
        {
            using var header = new MemoryStream(data, writable: false);
            var info = ImageInfo.FromStream(header);
            if (info is not ImageInfo i || i.Width <= 0 || i.Height <= 0) return notAPicture;
            if (i.Width > MaxSide || i.Height > MaxSide) return $"圖片「{name}」太大（{i.Width}x{i.Height}）：最多 {MaxSide}x{MaxSide} 像素。";
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or IOException or OverflowException)
        {
            return notAPicture;
        }
    }

    internal static string NotAPicture(string name) => $"圖片「{name}」打不開：它不是 PNG 或 JPEG 圖片，或者檔案壞了。";

    /// Checks and decodes a picture's bytes; the size is read from its header before any pixel is decoded.
    public static (Sprite?, string?) Decode(string name, byte[] data)
    {
        if (HeaderMistake(name, data) is string wrong) return (null, wrong);
        string notAPicture = NotAPicture(name);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or IOException or OverflowException)
        {
            return (null, notAPicture);
        }
        if (image?.Data == null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4) return (null, notAPicture);
        var (w, h, pixels) = Scaled(image.Width, image.Height, image.Data, KeptWidth, KeptHeight);
        return (new Sprite("picture:" + name, w, h, pixels), null);
    }

    static bool IsPng(byte[] d) => d.Length > 8 && d[0] == 0x89 && d[1] == 'P' && d[2] == 'N' && d[3] == 'G';
    static bool IsJpeg(byte[] d) => d.Length > 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;

    /// The picture made small enough to fit maxW x maxH (never larger), each new pixel the mean of those it covers.
    public static (int w, int h, byte[] pixels) Scaled(int w, int h, byte[] src, int maxW, int maxH)
    {
        float k = Math.Min(1f, Math.Min(maxW / (float)w, maxH / (float)h));
        if (k >= 1f) return (w, h, src.Length == w * h * 4 ? src : src[..(w * h * 4)]);
        int nw = Math.Max(1, (int)MathF.Round(w * k)), nh = Math.Max(1, (int)MathF.Round(h * k));
        var dst = new byte[nw * nh * 4];
        for (int y = 0; y < nh; y++)
        {
            int y0 = y * h / nh, y1 = Math.Max(y0 + 1, (y + 1) * h / nh);
            for (int x = 0; x < nw; x++)
            {
                int x0 = x * w / nw, x1 = Math.Max(x0 + 1, (x + 1) * w / nw);
                long r = 0, g = 0, b = 0, a = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = sy * w * 4;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int p = row + sx * 4;
                        int al = src[p + 3];
                        // Colours weighed by their cover, so a transparent edge does not darken.
                        r += src[p] * al; g += src[p + 1] * al; b += src[p + 2] * al; a += al;
                    }
                }
                int n = (y1 - y0) * (x1 - x0), o = (y * nw + x) * 4;
                if (a > 0) { dst[o] = (byte)(r / a); dst[o + 1] = (byte)(g / a); dst[o + 2] = (byte)(b / a); }
                dst[o + 3] = (byte)(a / n);
            }
        }
        return (nw, nh, dst);
    }
}
