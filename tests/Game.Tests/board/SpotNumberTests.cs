/*
 * Checks the single SpotNumbers mesh against the tops of the spots. The test takes the world
 * bounds of each spot's top, gives every corner of the number mesh to the spot nearest to it, and
 * then checks each spot's share for presence, margin, height and width. The digits themselves are
 * not read: the width tells one from two.
 */
using System.Numerics;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The spot numbers inlaid on the board are the ones the score bar's 位置 counts: each spot
/// carries its own, on its top, with one digit up to 9 and two from 10.
public class SpotNumberTests
{
    [Fact]
    public void Every_spot_carries_its_number_on_its_top()
    {
        var g = new GameFixture();
        var numbers = g.Obj("SpotNumbers");
        var spots = g.app.tasks;
        var tops = spots.Select(spot =>
        {
            // First throws if a spot has no child of either name, which fails the test before
            // anything is measured.
            var top = spot.transform.children.Select(c => c.gameObject).First(o => o.name is "Tile" or "PadTop");
            var world = top.GetComponent<MeshFilter>()!.sharedMesh!.vertices.Select(v => Vector3.Transform(v, top.transform.localToWorldMatrix)).ToArray();
            return (x0: world.Min(v => v.X), x1: world.Max(v => v.X), z0: world.Min(v => v.Z), z1: world.Max(v => v.Z), y: world.Max(v => v.Y));
        }).ToArray();
        var ink = new List<Vector3>[spots.Length];
        for (int k = 0; k < ink.Length; k++) ink[k] = new();
        foreach (var v in numbers.GetComponent<MeshFilter>()!.sharedMesh!.vertices)
        {
            var w = Vector3.Transform(v, numbers.transform.localToWorldMatrix);
            // The mesh does not say which spot a corner belongs to, so distance decides; on a tie
            // the lower index keeps it.
            int nearest = 0;
            for (int k = 1; k < spots.Length; k++)
                if (Flat(spots[k].transform.position - w) < Flat(spots[nearest].transform.position - w)) nearest = k;
            ink[nearest].Add(w);
        }

        for (int k = 0; k < spots.Length; k++)
        {
            int number = k + 1;
            var t = tops[k];
            Assert.True(ink[k].Count > 0, $"spot {number} has no number");
            foreach (var w in ink[k])
            {
                Assert.True(w.X > t.x0 + 0.05f && w.X < t.x1 - 0.05f && w.Z > t.z0 + 0.05f && w.Z < t.z1 - 0.05f, $"the number of spot {number} leaves its top at {w}");
                // The ink must float slightly above the top, between 0.004 and 0.02.
                Assert.InRange(w.Y, t.y + 0.004f, t.y + 0.02f);
            }
            float width = ink[k].Max(w => w.X) - ink[k].Min(w => w.X);
            if (number is >= 6 and <= 9) Assert.True(width < 0.5f, $"spot {number}'s number is {width:0.00} wide, as if it had two digits");
            if (number >= 10) Assert.True(width > 0.6f, $"spot {number}'s number is {width:0.00} wide, as if it had one digit");
        }

        // Leaves out the height, and stays squared because only the order of distances matters.
        static float Flat(Vector3 d) => d.X * d.X + d.Z * d.Z;
    }
}
