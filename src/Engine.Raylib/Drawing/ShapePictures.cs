using System.Numerics;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// Pictures drawn from their shapes (Sprite.shapes), in the colour of their tint times the
/// widget's colour.
static class ShapePictures
{
    /// Segments of each rounded corner.
    const int CornerSegments = 6;

    public static void Draw(Sprite sprite, Shape[] shapes, Rectangle r, Color tint, float opacity)
    {
        var own = sprite.tint;
        var c = Multiply(new Color(own.r, own.g, own.b, own.a), tint);
        // The picture's units: the largest square that fits, from the middle of its top edge.
        float s = Math.Min(r.Width, r.Height);
        float cx = r.X + r.Width / 2, top = r.Y + (r.Height - s) / 2;
        for (int i = 0; i < shapes.Length; i++)
        {
            var shape = shapes[i];
            var colour = shape.colour is { } given ? new Color(given.r, given.g, given.b, (byte)(given.a * opacity)) : Shade(c, shape.shade, opacity);
            var a = new Vector2(cx + s * shape.a.X, top + s * shape.a.Y);
            switch (shape.kind)
            {
                case ShapeKind.Triangle:
                    DrawTriangle(a, new Vector2(cx + s * shape.b.X, top + s * shape.b.Y), new Vector2(cx + s * shape.c.X, top + s * shape.c.Y), colour);
                    break;
                case ShapeKind.Rectangle:
                    DrawRectangleRec(new Rectangle(a.X, a.Y, s * shape.b.X, s * shape.b.Y), colour);
                    break;
                case ShapeKind.RoundedRectangle:
                    DrawRectangleRounded(new Rectangle(a.X, a.Y, s * shape.b.X, s * shape.b.Y), shape.roundness, CornerSegments, colour);
                    break;
                case ShapeKind.Circle:
                    DrawCircleV(a, s * shape.b.X, colour);
                    break;
                case ShapeKind.Ellipse:
                    DrawEllipse((int)a.X, (int)a.Y, s * shape.b.X, s * shape.b.Y, colour);
                    break;
                case ShapeKind.Gradient:
                    Gradient(r, a, s * shape.b.X, s * shape.b.Y, colour, shape.bottom is { } b ? new Color(b.r, b.g, b.b, (byte)(b.a * opacity)) : colour);
                    break;
                case ShapeKind.Ring:
                    DrawRing(a, s * shape.b.X, s * shape.b.Y, 0, 360, Math.Max(3, shape.segments), colour);
                    break;
                case ShapeKind.Frame:
                    DrawRectangleLinesEx(new Rectangle(a.X, a.Y, s * shape.b.X, s * shape.b.Y), Math.Max(1, s * shape.line), colour);
                    break;
            }
        }
    }

    /// A gradient from its top to its foot, on whole pixels: what reaches the picture's right
    /// side or its foot takes a pixel more, so that rounding down leaves none of the picture out.
    static void Gradient(Rectangle r, Vector2 at, float width, float height, Color top, Color bottom)
    {
        int w = (int)width, h = (int)height;
        if (at.X + width >= r.X + r.Width - 0.5f) w++;
        if (at.Y + height >= r.Y + r.Height - 0.5f) h++;
        DrawRectangleGradientV((int)at.X, (int)at.Y, w, h, top, bottom);
    }

    static Color Shade(Color c, float f, float a) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), (byte)(c.A * a));

    static Color Multiply(Color a, Color b) => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
