using System.Numerics;

namespace Mirel.Engine;

public enum ShapeKind { Triangle, Rectangle, RoundedRectangle, Circle, Ellipse, Gradient, Ring, Frame }

/// One shape of a picture drawn from shapes (Sprite.shapes), in the picture's own units: the
/// side of the largest square that fits where it is drawn, from the middle of that square's top
/// edge, x to the right and y down. A triangle's corners are a, b and c (counter-clockwise on
/// the window); a rectangle's top left corner is a and its size b; a circle's or an ellipse's
/// middle is a and its radii b. The colour is the picture's tint shaded by `shade` (1 is the
/// tint itself, below it darker, above it lighter), or `colour` where that is set; either is
/// drawn with the picture's opacity. Shapes are drawn in order, each over the ones before.
/// A gradient is a rectangle (a, b) that goes from `colour` at its top to `bottom` at its foot;
/// one that reaches the picture's foot or its right side covers it to the last pixel. A ring's
/// middle is a and its inner and outer radii b, drawn in `segments` pieces; a frame is the edge
/// of a rectangle (a, b), `line` wide (at least a pixel).
public readonly record struct Shape(ShapeKind kind, Vector2 a, Vector2 b, Vector2 c, float roundness, float shade, Color32? colour,
    Color32? bottom = null, float line = 0, int segments = 0)
{
    public static Shape Triangle(Vector2 a, Vector2 b, Vector2 c, float shade) => new(ShapeKind.Triangle, a, b, c, 0, shade, null);

    public static Shape Rectangle(float x, float y, float width, float height, float shade) =>
        new(ShapeKind.Rectangle, new(x, y), new(width, height), default, 0, shade, null);

    /// A rectangle of a colour of its own, not the tint's.
    public static Shape Rectangle(float x, float y, float width, float height, Color32 colour) =>
        new(ShapeKind.Rectangle, new(x, y), new(width, height), default, 0, 1, colour);

    /// A rectangle with rounded corners; roundness 0 to 1, as a part of its shorter side.
    public static Shape Rounded(float x, float y, float width, float height, float roundness, float shade) =>
        new(ShapeKind.RoundedRectangle, new(x, y), new(width, height), default, roundness, shade, null);

    public static Shape Circle(Vector2 middle, float radius, float shade) =>
        new(ShapeKind.Circle, middle, new(radius, radius), default, 0, shade, null);

    /// A disc of a colour of its own, not the tint's.
    public static Shape Circle(Vector2 middle, float radius, Color32 colour) =>
        new(ShapeKind.Circle, middle, new(radius, radius), default, 0, 1, colour);

    /// An ellipse of a colour of its own, not the tint's.
    public static Shape Ellipse(Vector2 middle, float radiusX, float radiusY, Color32 colour) =>
        new(ShapeKind.Ellipse, middle, new(radiusX, radiusY), default, 0, 1, colour);

    /// A rectangle that goes from one colour at its top to another at its foot.
    public static Shape Gradient(float x, float y, float width, float height, Color32 top, Color32 bottom) =>
        new(ShapeKind.Gradient, new(x, y), new(width, height), default, 0, 1, top, bottom);

    /// A ring between two radii round its middle, in so many straight pieces.
    public static Shape Ring(Vector2 middle, float inner, float outer, int segments, Color32 colour) =>
        new(ShapeKind.Ring, middle, new(inner, outer), default, 0, 1, colour, segments: segments);

    /// The edge of a rectangle, a line so wide (at least a pixel).
    public static Shape Frame(float x, float y, float width, float height, float line, Color32 colour) =>
        new(ShapeKind.Frame, new(x, y), new(width, height), default, 0, 1, colour, line: line);
}
