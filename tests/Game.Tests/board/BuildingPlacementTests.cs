using System.Numerics;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The level buildings stand where no pawn walks: every walk of the game (from the start points
/// to a level spot, and from any level spot to any other) keeps clear of them. Seen from the
/// main camera they are large enough to tell apart, and neither the score bar nor their own
/// labels hide them.
public class BuildingPlacementTests
{
    /// The box round a building's model on the window, in pixels (x0, y0, x1, y1).
    static (float x0, float y0, float x1, float y1) OnScreen(GameObject building, Camera cam, ScreenInfo screen)
    {
        var mesh = building.GetComponent<MeshFilter>()!.sharedMesh!;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in mesh.vertices)
        {
            var p = cam.WorldToScreenPoint(Vector3.Transform(v, building.transform.localToWorldMatrix), screen)!.Value;
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        return (x0, y0, x1, y1);
    }

    static bool Overlap((float x0, float y0, float x1, float y1) a, (float x0, float y0, float x1, float y1) b) =>
        a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;

    // 16:9 at two sizes, 16:10, 4:3, a wide and a tall window.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1200)]
    [InlineData(1440, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void Every_building_is_large_on_the_main_camera_and_clear_of_the_score_bar_and_of_its_label(int width, int height)
    {
        var g = new GameFixture();
        var screen = g.host.runtime.screen;
        screen.width = width;
        screen.height = height;
        var cam = g.Obj("MainCamera").GetComponent<Camera>()!;
        var widgets = new[] { "Slot1", "Slot2", "Slot3", "Slot4", "EndGameButton" }
            .Select(n => (n, r: screen.WindowRect(g.Obj(n)))).Select(w => (w.n, box: (w.r.x, w.r.y, w.r.x + w.r.w, w.r.y + w.r.h))).ToArray();
        // As tall as about 95 pixels of a 1920x1080 window, in proportion to the board's size on
        // this one: the near and the far building, made smaller so that the path stays in sight,
        // are about 115 and 100 there, the others 130 and more.
        float least = 95 * Math.Min(width / 1920f, height / 1080f);
        for (int k = 0; k < 5; k++)
        {
            var spot = g.app.tasks[k];
            var building = spot.transform.children.First(c => c.gameObject.name == "Building").gameObject;
            var box = OnScreen(building, cam, screen);
            Assert.True(box.y1 - box.y0 >= least, $"building {k + 1} is {box.y1 - box.y0:0} px tall on {width}x{height}, less than {least:0}");
            Assert.True(box.x0 >= 0 && box.x1 <= width && box.y0 >= 0 && box.y1 <= height, $"building {k + 1} {box} leaves the {width}x{height} window");
            foreach (var (name, w) in widgets)
                Assert.False(Overlap(box, w), $"building {k + 1} {box} is under {name} {w} on {width}x{height}");
            var labelBox = LabelBox(spot, cam, screen);
            Assert.False(Overlap(box, labelBox), $"the label of building {k + 1} {labelBox} lies over it {box} on {width}x{height}");
            foreach (var (name, w) in widgets)
                Assert.False(Overlap(labelBox, w), $"the label of building {k + 1} {labelBox} is under {name} {w} on {width}x{height}");
        }
    }

    /// The box of a level's label on the window, with room for its text at the size it is drawn:
    /// the font's size in pixels spans its ascent and descent, so a Chinese character is about
    /// 0.7 of it wide, and the label's plate adds 12 pixels (at 1280x720) on either side.
    static (float x0, float y0, float x1, float y1) LabelBox(GameObject spot, Camera cam, ScreenInfo screen)
    {
        var label = spot.GetComponent<WorldLabel>()!;
        var at = cam.WorldToScreenPoint(spot.transform.position + label.offset, screen)!.Value;
        float px = label.fontSize * screen.uiScale, half = (label.text.Length * px * 0.72f + 24 * screen.uiScale) / 2;
        return (at.X - half, at.Y - px * 0.7f - 2 * screen.uiScale, at.X + half, at.Y + px * 0.7f + 2 * screen.uiScale);
    }

    // A level's name on the board is read beside the spots, never over a number a player counts
    // by (a tile's, or a level pad's) nor over another building.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1200)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void No_level_label_lies_over_a_spot_or_a_building(int width, int height)
    {
        var g = new GameFixture();
        var screen = g.host.runtime.screen;
        screen.width = width;
        screen.height = height;
        var cam = g.Obj("MainCamera").GetComponent<Camera>()!;
        var spots = g.app.tasks;
        var tops = spots.Select(spot => OnScreen(spot.transform.children.Select(c => c.gameObject).First(o => o.name is "Tile" or "PadTop"), cam, screen)).ToArray();
        var buildings = Enumerable.Range(0, 5).Select(k => OnScreen(spots[k].transform.children.First(c => c.gameObject.name == "Building").gameObject, cam, screen)).ToArray();
        var faults = new List<string>();
        for (int k = 0; k < 5; k++)
        {
            var labelBox = LabelBox(spots[k], cam, screen);
            for (int n = 0; n < spots.Length; n++)
                if (Overlap(labelBox, tops[n])) faults.Add($"the label of level {k + 1} {labelBox} lies over spot {n + 1} {tops[n]}");
            for (int b = 0; b < 5; b++)
                if (Overlap(labelBox, buildings[b])) faults.Add($"the label of level {k + 1} {labelBox} lies over building {b + 1} {buildings[b]}");
        }
        Assert.True(faults.Count == 0, $"on {width}x{height}:\n" + string.Join("\n", faults));
    }

    /// The triangles of a building's model where the board puts it, with the box round them.
    static (Vector3[] corners, Vector3 min, Vector3 max) Triangles(GameObject building)
    {
        var mesh = building.GetComponent<MeshFilter>()!.sharedMesh!;
        var world = mesh.vertices.Select(v => Vector3.Transform(v, building.transform.localToWorldMatrix)).ToArray();
        var corners = Enumerable.Range(0, mesh.subMeshCount).SelectMany(mesh.GetTriangles).Select(i => world[i]).ToArray();
        return (corners, world.Aggregate(Vector3.Min), world.Aggregate(Vector3.Max));
    }

    /// Whether the straight line from the camera to a point meets the building before it.
    static bool Hides((Vector3[] corners, Vector3 min, Vector3 max) b, Vector3 from, Vector3 to)
    {
        var d = to - from;
        // The box first: most sight lines pass far from the building.
        float t0 = 0, t1 = 1;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? from.X : a == 1 ? from.Y : from.Z, v = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float lo = a == 0 ? b.min.X : a == 1 ? b.min.Y : b.min.Z, hi = a == 0 ? b.max.X : a == 1 ? b.max.Y : b.max.Z;
            if (MathF.Abs(v) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            t0 = Math.Max(t0, Math.Min(ta, tb)); t1 = Math.Min(t1, Math.Max(ta, tb));
            if (t0 > t1) return false;
        }
        for (int i = 0; i + 2 < b.corners.Length; i += 3)
        {
            // Möller and Trumbore's test of the segment against one triangle.
            Vector3 e1 = b.corners[i + 1] - b.corners[i], e2 = b.corners[i + 2] - b.corners[i];
            var p = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, p);
            if (MathF.Abs(det) < 1e-9f) continue;
            var s = from - b.corners[i];
            float u = Vector3.Dot(s, p) / det;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float w = Vector3.Dot(d, q) / det;
            if (w < 0 || u + w > 1) continue;
            float t = Vector3.Dot(e2, q) / det;
            if (t > 0 && t < 0.999f) return true;
        }
        return false;
    }

    // The main camera stands still through a game and only its field of view follows the
    // window's shape, so what a building hides is the same in every window: a spot's top
    // (its colour and number) and a pawn standing on it are seen whole.
    [Fact]
    public void No_building_hides_a_spot_or_a_pawn_on_it_from_the_main_camera()
    {
        var g = new GameFixture();
        var eye = g.Obj("MainCamera").transform.position;
        var spots = g.app.tasks;
        var buildings = Enumerable.Range(0, 5).Select(k => Triangles(spots[k].transform.children.First(c => c.gameObject.name == "Building").gameObject)).ToArray();
        const float PawnHeight = 1.2f;
        var faults = new List<string>();
        for (int n = 0; n < spots.Length; n++)
        {
            var top = spots[n].transform.children.Select(c => c.gameObject).First(o => o.name is "Tile" or "PadTop");
            var world = top.GetComponent<MeshFilter>()!.sharedMesh!.vertices.Select(v => Vector3.Transform(v, top.transform.localToWorldMatrix)).ToArray();
            Vector3 min = world.Aggregate(Vector3.Min), max = world.Aggregate(Vector3.Max);
            var points = new List<(string what, Vector3 at)>();
            for (int i = 0; i <= 4; i++)
                for (int j = 0; j <= 4; j++)
                    points.Add(("its top", new Vector3(min.X + (max.X - min.X) * (0.05f + 0.225f * i), max.Y, min.Z + (max.Z - min.Z) * (0.05f + 0.225f * j))));
            var centre = (min + max) / 2;
            for (int h = 1; h <= 4; h++) points.Add(("a pawn on it", new Vector3(centre.X, max.Y + PawnHeight * h / 4, centre.Z)));
            for (int b = 0; b < 5; b++)
            {
                var hidden = points.Where(p => Hides(buildings[b], eye, p.at)).ToArray();
                if (hidden.Length > 0)
                    faults.Add($"building {b + 1} hides {string.Join(" and ", hidden.Select(p => p.what).Distinct())} of spot {n + 1} ({hidden.Length} of {points.Count} points)");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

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
            Assert.True(box.x0 > -14.55f && box.x1 < 14.55f && box.z0 > -12.55f && box.z1 < 12.55f, $"building {k + 1} {box} leaves the table");
            Assert.True(Distance(Flat(levels[k].transform.position), box) > 1.0f, $"building {k + 1} {box} stands on its pad");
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
