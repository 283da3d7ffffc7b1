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
    int _version;
    /// Bumped on change so the backend uploads again (and draws the picture again).
    public int version { get => _version; set { _version = value; AssetChanges.Mark(); } }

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
    Color32 _color = Color32.White;
    Sprite? _mainTexture;
    float _gloss = 0.2f;
    public Color32 color { get => _color; set { if (_color != value) { _color = value; Changed(); } } }
    public Sprite? mainTexture { get => _mainTexture; set { if (_mainTexture != value) { _mainTexture = value; Changed(); } } }
    /// 0 matte to 1 glossy.
    public float gloss { get => _gloss; set { if (_gloss != value) { _gloss = value; Changed(); } } }
    /// The renderer whose own copy this is (MeshRenderer.material), the one object that shows
    /// it: a change then shows only where that object is. Null for a material that may be shared.
    internal MeshRenderer? owner;

    void Changed()
    {
        if (owner != null) owner.OwnMaterialChanged();
        else AssetChanges.Mark();
    }

    public Material(string name) { this.name = name; }
    public Material Clone() => new(name) { color = color, mainTexture = mainTexture, gloss = gloss };
    public override string ToString() => name;
}

public sealed class MeshFilter : Component
{
    Mesh? _sharedMesh;
    public Mesh? sharedMesh { get => _sharedMesh; set => SetLook(ref _sharedMesh, value); }
}

/// Draws the mesh of the object's mesh filter, sub-mesh i with material i.
public sealed class MeshRenderer : Component
{
    Material[] _sharedMaterials = Array.Empty<Material>();
    float _shadowRadius;
    bool _receivesShadows = true, _shadowOnGround, _moves;
    /// The materials of the sub-meshes. Put a new array here to change one: a change made
    /// inside the array is not seen.
    public Material[] sharedMaterials
    {
        get => _sharedMaterials;
        set
        {
            // Another renderer's own material put here is shared from now on.
            foreach (var m in value) if (m.owner != null && m.owner != this) m.owner = null;
            SetLook(ref _sharedMaterials, value);
        }
    }
    /// Above 0: the object casts a soft round shadow of this radius on the surfaces below it.
    public float shadowRadius { get => _shadowRadius; set => SetLook(ref _shadowRadius, value); }
    /// Whether the soft shadows of other objects darken this one.
    public bool receivesShadows { get => _receivesShadows; set => SetLook(ref _receivesShadows, value); }
    /// The shadow falls straight down onto the ground (height 0) wherever the object is, even
    /// high in the air, and darkens the surfaces there that take shadows; otherwise it lies at
    /// the object's own height, under its foot.
    public bool shadowOnGround { get => _shadowOnGround; set => SetLook(ref _shadowOnGround, value); }
    /// The object may move at any step, also after it has lain still for a while (a body of a
    /// physics world): the window draws it over its kept picture of what stands still, never into it.
    public bool moves { get => _moves; set => SetLook(ref _moves, value); }
    bool ownsMaterial;

    /// The renderer's own copy of its first material, so that changes touch no other object.
    public Material material
    {
        get
        {
            if (!ownsMaterial)
            {
                if (sharedMaterials.Length == 0) sharedMaterials = new[] { new Material("default") };
                var own = (Material[])sharedMaterials.Clone();
                own[0] = own[0].Clone();
                sharedMaterials = own;
                own[0].owner = this;
                ownsMaterial = true;
            }
            return sharedMaterials[0];
        }
    }

    /// The renderer's own material changed: only this object looks different, where it stands.
    internal void OwnMaterialChanged() => LookChangedInPlace();
}
