using System.Diagnostics;
using System.Numerics;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mirel.Backend;

/// What the window's loop asks of the frame drawer: a whole picture, or only the places that
/// changed in place, and the work that waits for frames that leave the picture as it was.
public interface IFrameDrawer : IDisposable
{
    /// Draws the whole picture and puts it on the window.
    void DrawWhole(Scene scene);
    /// Draws again only where objects changed in place, over the last picture, and puts only
    /// that on the window; false, with nothing drawn, when the whole picture must be drawn.
    bool DrawPlaces(Scene scene);
    /// The glyphs of hidden texts, a few, and in a frame that leaves the picture as it was
    /// (still) the first making of the widgets' picture; true when glyphs were made.
    bool DoLaterWork(bool still);
    /// A new scene: what was kept for the old one goes.
    void SceneChanged();
}

/// The frame drawer: the board, the widgets and their kept pictures, the texts' glyphs, and the
/// places drawn again alone where something changed in place.
public sealed class FrameDrawer : IFrameDrawer
{
    readonly Runtime runtime;
    readonly WindowOptions options;
    readonly ShotSaver shots;
    FontCache fonts = null!;
    UiRenderer ui = null!;
    Texture2D vignette;
    Renderer3D? _renderer;
    /// The 3D renderer, made when the first board is drawn (a front page under its cover draws none).
    public Renderer3D renderer => _renderer ??= NewRenderer();
    public Renderer3D? rendererMade => _renderer;
    readonly OverlayCache overlay = new();
    long lastOverlayKey;
    /// The benchmark turns parts off to time them apart; the game draws both.
    public bool draw3D = true, draw2D = true;
    public int lastDrawCalls { get; private set; }
    /// What the last drawn frame handed to OpenGL.
    public long lastGlDraws { get; private set; }
    public long lastGlBinds { get; private set; }
    public long lastGlPrograms { get; private set; }
    /// Whole pictures drawn.
    long wholeFrames;
    /// Glyphs were made since the window last asked (TakeGlyphsBuilt).
    bool glyphsBuilt;
    string? samplesOffTold;

    internal FrameDrawer(Runtime runtime, WindowOptions options, ShotSaver shots)
    {
        this.runtime = runtime;
        this.options = options;
        this.shots = shots;
    }

    /// Keep the widgets as a picture between the frames in which they change.
    public bool overlayCacheEnabled { get => overlay.enabled; set => overlay.enabled = value; }
    public int overlayRebuilds => overlay.rebuilds;
    public int overlayAreas => overlay.areaCount;
    public double overlayShare => overlay.share;
    public long overlayKeptPixels => overlay.keptPixels;
    public string? overlayOff => overlay.offReason;

    /// Whether glyphs were made since the last call.
    public bool TakeGlyphsBuilt()
    {
        bool was = glyphsBuilt;
        glyphsBuilt = false;
        return was;
    }

    /// The window is open: the glyphs and the pictures the widgets need.
    internal void Open(FontCache fonts)
    {
        this.fonts = fonts;
        ui = new UiRenderer(fonts);
        var img = GenImageGradientRadial(256, 144, 0.35f, new Color(0, 0, 0, 0), new Color(20, 8, 0, 150));
        vignette = LoadTextureFromImage(img);
        SetTextureFilter(vignette, TextureFilter.Bilinear);
        UnloadImage(img);
        if (runtime.hasScene) prepareTexts = true;
    }

    public void SceneChanged()
    {
        // The pictures read from files: a screen that draws one again reads it again.
        FilePictures.Release();
        _renderer?.ForgetUploads();
        fonts.ForgetLabels();
        prepareTexts = true;
    }

    Renderer3D NewRenderer()
    {
        var r = new Renderer3D();
        if (!options.boardCache) r.boardCacheEnabled = false;
        r.fault = runtime.Fault;
        r.overStillBoard = DrawVignette;
        return r;
    }

    public bool DoLaterWork(bool still)
    {
        bool any = BuildLaterGlyphs();
        if (still && !overlayRehearsed) RehearseOverlay();
        return any;
    }

    public void Dispose()
    {
        FilePictures.Release();
        overlay.Dispose();
        _renderer?.Dispose();
    }

    /// The scene's texts are prepared at the start of its first frame, once the window's scale is known.
    bool prepareTexts;

    readonly HashSet<GameObject> overCover = new(ReferenceEqualityComparer.Instance);

