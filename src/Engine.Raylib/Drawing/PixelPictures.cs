using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// <summary>
/// Pictures that come with their own pixels (a picture the game read from a file): each
/// is put on the graphics card the first time it is drawn and kept there, so a frame only draws
/// it. The few drawn last are kept; an older one is let go when a new one comes.
/// </summary>
static class PixelPictures
{
    const int Kept = 12;
    static readonly Dictionary<Sprite, (Texture2D texture, long used)> textures = new(ReferenceEqualityComparer.Instance);
    static long drawn;

    public static unsafe void Draw(Sprite sprite, Rectangle r, Color tint)
    {
        if (!textures.TryGetValue(sprite, out var kept))
        {
            if (textures.Count >= Kept) LetGoOldest();
            Texture2D t;
            fixed (byte* p = sprite.pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = sprite.width, Height = sprite.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = LoadTextureFromImage(image);
            }
            SetTextureFilter(t, TextureFilter.Bilinear);
            kept = (t, 0);
        }
        textures[sprite] = (kept.texture, ++drawn);
        if (kept.texture.Id == 0) return;
        DrawTexturePro(kept.texture, new Rectangle(0, 0, kept.texture.Width, kept.texture.Height), r, System.Numerics.Vector2.Zero, 0, tint);
    }

    static void LetGoOldest()
    {
        Sprite? oldest = null;
        long at = long.MaxValue;
        foreach (var (s, k) in textures)
            if (k.used < at) { at = k.used; oldest = s; }
        if (oldest == null) return;
        if (textures[oldest].texture.Id != 0) UnloadTexture(textures[oldest].texture);
        textures.Remove(oldest);
    }
}
