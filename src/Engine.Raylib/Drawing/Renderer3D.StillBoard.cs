using System.Numerics;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMesh = Mirel.Engine.Mesh;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Mirel.Backend;

// The kept picture of the still board: made a band of rows at a time, laid on the window, its
// depth drawn again only round what moves, and what moves drawn over it in samples of its own.
public sealed unsafe partial class Renderer3D
{
    /// Lays the picture on the window, then draws what moves in samples round each place where
    /// something moves (the picture's part there under it) and resolves them onto the window.
    /// False, with nothing drawn, when what moves covers too much of the window or the driver
    /// refused the samples.
    bool DrawMovingInArea(Camera3D rc, ScreenInfo screen, int firstDecal, int decalEnd, bool laid)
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
                DrawRenderers(rc, movingRenderers, 0, firstDecal, decalEnd);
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
                DrawRenderers(rc, movingRenderers, 0, firstDecal, decalEnd);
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
    bool BuildInBands(Camera3D rc, Mirel.Engine.Camera cam, ScreenInfo screen, Color background, int groundShadows)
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
                if (bandRenderers.Count > 0) DrawRenderers(rc, bandRenderers, groundShadows, freshDepth: true);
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
    bool DepthAreas(Mirel.Engine.Camera cam, ScreenInfo screen, int firstDecal, int decalEnd)
    {
        depthAreas.Clear();
        for (int i = 0; i < movingRenderers.Count; i++)
        {
            if (!RendererArea(movingRenderers[i], cam, screen, out _, out var a, out bool behind)) continue;
            if (behind) return false;
            if (a.x1 > a.x0 && a.y1 > a.y0) depthAreas.Add(a);
        }
        for (int i = firstDecal; i < decalEnd; i++)
        {
            var sd = shadowData[i];
            var c = new Vector3(sd.X, sd.Y, sd.Z);
            if (!AddArea(cam, screen, Matrix4x4.Identity, c - new Vector3(sd.W, 0.05f, sd.W), c + new Vector3(sd.W, 0.1f, sd.W))) return false;
        }
        if (depthAreas.Count > 64) return false;
        // An object's area and its shadow's overlap: one pass over both instead of two.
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
        // Off again, or back to the place of the window that this frame draws again.
        WindowClip.Apply();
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
}
