using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The painted picture of the board in its room behind the cover and the front page
/// (textures/cover.qoi in the assets, made by tools/make-models.py): read once, when it is first
/// drawn, and kept; where it cannot be read the pictures are drawn from shapes as before.
static class CoverPicture
{
    public const string File = "textures/cover.qoi";
    /// The assets folder, set by the window before anything is drawn.
    public static string assetRoot = "assets";
    static Texture2D texture;
    static bool tried;

    /// Draws the picture over r, lit by the tint; false when there is no picture to draw.
    public static bool Draw(Rectangle r, Color tint)
    {
        if (!tried)
        {
            tried = true;
            var path = Path.Combine(assetRoot, File);
            if (System.IO.File.Exists(path))
            {
                texture = LoadTexture(path);
                if (IsTextureValid(texture)) SetTextureFilter(texture, TextureFilter.Bilinear);
                else texture = default;
            }
        }
        if (texture.Id == 0) return false;
        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), r, System.Numerics.Vector2.Zero, 0, tint);
        return true;
    }
}
