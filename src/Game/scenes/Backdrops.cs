using System.Numerics;
using Mirel.Engine;

namespace Mirel.Game;

/// The backgrounds of the cover, the front page and the loading screen, as pictures for widgets
/// of 1280x720: the painted board in its room (the file PictureFile, made by
/// tools/make-models.py), whole on the cover and darkened under the front page, with dark bands
/// where the titles stand and a thin gold frame; or, where that picture cannot be read, a warm
/// gradient with a glow behind the title and a soft cross in a circle.
public static class Backdrops
{
    /// The painted board in its room, in the assets.
    public const string PictureFile = "textures/cover.qoi";
    /// The widget colour that lights the painted picture on the cover and under the front page.
    public static readonly Color32 CoverLight = Color32.White, FrontLight = new(112, 104, 98);

    /// Half the width of a picture of 16:9, in the shapes' units (its height).
    const float Half = 8f / 9;
    static readonly Color32 Gold = new(222, 184, 96);
    static Color32 Shadow(byte a) => new(14, 9, 6, a);
    static Color32 Gilt(byte a) => new(Gold.r, Gold.g, Gold.b, a);

    public static Sprite Cover() =>
        new("backdrop:cover", PictureFile, OverPicture(0.34f, 170), new Sprite("backdrop:cover-drawn", Drawn(Emblem(0.36f, 0.26f, 70))));
    public static Sprite Front() =>
        new("backdrop:front", PictureFile, OverPicture(0.46f, 215), new Sprite("backdrop:front-drawn", Drawn(Emblem(0.5f, 0.42f, 40))));
    public static Sprite Loading() => new("backdrop:loading", Drawn([]));

    /// Over the picture: darker at the top, where the titles stand, and at the foot, and the frame.
    static Shape[] OverPicture(float band, byte dark) =>
    [
        Shape.Gradient(-Half, 0, 2 * Half, band, Shadow(dark), Shadow(0)),
        Shape.Gradient(-Half, 0.86f, 2 * Half, 0.14f, Shadow(0), Shadow(190)),
        Frame(150),
    ];

    const int GlowLayers = 10;

    /// Without the picture: a warm gradient, a glow behind the title, the emblem and the frame.
    static Shape[] Drawn(Shape[] emblem)
    {
        var shapes = new List<Shape> { Shape.Gradient(-Half, 0, 2 * Half, 1, new Color32(70, 42, 28), new Color32(28, 18, 14)) };
        // Ten faint discs, one over the other: drawn as the smallest disc and the rings round it,
        // each as strong as the discs that overlap there, so every pixel is blended once.
        var centre = new Vector2(0, 0.42f);
        for (int i = 1; i <= GlowLayers; i++)
        {
            int over = GlowLayers - i + 1;
            var glow = new Color32(255, 196, 110, (byte)MathF.Round(255 * (1 - MathF.Pow(1 - 6 / 255f, over))));
            shapes.Add(i == 1 ? Shape.Circle(centre, 0.06f, glow) : Shape.Ring(centre, 0.06f * (i - 1), 0.06f * i, 36, glow));
        }
        shapes.AddRange(emblem);
        shapes.Add(Frame(120));
        return [.. shapes];
    }

    /// A cross in a circle of radius k, its middle at the height y.
    static Shape[] Emblem(float y, float k, byte a) =>
    [
        Shape.Ring(new Vector2(0, y), k * 0.92f, k, 96, Gilt(a)),
        Shape.Rectangle(-k * 0.07f, y - k * 0.7f, k * 0.14f, k * 1.4f, Gilt(a)),
        Shape.Rectangle(-k * 0.45f, y - k * 0.35f, k * 0.9f, k * 0.14f, Gilt(a)),
    ];

    static Shape Frame(byte a) => Shape.Frame(-Half + 0.03f, 0.03f, 2 * Half - 0.06f, 1 - 0.06f, 0.004f, Gilt(a));
}
