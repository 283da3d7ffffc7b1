using System.Numerics;
using Mirel.Engine;

namespace Mirel.Game;

/// The game scene's dice: a physics dice roller, with each of its dice shown as an object of
/// the scene, a rounded body with real pips, put where the physics has it after every step.
/// Plugged into the scene as its dice roller, so the dice button throws through it.
public sealed class DiceOnBoard : IDiceRoller, IDisposable
{
    /// How far round a die its soft shadow on the board reaches, as a part of its edge.
    public const float ShadowReach = 0.9f;

    readonly IDiceRoller physics;
    readonly Scene scene;
    // One object for each die thrown so far at once; a new throw takes them again.
    readonly List<MeshRenderer> shown = new(JitterDiceRoller.MaxDiceCount);
    readonly Dictionary<(Color32 body, Color32 pips), Material[]> looks = new();
    Mesh? dieMesh;

    public DiceOnBoard(Scene scene, IDiceRoller physics)
    {
        this.scene = scene;
        this.physics = physics;
    }

    /// The objects that show the dice, the hidden ones of an earlier throw included.
    public IReadOnlyList<MeshRenderer> figures => shown;

    public IReadOnlyList<DieView> dice => physics.dice;

    bool IFixedStep.resting => physics.resting;

    public void Clear()
    {
        physics.Clear();
        ShowThrown();
    }

    public void Roll(string dice, string materialName, Vector3 position, Vector3 force)
    {
        physics.Roll(dice, materialName, position, force);
        ShowThrown();
    }

    public void Step(float dt)
    {
        physics.Step(dt);
        var views = physics.dice;
        for (int i = 0; i < views.Count && i < shown.Count; i++) Place(shown[i].transform, views[i]);
    }

    public void Dispose() => (physics as IDisposable)?.Dispose();

    /// One object for each die on the board, in the die's colours and where it lies; the
    /// objects of dice no longer there are hidden.
    void ShowThrown()
    {
        var views = physics.dice;
        for (int i = 0; i < views.Count; i++)
        {
            var d = views[i];
            if (i == shown.Count) shown.Add(NewFigure());
            var r = shown[i];
            r.sharedMaterials = LooksOf(d);
            r.shadowRadius = d.size * ShadowReach;
            Place(r.transform, d);
            r.gameObject.SetActive(true);
        }
        for (int i = views.Count; i < shown.Count; i++) shown[i].gameObject.SetActive(false);
    }

    static void Place(Transform t, DieView d)
    {
        t.localScale = new Vector3(d.size);
        t.localRotation = d.rotation;
        t.localPosition = d.position;
    }

    MeshRenderer NewFigure()
    {
        var go = scene.Create("die");
        go.AddComponent<MeshFilter>().sharedMesh = dieMesh ??= DieMesh();
        var r = go.AddComponent<MeshRenderer>();
        // The die flies: its shadow stays on the board below it, and the window draws it apart
        // from the still board even once it lies still, as it may be thrown again at any time.
        r.receivesShadows = false;
        r.shadowOnGround = true;
        r.moves = true;
        return r;
    }

    Material[] LooksOf(DieView d)
    {
        if (!looks.TryGetValue((d.color, d.pipColor), out var m))
            looks[(d.color, d.pipColor)] = m = new[]
            {
                new Material(d.material) { color = d.color, gloss = 0.6f },
                new Material(d.material + "-pips") { color = d.pipColor, gloss = 0.2f },
            };
        return m;
    }

    // Faces of the die, numbered as the dice roller reads them: opposite faces sum to seven.
    static readonly (Vector3 normal, int value)[] Faces =
    {
        (Vector3.UnitX, 1), (Vector3.UnitY, 2), (Vector3.UnitZ, 3), (-Vector3.UnitZ, 4), (-Vector3.UnitY, 5), (-Vector3.UnitX, 6),
    };

    /// A die of edge 1: the rounded body (sub-mesh 0) and its 21 pips (sub-mesh 1), each pip a
    /// flat lens in its face, as if sunk and painted.
    public static Mesh DieMesh()
    {
        var body = MeshFactory.RoundedCube(0.14f);
        var pip = MeshFactory.Sphere(0.5f, 6, 8);
        var v = new List<Vector3>(body.vertices);
        var n = new List<Vector3>(body.normals);
        var t = new List<Vector2>(body.uv);
        var pips = new List<int>();
        foreach (var (normal, value) in Faces)
            foreach (var spot in Spots(normal, value))
            {
                var at = normal * 0.5f + spot;
                var flat = Vector3.One * 0.19f - Vector3.Abs(normal) * 0.165f;
                int first = v.Count;
                for (int k = 0; k < pip.vertices.Length; k++)
                {
                    v.Add(pip.vertices[k] * flat + at);
                    // A squashed sphere's normals lean the other way: divided by the squash.
                    n.Add(Vector3.Normalize(pip.normals[k] / flat));
                    t.Add(pip.uv[k]);
                }
                foreach (var k in pip.subMeshes[0]) pips.Add(first + k);
            }
        var mesh = new Mesh { name = "die", vertices = v.ToArray(), normals = n.ToArray(), uv = t.ToArray() };
        mesh.subMeshes.Add(body.subMeshes[0]);
        mesh.subMeshes.Add(pips.ToArray());
        return mesh;
    }

    /// Where the pips of a face lie in it, from the face's middle.
    static IEnumerable<Vector3> Spots(Vector3 normal, int value)
    {
        var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        var w = Vector3.Cross(normal, u);
        const float a = 0.25f;
        (float, float)[] spots = value switch
        {
            1 => [(0f, 0f)],
            2 => [(-a, -a), (a, a)],
            3 => [(-a, -a), (0f, 0f), (a, a)],
            4 => [(-a, -a), (a, a), (-a, a), (a, -a)],
            5 => [(-a, -a), (a, a), (-a, a), (a, -a), (0f, 0f)],
            _ => [(-a, -a), (a, a), (-a, a), (a, -a), (-a, 0f), (a, 0f)],
        };
        return spots.Select(s => u * s.Item1 + w * s.Item2);
    }
}
