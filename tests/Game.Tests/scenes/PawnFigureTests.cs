using System.Numerics;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The pawn pictures of the selection cards, the score bar and the end panel.
public class PawnFigureTests
{
    /// The corners of a shape, in the picture's units.
    static IEnumerable<Vector2> Corners(Shape s) => s.kind switch
    {
        ShapeKind.Triangle => new[] { s.a, s.b, s.c },
        ShapeKind.Rectangle or ShapeKind.RoundedRectangle => new[] { s.a, s.a + s.b },
        _ => new[] { s.a - s.b, s.a + s.b },
    };

    [Fact]
    public void Each_pawn_colour_has_a_figure_of_its_own_that_stays_inside_its_square()
    {
        var pictures = Enumerable.Range(0, GameAssets.PawnHeads.Length).Select(GameAssets.PawnPicture).ToArray();
        for (int i = 0; i < pictures.Length; i++)
        {
            var shapes = Assert.IsType<Shape[]>(pictures[i].shapes);
            Assert.All(shapes.SelectMany(Corners), p =>
            {
                Assert.InRange(p.X, -0.5f, 0.5f);
                Assert.InRange(p.Y, 0f, 1f);
            });
            // Colour is never the only cue: no two colours share a head.
            for (int j = 0; j < i; j++)
                Assert.False(shapes.SequenceEqual(pictures[j].shapes!), $"pawn colours {j} and {i} have the same figure");
            Assert.True(GameAssets.PawnMarks[i].shapes!.SequenceEqual(shapes), $"the score bar's mark of pawn colour {i} is another figure");
        }
    }
}
