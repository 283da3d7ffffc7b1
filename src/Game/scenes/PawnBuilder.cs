using System.Numerics;
using Mirel.Engine;
using static Mirel.Game.SceneKit;

namespace Mirel.Game;

/// The six pawns: turned figures with a base, a body and a collar, each colour with a head of its
/// own shape (a ball, a hat, a cone, a diamond, a crown, a cross), so that colour is never the
/// only way to tell them apart; the score bar and the pictures of the pawns show the same heads.
public static class PawnBuilder
{
    /// How much larger than its meshes a pawn's figure stands on the board.
    public const float FigureScale = 1.3f;

    public static GameObject[] BuildAll(Scene s, BoardBuilder.Board board, GameObject app, GameObject menu)
    {
        var pawns = new GameObject[6];
        var baseMesh = MeshFactory.Cylinder(0.42f, 0.36f, 0.16f);
        var bodyMesh = MeshFactory.Cylinder(0.3f, 0.12f, 0.72f);
        var collarMesh = MeshFactory.Cylinder(0.2f, 0.2f, 0.06f);
        for (int c = 0; c < 6; c++)
        {
            // One mesh for the figure, a sub-mesh per piece: drawn as one draw call per material.
            var figureMesh = new Mesh { name = "pawn-figure-" + GameAssets.PawnHeads[c] };
            figureMesh.CombineMeshes(new[]
            {
                new CombineInstance(baseMesh, Matrix4x4.Identity),
                new CombineInstance(bodyMesh, Matrix4x4.CreateTranslation(0, 0.14f, 0)),
                new CombineInstance(collarMesh, Matrix4x4.CreateTranslation(0, 0.8f, 0)),
                new CombineInstance(Head(c), Matrix4x4.CreateTranslation(0, 0.86f, 0)),
            });
            var colour = scoreBar.PawnColours[c];
            var mat = Mat("pawn-" + c, colour, 0.7f);
            var trim = Mat("pawn-trim-" + c, Lighten(colour, 70), 0.7f);
            var pawn = s.Create("Pawn" + c);
            pawn.tag = "Pawn";
            pawn.transform.position = board.startPoints[c].transform.position;
            pawn.transform.LookAt(pawn.transform.position + new Vector3(0, 0, 1));
            var figure = s.Create("Figure", pawn);
            figure.transform.localScale = new Vector3(FigureScale);
            figure.AddComponent<MeshFilter>().sharedMesh = figureMesh;
            var figureLook = figure.AddComponent<MeshRenderer>();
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

    /// The head of a pawn colour, standing on y = 0 (the collar's top), all in one sub-mesh.
    static Mesh Head(int colour)
    {
        var parts = new List<CombineInstance>();
        void Add(Mesh m, float x, float y, float z, float sx = 1, float sy = 1, float sz = 1) =>
            parts.Add(new CombineInstance(m, Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(x, y, z)));
        switch (GameAssets.PawnHeads[colour])
        {
            case "hat": // a round hat with a brim
                Add(MeshFactory.Cylinder(0.12f, 0.12f, 0.08f, 16), 0, 0, 0);
                Add(MeshFactory.Cylinder(0.32f, 0.3f, 0.06f, 24), 0, 0.08f, 0);
                Add(MeshFactory.Cylinder(0.2f, 0.17f, 0.3f, 20), 0, 0.14f, 0);
                break;
            case "cone": // a pointed cap
                Add(MeshFactory.Sphere(0.13f, 8, 12), 0, 0.08f, 0);
                Add(MeshFactory.Cylinder(0.25f, 0.0f, 0.5f, 20), 0, 0.06f, 0);
                break;
            case "diamond": // a cut stone on its point
                Add(MeshFactory.Sphere(0.27f, 2, 4), 0, 0.3f, 0, 1, 1.25f, 1);
                break;
            case "crown": // a band with five points
                Add(MeshFactory.Cylinder(0.2f, 0.25f, 0.2f, 20), 0, 0, 0);
                for (int k = 0; k < 5; k++)
                {
                    float a = k * MathF.Tau / 5;
                    Add(MeshFactory.Cylinder(0.07f, 0.0f, 0.18f, 6), 0.2f * MathF.Cos(a), 0.2f, 0.2f * MathF.Sin(a));
                }
                break;
            case "cross": // a small cross on a knob
                Add(MeshFactory.Sphere(0.12f, 8, 12), 0, 0.08f, 0);
                Add(MeshFactory.Box(new Vector3(0.12f, 0.5f, 0.12f)), 0, 0.4f, 0);
                Add(MeshFactory.Box(new Vector3(0.36f, 0.12f, 0.12f)), 0, 0.48f, 0);
                break;
            default: // the classic ball
                Add(MeshFactory.Sphere(0.22f), 0, 0.18f, 0);
                break;
        }
        var head = new Mesh { name = "pawn-head" };
        head.CombineMeshes(parts, mergeSubMeshes: true);
        return head;
    }

    /// A little hop and lean, four steps a second: the figure stretches a little in the air and
    /// squashes a little as it lands, its base staying on the board.
    static AnimClip WalkCycle(Transform figure)
    {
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
        for (int hop = 0; hop < 2; hop++)
        {
            float at = hop * 0.25f;
            t.scales.Add((at, Landed));
            t.scales.Add((at + 0.06f, Upright));
            t.scales.Add((at + 0.125f, InTheAir));
            t.scales.Add((at + 0.19f, Upright));
        }
        t.scales.Add((0.5f, Landed));
        return clip;
    }

    /// At the end of a walk the figure comes down on its spot with a soft squash and stands up
    /// straight again.
    static AnimClip Rest(Transform figure)
    {
        var clip = new AnimClip("rest", 0.2f);
        var t = clip.Track(figure);
        t.positions.Add((0.2f, Vector3.Zero));
        t.rotations.Add((0.2f, Quaternion.Identity));
        t.scales.Add((0, Arrived));
        t.scales.Add((0.1f, InTheAir));
        t.scales.Add((0.2f, Upright));
        return clip;
    }

    static readonly Vector3 Upright = new(FigureScale);
    static readonly Vector3 Landed = FigureScale * new Vector3(1.06f, 0.91f, 1.06f);
    static readonly Vector3 InTheAir = FigureScale * new Vector3(0.98f, 1.04f, 0.98f);
    static readonly Vector3 Arrived = FigureScale * new Vector3(1.1f, 0.86f, 1.1f);
}