    /// Every label of the scene at the size it is drawn: those on screen get their glyphs before
    /// the frame draws them, one build per size; hidden ones (and those under a cover over the
    /// whole window) over the next frames.
    void PrepareSceneTexts(Scene s, int cover)
    {
        var screen = runtime.screen;
        float k = screen.uiScale;
        overCover.Clear();
        if (cover >= 0)
        {
            var order = runtime.ui.DrawOrder(s);
            for (int i = cover; i < order.Count; i++) overCover.Add(order[i]);
        }
        var objects = s.objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            bool seen = go.activeInHierarchy && (cover < 0 || overCover.Contains(go));
            foreach (var c in go.components)
            {
                if (c is Label l)
                {
                    float px = l.fontSize * k * runtime.ui.textScale;
                    if (l.text.Length > 0 && (l.minFontSize > 0 || runtime.ui.textScale > 1))
                    {
                        var r = screen.WindowRect(go);
                        px = fonts.FittedSize(l, l.text, l.version, px, (l.minFontSize > 0 ? l.minFontSize : l.fontSize) * k, r.w, r.h, l.balanced);
                    }
                    fonts.Prepare(l, l.text, px, seen && l.enabled);
                }
                else if (c is WorldLabel w) fonts.Prepare(w, w.text, w.fontSize * k, cover < 0 && go.activeInHierarchy && w.enabled);
            }
        }
        overCover.Clear();
        fonts.BuildPrepared();
    }

    /// Draws the whole picture: the board (from its kept picture where it can), the widgets over
    /// it (from theirs), and a screenshot if one was asked for.
    public void DrawWhole(Scene scene)
    {
        wholeFrames++;
        faulted = false;
        GlStats.Reset();
        // Under an opaque cover over the whole window neither the board nor the widgets under it show.
        int cover = -1;
        if (draw2D)
        {
            try { cover = ui.CoverIndex(scene, runtime); }
            catch (Exception e) { runtime.Fault("drawing the widgets", e); }
        }
        // A throw while drawing (a mesh, a widget, a label) is logged once and the frame still
        // ends: every part is guarded on its own, and the drawing state is put back after a throw.
        try
        {
            if (fonts.Update(runtime.screen.uiScale, runtime.ui.words) || prepareTexts)
            {
                prepareTexts = false;
                PrepareSceneTexts(scene, cover);
            }
        }
        catch (Exception e) { runtime.Fault("drawing: the text atlases", e); }
        BeginDrawing();
        try
        {
            var cam = Mirel.Engine.Camera.Main(scene);
            var background = cam != null ? new Color(cam.background.r, cam.background.g, cam.background.b, (byte)255) : new Color(30, 20, 16, 255);
            if (cover >= 0) cam = null;
            if (draw2D) BuildOverlay(scene, cam, cover, mayBuild: true);
            // The kept picture of the board is copied over the whole window, and a cover hides it all:
            // clearing first would only be drawn over.
            bool whole = cover >= 0 || (cam != null && draw3D && renderer.boardCacheUsable);
            if (!whole) ClearBackground(background);
            lastDrawCalls = 0;
            if (cam != null && draw3D)
            {
                try { lastDrawCalls = renderer.Draw(scene, cam, runtime.screen); }
                catch (Exception e) { DrawingFault("the board", e); ClearBackground(background); }
            }
            // The widgets go over the board onto the window itself: drawn straight there (while
            // they change), as a multisampled window here hardly smooths them either; kept as a
            // picture, made in samples of its own.
            FrameSamples.Resolve();
            if (cam != null && draw2D && !(draw3D && renderer.fromPicture))
            {
                try { DrawVignette(); }
                catch (Exception e) { DrawingFault("the labels on the board", e); }
            }
            if (draw2D) DrawOverlay(scene, cam, cover);
            if (FrameSamples.offReason != samplesOffTold && FrameSamples.count == 0)
            {
                samplesOffTold = FrameSamples.offReason;
                runtime.log.Write("multisampling off: " + samplesOffTold);
            }
            if (shots.requested) shots.Save();
        }
        finally
        {
            FrameSamples.Resolve();
            GlStats.CountBatch();
            WindowPresent.End(null);
        }
        lastGlDraws = GlStats.draws; lastGlBinds = GlStats.binds; lastGlPrograms = GlStats.programs;
    }

    /// A throw while drawing since the last whole picture: the back buffer may hold half a frame.
    bool faulted;

    /// Draws again only where objects changed in place (a blink, a timer's ring), over the last
    /// picture, which the back buffer holds where frames are put on the window a part at a
    /// time. False, with nothing drawn, when the whole picture must be drawn instead: the
    /// window swaps whole, a cover hides the board, the places take much of the window, or the
    /// board's kept picture must be made again.
    public bool DrawPlaces(Scene scene)
    {
        if (!WindowPresent.parts || !draw2D || !draw3D || prepareTexts || faulted) return false;
        var changed = scene.changedInPlace;
        if (changed.Count == 0) return false;
        var screen = runtime.screen;
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (w != screen.width || h != screen.height || !WindowPresent.Fits(w, h)) return false;
        int cover;
        try { cover = ui.CoverIndex(scene, runtime); }
        catch (Exception) { return false; }
        if (cover >= 0) return false;
        var cam = Mirel.Engine.Camera.Main(scene);
        // The widgets' kept picture, once they have held still, is made in a whole frame: the
        // rest of the window then shows them as that picture lays them on.
        if (OverlayDue(scene, cam)) return false;
        int x0 = w, y0 = h, x1 = 0, y1 = 0;
        for (int i = 0; i < changed.Count; i++)
        {
            var go = changed[i];
            if (!go.activeInHierarchy || !go.inScene) continue;
            (int x0, int y0, int x1, int y1) a;
            if (cam != null && renderer.WindowArea(go, cam, screen, out a)) { }
            else if (go.ui.w > 0 && go.ui.h > 0)
            {
                // A widget draws a little past its box (a panel's shadow), as its kept picture marks it.
                var r = screen.WindowRect(go);
                float m = 14 * screen.uiScale + 2;
                a = (Math.Max(0, (int)MathF.Floor(r.x - m)), Math.Max(0, h - (int)MathF.Ceiling(r.y + r.h + m)),
                    Math.Min(w, (int)MathF.Ceiling(r.x + r.w + m)), Math.Min(h, h - (int)MathF.Floor(r.y - m)));
            }
            else return false;
            if (a.x1 <= a.x0 || a.y1 <= a.y0) continue;
            x0 = Math.Min(x0, a.x0); y0 = Math.Min(y0, a.y0); x1 = Math.Max(x1, a.x1); y1 = Math.Max(y1, a.y1);
        }
        // Nothing of it on the window: the picture is as it was.
        if (x1 <= x0 || y1 <= y0) return true;
        if ((long)(x1 - x0) * (y1 - y0) * 2 > (long)w * h) return false;
        return DrawPlace(scene, cam, (x0, y0, x1, y1));
    }

    /// The whole frame drawn as usual but cut to the place, and only the place put on the window.
    bool DrawPlace(Scene scene, Mirel.Engine.Camera? cam, (int x0, int y0, int x1, int y1) place)
    {
        GlStats.Reset();
        BeginDrawing();
        WindowClip.Begin(place);
        bool drawn = false;
        try
        {
            var background = cam != null ? new Color(cam.background.r, cam.background.g, cam.background.b, (byte)255) : new Color(30, 20, 16, 255);
            BuildOverlay(scene, cam, -1, mayBuild: false);
            if (cam == null || !renderer.boardCacheUsable) ClearBackground(background);
            lastDrawCalls = 0;
            if (cam != null)
            {
                renderer.partOnly = true;
                try { lastDrawCalls = renderer.Draw(scene, cam, runtime.screen); }
                catch (Exception e) { DrawingFault("the board", e); ClearBackground(background); }
                finally { renderer.partOnly = false; }
                if (renderer.partRefused) return false;
            }
            FrameSamples.Resolve();
            if (cam != null && !renderer.fromPicture)
            {
                try { DrawVignette(); }
                catch (Exception e) { DrawingFault("the labels on the board", e); }
            }
            DrawOverlay(scene, cam, -1);
            drawn = true;
        }
        finally
        {
            FrameSamples.Resolve();
            GlStats.CountBatch();
            WindowClip.End();
            if (drawn && !WindowPresent.End(place))
            {
                // The place never reached the window: this frame is drawn whole instead.
                runtime.log.Write("frames on the window: " + WindowPresent.why);
                drawn = false;
            }
        }
        lastGlDraws = GlStats.draws; lastGlBinds = GlStats.binds; lastGlPrograms = GlStats.programs;
        return drawn;
    }

    /// How long a frame may spend on the glyphs of hidden texts.
    const double LaterGlyphSeconds = 0.002;

    /// True when there were glyphs to make.
    bool BuildLaterGlyphs()
    {
        long until = Stopwatch.GetTimestamp() + (long)(LaterGlyphSeconds * Stopwatch.Frequency);
        bool any = false;
        try
        {
            while (fonts.BuildLater(4))
            {
                any = glyphsBuilt = true;
                if (Stopwatch.GetTimestamp() >= until) break;
            }
        }
        catch (Exception e) { runtime.Fault("drawing: the text atlases", e); }
        return any;
    }

    bool overlayRehearsed;

    /// The first picture of the widgets costs the driver its framebuffer and its ways of
    /// blending: they are made once in a frame that leaves the picture as it was (under the
    /// cover), not in the first frame that keeps the widgets. What it lays on the window is
    /// drawn over by the next frame, which draws the whole window.
    void RehearseOverlay()
    {
        overlayRehearsed = true;
        if (!overlay.usable) return;
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (!overlay.BeginBuild(0, w, h)) return;
        overlay.Mark(new Rectangle(0, 0, 1, 1));
        DrawRectangle(0, 0, 1, 1, new Color(0, 0, 0, 1));
        overlay.EndBuild();
        if (overlay.Holds(0, w, h)) overlay.Present();
        GlStats.Flush();
        overlay.Invalidate();
    }

    /// The key of the widgets' picture this frame, once BuildOverlay has read it (none: drawn straight).
    long? overlayKeyNow;
    bool overlayFailed;

    /// The kept picture of the board's labels and the widgets, made again before the board is
    /// drawn when they have changed and held still for a frame (so a fade or a slide is drawn
    /// straight): it may be drawn in the window itself, which the board then covers.
    void BuildOverlay(Scene scene, Mirel.Engine.Camera? cam, int cover, bool mayBuild)
    {
        overlayKeyNow = null;
        overlayFailed = false;
        // A cover over the whole window is drawn straight: a picture of it would be as large.
        if (cover >= 0 || !overlay.usable) return;
        int w = GetScreenWidth(), h = GetScreenHeight();
        long key = 0;
        try { key = ui.Key(scene, cam, runtime, cover); }
        catch (Exception e) { DrawingFault("the widgets", e); }
        bool steady = key == lastOverlayKey;
        lastOverlayKey = key;
        overlayKeyNow = key;
        if (mayBuild && !overlay.Holds(key, w, h) && steady && overlay.BeginBuild(key, w, h))
        {
            ui.marks = overlay;
            try { DrawWidgets(scene, cam, cover); }
            finally { ui.marks = null; }
            overlay.EndBuild();
            // A throw while building left the picture unfinished: this frame goes without it.
            overlayFailed = !overlay.Holds(key, w, h);
        }
    }

    /// Whether the next frame would make the widgets' kept picture.
    bool OverlayDue(Scene scene, Mirel.Engine.Camera? cam)
    {
        if (!overlay.usable) return false;
        long key;
        try { key = ui.Key(scene, cam, runtime, -1); }
        catch (Exception) { return false; }
        return key == lastOverlayKey && !overlay.Holds(key, GetScreenWidth(), GetScreenHeight());
    }

    /// The board's labels and the widgets: from their kept picture when they look as they did.
    void DrawOverlay(Scene scene, Mirel.Engine.Camera? cam, int cover)
    {
        if (overlayFailed) return;
        if (overlayKeyNow is long key && overlay.usable && overlay.Holds(key, GetScreenWidth(), GetScreenHeight()))
        {
            overlay.Present();
            return;
        }
        DrawWidgets(scene, cam, cover);
    }

    void DrawWidgets(Scene scene, Mirel.Engine.Camera? cam, int cover)
    {
        // The first frame shows as soon as it can; the texts under a cover are laid out after it.
        ui.prepareSeconds = wholeFrames > 1 ? 0.004 : 0;
        if (cam != null)
        {
            try { ui.DrawWorldLabels(scene, cam, runtime); }
            catch (Exception e) { DrawingFault("the labels on the board", e); }
        }
        try { ui.Draw(scene, runtime, cover); }
        catch (Exception e) { DrawingFault("the widgets", e); }
    }

    /// A soft darkening towards the window's edges, over the board and under the widgets.
    void DrawVignette()
    {
        DrawTexturePro(vignette, new Rectangle(0, 0, vignette.Width, vignette.Height),
            new Rectangle(0, 0, GetScreenWidth(), GetScreenHeight()), Vector2.Zero, 0, Color.White);
    }

    void DrawingFault(string part, Exception e)
    {
        RestoreDrawState();
        // The cut to a place drawn again, if any, stays; the next frame is drawn whole.
        WindowClip.Apply();
        faulted = true;
        // The rest of the frame goes where it was going.
        FrameSamples.Rebind();
        _renderer?.AfterFault();
        overlay.AfterFault();
        runtime.Fault("drawing " + part, e);
    }

    /// What a throw in the middle of drawing may have left behind: a pushed matrix (3D mode),
    /// a shader, a blend mode, a scissor, a framebuffer other than the window's, depth settings.
    /// Put back as the frame began, so the window library's matrix stack never overflows and
    /// the rest of the frame draws where it should.
    static void RestoreDrawState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Popping an empty stack does nothing; the library's stack holds 32.
        for (int i = 0; i < 32; i++) Rlgl.PopMatrix();
        EndShaderMode();
        EndBlendMode();
        EndScissorMode();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Renderer3D.RestoreDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.DisableWireMode();
        // The window's own framebuffer, its viewport and the 2D matrices of a frame's start.
        EndTextureMode();
    }
}
