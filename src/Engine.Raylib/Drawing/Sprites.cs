/*
 * Turns one Sprite into raylib draw calls inside a given rectangle. Draw tries the sprite's
 * sources in a fixed order, file, pixels, shapes, then name, and the first one that is set decides
 * the picture. The named icons are built here from lines, triangles and rings, placed as fractions
 * of the largest square centred in the rectangle, so they keep their proportions at any size.
 * Opacity goes on only to the shapes; files, pixels and named icons fade through the alpha of the
 * tint.
 */
using System.Numerics;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// Draws the pictures of widgets and materials: a file's picture with its shapes over it,
/// pixels, shapes, or by name the sound icons, the check and the cross.
public static class Sprites
{
    /// Draws a picture: its file's picture (with its shapes over it, or else its fallback), its
    /// pixels, its shapes (in the colour of the sprite's own tint), or the one of its name.
    public static void Draw(Sprite sprite, Rectangle r, Color tint, float opacity)
    {
        if (sprite.file != null)
        {
            // The braces tie the else to the outer test: shapes go over a file that was drawn,
            // while a failed file gives way to the fallback alone, or to nothing.
            if (!FilePictures.Draw(sprite.file, r, tint)) { if (sprite.fallback is { } instead) Draw(instead, r, tint, opacity); }
            else if (sprite.shapes is { } over) ShapePictures.Draw(sprite, over, r, tint, opacity);
            return;
        }
        if (sprite.pixels != null) { PixelPictures.Draw(sprite, r, tint); return; }
        if (sprite.shapes is { } shapes) { ShapePictures.Draw(sprite, shapes, r, tint, opacity); return; }
        string name = sprite.name;
        // A name without the prefix, or an unknown icon name, becomes a plain tinted rectangle.
        if (!name.StartsWith("icon:", StringComparison.Ordinal)) DrawRectangleRec(r, tint);
        else if (name == "icon:sound-on") Speaker(r, tint, true);
        else if (name == "icon:sound-off") Speaker(r, tint, false);
        else if (name == "icon:check") Check(r, tint);
        else if (name == "icon:cross") Cross(r, tint);
        else DrawRectangleRec(r, tint);
    }

    static void Check(Rectangle r, Color c)
    {
        float s = Math.Min(r.Width, r.Height);
        // In a 100x60 rectangle at the origin s is 60, so x is 20 and y is 0.
        float x = r.X + (r.Width - s) / 2, y = r.Y + (r.Height - s) / 2;
        var a = new Vector2(x + s * 0.18f, y + s * 0.52f);
        var b = new Vector2(x + s * 0.42f, y + s * 0.76f);
        var d = new Vector2(x + s * 0.84f, y + s * 0.26f);
        DrawLineEx(a, b, s * 0.14f, c);
        DrawLineEx(b, d, s * 0.14f, c);
        // The radius is half the line width, which rounds off the notch where the two square-ended
        // strokes meet.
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
        // Both triangles list their corners counter-clockwise on screen, since raylib culls the
        // other order; together they form the cone.
        DrawTriangle(new Vector2(x + s * 0.5f, y + s * 0.14f), new Vector2(x + s * 0.22f, y + s * 0.42f), new Vector2(x + s * 0.22f, y + s * 0.58f), c);
        DrawTriangle(new Vector2(x + s * 0.5f, y + s * 0.14f), new Vector2(x + s * 0.22f, y + s * 0.58f), new Vector2(x + s * 0.5f, y + s * 0.86f), c);
        var centre = new Vector2(x + s * 0.5f, y + s * 0.5f);
        if (on)
        {
            // Angle 0 points right, so -50 to 50 opens the waves away from the cone.
            DrawRing(centre, s * 0.18f, s * 0.24f, -50, 50, 16, c);
            DrawRing(centre, s * 0.32f, s * 0.38f, -50, 50, 16, c);
        }
        else
        {
            // The red ignores the tint's colour but takes its alpha, so the cross fades with the
            // speaker.
            var red = new Color(255, 120, 110, (int)c.A);
            DrawLineEx(new Vector2(x + s * 0.6f, y + s * 0.34f), new Vector2(x + s * 0.9f, y + s * 0.66f), s * 0.08f, red);
            DrawLineEx(new Vector2(x + s * 0.9f, y + s * 0.34f), new Vector2(x + s * 0.6f, y + s * 0.66f), s * 0.08f, red);
        }
    }
}
