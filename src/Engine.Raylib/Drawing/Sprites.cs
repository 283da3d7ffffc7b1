using System.Numerics;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// The pictures drawn by name: the sound icons, the check and the cross, and the backgrounds
/// of the front page, the cover and the loading screen.
public static class Sprites
{
    /// Draws a picture: its pixels, its shapes (in the colour of the sprite's own tint), or the
    /// one of its name.
    public static void Draw(Sprite sprite, Rectangle r, Color tint, float opacity)
    {
        if (sprite.pixels != null) { PixelPictures.Draw(sprite, r, tint); return; }
        if (sprite.shapes is { } shapes) { ShapePictures.Draw(sprite, shapes, r, tint, opacity); return; }
        string name = sprite.name;
        if (name == "icon:sound-on") Speaker(r, tint, true);
        else if (name == "icon:sound-off") Speaker(r, tint, false);
        else if (name == "icon:check") Check(r, tint);
        else if (name == "icon:cross") Cross(r, tint);
        else if (name.StartsWith("scene:", StringComparison.Ordinal)) Background(name, r, tint);
        else DrawRectangleRec(r, tint);
    }

    static void Check(Rectangle r, Color c)
    {
        float s = Math.Min(r.Width, r.Height);
        float x = r.X + (r.Width - s) / 2, y = r.Y + (r.Height - s) / 2;
        var a = new Vector2(x + s * 0.18f, y + s * 0.52f);
        var b = new Vector2(x + s * 0.42f, y + s * 0.76f);
        var d = new Vector2(x + s * 0.84f, y + s * 0.26f);
        DrawLineEx(a, b, s * 0.14f, c);
        DrawLineEx(b, d, s * 0.14f, c);
        DrawCircleV(b, s * 0.07f, c);
    }

    static void Cross(Rectangle r, Color c)
    {
        float s = Math.Min(r.Width, r.Height);
        float x = r.X + (r.Width - s) / 2, y = r.Y + (r.Height - s) / 2;
        DrawLineEx(new Vector2(x + s * 0.22f, y + s * 0.22f), new Vector2(x + s * 0.78f, y + s * 0.78f), s * 0.14f, c);
        DrawLineEx(new Vector2(x + s * 0.78f, y + s * 0.22f), new Vector2(x + s * 0.22f, y + s * 0.78f), s * 0.14f, c);
    }

    static void Speaker(Rectangle r, Color c, bool on)
    {
        float s = Math.Min(r.Width, r.Height);
        float x = r.X + (r.Width - s) / 2, y = r.Y + (r.Height - s) / 2;
        DrawRectangleRec(new Rectangle(x + s * 0.12f, y + s * 0.36f, s * 0.18f, s * 0.28f), c);
        DrawTriangle(new Vector2(x + s * 0.5f, y + s * 0.14f), new Vector2(x + s * 0.22f, y + s * 0.42f), new Vector2(x + s * 0.22f, y + s * 0.58f), c);
        DrawTriangle(new Vector2(x + s * 0.5f, y + s * 0.14f), new Vector2(x + s * 0.22f, y + s * 0.58f), new Vector2(x + s * 0.5f, y + s * 0.86f), c);
        var centre = new Vector2(x + s * 0.5f, y + s * 0.5f);
        if (on)
        {
            DrawRing(centre, s * 0.18f, s * 0.24f, -50, 50, 16, c);
            DrawRing(centre, s * 0.32f, s * 0.38f, -50, 50, 16, c);
        }
        else
        {
            var red = new Color(255, 120, 110, (int)c.A);
            DrawLineEx(new Vector2(x + s * 0.6f, y + s * 0.34f), new Vector2(x + s * 0.9f, y + s * 0.66f), s * 0.08f, red);
            DrawLineEx(new Vector2(x + s * 0.9f, y + s * 0.34f), new Vector2(x + s * 0.6f, y + s * 0.66f), s * 0.08f, red);
        }
    }

    const int GlowLayers = 10;
    /// The opacity of n + 1 of the glow's discs (each of opacity 6) laid one over the other.
    static readonly byte[] GlowAlpha = Enumerable.Range(1, GlowLayers).Select(n => (byte)MathF.Round(255 * (1 - MathF.Pow(1 - 6 / 255f, n)))).ToArray();

    static void Background(string name, Rectangle r, Color tint)
    {
        float s0 = Math.Min(r.Width, r.Height);
        // The painted board in its room: whole on the cover, under the front page darkened, and
        // darker again at the top, where the titles stand.
        if ((name == "scene:cover" || name == "scene:front") && CoverPicture.Draw(r, name == "scene:cover" ? Color.White : new Color(112, 104, 98, 255)))
        {
            int band = (int)(r.Height * (name == "scene:cover" ? 0.34f : 0.46f));
            DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width + 1, band, new Color(14, 9, 6, name == "scene:cover" ? 170 : 215), new Color(14, 9, 6, 0));
            DrawRectangleGradientV((int)r.X, (int)(r.Y + r.Height * 0.86f), (int)r.Width + 1, (int)(r.Height * 0.14f) + 1, new Color(14, 9, 6, 0), new Color(14, 9, 6, 190));
            float fm = s0 * 0.03f;
            DrawRectangleLinesEx(new Rectangle(r.X + fm, r.Y + fm, r.Width - 2 * fm, r.Height - 2 * fm), Math.Max(1, s0 * 0.004f), new Color(222, 184, 96, 150));
            return;
        }
        var top = new Color(70, 42, 28, 255);
        var bottom = new Color(28, 18, 14, 255);
        DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width + 1, (int)r.Height + 1, top, bottom);
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height * 0.42f);
        float s = Math.Min(r.Width, r.Height);
        // A warm glow behind the title: ten faint discs, one over the other. Drawn as the smallest
        // disc and the rings round it, each as strong as the discs that overlap there, so every
        // pixel is blended once (the cover's first frame waits for all of them).
        for (int i = 1; i <= GlowLayers; i++)
        {
            var glow = new Color((byte)255, (byte)196, (byte)110, GlowAlpha[GlowLayers - i]);
            if (i == 1) DrawCircleV(centre, s * 0.06f, glow);
            else DrawRing(centre, s * 0.06f * (i - 1), s * 0.06f * i, 0, 360, 36, glow);
        }
        if (name == "scene:cover" || name == "scene:front")
        {
            // A soft emblem: a cross in a circle.
            var gold = new Color(222, 184, 96, name == "scene:cover" ? 70 : 40);
            var e = new Vector2(r.X + r.Width / 2, r.Y + r.Height * (name == "scene:cover" ? 0.36f : 0.5f));
            float k = s * (name == "scene:cover" ? 0.26f : 0.42f);
            DrawRing(e, k * 0.92f, k, 0, 360, 96, gold);
            DrawRectangleRec(new Rectangle(e.X - k * 0.07f, e.Y - k * 0.7f, k * 0.14f, k * 1.4f), gold);
            DrawRectangleRec(new Rectangle(e.X - k * 0.45f, e.Y - k * 0.35f, k * 0.9f, k * 0.14f), gold);
        }
        // A thin gold frame.
        float m = s * 0.03f;
        DrawRectangleLinesEx(new Rectangle(r.X + m, r.Y + m, r.Width - 2 * m, r.Height - 2 * m), Math.Max(1, s * 0.004f), new Color(222, 184, 96, 120));
    }
}
