using System.Numerics;
using Mirel.Engine;

namespace Mirel.Game;

/// The picture of a pawn on the selection cards, the score bar and the end panel: a turned
/// figure, a base, a body, a collar and its head (ball, hat, cone, diamond, crown or cross),
/// lit from the upper left, in the colour of its picture's tint.
public static class PawnFigure
{
    // The shades of the tint: the figure's shadowed parts, its body and the light on it.
    const float Dark = 0.55f, Body = 1f, Light = 1.35f;
    /// The collar's top, where the head stands.
    const float Hy = 0.36f;

    static readonly Shape[] Figure =
    {
        Shape.Ellipse(new(0, 0.9f), 0.34f, 0.08f, new Color32(0, 0, 0, 70)),
        Shape.Rounded(-0.3f, 0.76f, 0.6f, 0.14f, 0.6f, Dark),
        Shape.Triangle(new(0, 0.3f), new(-0.24f, 0.8f), new(0.24f, 0.8f), Body),
        Shape.Triangle(new(0, 0.3f), new(-0.24f, 0.8f), new(-0.06f, 0.8f), Light),
        Shape.Rounded(-0.15f, Hy, 0.3f, 0.06f, 0.6f, Dark),
    };

    static Shape[] Hat() =>
    [
        Shape.Rounded(-0.2f, Hy - 0.06f, 0.4f, 0.06f, 0.5f, Dark),
        Shape.Rounded(-0.13f, Hy - 0.27f, 0.26f, 0.22f, 0.25f, Body),
        Shape.Rectangle(-0.1f, Hy - 0.25f, 0.05f, 0.17f, Light),
    ];

    static Shape[] Cone() =>
    [
        Shape.Triangle(new(0, Hy - 0.34f), new(-0.16f, Hy), new(0.16f, Hy), Body),
        Shape.Triangle(new(0, Hy - 0.34f), new(-0.16f, Hy), new(-0.05f, Hy), Light),
    ];

    static Shape[] Diamond() =>
    [
        Shape.Triangle(new(0, Hy - 0.36f), new(-0.16f, Hy - 0.17f), new(0.16f, Hy - 0.17f), Body),
        Shape.Triangle(new(-0.16f, Hy - 0.17f), new(0, Hy), new(0.16f, Hy - 0.17f), Dark),
        Shape.Triangle(new(0, Hy - 0.36f), new(-0.16f, Hy - 0.17f), new(-0.04f, Hy - 0.17f), Light),
    ];

    static IEnumerable<Shape> Crown()
    {
        yield return Shape.Rectangle(-0.16f, Hy - 0.1f, 0.32f, 0.1f, Body);
        for (int k = 0; k < 3; k++)
        {
            float x = -0.16f + k * 0.12f;
            yield return Shape.Triangle(new(x + 0.04f, Hy - 0.26f), new(x - 0.02f, Hy - 0.1f), new(x + 0.1f, Hy - 0.1f), k == 0 ? Light : Body);
        }
    }

    static Shape[] Cross() =>
    [
        Shape.Rectangle(-0.04f, Hy - 0.36f, 0.08f, 0.36f, Body),
        Shape.Rectangle(-0.13f, Hy - 0.28f, 0.26f, 0.08f, Body),
        Shape.Rectangle(-0.04f, Hy - 0.36f, 0.03f, 0.36f, Light),
    ];

    static Shape[] Ball() =>
    [
        Shape.Circle(new(0, 0.24f), 0.15f, Body),
        Shape.Circle(new(-0.05f, 0.2f), 0.05f, Light),
    ];

    /// The figure with the head of this name; an unknown name gives the ball.
    public static Shape[] With(string head) => Figure.Concat(head switch
    {
        "hat" => Hat(),
        "cone" => Cone(),
        "diamond" => Diamond(),
        "crown" => Crown(),
        "cross" => Cross(),
        _ => Ball(),
    }).ToArray();
}
