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
public sealed unsafe class Renderer3D : IDisposable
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
    // Keyed by the mesh and the renderer's material list: a mesh shared by several pawns is uploaded once per list.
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

    /// Draws the scene; the caller has begun drawing. Returns the number of draw calls.
    public int Draw(Scene scene, Mirel.Engine.Camera cam, ScreenInfo screen, IDiceRoller? dice)
    {
        drawCalls = 0;
        fromPicture = false;
        var rc = ToRaylib(cam, screen);
        var objects = scene.objects;
        renderers.Clear();
        for (int oi = 0; oi < objects.Count; oi++)
        {
            var c = objects[oi];
            if (!c.activeInHierarchy) continue;
            var r = c.GetComponent<MeshRenderer>();
            if (r != null && r.enabled) renderers.Add(r);
        }

        // Soft shadows under the dice, and under the objects whose renderers cast one.
        int n = 0;
        var diceKey = new HashCode();
        if (dice != null)
            for (int di = 0; di < dice.dice.Count; di++)
                if (n < shadowData.Length && dice.dice[di] is var d)
                {
                    shadowData[n++] = new Vector4(d.position.X, 0, d.position.Z, d.size * 0.9f);
                    diceKey.Add(d.position);
                }
        int diceShadows = n;
        for (int ri = 0; ri < renderers.Count && n < shadowData.Length; ri++)
        {
            var r = renderers[ri];
            if (r.shadowRadius <= 0) continue;
            var p = r.transform.position;
            shadowData[n++] = new Vector4(p.X, p.Y, p.Z, r.shadowRadius);
        }

        int w = GetScreenWidth(), h = GetScreenHeight();
        if (cache.usable)
        {
            // The dice's shadows fall on the board at any height: they are part of the picture,
            // which is drawn again while a die moves. The pawns' are laid on each frame.
            var view = HashCode.Combine(rc.Position, rc.Target, rc.Up, rc.FovY, diceKey.ToHashCode());
            // The picture is taken from the window: in the frame that makes it, the window
            // already holds the still board.
            bool built = false;
            var bg = cam.background;
            var background = new Color(bg.r, bg.g, bg.b, (byte)255);
            bool rebuild = cache.Classify(renderers, stillRenderers, movingRenderers, view, w, h);
            // Edges are drawn in samples: the picture in those of a band of the window at a time,
            // what moves over it in those of the part round it when that is small, else in those
            // of the whole window. The picture covers the window, and the depth is cleared where
            // it is tested: the samples need no clearing.
            bool moving = movingRenderers.Count > 0 || (dice != null && dice.dice.Count > 0);
            // The picture made in bands: the window holds it, without its depth.
            bool laid = false;
            if (rebuild)
            {
                // The overlay goes into the picture only when what is drawn over it is small
                // (the pawns, the die): while most of the board still moves it is laid on each frame.
                overlayKept = movingRenderers.Count * 4 <= stillRenderers.Count;
                if (!FrameSamples.wholeActive && BuildInBands(rc, cam, screen, background, diceShadows)) laid = true;
                else
                {
                    FrameSamples.Begin(null);
                    if (cache.BeginBuild(w, h, background))
                    {
                        // The picture has no shadows: they move with the pawns and are laid on each frame.
                        DrawRenderers(rc, stillRenderers, diceShadows, null);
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
                bool areas = DepthAreas(cam, screen, dice, diceShadows, n);
                if (moving && !FrameSamples.wholeActive && areas && DrawMovingInArea(rc, screen, dice, diceShadows, n, laid))
                    return drawCalls;
                if (moving) FrameSamples.Begin(null);
                if (!laid || FrameSamples.wholeActive) cache.Present();
                if (cache.usable) DrawStillDepth(rc, areas ? depthAreas : null, screen);
            }
            if (built || cache.usable)
            {
                DrawRenderers(rc, movingRenderers, 0, dice, diceShadows, n);
                fromPicture = overlayKept;
                return drawCalls;
            }
            // The driver refused the copy: this frame and the next are drawn whole.
            ClearBackground(new Color(cam.background.r, cam.background.g, cam.background.b, (byte)255));
        }
        FrameSamples.Begin(new Color(cam.background.r, cam.background.g, cam.background.b, (byte)255));
        DrawRenderers(rc, renderers, n, dice);
        return drawCalls;
    }

    /// Lays the picture on the window, then draws what moves in samples round each place where
    /// something moves (the picture's part there under it) and resolves them onto the window.
    /// False, with nothing drawn, when what moves covers too much of the window or the driver
    /// refused the samples.
    bool DrawMovingInArea(Camera3D rc, ScreenInfo screen, IDiceRoller? dice, int firstDecal, int decalEnd, bool laid)
    {
        if (depthAreas.Count == 0) return false;
        int w = screen.width, h = screen.height;
        // The places joined, two at a time where joining them adds least, until few are left:
        // each part costs the driver a pass of its own.
        parts.Clear();
        parts.AddRange(depthAreas);
        while (parts.Count > MostParts)
        {
            int bi = 0, bj = 1;
            long best = long.MaxValue;
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                {
                    long grown = Size(Join(parts[i], parts[j])) - Size(parts[i]) - Size(parts[j]);
                    if (grown < best) { best = grown; bi = i; bj = j; }
                }
            parts[bi] = Join(parts[bi], parts[bj]);
            parts.RemoveAt(bj);
        }
        long covered = 0;
        foreach (var p in parts) covered += Size(p);
        if (covered * 4 > (long)w * h * 3) return false;
        // The largest first: the samples are made for it, and the others fit.
        parts.Sort((p, q) => ((q.x1 - q.x0) * (q.y1 - q.y0)).CompareTo((p.x1 - p.x0) * (p.y1 - p.y0)));
        if (!laid) cache.Present();
        if (!cache.usable) return false;
        for (int i = 0; i < parts.Count; i++)
        {
            var (x0, y0, x1, y1) = parts[i];
            if (!FrameSamples.BeginPart(FrameSamples.movers, x0, y0, x1, y1, Color.Black))
            {
                if (i == 0) return false;
                // Samples refused after the first part: the rest is drawn without them.
                DrawStillDepth(rc, depthAreas, screen);
                DrawRenderers(rc, movingRenderers, 0, dice, firstDecal, decalEnd);
                break;
            }
            // The still board there, from its picture, then what moves over it as in the whole
            // window: the projection narrowed to the part, the depth's scissor moved into it.
            cache.Present();
            area = parts[i];
            oneArea.Clear();
            oneArea.Add(parts[i]);
            try
            {
                DrawStillDepth(rc, oneArea, screen);
                DrawRenderers(rc, movingRenderers, 0, dice, firstDecal, decalEnd);
            }
            finally
            {
                area = null;
                FrameSamples.EndPart();
            }
        }
        fromPicture = overlayKept;
        return true;
    }

    /// Parts of the window drawn in samples of their own one by one, at most.
    const int MostParts = 2;

    static long Size((int x0, int y0, int x1, int y1) a) => (long)(a.x1 - a.x0) * (a.y1 - a.y0);

    static (int x0, int y0, int x1, int y1) Join((int x0, int y0, int x1, int y1) a, (int x0, int y0, int x1, int y1) b) =>
        (Math.Min(a.x0, b.x0), Math.Min(a.y0, b.y0), Math.Max(a.x1, b.x1), Math.Max(a.y1, b.y1));
    readonly List<(int x0, int y0, int x1, int y1)> parts = new(), oneArea = new();

    /// The rows of a band of the picture made in samples of their own.
    const int BandRows = 128;
    readonly List<(MeshRenderer renderer, int y0, int y1)> stillRows = new();
    readonly List<MeshRenderer> bandRenderers = new();

    /// Makes the picture of the still board in the window a band of rows at a time, each drawn
    /// in samples of its own (those of the whole window would hold four colours and four depths
    /// a pixel while the view moves), with the meshes that reach into it. False, the window
    /// perhaps cleared, when there are no samples for it.
    bool BuildInBands(Camera3D rc, Mirel.Engine.Camera cam, ScreenInfo screen, Color background, int diceShadows)
    {
        if (FrameSamples.count == 0 || FrameSamples.bands.refused) return false;
        int w = screen.width, h = screen.height;
        if (!cache.BeginBuild(w, h, background)) return false;
        stillRows.Clear();
        for (int i = 0; i < stillRenderers.Count; i++)
        {
            var r = stillRenderers[i];
            if (!RendererArea(r, cam, screen, out _, out var a, out _)) continue;
            if (a.x1 > a.x0 && a.y1 > a.y0) stillRows.Add((r, a.y0, a.y1));
        }
        for (int y0 = 0; y0 < h; y0 += BandRows)
        {
            int y1 = Math.Min(h, y0 + BandRows);
            bandRenderers.Clear();
            for (int i = 0; i < stillRows.Count; i++)
                if (stillRows[i].y0 < y1 && stillRows[i].y1 > y0) bandRenderers.Add(stillRows[i].renderer);
            if (!FrameSamples.BeginPart(FrameSamples.bands, 0, y0, w, y1, background)) return false;
            area = (0, y0, w, y1);
            try
            {
                if (bandRenderers.Count > 0) DrawRenderers(rc, bandRenderers, diceShadows, null);
                if (overlayKept) overStillBoard?.Invoke();
            }
            finally
            {
                area = null;
                FrameSamples.EndPart();
            }
        }
        cache.EndBuild();
        return cache.usable;
    }

    /// The part of the window being drawn in samples of its own (framebuffer rows), if any.
    (int x0, int y0, int x1, int y1)? area;

    /// 3D mode with the camera; inside an area, the projection maps that area onto its samples.
    void Begin3D(Camera3D rc)
    {
        BeginMode3D(rc);
        if (area is not var (x0, y0, x1, y1)) return;
        float w = GetScreenWidth(), h = GetScreenHeight();
        float nx0 = 2 * x0 / w - 1, nx1 = 2 * x1 / w - 1, ny0 = 2 * y0 / h - 1, ny1 = 2 * y1 / h - 1;
        var crop = new Matrix4x4(
            2 / (nx1 - nx0), 0, 0, -(nx0 + nx1) / (nx1 - nx0),
            0, 2 / (ny1 - ny0), 0, -(ny0 + ny1) / (ny1 - ny0),
            0, 0, 1, 0,
            0, 0, 0, 1);
        Rlgl.SetMatrixProjection(crop * Rlgl.GetMatrixProjection());
    }

    readonly List<(int x0, int y0, int x1, int y1)> depthAreas = new();
    readonly Dictionary<EMesh, (int version, Vector3 min, Vector3 max)> bounds = new();

    /// Where on the window what moves is drawn, so that the still board's depth is drawn only
    /// there (in the framebuffer's rows, bottom up), joined where they overlap; false when it
    /// must be drawn whole.
    bool DepthAreas(Mirel.Engine.Camera cam, ScreenInfo screen, IDiceRoller? dice, int firstDecal, int decalEnd)
    {
        depthAreas.Clear();
        for (int i = 0; i < movingRenderers.Count; i++)
        {
            if (!RendererArea(movingRenderers[i], cam, screen, out _, out var a, out bool behind)) continue;
            if (behind) return false;
            if (a.x1 > a.x0 && a.y1 > a.y0) depthAreas.Add(a);
        }
        if (dice != null)
            for (int di = 0; di < dice.dice.Count; di++)
            {
                var d = dice.dice[di];
                var half = new Vector3(d.size * 0.9f);
                if (!AddArea(cam, screen, Matrix4x4.Identity, d.position - half, d.position + half)) return false;
            }
        for (int i = firstDecal; i < decalEnd; i++)
        {
            var sd = shadowData[i];
            var c = new Vector3(sd.X, sd.Y, sd.Z);
            if (!AddArea(cam, screen, Matrix4x4.Identity, c - new Vector3(sd.W, 0.05f, sd.W), c + new Vector3(sd.W, 0.1f, sd.W))) return false;
        }
        if (depthAreas.Count > 64) return false;
        // A pawn's area and its shadow's overlap: one pass over both instead of two.
        for (int i = 0; i < depthAreas.Count; i++)
            for (int j = i + 1; j < depthAreas.Count; j++)
            {
                var a = depthAreas[i];
                var b = depthAreas[j];
                if (a.x1 <= b.x0 || b.x1 <= a.x0 || a.y1 <= b.y0 || b.y1 <= a.y0) continue;
                depthAreas[i] = (Math.Min(a.x0, b.x0), Math.Min(a.y0, b.y0), Math.Max(a.x1, b.x1), Math.Max(a.y1, b.y1));
                depthAreas.RemoveAt(j);
                // The grown area may now overlap one already passed.
                j = i;
            }
        return true;
    }

    // The still renderers in the picture with their meshes as they went up and their window
    // rectangles, found when the picture is taken.
    readonly List<(MeshRenderer renderer, Uploaded mesh, (int x0, int y0, int x1, int y1) area)> stillAreas = new();

    void FindStillAreas(Mirel.Engine.Camera cam, ScreenInfo screen)
    {
        stillAreas.Clear();
        for (int i = 0; i < stillRenderers.Count; i++)
        {
            var r = stillRenderers[i];
            if (!RendererArea(r, cam, screen, out var mesh, out var area, out _)) continue;
            if (!uploaded.TryGetValue((mesh, r.sharedMaterials), out var up) || up.version != mesh.version) continue;
            if (area.x1 > area.x0 && area.y1 > area.y0) stillAreas.Add((r, up, area));
        }
    }

    const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    const string DepthFragment = @"#version 330
out vec4 finalColor;
void main()
{
    finalColor = vec4(0.0);
}";

    Shader depthShader;
    RMaterial depthMaterial;

    /// The depth of the still meshes, drawn again in the given areas (null: the whole window)
    /// over the laid-on picture, with no colour: what moves is then tested against it as if the
    /// board had been drawn this frame.
    void DrawStillDepth(Camera3D rc, List<(int x0, int y0, int x1, int y1)>? areas, ScreenInfo screen)
    {
        if (areas != null && areas.Count == 0) return;
        if (depthShader.Id == 0)
        {
            depthShader = LoadShaderFromMemory(DepthVertex, DepthFragment);
            depthMaterial = LoadMaterialDefault();
            depthMaterial.Shader = depthShader;
        }
        GlStats.CountBatch();
        Begin3D(rc);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableScissorTest();
        int count = areas?.Count ?? 1;
        for (int a = 0; a < count; a++)
        {
            var (x0, y0, x1, y1) = areas != null ? areas[a] : (0, 0, screen.width, screen.height);
            var (ox, oy) = area is var (ax, ay, _, _) ? (ax, ay) : (0, 0);
            Rlgl.Scissor(x0 - ox, y0 - oy, x1 - x0, y1 - y0);
            // Colour writes are off: this clears the area's depth alone.
            Rlgl.ClearScreenBuffers();
            for (int i = 0; i < stillAreas.Count; i++)
            {
                var (r, up, s) = stillAreas[i];
                if (s.x1 <= x0 || x1 <= s.x0 || s.y1 <= y0 || y1 <= s.y0) continue;
                var world = Matrix4x4.Transpose(r.transform.localToWorldMatrix);
                for (int k = 0; k < up.parts.Length; k++)
                {
                    GlStats.Mesh(up.parts[k], depthMaterial, world);
                    drawCalls++;
                }
            }
        }
        Rlgl.DisableScissorTest();
        Rlgl.ColorMask(true, true, true, true);
        GlStats.CountBatch();
        EndMode3D();
    }

    (Vector3 min, Vector3 max) BoundsOf(EMesh mesh)
    {
        if (bounds.TryGetValue(mesh, out var b) && b.version == mesh.version) return (b.min, b.max);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        if (mesh.vertices.Length == 0) min = max = Vector3.Zero;
        bounds[mesh] = (mesh.version, min, max);
        return (min, max);
    }

    /// Adds the window rectangle round a box (when on the window); false when a corner lies behind the camera.
    bool AddArea(Mirel.Engine.Camera cam, ScreenInfo screen, Matrix4x4 world, Vector3 min, Vector3 max)
    {
        if (!ScreenArea(cam, screen, world, min, max, out var area)) return false;
        if (area.x1 > area.x0 && area.y1 > area.y0) depthAreas.Add(area);
        return true;
    }

    /// The window rectangle round a renderer's mesh, as ScreenArea gives it; a mesh partly behind
    /// the camera (behind) may be anywhere on the window, and its area is the whole window.
    /// False when the renderer has no mesh.
    bool RendererArea(MeshRenderer r, Mirel.Engine.Camera cam, ScreenInfo screen, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out EMesh? mesh,
        out (int x0, int y0, int x1, int y1) area, out bool behind)
    {
        area = default;
        behind = false;
        mesh = r.gameObject.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh == null) return false;
        var (min, max) = BoundsOf(mesh);
        behind = !ScreenArea(cam, screen, r.transform.localToWorldMatrix, min, max, out area);
        if (behind) area = (0, 0, screen.width, screen.height);
        return true;
    }

    /// The window rectangle round a box's eight corners, a few pixels wider, in the
    /// framebuffer's rows (empty when off the window); false when a corner lies behind the camera.
    static bool ScreenArea(Mirel.Engine.Camera cam, ScreenInfo screen, Matrix4x4 world, Vector3 min, Vector3 max, out (int x0, int y0, int x1, int y1) area)
    {
        area = default;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            if (cam.WorldToScreenPoint(Vector3.Transform(corner, world), screen) is not Vector2 p) return false;
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        int w = screen.width, h = screen.height;
        int ax0 = Math.Clamp((int)MathF.Floor(x0) - 4, 0, w), ax1 = Math.Clamp((int)MathF.Ceiling(x1) + 4, 0, w);
        int ay0 = Math.Clamp(h - (int)MathF.Ceiling(y1) - 4, 0, h), ay1 = Math.Clamp(h - (int)MathF.Floor(y0) + 4, 0, h);
        area = (ax0, ay0, ax1, ay1);
        return true;
    }

    /// The renderers in 3D mode with the lit shader; the first shadowCount shadows go into the
    /// shader, and those from firstDecal to decalEnd are laid over what is already drawn.
    void DrawRenderers(Camera3D rc, List<MeshRenderer> list, int shadowCount, IDiceRoller? dice, int firstDecal = 0, int decalEnd = 0)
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
        if (dice != null) DrawDice(dice);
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

    EMesh? dieMesh, pipMesh;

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
            Uniform(shader, locReceive, &receive, ShaderUniformDataType.Float);
            var rot = Matrix4x4.CreateFromQuaternion(d.rotation);
            var world = Matrix4x4.CreateScale(d.size) * rot * Matrix4x4.CreateTranslation(d.position);
            var bodyMat = CachedMaterial(body, 0.6f);
            DrawPart(Upload(dieMesh, NoMaterials).parts[0], bodyMat, Matrix4x4.Transpose(world));
            var pipMat = CachedMaterial(pip, 0.2f);
            foreach (var (normal, value) in DieFaces)
                foreach (var off in Pips(value))
                {
                    // A pip is a flat dark lens in the face, as if sunk and painted.
                    var local = normal * 0.5f + off;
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

    static Vector3[] Pips(int value)
    {
        if (pipCache.TryGetValue(value, out var cached)) return cached;
        var normal = DieFaces.First(f => f.value == value).normal;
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

    static Mirel.Engine.Material? MaterialOf(Mirel.Engine.Material[] materials, int i) =>
        i < materials.Length ? materials[i] : materials.Length > 0 ? materials[^1] : null;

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
        for (int gi = 0; gi < groups.Count; gi++)
        {
            int count = 0;
            foreach (var sub in groups[gi].subs) count += mesh.subMeshes[sub].Length;
            var m = new RMesh { VertexCount = count, TriangleCount = count / 3 };
            m.Vertices = (float*)MemAlloc((uint)(count * 3 * sizeof(float)));
            m.Normals = (float*)MemAlloc((uint)(count * 3 * sizeof(float)));
            m.TexCoords = (float*)MemAlloc((uint)(count * 2 * sizeof(float)));
            int i = 0;
            foreach (var sub in groups[gi].subs)
                foreach (var k in mesh.subMeshes[sub])
                {
                    var v = mesh.vertices[k];
                    var nn = k < mesh.normals.Length ? mesh.normals[k] : Vector3.UnitY;
                    var uv = k < mesh.uv.Length ? mesh.uv[k] : Vector2.Zero;
                    m.Vertices[i * 3] = v.X; m.Vertices[i * 3 + 1] = v.Y; m.Vertices[i * 3 + 2] = v.Z;
                    m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
                    m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
                    i++;
                }
            UploadMesh(ref m, false);
            // The driver holds its own copy of what went up: ours is not read again.
            MemFree(m.Vertices); MemFree(m.Normals); MemFree(m.TexCoords);
            m.Vertices = null; m.Normals = null; m.TexCoords = null;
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
