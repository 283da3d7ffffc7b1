/*
 * Checks two visual components on small scenes built for each test. The blinker tests make a tile
 * with Tile, set its delay and switch, run it with Frames and compare by reference the texture
 * shown after each frame. The merger tests lay out pieces under a parent, run a frame so that the
 * merge happens, and compare sub-meshes, materials and corners with positions worked out by hand;
 * the last one does this for the decor of the real game board. SceneOf only loads the scene, so
 * the first frame is left to its caller.
 */
using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// The texture blinker counted in frames, and the merger that draws a group of pieces as one mesh.
public class VisualEffectsTests
{
    const int TestScene = 40;

    /// <summary>
    /// The builder reports a single progress value of 1 after build has run, so the scene is made
    /// in one step. Variables that build assigns are therefore filled when this returns.
    /// </summary>
    static HeadlessHost SceneOf(Action<Scene> build)
    {
        var host = new HeadlessHost();
        host.runtime.Register(TestScene, s => { build(s); return new[] { 1f }; });
        host.runtime.LoadNow(TestScene);
        return host;
    }

    /// <summary>
    /// The tests compare these by reference. Position in the array given to Tile decides the role:
    /// index 0 is the one shown at rest.
    /// </summary>
    static readonly Sprite Rest = new("blink-0"), Lit = new("blink-1"), Third = new("blink-2");

    sealed class Blinker
    {
        public HeadlessHost host = null!;
        public chageTextures blink = null!;
        public MeshRenderer renderer = null!;
        public Material shared = null!;
        /// <summary>
        /// Goes through this renderer's own material; the shared one never receives a texture.
        /// </summary>
        public Sprite? shown => renderer.material.mainTexture;
    }

    /// A tile that rests for a few frames before the test starts it blinking.
    static Blinker Tile(params Sprite[] textures)
    {
        var b = new Blinker { shared = new Material("tile") };
        b.host = SceneOf(s =>
        {
            var go = s.Create("Tile");
            b.renderer = go.AddComponent<MeshRenderer>();
            b.renderer.sharedMaterials = new[] { b.shared };
            b.blink = go.AddComponent<chageTextures>();
            b.blink.textures = textures;
            // Another tile with the same material, which must not blink along.
            go = s.Create("Neighbour");
            go.AddComponent<MeshRenderer>().sharedMaterials = new[] { b.shared };
        });
        // These idle frames must not use up the delay: the first switch is still due on the tenth
        // frame after blinking starts.
        for (int k = 0; k < 3; k++) b.host.Frame();
        return b;
    }

    /// Runs frames and returns what was shown after each one.
    static List<Sprite?> Frames(Blinker b, int n)
    {
        var seen = new List<Sprite?>();
        // The texture is read after the frame has run, so entry 0 is frame 1 and entry 9 is frame
        // 10.
        for (int k = 0; k < n; k++) { b.host.Frame(); seen.Add(b.shown); }
        return seen;
    }

    [Fact]
    public void Two_textures_switch_every_tenth_frame_from_the_first_blinking_frame()
    {
        var b = Tile(Rest, Lit);
        Assert.Same(Rest, b.shown);
        b.blink.isBlinking = true;
        var seen = Frames(b, 30);
        for (int frame = 1; frame <= 30; frame++)
        {
            var expected = frame < 10 ? Rest : frame < 20 ? Lit : frame < 30 ? Rest : Lit;
            Assert.True(ReferenceEquals(expected, seen[frame - 1]), $"frame {frame} shows {seen[frame - 1]}, not {expected}");
        }
        // Frame 30 has just made the third switch, 0 to 1 to 0 to 1, and put the delay back to its
        // full 10.
        Assert.Equal(1, b.blink.currentTexture);
        Assert.Equal(10, b.blink.delayTime);
        // The blinking is the tile's own: the shared material is untouched.
        Assert.Null(b.shared.mainTexture);
        Assert.NotSame(b.shared, b.renderer.sharedMaterials[0]);
    }

    [Fact]
    public void Three_textures_go_round_in_order()
    {
        var b = Tile(Rest, Lit, Third);
        b.blink.isBlinking = true;
        var seen = Frames(b, 40);
        // Entries 9, 19, 29 and 39 are frames 10, 20, 30 and 40; the third switch wraps round to
        // index 0.
        Assert.Equal(new[] { Lit, Third, Rest, Lit }, new[] { seen[9], seen[19], seen[29], seen[39] });
    }

