using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EImage = Mirel.Engine.Image;

namespace Mirel.Backend;

/// Draws the widgets over the board, scaled from the 1280x720 reference to the window.
public sealed class UiRenderer
{
    readonly FontCache fonts;
    ScreenInfo screen = null!;
    UiSystem ui = null!;

    public UiRenderer(FontCache fonts) { this.fonts = fonts; }

    /// While the widgets are drawn into a kept picture: where they draw goes in here.
    internal OverlayCache? marks;

    void Mark(Rectangle r, float pad)
    {
        marks?.Mark(new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad));
    }

    /// A fingerprint of everything the widgets and the board's labels look like in this window:
    /// equal fingerprints draw the same overlay.
    public long Key(Scene scene, Mirel.Engine.Camera? cam, Runtime runtime, int cover)
    {
        screen = runtime.screen;
        ui = runtime.ui;
        var h = new HashCode();
        h.Add(screen.width); h.Add(screen.height); h.Add(cover);
        h.Add(RuntimeHelpers.GetHashCode(scene));
        h.Add(Ref(ui.hovered)); h.Add(Ref(ui.pressed)); h.Add(Ref(ui.focused));
        h.Add(ui.showKeyHints); h.Add(ui.textScale);
        var order = ui.DrawOrder(scene);
        for (int i = 0; i < order.Count; i++)
        {
            var go = order[i];
            if (go.ui.w <= 0 && go.ui.h <= 0) continue;
            var r = screen.WindowRect(go);
            h.Add(r.x); h.Add(r.y); h.Add(r.w); h.Add(r.h);
            h.Add(Opacity(go));
            h.Add(LookOf(go));
            var comps = go.components;
            for (int ci = 0; ci < comps.Count; ci++)
                if (comps[ci] is Button b) h.Add(Ref(b.keyHint));
        }
        if (cam != null)
        {
            var objects = scene.objects;
            for (int oi = 0; oi < objects.Count; oi++)
            {
                var go = objects[oi];
                if (ShownLabel(go) is not { } wl) continue;
                h.Add(Ref(wl));
                if (string.IsNullOrEmpty(wl.text)) continue;
                h.Add(Ref(wl.text)); h.Add(wl.fontSize);
                h.Add(wl.color.r | wl.color.g << 8 | wl.color.b << 16 | wl.color.a << 24);
                h.Add(wl.background.r | wl.background.g << 8 | wl.background.b << 16 | wl.background.a << 24);
                if (cam.WorldToScreenPoint(go.transform.position + wl.offset, screen) is Vector2 at) { h.Add(at.X); h.Add(at.Y); }
                else h.Add(-1);
            }
        }
        return h.ToHashCode();
    }

    static int Ref(object? o) => o == null ? 0 : RuntimeHelpers.GetHashCode(o);

    /// How one widget object looks: its place, opacity and its components' looks. Read only in
    /// frames that are drawn, to know whether the kept picture of the widgets still holds.
    static int LookOf(GameObject go)
    {
        var h = new HashCode();
        h.Add(go.activeSelf);
        if (go.activeSelf)
        {
            var t = go.transform;
            Add(ref h, t.localPosition);
            Add(ref h, t.localRotation);
            Add(ref h, t.localScale);
            h.Add(go.opacity);
            h.Add(go.ui.x); h.Add(go.ui.y); h.Add(go.ui.w); h.Add(go.ui.h); h.Add((int)go.uiAnchor);
            var comps = go.components;
            for (int ci = 0; ci < comps.Count; ci++) AddLook(ref h, comps[ci]);
        }
        return h.ToHashCode();
    }

    static void Add(ref HashCode h, Vector3 v) { h.Add(v.X); h.Add(v.Y); h.Add(v.Z); }
    static void Add(ref HashCode h, Quaternion q) { h.Add(q.X); h.Add(q.Y); h.Add(q.Z); h.Add(q.W); }
    static void Add(ref HashCode h, Color32 c) => h.Add(c.r | c.g << 8 | c.b << 16 | c.a << 24);

    static void AddLook(ref HashCode h, Component c)
    {
        h.Add(c.enabled);
        switch (c)
        {
            case Label l: h.Add(l.version); h.Add(Ref(l.text)); h.Add(l.fontSize); Add(ref h, l.color); h.Add((int)l.align); h.Add(l.middle); break;
            case Mirel.Engine.Image im:
                h.Add(Ref(im.sprite)); Add(ref h, im.color); h.Add(im.fillAmount); h.Add((int)im.shape);
                h.Add(im.cornerRadius); Add(ref h, im.border); h.Add(im.borderWidth);
                if (im.sprite != null) Add(ref h, im.sprite.tint);
                break;
            case Button b:
                h.Add(b.interactable); h.Add(Ref(b.caption)); h.Add(Ref(b.icon));
                Add(ref h, b.normalColor); Add(ref h, b.hoverColor); Add(ref h, b.pressedColor); Add(ref h, b.disabledColor);
                break;
            case Slider sl: h.Add(sl.value); break;
        }
    }

    static Color C(Color32 c, float opacity = 1) => new(c.r, c.g, c.b, (byte)Math.Clamp(c.a * opacity, 0, 255));

    Rectangle WindowRect(GameObject go)
    {
        var r = screen.WindowRect(go);
        return new Rectangle(r.x, r.y, r.w, r.h);
    }

    static float Opacity(GameObject go)
    {
        float a = 1;
        for (var t = go.transform; t != null; t = t.parent) a *= t.gameObject.opacity;
        return a;
    }

    /// Where in the drawing order the last widget stands that hides the whole window under an
    /// opaque plain fill (a cover): nothing before it can be seen. -1 when there is none.
    public int CoverIndex(Scene scene, Runtime runtime)
    {
        screen = runtime.screen;
        var order = runtime.ui.DrawOrder(scene);
        for (int i = order.Count - 1; i >= 0; i--)
            if (Covers(order[i])) return i;
        return -1;
    }

    bool Covers(GameObject go)
    {
        if (go.ui.w <= 0 || go.ui.h <= 0) return false;
        EImage? fill = null;
        var comps = go.components;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            var c = comps[ci];
            if (c is Button) return false;
            if (c is EImage im && im.enabled) fill = im;
        }
        if (fill == null || fill.sprite != null || fill.shape != ImageShape.Rectangle || fill.color.a < 255 || fill.fillAmount < 1) return false;
        if (Opacity(go) < 0.999f) return false;
        var r = screen.WindowRect(go);
        return r.x <= 0 && r.y <= 0 && r.x + r.w >= screen.width && r.y + r.h >= screen.height;
    }

    /// How long a frame may spend laying out the texts hidden under a cover (0: none this frame).
    public double prepareSeconds;
    long prepareUntil;

    /// Draws the widgets from the cover on (all of them when cover is -1). Those hidden under
    /// the cover are not drawn, but their texts are laid out a few a frame, so that the page
    /// under it shows at once when the cover goes.
    public void Draw(Scene scene, Runtime runtime, int cover = -1)
    {
        prepareUntil = prepareSeconds > 0 ? Stopwatch.GetTimestamp() + (long)(prepareSeconds * Stopwatch.Frequency) : 0;
        screen = runtime.screen;
        ui = runtime.ui;
        var order = ui.DrawOrder(scene);
        for (int i = 0; i < order.Count; i++)
        {
            var go = order[i];
            if (go.ui.w <= 0 && go.ui.h <= 0) continue;
            if (i < cover)
            {
                if (prepareUntil > 0 && Stopwatch.GetTimestamp() < prepareUntil && go.GetComponent<Label>() is { enabled: true } hidden)
                    LayOut(hidden, WindowRect(go));
                continue;
            }
            float a = Opacity(go);
            if (a <= 0.01f) continue;
            var rect = WindowRect(go);
            Button? button = null;
            EImage? image = null;
            Label? label = null;
            Slider? slider = null;
            var comps = go.components;
            for (int ci = 0; ci < comps.Count; ci++)
            {
                var c = comps[ci];
                switch (c)
                {
                    case Button b: button = b; break;
                    case EImage im when im.enabled: image = im; break;
                    case Label l when l.enabled: label = l; break;
                    case Slider s: slider = s; break;
                }
            }
            if (marks != null && (button != null || slider != null || image != null && Shows(image)))
            {
                // A dialog's shade is one colour over the whole window: kept only where more is drawn.
                if (button == null && slider == null && label == null && image != null && IsShade(image, rect)) marks.Shade(C(image.color, a));
                else Mark(rect, 14 * screen.uiScale);
            }
            // One widget that cannot be drawn is left out; the others are still drawn.
            try
            {
                if (button != null) DrawButton(button, image, rect, a);
                else if (image != null && i == cover) FillWindow(image, rect);
                else if (image != null) DrawImage(image, rect, a);
                if (slider != null) DrawSlider(slider, rect, a);
                if (label != null) DrawLabel(label, rect, a, button != null && !button.interactable);
            }
            catch (Exception e) { runtime.Fault("drawing the widget " + go.name, e); }
        }
    }

    /// A cover fills the whole window with one opaque colour: the window is cleared to it,
    /// which a graphics driver does far faster than it fills a rectangle as large.
    void FillWindow(EImage img, Rectangle r)
    {
        // Nothing is drawn before the cover, but what is batched goes out before the clear.
        GlStats.Flush();
        ClearBackground(new Color(img.color.r, img.color.g, img.color.b, (byte)255));
        if (img.borderWidth > 0) DrawRectangleLinesEx(r, img.borderWidth * screen.uiScale, C(img.border, 1));
    }

    void DrawImage(EImage img, Rectangle r, float a)
    {
        if (img.fillAmount < 1) r.Width *= Math.Clamp(img.fillAmount, 0, 1);
        if (r.Width <= 0.5f) return;
        if (img.sprite != null)
        {
            Sprites.Draw(img.sprite, r, C(img.color, a), a);
            return;
        }
        float k = screen.uiScale;
        switch (img.shape)
        {
            case ImageShape.Circle:
                DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), Math.Min(r.Width, r.Height) / 2, C(img.color, a));
                if (img.borderWidth > 0) DrawRing(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), Math.Min(r.Width, r.Height) / 2 - img.borderWidth * k, Math.Min(r.Width, r.Height) / 2, 0, 360, 48, C(img.border, a));
                break;
            case ImageShape.Rectangle:
                DrawRectangleRec(r, C(img.color, a));
                if (img.borderWidth > 0) DrawRectangleLinesEx(r, img.borderWidth * k, C(img.border, a));
                break;
            default:
                float round = Roundness(r, img.cornerRadius * k);
                if (img.color.a >= 200 && r.Width > 60 * k) // a soft drop shadow under panels
                    DrawRectangleRounded(new Rectangle(r.X + 4 * k, r.Y + 6 * k, r.Width, r.Height), round, 8, new Color(0, 0, 0, (int)(60 * a)));
                DrawRectangleRounded(r, round, 8, C(img.color, a));
                if (img.borderWidth > 0) DrawRectangleRoundedLinesEx(r, round, 8, img.borderWidth * k, C(img.border, a));
                break;
        }
    }

    /// A plain rectangle of one colour, without a border, that covers the whole window.
    bool IsShade(EImage img, Rectangle r) =>
        img.sprite == null && img.shape == ImageShape.Rectangle && img.fillAmount >= 1
        && !(img.borderWidth > 0 && img.border.a > 0)
        && r.X <= 0 && r.Y <= 0 && r.X + r.Width >= screen.width && r.Y + r.Height >= screen.height;

    static bool Shows(EImage img) => img.sprite != null || img.color.a > 0 || img.borderWidth > 0 && img.border.a > 0;

    static float Roundness(Rectangle r, float radius) => Math.Clamp(radius * 2 / Math.Max(1, Math.Min(r.Width, r.Height)), 0, 1);

    void DrawButton(Button b, EImage? icon, Rectangle r, float a)
    {
        float k = screen.uiScale;
        var colour = !b.interactable ? b.disabledColor : ui.pressed == b ? b.pressedColor : ui.hovered == b ? b.hoverColor : b.normalColor;
        float lift = ui.pressed == b ? 1 * k : 0;
        float round = Roundness(r, 16 * k);
        DrawRectangleRounded(new Rectangle(r.X, r.Y + 5 * k, r.Width, r.Height), round, 8, new Color(0, 0, 0, (int)(70 * a)));
        var face = new Rectangle(r.X, r.Y + lift, r.Width, r.Height);
        DrawRectangleRounded(face, round, 8, C(colour, a));
        // A lighter top half gives the button some body.
        DrawRectangleRounded(new Rectangle(face.X + 3 * k, face.Y + 3 * k, face.Width - 6 * k, face.Height * 0.45f), round, 8, new Color(255, 255, 255, (int)(28 * a)));
        var edge = ui.hovered == b && b.interactable ? new Color(255, 236, 170, (int)(255 * a)) : new Color(222, 184, 96, (int)(200 * a));
        DrawRectangleRoundedLinesEx(face, round, 8, (ui.hovered == b ? 3 : 2) * k, edge);
        if (b.icon != null && b.caption != null)
        {
            // An icon beside the caption, e.g. a check mark or a cross.
            float s = face.Height * 0.56f;
            Sprites.Draw(b.icon, new Rectangle(face.X + face.Width * 0.16f, face.Y + (face.Height - s) / 2, s, s), new Color(255, 255, 255, (int)(255 * a)), a);
        }
        else if (b.icon != null)
        {
            float s = Math.Min(face.Width, face.Height * 0.72f) * 0.8f;
            Sprites.Draw(b.icon, new Rectangle(face.X + (face.Width - s) / 2, face.Y + 8 * k, s, s), new Color(255, 255, 255, (int)(255 * a)), a * (b.interactable ? 1 : 0.45f));
        }
        if (icon?.sprite != null)
        {
            float s = face.Height * 0.62f;
            Sprites.Draw(icon.sprite, new Rectangle(face.X + 18 * k, face.Y + (face.Height - s) / 2, s, s), C(icon.color, a), a);
        }
        if (!b.interactable)
            DrawRectangleRounded(face, round, 8, new Color(20, 20, 30, (int)(110 * a)));
        if (ui.showKeyHints && b.keyHint.Length > 0 && b.interactable) DrawKeyHint(b.keyHint, face, a);
        if (ui.focused == b)
        {
            // The focus: a bright double ring just outside the button, the one the keys press.
            float g = 5 * k;
            var ring = new Rectangle(face.X - g, face.Y - g, face.Width + 2 * g, face.Height + 2 * g);
            float rr = Roundness(ring, 20 * k);
            DrawRectangleRoundedLinesEx(ring, rr, 8, 5 * k, new Color(20, 16, 10, (int)(200 * a)));
            DrawRectangleRoundedLinesEx(ring, rr, 8, 3 * k, new Color(255, 246, 196, (int)(255 * a)));
        }
    }

    /// A key's name in a small light tag at the top left corner of a button.
    void DrawKeyHint(string hint, Rectangle face, float a)
    {
        float k = screen.uiScale;
        float px = 20 * k;
        var layout = fonts.LayoutOf(hint, hint, 0, px, 400 * k);
        float w = (layout.widths.Count > 0 ? layout.widths[0] : px) + 12 * k;
        float h = px * 1.25f;
        var tag = new Rectangle(face.X + 6 * k, face.Y + 6 * k, Math.Max(w, h), h);
        DrawRectangleRounded(tag, 0.4f, 6, new Color(250, 244, 228, (int)(235 * a)));
        fonts.Draw(layout, new Vector2(tag.X, tag.Y), tag.Width, tag.Height, TextAlign.Center, true, new Color(40, 28, 16, (int)(255 * a)));
    }

    static void DrawSlider(Slider s, Rectangle r, float a)
    {
        float f = s.maxValue > s.minValue ? (s.value - s.minValue) / (s.maxValue - s.minValue) : 0;
        DrawRectangleRounded(r, 1, 8, new Color(20, 14, 10, (int)(200 * a)));
        if (f > 0) DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width * f, r.Height), 1, 8, new Color(232, 190, 96, (int)(255 * a)));
    }

    FontCache.Layout? LayOut(Label l, Rectangle r)
    {
        if (l.text.Length == 0) return null;
        float k = screen.uiScale;
        float px = l.fontSize * k * ui.textScale;
        // A fitted label goes down to its floor; with large text, any other grows only as far as its box allows.
        if (l.minFontSize > 0) px = fonts.FittedSize(l, l.text, l.version, px, l.minFontSize * k, r.Width, r.Height, l.balanced);
        else if (ui.textScale > 1) px = fonts.FittedSize(l, l.text, l.version, px, l.fontSize * k, r.Width, r.Height, l.balanced);
        return fonts.LayoutOf(l, l.text, l.version, px, r.Width, l.balanced);
    }

    void DrawLabel(Label l, Rectangle r, float a, bool dim)
    {
        if (LayOut(l, r) is not { } layout) return;
        float k = screen.uiScale;
        if (marks != null) MarkText(layout, r, k);
        var colour = C(l.color, a * (dim ? 0.55f : 1));
        // A text cut to its box shows only there: a change of it is drawn again in that place alone.
        if (l.cutToBox) WindowClip.Narrow(r.X, r.Y, r.Width, r.Height, GetScreenHeight());
        try
        {
            // A faint shadow keeps light text readable on any panel.
            fonts.Draw(layout, new Vector2(r.X + 1.5f * k, r.Y + 2 * k), r.Width, r.Height, l.align, l.middle, new Color(0, 0, 0, (int)(90 * a)));
            fonts.Draw(layout, new Vector2(r.X, r.Y), r.Width, r.Height, l.align, l.middle, colour);
        }
        finally
        {
            if (l.cutToBox) WindowClip.Apply();
        }
    }

    /// A text may run out of its box: the place marked is wide and tall enough for any alignment.
    void MarkText(FontCache.Layout layout, Rectangle r, float k)
    {
        float tw = 0;
        for (int i = 0; i < layout.widths.Count; i++) tw = MathF.Max(tw, layout.widths[i]);
        float th = fonts.LineHeight(layout.size) * layout.widths.Count;
        float x0 = MathF.Min(r.X, r.X + r.Width - tw), x1 = MathF.Max(r.X + r.Width, r.X + tw);
        float y0 = MathF.Min(r.Y, r.Y + (r.Height - th) / 2), y1 = MathF.Max(r.Y + r.Height, r.Y + th);
        Mark(new Rectangle(x0, y0, x1 - x0, y1 - y0), 6 * k);
    }

    static WorldLabel? ShownLabel(GameObject go) =>
        go.activeInHierarchy && go.GetComponent<WorldLabel>() is { enabled: true } wl ? wl : null;

    /// Labels that stand on the board, drawn where their point appears, facing the viewer.
    public void DrawWorldLabels(Scene scene, Mirel.Engine.Camera cam, Runtime runtime)
    {
        screen = runtime.screen;
        float k = screen.uiScale;
        var objects = scene.objects;
        for (int oi = 0; oi < objects.Count; oi++)
        {
            var go = objects[oi];
            if (ShownLabel(go) is not { } wl) continue;
            try { DrawWorldLabel(go, wl, cam, k); }
            catch (Exception e) { runtime.Fault("drawing the board label " + go.name, e); }
        }
    }

    void DrawWorldLabel(GameObject go, WorldLabel wl, Mirel.Engine.Camera cam, float k)
    {
        if (wl.text.Length == 0) return;
        var p = cam.WorldToScreenPoint(go.transform.position + wl.offset, screen);
        if (p is not Vector2 at) return;
        float px = wl.fontSize * k;
        var layout = fonts.LayoutOf(wl, wl.text, wl.text.GetHashCode(), px, 2000);
        float w = layout.widths.Count > 0 ? layout.widths[0] : 0;
        float h = fonts.LineHeight(px);
        var box = new Rectangle(at.X - w / 2 - 12 * k, at.Y - h / 2 - 2 * k, w + 24 * k, h + 4 * k);
        if (marks != null) Mark(box, 6 * k);
        if (wl.background.a > 0)
        {
            DrawRectangleRounded(new Rectangle(box.X + 2 * k, box.Y + 3 * k, box.Width, box.Height), 0.6f, 8, new Color(0, 0, 0, 70));
            DrawRectangleRounded(box, 0.6f, 8, C(wl.background));
            DrawRectangleRoundedLinesEx(box, 0.6f, 8, 1.5f * k, new Color(222, 184, 96, 200));
        }
        fonts.Draw(layout, new Vector2(box.X, box.Y), box.Width, box.Height, TextAlign.Center, true, C(wl.color));
    }
}
