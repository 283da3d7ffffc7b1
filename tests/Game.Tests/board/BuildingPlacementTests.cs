/*
 * Checks the board's geometry: straight walks between start points and level spots must stay clear
 * of the buildings, and an arriving pawn must end upright. The first test measures each building
 * with Footprint, which merges the world positions of its mesh vertices into one flat box, then
 * samples points along each walk and compares their Distance to the box with the pawn's radius.
 * The second plays a turn through the fixture and reads the pawn's rotation once the question
 * shows. Each test builds its own fixture, so they share no state.
 */
using System.Numerics;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The level buildings stand where no pawn walks: every walk of the game (from the start points
/// to a level spot, and from any level spot to any other) keeps clear of them.
public class BuildingPlacementTests
{
    /// A building's footprint on the board (min x, min z, max x, max z), from its pieces' meshes.
    static (float x0, float z0, float x1, float z1) Footprint(GameObject building)
    {
        // The limits start inverted so that the first vertex replaces all four of them.
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        void Walk(Transform t)
        {
            if (t.gameObject.GetComponent<MeshFilter>()?.sharedMesh is Mesh m)
                foreach (var v in m.vertices)
                {
                    var w = Vector3.Transform(v, t.localToWorldMatrix);
                    x0 = Math.Min(x0, w.X); z0 = Math.Min(z0, w.Z); x1 = Math.Max(x1, w.X); z1 = Math.Max(z1, w.Z);
                }
            foreach (var c in t.children) Walk(c);
        }
        Walk(building.transform);
        return (x0, z0, x1, z1);
    }

    static float Distance(Vector2 p, (float x0, float z0, float x1, float z1) b)
    {
        // Each axis gives the gap to the nearer edge, or 0 between the edges, so a point inside
        // the box has distance 0. With x edges 2 and 4, an X of 1 gives 1, 3 gives 0 and 6 gives
        // 2.
        float dx = Math.Max(Math.Max(b.x0 - p.X, 0), p.X - b.x1);
        float dz = Math.Max(Math.Max(b.z0 - p.Y, 0), p.Y - b.z1);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void No_walk_passes_through_a_building_and_every_building_stands_on_the_table_beside_its_pad()
    {
        var g = new GameFixture();
        const float PawnRadius = 0.55f;
        var levels = Enumerable.Range(0, 5).Select(k => g.app.tasks[k]).ToArray();
        var buildings = levels.Select(l => Footprint(l.transform.children.First(c => c.gameObject.name == "Building").gameObject)).ToArray();
        // Height is dropped and z moves into the vector's Y, which is why Distance compares p.Y
        // with the z edges.
        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        var walks = new List<(string, Vector2, Vector2)>();
        for (int c = 0; c < 6; c++)
            for (int k = 0; k < 5; k++)
                walks.Add(($"start {c} to level {k + 1}", Flat(BoardLayout.StartPoint(c)), Flat(levels[k].transform.position)));
        for (int a = 0; a < 5; a++)
            for (int b = 0; b < 5; b++)
                if (a != b) walks.Add(($"level {a + 1} to level {b + 1}", Flat(levels[a].transform.position), Flat(levels[b].transform.position)));

        for (int k = 0; k < 5; k++)
        {
            var box = buildings[k];
            Assert.True(box.x0 > -12.6f && box.x1 < 12.6f && box.z0 > -12.6f && box.z1 < 12.6f, $"building {k + 1} {box} leaves the table");
            Assert.True(Distance(Flat(levels[k].transform.position), box) > 1.0f, $"building {k + 1} {box} stands on its pad");
            // Every building is checked against all 50 walks (6 * 5 from the start points, 5 * 4
            // between levels), not just those that lead to its own pad.
            foreach (var (what, from, to) in walks)
                for (float t = 0; t <= 1; t += 0.01f)
                {
                    var p = Vector2.Lerp(from, to, t);
                    Assert.True(Distance(p, box) >= PawnRadius, $"the walk {what} passes through building {k + 1} {box} at {p}");
                }
        }
    }

    [Fact]
    public void A_pawn_that_arrives_on_a_level_spot_stands_upright()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        g.ChooseSingle();
        g.ChooseLevel(0);
        g.WaitFor(() => g.question.gameObject.activeSelf, "the question");
        var pawn = g.Pawn(0).transform;
        // The rotation is read from the pawn's first child, so a lean of either the child or its
        // parent shows. A dot product above 0.9999 allows less than one degree of tilt.
        var up = Vector3.Transform(Vector3.UnitY, pawn.children[0].gameObject.transform.rotation);
        Assert.True(Vector3.Dot(up, Vector3.UnitY) > 0.9999f, $"the pawn leans: its up is {up}");
    }
}
