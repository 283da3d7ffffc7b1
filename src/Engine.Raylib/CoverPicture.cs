using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The painted picture of the board in its room behind the cover and the front page
/// (textures/cover.qoi in the assets, made by tools/make-models.py). Its file may be read ahead,
/// on another thread while the window opens; it is handed to the graphics driver when it is
/// first drawn and kept while the screen that shows it stays, then freed (Release) and read
/// again when a later screen draws it. Where it cannot be read the pictures are drawn from
/// shapes as before.
static class CoverPicture
{
    public const string File = "textures/cover.qoi";
    /// The assets folder, set by the window before anything is drawn.
    public static string assetRoot = "assets";
    static Texture2D texture;
    static bool tried;
    /// The file's pixels read ahead, waiting for the first frame that draws them.
    static Image readAhead;
    static readonly Lock readLock = new();

    /// Bytes of the picture that the graphics driver holds now (0: none).
    public static long heldBytes => texture.Id == 0 ? 0 : (long)texture.Width * texture.Height * 4;

    /// Reads the file's pixels into memory without the window: any thread, before the first
    /// frame that draws the picture.
    public static void ReadAhead(string root)
    {
        var path = Path.Combine(root, File);
        if (!System.IO.File.Exists(path)) return;
        var image = LoadImage(path);
        lock (readLock)
        {
            if (IsImageValid(readAhead)) UnloadImage(readAhead);
            readAhead = image;
        }
    }

    /// Draws the picture over r, lit by the tint; false when there is no picture to draw.
    public static bool Draw(Rectangle r, Color tint)
    {
        if (!tried)
        {
            tried = true;
            texture = Load();
            if (IsTextureValid(texture)) SetTextureFilter(texture, TextureFilter.Bilinear);
            else texture = default;
        }
        if (texture.Id == 0) return false;
        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), r, System.Numerics.Vector2.Zero, 0, tint);
        return true;
    }

    /// The pixels read ahead, else the file read now.
    static Texture2D Load()
    {
        Image image;
        lock (readLock)
        {
            image = readAhead;
            readAhead = default;
        }
        if (!IsImageValid(image))
        {
            var path = Path.Combine(assetRoot, File);
            return System.IO.File.Exists(path) ? LoadTexture(path) : default;
        }
        var t = LoadTextureFromImage(image);
        UnloadImage(image);
        return t;
    }

    /// The screen that showed the picture is gone: the driver's copy is freed (about 3.5 MB),
    /// and a later screen that draws the picture reads it again.
    public static void Release()
    {
        if (texture.Id != 0) UnloadTexture(texture);
        texture = default;
        tried = false;
    }
}
