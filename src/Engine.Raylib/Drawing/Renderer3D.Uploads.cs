using System.Numerics;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMesh = Mirel.Engine.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Mirel.Backend;

/// The meshes on the GPU, and the same frame handed to a bare loop for comparing.
public sealed unsafe partial class Renderer3D
{
    /// The mesh on the GPU: the sub-meshes drawn with the same material go up as one part,
    /// so a merged object costs one draw call per material.
    Uploaded Upload(EMesh mesh, Mirel.Engine.Material[] materials)
    {
        if (uploaded.TryGetValue((mesh, materials), out var e) && e.version == mesh.version) return e;
        e?.Unload();
        var groups = new List<(Mirel.Engine.Material? mat, List<int> subs)>();
        for (int sub = 0; sub < mesh.subMeshCount; sub++)
        {
            var mat = MaterialOf(materials, sub);
            int g = groups.FindIndex(x => ReferenceEquals(x.mat, mat));
            if (g < 0) { groups.Add((mat, new List<int>())); g = groups.Count - 1; }
            groups[g].subs.Add(sub);
        }
        int vertexCount = mesh.vertices.Length;
        for (int sub = 0; sub < mesh.subMeshCount; sub++)
            foreach (var k in mesh.subMeshes[sub])
                if ((uint)k >= (uint)vertexCount)
                    throw new InvalidDataException($"mesh {mesh.name}: sub-mesh {sub} uses vertex {k} of {vertexCount}");
        var subs = new int[groups.Count][];
        var parts = new RMesh[groups.Count];
        var mats = new Mirel.Engine.Material?[groups.Count];
        for (int gi = 0; gi < groups.Count; gi++)
        {
            subs[gi] = groups[gi].subs.ToArray();
            parts[gi] = UploadPart(mesh, subs[gi], lastFirst: true);
            mats[gi] = groups[gi].mat;
        }
        e ??= new Uploaded();
        e.version = mesh.version; e.materials = materials; e.parts = parts; e.subs = subs; e.partMaterials = mats;
        uploaded[(mesh, materials)] = e;
        return e;
    }

    /// The parts of an uploaded mesh in the mesh's own order of triangles.
    RMesh[] InOrder(EMesh mesh, Uploaded up)
    {
        if (up.inOrder != null) return up.inOrder;
        var parts = new RMesh[up.subs.Length];
        for (int i = 0; i < parts.Length; i++) parts[i] = UploadPart(mesh, up.subs[i], lastFirst: false);
        return up.inOrder = parts;
    }

    /// The triangles of the sub-meshes as one mesh on the GPU, in their order or last to first
    /// (each triangle's corners in their own order, so that it faces the same way). Each vertex
    /// of the part goes up once, and its triangles as indices into them; no picture is laid on
    /// a mesh, so no texture coordinates go with them.
    RMesh UploadPart(EMesh mesh, int[] subs, bool lastFirst)
    {
        int vertexCount = mesh.vertices.Length;
        if (remap.Length < vertexCount) remap = new int[Math.Max(vertexCount, remap.Length * 2)];
        int count = 0, used = 0;
        Array.Fill(remap, -1, 0, vertexCount);
        foreach (var sub in subs)
        {
            count += mesh.subMeshes[sub].Length;
            foreach (var k in mesh.subMeshes[sub])
                if (remap[k] < 0) remap[k] = used++;
        }
        // More vertices than 16-bit indices reach: drawn as listed, every corner its own vertex.
        bool indexed = used <= ushort.MaxValue + 1;
        if (!indexed) used = count;
        var m = new RMesh { VertexCount = used, TriangleCount = count / 3 };
        m.Vertices = (float*)MemAlloc((uint)(used * 3 * sizeof(float)));
        m.Normals = (float*)MemAlloc((uint)(used * 3 * sizeof(float)));
        if (indexed) m.Indices = (ushort*)MemAlloc((uint)(count * sizeof(ushort)));
        int i = 0;
        foreach (var sub in subs)
            foreach (var k in mesh.subMeshes[sub])
            {
                // Last to first: the whole part's triangles reversed, the sub-meshes too.
                int corner = lastFirst ? count - 3 * (i / 3 + 1) + i % 3 : i;
                int at = indexed ? remap[k] : corner;
                if (indexed) m.Indices[corner] = (ushort)at;
                i++;
                var v = mesh.vertices[k];
                var nn = k < mesh.normals.Length ? mesh.normals[k] : Vector3.UnitY;
                m.Vertices[at * 3] = v.X; m.Vertices[at * 3 + 1] = v.Y; m.Vertices[at * 3 + 2] = v.Z;
                m.Normals[at * 3] = nn.X; m.Normals[at * 3 + 1] = nn.Y; m.Normals[at * 3 + 2] = nn.Z;
            }
        UploadMesh(ref m, false);
        // The driver holds its own copy of what went up: ours is not read again. The
        // indices stay: the library draws a mesh by its indices only while it has them.
        MemFree(m.Vertices); MemFree(m.Normals);
        m.Vertices = null; m.Normals = null;
        return m;
    }

    /// What the scene draws this frame, as plain draw commands into `list` (emptied first): for
    /// comparing against a bare loop, which keeps one list so that it allocates nothing itself.
    public void Snapshot(Scene scene, List<(RMesh mesh, Matrix4x4 world, Color colour)> list)
    {
        list.Clear();
        var objects = scene.objects;
        for (int oi = 0; oi < objects.Count; oi++)
        {
            var go = objects[oi];
            if (!go.activeInHierarchy) continue;
            var r = go.GetComponent<MeshRenderer>();
            var mesh = go.GetComponent<MeshFilter>()?.sharedMesh;
            if (r == null || !r.enabled || mesh == null) continue;
            var up = Upload(mesh, r.sharedMaterials);
            var parts = InOrder(mesh, up);
            var world = Matrix4x4.Transpose(go.transform.localToWorldMatrix);
            for (int i = 0; i < parts.Length; i++)
            {
                var c = up.partMaterials[i]?.color ?? Color32.White;
                list.Add((parts[i], world, new Color(c.r, c.g, c.b, c.a)));
            }
        }
    }

    /// Draws plain commands with the same shader: a bare loop with no engine in between.
    public void DrawBare(List<(RMesh mesh, Matrix4x4 world, Color colour)> commands, Camera3D camera)
    {
        GlStats.CountBatch();
        BeginMode3D(camera);
        foreach (var (mesh, world, colour) in commands)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = colour;
            GlStats.Mesh(mesh, material, world);
        }
        GlStats.CountBatch();
        EndMode3D();
    }

    static Mirel.Engine.Material? MaterialOf(Mirel.Engine.Material[] materials, int i) =>
        i < materials.Length ? materials[i] : materials.Length > 0 ? materials[^1] : null;

    /// Where each vertex of the mesh going up sits in the part being made (-1: not in it).
    int[] remap = Array.Empty<int>();

    /// Meshes that could not go up, with the version that failed.
    readonly Dictionary<EMesh, int> refused = new(ReferenceEqualityComparer.Instance);
    /// Told of a mesh that could not be drawn (the window logs it once and draws on without it).
    public Action<string, Exception>? fault;
}
