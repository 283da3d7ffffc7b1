using System.Numerics;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMesh = Raylib_cs.Mesh;

namespace Mirel.Backend;

/// The meshes drawn with the lit shader, in an order in which the depth test spares the
/// shading of what lies hidden.
public sealed unsafe partial class Renderer3D
{
    /// One part of a shown mesh, as it is drawn.
    struct PartDraw
    {
        public RMesh mesh;
        public Mirel.Engine.Material? material;
        public Matrix4x4 world;
        public float receive;
    }

    /// The parts of the renderers being drawn, in their order.
    readonly List<PartDraw> partDraws = new();

    const uint DepthLess = 0x0201, DepthLessOrEqual = 0x0203;

    /// The renderers in 3D mode with the lit shader; the first shadowCount shadows go into the
    /// shader, and those from firstDecal to decalEnd are laid over what is already drawn.
    /// Onto a cleared depth (freshDepth) the opaque parts up to the first see-through one are
    /// drawn last to first, their triangles too, with no blending: the scene lists the room and
    /// the board before what stands on them, so what is near mostly comes first and the depth
    /// test spares the shading of what it hides. A sample that two of them reach at the same
    /// depth keeps the one later in the list, as drawn first to last, since the depth test
    /// then takes only what is nearer. The rest, from the first see-through part on (which
    /// shows what was drawn before it), and everything drawn over a depth already drawn (what
    /// moves over the kept picture), go in the list's order: the picture is the same.
    void DrawRenderers(Camera3D rc, List<MeshRenderer> list, int shadowCount, int firstDecal = 0, int decalEnd = 0, bool freshDepth = false)
    {
        GlStats.CountBatch();
        Begin3D(rc);
        var view = rc.Position;
        Uniform(shader, locViewPos, &view, ShaderUniformDataType.Vec3);
        fixed (Vector4* sp = shadowData) UniformV(shader, locShadows, sp, ShaderUniformDataType.Vec4, shadowData.Length);
        Uniform(shader, locShadowCount, &shadowCount, ShaderUniformDataType.Int);
        int reversed = CollectParts(list, freshDepth && GlDirect.available);
        lastReceive = -1;
        if (reversed > 0)
        {
            Rlgl.DisableColorBlend();
            GlDirect.DepthFunc(DepthLess);
            for (int i = reversed - 1; i >= 0; i--) DrawPart(partDraws[i]);
            GlDirect.DepthFunc(DepthLessOrEqual);
            Rlgl.EnableColorBlend();
        }
        for (int i = reversed; i < partDraws.Count; i++) DrawPart(partDraws[i]);
        partDraws.Clear();
        if (decalEnd > firstDecal) DrawShadowDecals(firstDecal, decalEnd);
        GlStats.CountBatch();
        EndMode3D();
    }

    /// The parts of the renderers' meshes, uploaded where they changed; a mesh that cannot go
    /// up is left out, and tried again once it has changed. With lastFirst, the opaque parts
    /// before the first see-through one come with their triangles last to first: how many.
    int CollectParts(List<MeshRenderer> list, bool lastFirst)
    {
        partDraws.Clear();
        int reversed = 0;
        bool seeThrough = !lastFirst;
        foreach (var r in list)
        {
            var mesh = r.gameObject.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null) continue;
            if (refused.Count > 0 && refused.TryGetValue(mesh, out int bad) && bad == mesh.version) continue;
            Uploaded up;
            try { up = Upload(mesh, r.sharedMaterials); }
            catch (Exception e)
            {
                refused[mesh] = mesh.version;
                fault?.Invoke("drawing the mesh of " + r.gameObject.name, e);
                continue;
            }
            float receive = r.receivesShadows ? 1 : 0;
            var world = Matrix4x4.Transpose(r.transform.localToWorldMatrix);
            for (int i = 0; i < up.parts.Length; i++)
            {
                var mat = up.partMaterials[i];
                seeThrough |= (mat?.color.a ?? 255) < 255;
                if (!seeThrough) reversed++;
                partDraws.Add(new PartDraw { mesh = seeThrough ? InOrder(mesh, up)[i] : up.parts[i], material = mat, world = world, receive = receive });
            }
        }
        return reversed;
    }

    /// The library's own depth test again, after a throw in the middle of drawing the meshes.
    internal static void RestoreDepthTest()
    {
        if (GlDirect.available) GlDirect.DepthFunc(DepthLessOrEqual);
    }

    /// The receiving of shadows last set in the shader (-1: not yet in this batch of meshes).
    float lastReceive;

    void DrawShadowDecals(int first, int end)
    {
        if (!decalReady)
        {
            decalShader = LoadShaderFromMemory(DecalVertex, DecalFragment);
            decalMaterial = LoadMaterialDefault();
            decalMaterial.Shader = decalShader;
            disc = GenMeshPoly(40, 1);
            decalReady = true;
        }
        Rlgl.DisableDepthMask();
        for (int i = first; i < end; i++)
        {
            var s = shadowData[i];
            var m = Matrix4x4.CreateScale(s.W, 1, s.W) * Matrix4x4.CreateTranslation(s.X, s.Y + 0.02f, s.Z);
            GlStats.Mesh(disc, decalMaterial, Matrix4x4.Transpose(m));
            drawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    void DrawPart(in PartDraw p)
    {
        if (p.receive != lastReceive)
        {
            float receive = p.receive;
            Uniform(shader, locReceive, &receive, ShaderUniformDataType.Float);
            lastReceive = receive;
        }
        var mat = p.material;
        var c = mat?.color ?? Color32.White;
        if (mat?.mainTexture is { } tex) c = Tinted(c, tex);
        float g = mat?.gloss ?? 0.2f;
        Uniform(shader, locGloss, &g, ShaderUniformDataType.Float);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.r, c.g, c.b, c.a);
        GlStats.Mesh(p.mesh, material, p.world);
        drawCalls++;
    }

    /// A material's picture is drawn as a colour wash: its tint multiplies the material's colour.
    static Color32 Tinted(Color32 c, Sprite picture)
    {
        var t = picture.tint;
        return new Color32((byte)(c.r * t.r / 255), (byte)(c.g * t.g / 255), (byte)(c.b * t.b / 255), c.a);
    }
}
