using System.Numerics;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMesh = Mirel.Engine.Mesh;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Mirel.Backend;

/// Draws every shown mesh through the enabled camera with a warm key light, a cool fill
/// and soft blob shadows under the objects that cast one.
public sealed unsafe partial class Renderer3D : IDisposable
{
    const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPosition;
out vec3 fragNormal;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    const string FragmentShader = @"#version 330
in vec3 fragPosition;
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform float gloss;
uniform float receiveShadow;
uniform vec4 shadows[8];
uniform int shadowCount;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    vec3 key = normalize(vec3(-0.45, 0.85, 0.40));
    vec3 keyCol = vec3(1.0, 0.90, 0.74);
    vec3 fill = normalize(vec3(0.65, 0.45, -0.55));
    vec3 fillCol = vec3(0.45, 0.55, 0.75);
    vec3 amb = vec3(0.34, 0.30, 0.29);
    float dk = max(dot(n, key), 0.0);
    float df = max(dot(n, fill), 0.0);
    vec3 base = colDiffuse.rgb;
    vec3 col = base * (amb + keyCol * dk * 0.82 + fillCol * df * 0.38);
    vec3 v = normalize(viewPos - fragPosition);
    vec3 h = normalize(key + v);
    float shine = pow(max(dot(n, h), 0.0), mix(8.0, 72.0, gloss)) * gloss * 0.55;
    col += keyCol * shine;
    float sh = 1.0;
    for (int i = 0; i < shadowCount; i++)
    {
        vec2 d = fragPosition.xz - shadows[i].xz;
        float hgt = fragPosition.y - shadows[i].y;
        if (hgt < 0.4 && hgt > -0.8)
        {
            float k = 1.0 - smoothstep(shadows[i].w * 0.25, shadows[i].w, length(d));
            sh = min(sh, 1.0 - 0.42 * k);
        }
    }
    col *= mix(1.0, sh, receiveShadow);
    finalColor = vec4(col, colDiffuse.a);
}";

    readonly Shader shader;
    RMaterial material;
    readonly int locViewPos, locGloss, locShadows, locShadowCount, locReceive;
    sealed class Uploaded
    {
        public int version;
        public Mirel.Engine.Material[]? materials;
        public RMesh[] parts = Array.Empty<RMesh>();
        public Mirel.Engine.Material?[] partMaterials = Array.Empty<Mirel.Engine.Material?>();
    }
    // Keyed by the mesh and the renderer's material list: a mesh shared by several objects is uploaded once per list.
    readonly Dictionary<(EMesh, Mirel.Engine.Material[]), Uploaded> uploaded = new();
    readonly Vector4[] shadowData = new Vector4[8];
    readonly List<MeshRenderer> renderers = new();
    public int drawCalls { get; private set; }

    public Renderer3D()
    {
        shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(shader, "matNormal");
        locViewPos = GetShaderLocation(shader, "viewPos");
        locGloss = GetShaderLocation(shader, "gloss");
        locShadows = GetShaderLocation(shader, "shadows");
        locShadowCount = GetShaderLocation(shader, "shadowCount");
        locReceive = GetShaderLocation(shader, "receiveShadow");
        material = LoadMaterialDefault();
        material.Shader = shader;
    }

    // Setting a uniform binds the program first.
    static void Uniform(Shader sh, int loc, void* value, ShaderUniformDataType type) { SetShaderValue(sh, loc, value, type); GlStats.programs++; }
    static void UniformV(Shader sh, int loc, void* value, ShaderUniformDataType type, int count) { SetShaderValueV(sh, loc, value, type, count); GlStats.programs++; }

    public static Camera3D ToRaylib(Mirel.Engine.Camera cam, ScreenInfo screen)
    {
        var t = cam.transform;
        var pos = t.position;
        return new Camera3D
        {
            Position = pos,
            Target = pos + t.forward,
            Up = cam.up,
            FovY = cam.EffectiveFieldOfView(screen),
            Projection = CameraProjection.Perspective,
        };
    }

    const string DecalVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
