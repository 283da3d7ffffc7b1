using System.Numerics;

namespace Mirel.Engine;

/// A picture a widget or a material can show, known by name; the backend finds its pixels.
public sealed class Sprite
{
    public readonly string name;
    Color32 _tint = Color32.White;
    public Color32 tint { get => _tint; set { if (_tint != value) { _tint = value; AssetChanges.Mark(); } } }
    /// The picture's own pixels (rows of red, green, blue and alpha bytes, top row first), for a
    /// picture the game read itself; null for a picture the backend draws by its name.
    public readonly byte[]? pixels;
    public readonly int width, height;
    /// The shapes the picture is drawn from, in the colour of its tint; null for a picture of
    /// pixels or one the backend draws by its name.
    public readonly Shape[]? shapes;
    /// A picture the backend draws by its name ("icon:sound-on").
    public Sprite(string name) { this.name = name; }

    /// A picture drawn from these shapes, one over the other.
    public Sprite(string name, Shape[] shapes)
    {
        this.name = name;
        this.shapes = shapes;
    }

    /// A picture of its own pixels, width times height of them, four bytes each.
    public Sprite(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4) throw new ArgumentException("a picture holds width x height x 4 bytes", nameof(pixels));
        this.name = name;
        this.width = width;
        this.height = height;
        this.pixels = pixels;
    }
    public override string ToString() => name;
}
