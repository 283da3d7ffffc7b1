/*
 * Draws every die of a roller as one shared rounded body plus a flattened sphere for each pip,
 * both meshes made on first use. DrawDice builds a die's world matrix, draws the body, then walks
 * the six faces and places pips at the offsets Pips gives. Those offsets and the materials are
 * cached, so later frames reuse them.
 */
using System.Numerics;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMesh = Mirel.Engine.Mesh;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Mirel.Backend;

// The dice of a dice roller: a rounded body with its pips, in the colours of its throw.
public sealed unsafe partial class Renderer3D
{
    void DrawDice(IDiceRoller dice)
    {
        for (int di = 0; di < dice.dice.Count; di++)
        {
            var d = dice.dice[di];
            dieMesh ??= MeshFactory.RoundedCube(0.14f);
            pipMesh ??= MeshFactory.Sphere(0.5f, 6, 8);
            var body = d.color;
            var pip = d.pipColor;
            float receive = 0;
            // Written past lastReceive, which DrawRenderers resets to -1 before its own parts, so
            // this 0 does not linger there.
            Uniform(shader, locReceive, &receive, ShaderUniformDataType.Float);
            var rot = Matrix4x4.CreateFromQuaternion(d.rotation);
            // Row-vector order: scale, turn, then move; the transpose on drawing gives the library
            // its column layout.
            var world = Matrix4x4.CreateScale(d.size) * rot * Matrix4x4.CreateTranslation(d.position);
            var bodyMat = CachedMaterial(body, 0.6f);
            DrawPart(Upload(dieMesh, NoMaterials).parts[0], bodyMat, Matrix4x4.Transpose(world));
            var pipMat = CachedMaterial(pip, 0.2f);
            foreach (var (normal, value) in DieFaces)
                foreach (var off in Pips(value))
                {
                    // A pip is a flat dark lens in the face, as if sunk and painted.
                    var local = normal * 0.5f + off;
                    // Thin along the normal, wide across it: a normal on X gives (0.025, 0.19,
                    // 0.19).
                    var flat = Vector3.One * 0.19f - Vector3.Abs(normal) * 0.165f;
                    var m = Matrix4x4.CreateScale(flat) * Matrix4x4.CreateTranslation(local) * world;
                    DrawPart(Upload(pipMesh, NoMaterials).parts[0], pipMat, Matrix4x4.Transpose(m));
                }
        }
    }

    readonly Dictionary<(byte, byte, byte), Mirel.Engine.Material> dieMaterials = new();

    Mirel.Engine.Material CachedMaterial(Color32 c, float gloss)
    {
        if (!dieMaterials.TryGetValue((c.r, c.g, c.b), out var m))
            dieMaterials[(c.r, c.g, c.b)] = m = new Mirel.Engine.Material("die") { color = c, gloss = gloss };
        return m;
    }

    // Faces of the die, numbered as the dice roller reads them: opposite faces sum to seven.
    static readonly (Vector3 normal, int value)[] DieFaces =
    {
        (Vector3.UnitX, 1), (Vector3.UnitY, 2), (Vector3.UnitZ, 3), (-Vector3.UnitZ, 4), (-Vector3.UnitY, 5), (-Vector3.UnitX, 6),
    };

    static readonly Dictionary<int, Vector3[]> pipCache = new();

    /// <summary>
    /// Offsets from the face's centre, in the unit die's space. A value outside 1 to 6 throws at
    /// First, so the switch's default means six. The cached array is shared: callers must not
    /// change it.
    /// </summary>
    static Vector3[] Pips(int value)
    {
        if (pipCache.TryGetValue(value, out var cached)) return cached;
        var normal = DieFaces.First(f => f.value == value).normal;
        // The axis must not be parallel to the normal, or the cross product would be zero. For
        // value 2 (up), u is X and w is -Z, so (a, a) becomes (0.25, 0, -0.25).
        var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        var w = Vector3.Cross(normal, u);
        const float a = 0.25f;
        (float, float)[] spots = value switch
        {
            1 => new[] { (0f, 0f) },
            2 => new[] { (-a, -a), (a, a) },
            3 => new[] { (-a, -a), (0f, 0f), (a, a) },
            4 => new[] { (-a, -a), (a, a), (-a, a), (a, -a) },
            5 => new[] { (-a, -a), (a, a), (-a, a), (a, -a), (0f, 0f) },
            _ => new[] { (-a, -a), (a, a), (-a, a), (a, -a), (-a, 0f), (a, 0f) },
        };
        var list = spots.Select(s => u * s.Item1 + w * s.Item2).ToArray();
        pipCache[value] = list;
        return list;
    }

    static readonly Mirel.Engine.Material[] NoMaterials = Array.Empty<Mirel.Engine.Material>();

    /// <summary>
    /// An index past the end takes the last material: with two, index 5 gives the second. An empty
    /// array gives null.
    /// </summary>
    static Mirel.Engine.Material? MaterialOf(Mirel.Engine.Material[] materials, int i) =>
        i < materials.Length ? materials[i] : materials.Length > 0 ? materials[^1] : null;
}