out vec2 local;
void main()
{
    local = vertexPosition.xz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    // The same soft falloff as the lit shader's shadow term, laid over the still board.
    const string DecalFragment = @"#version 330
in vec2 local;
out vec4 finalColor;
void main()
{
    float k = 1.0 - smoothstep(0.25, 1.0, length(local));
    finalColor = vec4(0.0, 0.0, 0.0, 0.42 * k);
}";

    readonly BoardCache cache = new();
    readonly List<MeshRenderer> stillRenderers = new(), movingRenderers = new();
    Shader decalShader;
    RMaterial decalMaterial;
    RMesh disc;
    bool decalReady;
    public bool boardCacheEnabled { get => cache.enabled; set => cache.enabled = value; }
    public int boardCacheRebuilds => cache.rebuilds;
    public bool boardCacheUsable => cache.usable;
    public string? boardCacheOff => cache.offReason;
    public int boardCacheStill => stillRenderers.Count;
    /// Drawn over the still board inside its kept picture, in window coordinates (a light
    /// overlay of the whole window that then costs nothing per frame).
    public Action? overStillBoard;
    /// Whether the last frame's board came from the kept picture with its overlay in it.
    public bool fromPicture { get; private set; }
    bool overlayKept;
    /// This frame draws only a place of the window again, over the last picture: the kept
    /// picture of the board cannot be made in it. A frame that would have to make it draws
    /// nothing and says so (partRefused), to be drawn whole.
    public bool partOnly;
    public bool partRefused { get; private set; }

    /// Where an object's mesh shows on the window (framebuffer rows from the bottom; the whole
    /// window when part of it lies behind the camera); false when it shows no mesh.
    public bool WindowArea(GameObject go, Mirel.Engine.Camera cam, ScreenInfo screen, out (int x0, int y0, int x1, int y1) area)
    {
        area = default;
        var r = go.GetComponent<MeshRenderer>();
        return r != null && r.enabled && RendererArea(r, cam, screen, out _, out area, out _);
    }

    /// Draws the scene; the caller has begun drawing. Returns the number of draw calls.
    public int Draw(Scene scene, Mirel.Engine.Camera cam, ScreenInfo screen)
    {
        drawCalls = 0;
        fromPicture = false;
        partRefused = false;
        var rc = ToRaylib(cam, screen);
        int n = CollectRenderers(scene, out int groundShadows, out int groundKey);
        // While the view moves (the opening camera, a cut) every frame would make the kept
        // picture again: the board is drawn straight, and its picture made once the view rests.
        var view = HashCode.Combine(rc.Position, rc.Target, rc.Up, rc.FovY);
        bool viewMoves = view != lastView;
        lastView = view;
        if (cache.usable)
        {
            if (!viewMoves && DrawWithPicture(rc, cam, screen, n, groundShadows, groundKey)) return drawCalls;
            if (viewMoves)
            {
                if (partOnly) { partRefused = true; return drawCalls; }
                // What stands still goes on being counted, so that the picture is ready to be made.
                cache.Classify(renderers, stillRenderers, movingRenderers, view, GetScreenWidth(), GetScreenHeight());
                cache.Invalidate();
            }
        }
        var background = new Color(cam.background.r, cam.background.g, cam.background.b, (byte)255);
        // The window is not cleared before a frame drawn from the picture: here it is.
        if (!FrameSamples.Begin(background)) ClearBackground(background);
        DrawRenderers(rc, renderers, n);
        return drawCalls;
    }

    /// The camera's view in the last frame drawn.
    int lastView;

    /// The shown renderers of the scene, and the soft shadows of those that cast one: first the
    /// shadows on the ground, then those at the objects' feet (how many in all, how many on the
    /// ground, and where the ground's lie).
    int CollectRenderers(Scene scene, out int groundShadows, out int groundKey)
    {
        var objects = scene.objects;
        renderers.Clear();
        for (int oi = 0; oi < objects.Count; oi++)
        {
            var c = objects[oi];
            if (!c.activeInHierarchy) continue;
            var r = c.GetComponent<MeshRenderer>();
            if (r != null && r.enabled) renderers.Add(r);
        }

        int n = 0;
        var key = new HashCode();
        for (int ri = 0; ri < renderers.Count && n < shadowData.Length; ri++)
        {
            var r = renderers[ri];
            if (r.shadowRadius <= 0 || !r.shadowOnGround) continue;
            var p = r.transform.position;
            shadowData[n++] = new Vector4(p.X, 0, p.Z, r.shadowRadius);
            key.Add(p);
        }
        groundShadows = n;
        for (int ri = 0; ri < renderers.Count && n < shadowData.Length; ri++)
        {
            var r = renderers[ri];
            if (r.shadowRadius <= 0 || r.shadowOnGround) continue;
            var p = r.transform.position;
            shadowData[n++] = new Vector4(p.X, p.Y, p.Z, r.shadowRadius);
        }
        groundKey = key.ToHashCode();
        return n;
    }

    /// Draws the frame from the kept picture of the still board, made again when the view or
    /// what stands still changed, with what moves drawn over it; false when the driver refused
    /// the picture (the window cleared), to be drawn whole.
    bool DrawWithPicture(Camera3D rc, Mirel.Engine.Camera cam, ScreenInfo screen, int n, int groundShadows, int groundKey)
    {
        int w = GetScreenWidth(), h = GetScreenHeight();
        // The shadows on the ground darken the board wherever their objects fly: they are part
        // of the picture, which is drawn again while one moves. Those at the feet are laid on each frame.
        var view = HashCode.Combine(rc.Position, rc.Target, rc.Up, rc.FovY, groundKey);
        // The picture is taken from the window: in the frame that makes it, the window
        // already holds the still board.
        bool built = false;
        var bg = cam.background;
        var background = new Color(bg.r, bg.g, bg.b, (byte)255);
        bool rebuild = cache.Classify(renderers, stillRenderers, movingRenderers, view, w, h);
        if (rebuild && partOnly)
        {
            cache.Invalidate();
            partRefused = true;
            return true;
        }
        // Edges are drawn in samples: the picture in those of a band of the window at a time,
        // what moves over it in those of the part round it when that is small, else in those
        // of the whole window. The picture covers the window, and the depth is cleared where
        // it is tested: the samples need no clearing.
        bool moving = movingRenderers.Count > 0;
        // The picture made in bands: the window holds it, without its depth.
        bool laid = false;
        if (rebuild)
        {
            // The overlay goes into the picture only when what is drawn over it is small
            // (a few figures): while most of the board still moves it is laid on each frame.
            overlayKept = movingRenderers.Count * 4 <= stillRenderers.Count;
            if (!FrameSamples.wholeActive && BuildInBands(rc, cam, screen, background, groundShadows)) laid = true;
            else
            {
                FrameSamples.Begin(null);
                if (cache.BeginBuild(w, h, background))
                {
                    // The picture has the shadows on the ground only: those at the feet move with
                    // their objects and are laid on each frame.
                    DrawRenderers(rc, stillRenderers, groundShadows);
                    if (overlayKept) overStillBoard?.Invoke();
                    cache.EndBuild();
                    built = true;
                }
            }
        }
        // In the frame that takes it in the window's samples, those hold the still board's
        // depth already; else that depth is drawn again only round what moves, the one place
        // it is tested.
        if (built || laid) FindStillAreas(cam, screen);
        if (!built && cache.usable)
        {
            bool areas = DepthAreas(cam, screen, groundShadows, n);
            if (moving && !FrameSamples.wholeActive && areas && DrawMovingInArea(rc, screen, groundShadows, n, laid))
                return true;
            if (moving) FrameSamples.Begin(null);
            if (!laid || FrameSamples.wholeActive) cache.Present();
            if (cache.usable) DrawStillDepth(rc, areas ? depthAreas : null, screen);
        }
        if (built || cache.usable)
        {
            DrawRenderers(rc, movingRenderers, 0, groundShadows, n);
            fromPicture = overlayKept;
            return true;
        }
        // The driver refused the copy: this frame and the next are drawn whole.
        ClearBackground(new Color(cam.background.r, cam.background.g, cam.background.b, (byte)255));
        return false;
    }

    /// The renderers in 3D mode with the lit shader; the first shadowCount shadows go into the
    /// shader, and those from firstDecal to decalEnd are laid over what is already drawn.
    void DrawRenderers(Camera3D rc, List<MeshRenderer> list, int shadowCount, int firstDecal = 0, int decalEnd = 0)
    {
        GlStats.CountBatch();
        Begin3D(rc);
        var view = rc.Position;
        Uniform(shader, locViewPos, &view, ShaderUniformDataType.Vec3);
        fixed (Vector4* sp = shadowData) UniformV(shader, locShadows, sp, ShaderUniformDataType.Vec4, shadowData.Length);
        Uniform(shader, locShadowCount, &shadowCount, ShaderUniformDataType.Int);
        foreach (var r in list)
        {
            var mesh = r.gameObject.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null) continue;
            if (refused.Count > 0 && refused.TryGetValue(mesh, out int bad) && bad == mesh.version) continue;
            Uploaded up;
            try { up = Upload(mesh, r.sharedMaterials); }
            catch (Exception e)
            {
                // A mesh that cannot go up is left out, and tried again once it has changed.
                refused[mesh] = mesh.version;
                fault?.Invoke("drawing the mesh of " + r.gameObject.name, e);
                continue;
            }
            float receive = r.receivesShadows ? 1 : 0;
            Uniform(shader, locReceive, &receive, ShaderUniformDataType.Float);
            var world = Matrix4x4.Transpose(r.transform.localToWorldMatrix);
            for (int i = 0; i < up.parts.Length; i++) DrawPart(up.parts[i], up.partMaterials[i], world);
        }
        if (decalEnd > firstDecal) DrawShadowDecals(firstDecal, decalEnd);
        GlStats.CountBatch();
        EndMode3D();
    }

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

    void DrawPart(RMesh part, Mirel.Engine.Material? mat, Matrix4x4 world)
    {
        var c = mat?.color ?? Color32.White;
        if (mat?.mainTexture is { } tex) c = Tinted(c, tex);
        float g = mat?.gloss ?? 0.2f;
        Uniform(shader, locGloss, &g, ShaderUniformDataType.Float);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.r, c.g, c.b, c.a);
        GlStats.Mesh(part, material, world);
        drawCalls++;
    }

    /// A material's picture is drawn as a colour wash: its tint multiplies the material's colour.
    static Color32 Tinted(Color32 c, Sprite picture)
    {
        var t = picture.tint;
        return new Color32((byte)(c.r * t.r / 255), (byte)(c.g * t.g / 255), (byte)(c.b * t.b / 255), c.a);
    }

    /// The mesh on the GPU: the sub-meshes drawn with the same material go up as one part,
    /// so a merged object costs one draw call per material.
    Uploaded Upload(EMesh mesh, Mirel.Engine.Material[] materials)
    {
        if (uploaded.TryGetValue((mesh, materials), out var e) && e.version == mesh.version) return e;
        if (e != null) foreach (var p in e.parts) UnloadMesh(p);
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
        var parts = new RMesh[groups.Count];
        var mats = new Mirel.Engine.Material?[groups.Count];
        if (remap.Length < vertexCount) remap = new int[Math.Max(vertexCount, remap.Length * 2)];
        for (int gi = 0; gi < groups.Count; gi++)
        {
            // Each vertex of the part goes up once, and its triangles as indices into them; no
            // picture is laid on a mesh, so no texture coordinates go with them.
            int count = 0, used = 0;
            Array.Fill(remap, -1, 0, vertexCount);
            foreach (var sub in groups[gi].subs)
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
            foreach (var sub in groups[gi].subs)
                foreach (var k in mesh.subMeshes[sub])
                {
                    int at = indexed ? remap[k] : i;
                    if (indexed) m.Indices[i] = (ushort)at;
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
            parts[gi] = m;
            mats[gi] = groups[gi].mat;
        }
        e ??= new Uploaded();
        e.version = mesh.version; e.materials = materials; e.parts = parts; e.partMaterials = mats;
        uploaded[(mesh, materials)] = e;
        return e;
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
            var world = Matrix4x4.Transpose(go.transform.localToWorldMatrix);
            for (int i = 0; i < up.parts.Length; i++)
            {
                var c = up.partMaterials[i]?.color ?? Color32.White;
                list.Add((up.parts[i], world, new Color(c.r, c.g, c.b, c.a)));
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

    /// A throw ended this frame's drawing part way: the still picture may be half drawn.
    public void AfterFault() => cache.Invalidate();

    /// A new scene brings its own meshes: what the old one uploaded is given back.
    public void ForgetUploads()
    {
        refused.Clear();
        cache.Forget();
        Rlgl.DrawRenderBatchActive();
        foreach (var e in uploaded.Values) foreach (var p in e.parts) UnloadMesh(p);
        uploaded.Clear();
        renderers.Clear();
        stillAreas.Clear();
    }

    public void Dispose()
    {
        cache.Dispose();
        if (decalReady) { UnloadShader(decalShader); UnloadMesh(disc); }
        if (depthShader.Id != 0) UnloadShader(depthShader);
        foreach (var e in uploaded.Values) foreach (var p in e.parts) UnloadMesh(p);
        uploaded.Clear();
        UnloadShader(shader);
    }
}
