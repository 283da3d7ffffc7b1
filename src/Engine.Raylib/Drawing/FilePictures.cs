using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// Pictures read from files of the assets (Sprite.file). A file may be read ahead, on another
/// thread while the window opens; it is handed to the graphics driver when it is first drawn and
/// kept while the screen that shows it stays, then freed (Release) and read again when a later
/// screen draws it. A file that cannot be read is not tried again on that screen.
static class FilePictures
{
    /// The assets folder, set by the window before anything is drawn.
    public static string assetRoot = "assets";
    /// The pictures the driver holds (Id 0: the file could not be read), by their file.
    static readonly Dictionary<string, Texture2D> held = new(StringComparer.Ordinal);
    /// Files' pixels read ahead, waiting for the first frame that draws them.
    static readonly Dictionary<string, Image> readAhead = new(StringComparer.Ordinal);
    static readonly Lock readLock = new();

    /// Bytes of the pictures that the graphics driver holds now (0: none).
    public static long heldBytes
    {
        get
        {
            long sum = 0;
            foreach (var t in held.Values) if (t.Id != 0) sum += (long)t.Width * t.Height * 4;
            return sum;
        }
    }

    /// Reads a file's pixels into memory without the window: any thread, before the first frame
    /// that draws its picture.
    public static void ReadAhead(string root, string file)
    {
        var path = Path.Combine(root, file);
        if (!File.Exists(path)) return;
        var image = LoadImage(path);
        lock (readLock)
        {
            if (readAhead.Remove(file, out var old) && IsImageValid(old)) UnloadImage(old);
            readAhead[file] = image;
        }
    }

    /// Draws the file's picture over r, lit by the tint; false when it cannot be read.
    public static bool Draw(string file, Rectangle r, Color tint)
    {
        if (!held.TryGetValue(file, out var texture))
        {
            texture = Load(file);
            if (IsTextureValid(texture)) SetTextureFilter(texture, TextureFilter.Bilinear);
            else texture = default;
            held[file] = texture;
        }
        if (texture.Id == 0) return false;
        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), r, System.Numerics.Vector2.Zero, 0, tint);
        return true;
    }

    /// The pixels read ahead, else the file read now.
    static Texture2D Load(string file)
    {
        Image image;
        lock (readLock)
        {
            if (!readAhead.Remove(file, out image)) image = default;
        }
        if (!IsImageValid(image))
        {
            var path = Path.Combine(assetRoot, file);
            return File.Exists(path) ? LoadTexture(path) : default;
        }
        var t = LoadTextureFromImage(image);
        UnloadImage(image);
        return t;
    }

    /// The screen that showed the pictures is gone: the driver's copies are freed, and a later
    /// screen that draws one reads it again.
    public static void Release()
    {
        foreach (var t in held.Values) if (t.Id != 0) UnloadTexture(t);
        held.Clear();
    }
}
