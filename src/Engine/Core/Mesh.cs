using System.Numerics;

namespace Mirel.Engine;

/// Triangles with normals, texture coordinates and optional vertex colours, in sub-meshes.
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public readonly List<int[]> subMeshes = new();
    /// Bumped on change so the backend uploads again.
    public int version;

    public int subMeshCount => subMeshes.Count;
    public int[] GetTriangles(int sub) => subMeshes[sub];

    /// Puts the pieces into this mesh in world space, each piece as a sub-mesh of its own
    /// (built from sub-mesh 0 of its source), or all merged into one.
    public void CombineMeshes(IReadOnlyList<CombineInstance> pieces, bool mergeSubMeshes = false)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var t = new List<Vector2>();
        subMeshes.Clear();
        var merged = new List<int>();
        foreach (var piece in pieces)
        {
            int baseIndex = v.Count;
            var src = piece.mesh;
            for (int i = 0; i < src.vertices.Length; i++)
            {
                v.Add(Vector3.Transform(src.vertices[i], piece.transform));
                n.Add(i < src.normals.Length ? Vector3.Normalize(Vector3.TransformNormal(src.normals[i], piece.transform)) : Vector3.UnitY);
                t.Add(i < src.uv.Length ? src.uv[i] : Vector2.Zero);
            }
            var tris = src.subMeshCount > 0 ? src.subMeshes[0] : Array.Empty<int>();
            var shifted = new int[tris.Length];
            for (int i = 0; i < tris.Length; i++) shifted[i] = tris[i] + baseIndex;
            if (mergeSubMeshes) merged.AddRange(shifted); else subMeshes.Add(shifted);
        }
        if (mergeSubMeshes) subMeshes.Add(merged.ToArray());
        vertices = v.ToArray(); normals = n.ToArray(); uv = t.ToArray();
        version++;
    }
}

public readonly record struct CombineInstance(Mesh mesh, Matrix4x4 transform);

/// Colour and picture of a surface.
public sealed class Material
{
    public string name;
    public Color32 color = Color32.White;
    public Sprite? mainTexture;
    /// 0 matte to 1 glossy.
    public float gloss = 0.2f;
    public Material(string name) { this.name = name; }
    public Material Clone() => new(name) { color = color, mainTexture = mainTexture, gloss = gloss };
    public override string ToString() => name;
}

public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
}

/// Draws the mesh of the object's mesh filter, sub-mesh i with material i.
public sealed class MeshRenderer : Component
{
    public Material[] sharedMaterials = Array.Empty<Material>();
    /// Above 0: the object casts a soft round shadow of this radius on the surfaces below it.
    public float shadowRadius;
    /// Whether the soft shadows of other objects darken this one.
    public bool receivesShadows = true;
    bool ownsMaterial;

    /// The renderer's own copy of its first material, so that changes touch no other object.
    public Material material
    {
        get
        {
            if (!ownsMaterial)
            {
                if (sharedMaterials.Length == 0) sharedMaterials = new[] { new Material("default") };
                sharedMaterials = (Material[])sharedMaterials.Clone();
                sharedMaterials[0] = sharedMaterials[0].Clone();
                ownsMaterial = true;
            }
            return sharedMaterials[0];
        }
    }
}
