/*
 * Builds the six pawns of the game, one per colour, and returns them in colour order, all
 * inactive. The pawns share one combined figure mesh and differ in their materials, start point
 * and colour index. Each is a parent object with the animator, sound and masterAI, and a child
 * figure that the walk and rest clips move. Panels.Build takes the finished array and adds the
 * question and answer panels to each masterAI.
 */
using System.Numerics;
using Mirel.Engine;
using static Mirel.Game.SceneKit;

namespace Mirel.Game;

/// The six pawns: classic figures with a base, a body and a round head, one per pawn colour.
public static class PawnBuilder
{
    /// <summary>
    /// The board must come first and have at least six start points, since index c is used for the
    /// point as well as for the colour.
    /// </summary>
    public static GameObject[] BuildAll(Scene s, BoardBuilder.Board board, GameObject app, GameObject menu)
    {
        var pawns = new GameObject[6];
        var baseMesh = MeshFactory.Cylinder(0.42f, 0.36f, 0.16f);
        var bodyMesh = MeshFactory.Cylinder(0.3f, 0.12f, 0.72f);
        var collarMesh = MeshFactory.Cylinder(0.2f, 0.2f, 0.06f);
        var headMesh = MeshFactory.Sphere(0.22f);
        // One mesh for the figure, a sub-mesh per piece: drawn as one draw call per material.
        var figureMesh = new Mesh { name = "pawn-figure" };
        // The order of the pieces sets the order of the sub-meshes: base, body, collar, head. The
        // material array below follows it.
        figureMesh.CombineMeshes(new[]
        {
            new CombineInstance(baseMesh, Matrix4x4.Identity),
            new CombineInstance(bodyMesh, Matrix4x4.CreateTranslation(0, 0.14f, 0)),
            new CombineInstance(collarMesh, Matrix4x4.CreateTranslation(0, 0.8f, 0)),
            new CombineInstance(headMesh, Matrix4x4.CreateTranslation(0, 1.04f, 0)),
        });
        for (int c = 0; c < 6; c++)
        {
            var colour = scoreBar.PawnColours[c];
            var mat = Mat("pawn-" + c, colour, 0.7f);
            var trim = Mat("pawn-trim-" + c, Lighten(colour, 70), 0.7f);
            var pawn = s.Create("Pawn" + c);
            pawn.tag = "Pawn";
            pawn.transform.position = board.startPoints[c].transform.position;
            // Looks at a point one unit further along Z, so all pawns face the same way wherever
            // they start.
            pawn.transform.LookAt(pawn.transform.position + new Vector3(0, 0, 1));
            // The clips move this child, so the hop and lean do not disturb the pawn's own
            // position on the board.
            var figure = s.Create("Figure", pawn);
            figure.transform.localScale = new Vector3(1.3f);
            figure.AddComponent<MeshFilter>().sharedMesh = figureMesh;
            var figureLook = figure.AddComponent<MeshRenderer>();
            // One material per sub-mesh; the third, lighter one falls on the collar.
            figureLook.sharedMaterials = new[] { mat, mat, trim, mat };
            // The figure casts a soft shadow on the board and is not darkened by the others' shadows.
            figureLook.shadowRadius = 0.75f;
            figureLook.receivesShadows = false;
            figure.tag = "PawnPart";
            var anim = pawn.AddComponent<Animator>();
            anim.AddState("walk", WalkCycle(figure.transform)).When("state", 1);
            anim.AddState("rest", Rest(figure.transform));
            var audio = pawn.AddComponent<AudioSource>();
            audio.clip = new AudioClip(GameAssets.Pawn);
            var ai = pawn.AddComponent<masterAI>();
            ai.colourIndex = c;
            ai.zeroPointPosition = board.startPoints[c];
            ai.app = app;
            ai.menuBtn = menu;
            pawn.SetActive(false);
            pawns[c] = pawn;
        }
        return pawns;
    }

    /// A little hop and lean, four steps a second.
    static AnimClip WalkCycle(Transform figure)
    {
        // Two hops per loop, peaking at 0.125 and 0.375 seconds, make four a second. The side lean
        // flips at 0.25, and the first and last keys are equal so that the loop closes without a
        // jerk.
        var clip = new AnimClip("walk", 0.5f, loop: true);
        var t = clip.Track(figure);
        t.ease = true;
        t.positions.Add((0, Vector3.Zero));
        t.positions.Add((0.125f, new Vector3(0, 0.16f, 0)));
        t.positions.Add((0.25f, Vector3.Zero));
        t.positions.Add((0.375f, new Vector3(0, 0.16f, 0)));
        t.positions.Add((0.5f, Vector3.Zero));
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f);
        t.rotations.Add((0, lean * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f)));
        t.rotations.Add((0.25f, lean * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.08f)));
        t.rotations.Add((0.5f, lean * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.08f)));
        return clip;
    }

    static AnimClip Rest(Transform figure)
    {
        // Returns the figure to zero offset and no rotation, clearing what a walk stopped in
        // mid-hop leaves behind. Scale has no key, so the 1.3 stays.
        var clip = new AnimClip("rest", 0.2f);
        var t = clip.Track(figure);
        t.positions.Add((0.2f, Vector3.Zero));
        t.rotations.Add((0.2f, Quaternion.Identity));
        return clip;
    }
}