    [Fact]
    public void One_texture_never_changes_what_is_shown()
    {
        var b = Tile(Rest);
        b.blink.isBlinking = true;
        // A switch falls due at frames 10, 20 and 30, and each must come back to index 0 without
        // running past the array.
        Assert.All(Frames(b, 35), t => Assert.Same(Rest, t));
        Assert.Equal(0, b.blink.currentTexture);
    }

    [Fact]
    public void Stopping_shows_the_resting_texture_next_frame_and_starting_again_counts_down_what_was_left()
    {
        var b = Tile(Rest, Lit);
        b.blink.isBlinking = true;
        Frames(b, 15);
        Assert.Same(Lit, b.shown);
        // The switch at frame 10 set the delay to 10, and frames 11 to 15 took five off.
        Assert.Equal(5, b.blink.delayTime);

        b.blink.isBlinking = false;
        b.host.Frame();
        Assert.Same(Rest, b.shown);
        Assert.Equal(0, b.blink.currentTexture);
        Frames(b, 20);
        Assert.Same(Rest, b.shown);
        // Twenty frames at rest leave the 5 alone: the delay counts down only while blinking.
        Assert.Equal(5, b.blink.delayTime);

        b.blink.isBlinking = true;
        // With 5 left, frames 1 to 4 still rest and frame 5 switches. The nine frames after it
        // bring the new delay from 10 down to 1.
        var seen = Frames(b, 14);
        Assert.All(seen.Take(4), t => Assert.Same(Rest, t));
        Assert.All(seen.Skip(4), t => Assert.Same(Lit, t));
        Assert.Equal(1, b.blink.delayTime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_starting_delay_of_zero_or_less_never_switches(int delay)
    {
        var b = Tile(Rest, Lit);
        b.blink.delayTime = delay;
        b.blink.isBlinking = true;
        // 120 frames would hold twelve ordinary switches. A delay that starts at zero or below
        // does not count as run out.
        Assert.All(Frames(b, 120), t => Assert.Same(Rest, t));
        Assert.Equal(0, b.blink.currentTexture);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    [InlineData(25, 25)]
    public void A_starting_delay_sets_only_the_first_switch(int delay, int firstSwitch)
    {
        var b = Tile(Rest, Lit);
        b.blink.delayTime = delay;
        b.blink.isBlinking = true;
        // For a delay of 4, frames 1 to 3 rest, 4 to 13 are lit and 14 rests again, so the second
        // switch comes after the usual ten. For a delay of 1 the resting part is empty.
        var seen = Frames(b, firstSwitch + 10);
        Assert.All(seen.Take(firstSwitch - 1), t => Assert.Same(Rest, t));
        Assert.Same(Lit, seen[firstSwitch - 1]);
        Assert.Same(Lit, seen[firstSwitch + 8]);
        Assert.Same(Rest, seen[firstSwitch + 9]);
    }

    // ---- mesh merger ----

    /// One triangle in the piece's own space.
    static Mesh Triangle(string name)
    {
        // One corner at the origin and one along each of x and z, so the merged corners reveal
        // position, scale and rotation at once.
        var m = new Mesh { name = name, vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ } };
        m.subMeshes.Add(new[] { 0, 1, 2 });
        return m;
    }

    /// <summary>
    /// The position is relative to the parent. The mesh carries the piece's name so that an
    /// untouched piece can be recognised after the merge.
    /// </summary>
    static GameObject Piece(Scene s, string name, GameObject parent, Material material, Vector3 position)
    {
        var go = s.Create(name, parent);
        go.transform.localPosition = position;
        go.AddComponent<MeshFilter>().sharedMesh = Triangle(name);
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { material };
        return go;
    }

    [Fact]
    public void Three_shown_pieces_become_one_mesh_with_a_sub_mesh_per_material_in_world_space()
    {
        Material a = new("A"), b = new("B"), c = new("C"), d = new("D"), e = new("E");
        GameObject merger = null!, pa = null!, pb = null!, pc = null!, pd = null!, pe = null!, hiddenGroup = null!;
        var host = SceneOf(s =>
        {
            merger = s.Create("Decor");
            merger.AddComponent<MeshBehaviourScript>();
            pa = Piece(s, "PieceA", merger, a, new Vector3(5, 0, 0));
            // A piece under a group that is moved: its triangle lands where the group puts it.
            var group = s.Create("Group", merger);
            group.transform.localPosition = new Vector3(0, 2, 0);
            pb = Piece(s, "PieceB", group, b, new Vector3(0, 0, -3));
            pb.transform.localScale = new Vector3(2);
            pb.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            // Hidden itself and created between B and C, so the merger has to skip it without
            // upsetting the order of the others.
            pd = Piece(s, "PieceD", merger, d, new Vector3(9, 9, 9));
            pd.SetActive(false);
            pc = Piece(s, "PieceC", merger, c, new Vector3(-1, 0, 4));
            hiddenGroup = s.Create("HiddenGroup", merger);
            // This piece stays active itself and is hidden only through its group, so its own
            // activeSelf is not enough to decide whether it is shown.
            pe = Piece(s, "PieceE", hiddenGroup, e, Vector3.Zero);
            hiddenGroup.SetActive(false);
        });
        host.Frame();

        var mesh = merger.GetComponent<MeshFilter>()!.sharedMesh!;
        // Order matters: material i belongs to sub-mesh i, and the corner checks below rely on the
        // same a, b, c.
        Assert.Equal(new[] { a, b, c }, merger.GetComponent<MeshRenderer>()!.sharedMaterials);
        Assert.Equal(3, mesh.subMeshCount);
        Assert.True(merger.activeSelf);
        Assert.False(pa.activeSelf);
        Assert.False(pb.activeSelf);
        Assert.False(pc.activeSelf);
        Assert.True(pb.transform.parent!.gameObject.activeSelf);

        // Sub-mesh indices point into the one vertex array common to all pieces, so corners are
        // looked up through them.
        Vector3[] Corners(int sub) => mesh.GetTriangles(sub).Select(i => mesh.vertices[i]).ToArray();
        AssertNear(new[] { new Vector3(5, 0, 0), new Vector3(6, 0, 0), new Vector3(5, 0, 1) }, Corners(0));
        // Scaled by 2 and turned a quarter about y: x goes to -z, z goes to x.
        AssertNear(new[] { new Vector3(0, 2, -3), new Vector3(0, 2, -5), new Vector3(2, 2, -3) }, Corners(1));
        AssertNear(new[] { new Vector3(-1, 0, 4), new Vector3(0, 0, 4), new Vector3(-1, 0, 5) }, Corners(2));
        // Three pieces of three corners; the hidden ones leave no vertices behind.
        Assert.Equal(9, mesh.vertices.Length);

        // The pieces left out stay as they were.
        Assert.False(pd.activeSelf);
        Assert.False(hiddenGroup.activeSelf);
        Assert.True(pe.activeSelf);
        Assert.Equal(new[] { d }, pd.GetComponent<MeshRenderer>()!.sharedMaterials);
        Assert.Equal("PieceD", pd.GetComponent<MeshFilter>()!.sharedMesh!.name);

        // The merge is done once.
        host.Frame();
        host.Frame();
        // The merged pieces are inactive by now, so another merge would find nothing to show. The
        // same mesh object must still be in place.
        Assert.Same(mesh, merger.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Single(merger.components.OfType<MeshFilter>());
        Assert.Equal(3, mesh.subMeshCount);
    }

    static void AssertNear(Vector3[] expected, Vector3[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        // Turning by a float quarter circle leaves small rounding errors, so corners are compared
        // by distance and not for equality.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"corner {i}: {actual[i]}, expected {expected[i]}");
    }

    [Fact]
    public void The_board_decor_is_drawn_as_one_merged_mesh()
    {
        var g = new GameFixture();
        var decor = g.Obj("BoardDecor");
        var pieces = decor.transform.children.Select(t => t.gameObject).ToList();
        // Needed because the check on all pieces below would pass on an empty list.
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.False(p.activeSelf));
        var mesh = decor.GetComponent<MeshFilter>()!.sharedMesh!;
        // Counts one sub-mesh for each direct child, which holds as long as every decor piece has
        // a single material of its own.
        Assert.Equal(pieces.Count, mesh.subMeshCount);
        Assert.Equal(pieces.Select(p => p.GetComponent<MeshRenderer>()!.sharedMaterials[0]), decor.GetComponent<MeshRenderer>()!.sharedMaterials);
    }
}
