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
    /// The shapes the picture is drawn from, in the colour of its tint (over its file's picture,
    /// where it has one); null for a picture of pixels or one the backend draws by its name.
    public readonly Shape[]? shapes;
    /// A picture file of the assets, by its path there ("textures/board.qoi"), that the backend
    /// reads when it is first drawn; null for a picture of pixels, shapes or a name.
    public readonly string? file;
    /// Drawn instead where the file cannot be read (none: nothing is drawn then).
    public readonly Sprite? fallback;
    /// A picture the backend draws by its name ("icon:sound-on").
    public Sprite(string name) { this.name = name; }

    /// A picture drawn from these shapes, one over the other.
    public Sprite(string name, Shape[] shapes)
    {
        this.name = name;
        this.shapes = shapes;
    }

    /// The picture of a file of the assets, with shapes drawn over it (none: null), and what is
    /// drawn instead where the file cannot be read.
    public Sprite(string name, string file, Shape[]? over, Sprite? fallback)
    {
        this.name = name;
        this.file = file;
        shapes = over;
        this.fallback = fallback;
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
