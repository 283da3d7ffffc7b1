/*
 * Paints the interface in window pixels, in two passes: Draw for a scene's widgets and
 * DrawWorldLabels for text tied to points on the board. Each pass first stores the runtime's
 * screen in a field, and Draw its ui as well; the private drawing methods read these, so they must
 * run inside a pass. Draw follows the order the UI system gives, works out each object's opacity
 * and rectangle, and hands its components to the method for their kind. All text is laid out and
 * painted through the FontCache given at construction.
 */
using System.Numerics;
using Mirel.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EImage = Mirel.Engine.Image;

namespace Mirel.Backend;

/// Draws the widgets over the board, scaled from the 1280x720 reference to the window.
public sealed class UiRenderer
{
    readonly FontCache fonts;
    /// <summary>
    /// Null until a pass sets it; null! only quiets the compiler, so a helper run earlier would
    /// throw.
    /// </summary>
    ScreenInfo screen = null!;
    /// <summary>
    /// Set by Draw alone, so nothing reached from DrawWorldLabels may count on it.
    /// </summary>
    UiSystem ui = null!;

    public UiRenderer(FontCache fonts) { this.fonts = fonts; }

    /// <summary>
    /// Opacity scales the colour's own alpha: 200 at 0.5 gives 100. The clamp keeps the cast to
    /// byte from wrapping when the product passes 255.
    /// </summary>
    static Color C(Color32 c, float opacity = 1) => new(c.r, c.g, c.b, (byte)Math.Clamp(c.a * opacity, 0, 255));

    Rectangle WindowRect(GameObject go)
    {
        var r = screen.WindowRect(go);
        return new Rectangle(r.x, r.y, r.w, r.h);
    }

    /// <summary>
    /// Multiplies the opacities from the object up to its root, so fading a panel fades all it
    /// holds: 0.5 inside 0.5 gives 0.25.
    /// </summary>
    static float Opacity(GameObject go)
    {
        float a = 1;
        for (var t = go.transform; t != null; t = t.parent) a *= t.gameObject.opacity;
        return a;
    }

    public void Draw(Scene scene, Runtime runtime)
    {
        screen = runtime.screen;
        ui = runtime.ui;
        var order = ui.DrawOrder(scene);
        for (int i = 0; i < order.Count; i++)
        {
            var go = order[i];
            // Both sides must be zero or less to skip; an object with one positive side goes on.
            if (go.ui.w <= 0 && go.ui.h <= 0) continue;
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
                // The last component of a kind wins. A disabled image or label matches no case and
                // stays null, as if absent.
                switch (c)
                {
                    case Button b: button = b; break;
                    case EImage im when im.enabled: image = im; break;
                    case Label l when l.enabled: label = l; break;
                    case Slider s: slider = s; break;
                }
            }
            // One widget that cannot be drawn is left out; the others are still drawn.
            try
            {
                // Beside a button, the image is not drawn as a picture of its own but passed on as
                // the button's icon. The label comes last so that its text lies on top.
                if (button != null) DrawButton(button, image, rect, a);
                else if (image != null) DrawImage(image, rect, a);
                if (slider != null) DrawSlider(slider, rect, a);
                if (label != null) DrawLabel(label, rect, a, button != null && !button.interactable);
            }
            catch (Exception e) { runtime.Fault("drawing the widget " + go.name, e); }
        }
    }

    void DrawImage(EImage img, Rectangle r, float a)
    {
        // The rectangle is a copy, so narrowing it leaves the widget alone. The left edge stays
        // put: 200 wide at 0.25 fills the left 50.
        if (img.fillAmount < 1) r.Width *= Math.Clamp(img.fillAmount, 0, 1);
        if (r.Width <= 0.5f) return;
        if (img.sprite != null)
        {
            // A sprite takes the place of the shape, its shadow and its border.
            Sprites.Draw(img.sprite, r, C(img.color, a), a);
            return;
        }
        float k = screen.uiScale;
        switch (img.shape)
        {
            case ImageShape.Circle:
                DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), Math.Min(r.Width, r.Height) / 2, C(img.color, a));
                // The ring's outer radius is the circle's own, so the border grows inwards: a
                // 100x60 box with a border of 4 at scale 1 gets a ring from 26 to 30.
                if (img.borderWidth > 0) DrawRing(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), Math.Min(r.Width, r.Height) / 2 - img.borderWidth * k, Math.Min(r.Width, r.Height) / 2, 0, 360, 48, C(img.border, a));
                break;
            case ImageShape.Rectangle:
                DrawRectangleRec(r, C(img.color, a));
                if (img.borderWidth > 0) DrawRectangleLinesEx(r, img.borderWidth * k, C(img.border, a));
                break;
            default:
                float round = Roundness(r, img.cornerRadius * k);
                // Tests the image's own alpha, not the faded one, so the shadow stays through a
                // fade and thins with it.
                if (img.color.a >= 200 && r.Width > 60 * k) // a soft drop shadow under panels
                    DrawRectangleRounded(new Rectangle(r.X + 4 * k, r.Y + 6 * k, r.Width, r.Height), round, 8, new Color(0, 0, 0, (int)(60 * a)));
                DrawRectangleRounded(r, round, 8, C(img.color, a));
                if (img.borderWidth > 0) DrawRectangleRoundedLinesEx(r, round, 8, img.borderWidth * k, C(img.border, a));
                break;
        }
    }

    /// <summary>
    /// Raylib takes corner rounding as a share of half the shorter side, not in pixels: radius 16
    /// on 200x64 gives 32 / 64 = 0.5. Max keeps an empty rectangle from dividing by zero.
    /// </summary>
    static float Roundness(Rectangle r, float radius) => Math.Clamp(radius * 2 / Math.Max(1, Math.Min(r.Width, r.Height)), 0, 1);

    void DrawButton(Button b, EImage? icon, Rectangle r, float a)
    {
        float k = screen.uiScale;
        // The first match wins: disabled hides pressed, and pressed hides hovered.
        var colour = !b.interactable ? b.disabledColor : ui.pressed == b ? b.pressedColor : ui.hovered == b ? b.hoverColor : b.normalColor;
        // Y grows downwards, so a pressed face sinks by one unit while its shadow, placed from r,
        // stays still.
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
            // An icon beside the caption, e.g. the check mark and the cross of the verdict buttons.
            float s = face.Height * 0.56f;
            Sprites.Draw(b.icon, new Rectangle(face.X + face.Width * 0.16f, face.Y + (face.Height - s) / 2, s, s), new Color(255, 255, 255, (int)(255 * a)), a);
        }
        else if (b.icon != null)
        {
            // On a 100x100 face this is min(100, 72) * 0.8 = 57.6. Sitting near the top, the icon
            // leaves room below it.
            float s = Math.Min(face.Width, face.Height * 0.72f) * 0.8f;
            Sprites.Draw(b.icon, new Rectangle(face.X + (face.Width - s) / 2, face.Y + 8 * k, s, s), new Color(255, 255, 255, (int)(255 * a)), a * (b.interactable ? 1 : 0.45f));
        }
        if (icon?.sprite != null)
        {
            float s = face.Height * 0.62f;
            Sprites.Draw(icon.sprite, new Rectangle(face.X + 18 * k, face.Y + (face.Height - s) / 2, s, s), C(icon.color, a), a);
        }
        // The veil must follow the face and icons to grey them. The label is drawn after this
        // method, which is why Draw passes it a dim flag.
        if (!b.interactable)
            DrawRectangleRounded(face, round, 8, new Color(20, 20, 30, (int)(110 * a)));
        if (ui.showKeyHints && b.keyHint.Length > 0 && b.interactable) DrawKeyHint(b.keyHint, face, a);
        if (ui.focused == b)
        {
            // The focus: a bright double ring just outside the button, the one the keys press.
            float g = 5 * k;
            var ring = new Rectangle(face.X - g, face.Y - g, face.Width + 2 * g, face.Height + 2 * g);
            // The ring lies 5 units outside the face, so its radius is 20 against the face's 16 to
            // keep the corners roughly parallel.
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
        // At least as wide as high, so a single letter gets a square tag: at scale 1 a letter 10
        // wide needs 22, but the height of 25 wins.
        var tag = new Rectangle(face.X + 6 * k, face.Y + 6 * k, Math.Max(w, h), h);
        DrawRectangleRounded(tag, 0.4f, 6, new Color(250, 244, 228, (int)(235 * a)));
        fonts.Draw(layout, new Vector2(tag.X, tag.Y), tag.Width, tag.Height, TextAlign.Center, true, new Color(40, 28, 16, (int)(255 * a)));
    }

    void DrawSlider(Slider s, Rectangle r, float a)
    {
        // An empty range gives 0 instead of a division by zero; value 3 between 1 and 5 gives 0.5.
        float f = s.maxValue > s.minValue ? (s.value - s.minValue) / (s.maxValue - s.minValue) : 0;
        DrawRectangleRounded(r, 1, 8, new Color(20, 14, 10, (int)(200 * a)));
        if (f > 0) DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width * f, r.Height), 1, 8, new Color(232, 190, 96, (int)(255 * a)));
    }

    void DrawLabel(Label l, Rectangle r, float a, bool dim)
    {
        if (l.text.Length == 0) return;
        float k = screen.uiScale;
        // With size 20, window scale 1.5 and text scale 1.25 this starts at 37.5; without a
        // minimum size, fitting may bring it back to 30, the size before text scaling.
        float px = l.fontSize * k * ui.textScale;
        // A fitted label goes down to its floor; with large text, any other grows only as far as its box allows.
        if (l.minFontSize > 0) px = fonts.FittedSize(l, l.text, l.version, px, l.minFontSize * k, r.Width, r.Height);
        else if (ui.textScale > 1) px = fonts.FittedSize(l, l.text, l.version, px, l.fontSize * k, r.Width, r.Height);
        // Laid out after fitting, as the lines must be broken at the final size. The shadow and
        // the text share this layout.
        var layout = fonts.LayoutOf(l, l.text, l.version, px, r.Width);
        var colour = C(l.color, a * (dim ? 0.55f : 1));
        // A faint shadow keeps light text readable on any panel.
        fonts.Draw(layout, new Vector2(r.X + 1.5f * k, r.Y + 2 * k), r.Width, r.Height, l.align, l.middle, new Color(0, 0, 0, (int)(90 * a)));
        fonts.Draw(layout, new Vector2(r.X, r.Y), r.Width, r.Height, l.align, l.middle, colour);
    }

    /// Labels that stand on the board, drawn where their point appears, facing the viewer.
    public void DrawWorldLabels(Scene scene, Mirel.Engine.Camera cam, Runtime runtime)
    {
        screen = runtime.screen;
        float k = screen.uiScale;
        var objects = scene.objects;
        for (int oi = 0; oi < objects.Count; oi++)
        {
            var go = objects[oi];
            // This loop goes over all the scene's objects, not a prepared order, so it leaves out
            // inactive ones itself.
            if (!go.activeInHierarchy) continue;
            var wl = go.GetComponent<WorldLabel>();
            if (wl == null || !wl.enabled) continue;
            try { DrawWorldLabel(go, wl, cam, k); }
            catch (Exception e) { runtime.Fault("drawing the board label " + go.name, e); }
        }
    }

    void DrawWorldLabel(GameObject go, WorldLabel wl, Mirel.Engine.Camera cam, float k)
    {
        if (wl.text.Length == 0) return;
        var p = cam.WorldToScreenPoint(go.transform.position + wl.offset, screen);
        // The projection may give no point; the label is then left out for this frame.
        if (p is not Vector2 at) return;
        float px = wl.fontSize * k;
        // The text's hash serves as the version, so changed text asks for a different one.
        var layout = fonts.LayoutOf(wl, wl.text, wl.text.GetHashCode(), px, 2000);
        float w = layout.widths.Count > 0 ? layout.widths[0] : 0;
        float h = fonts.LineHeight(px);
        // Centred on the point, with 12 units of padding at each side and 2 above and below: text
        // 100x20 at (400, 300), scale 1, gives a 124x24 box at (338, 288).
        var box = new Rectangle(at.X - w / 2 - 12 * k, at.Y - h / 2 - 2 * k, w + 24 * k, h + 4 * k);
        // A fully transparent background means bare text, without plate, shadow or edge.
        if (wl.background.a > 0)
        {
            DrawRectangleRounded(new Rectangle(box.X + 2 * k, box.Y + 3 * k, box.Width, box.Height), 0.6f, 8, new Color(0, 0, 0, 70));
            DrawRectangleRounded(box, 0.6f, 8, C(wl.background));
            DrawRectangleRoundedLinesEx(box, 0.6f, 8, 1.5f * k, new Color(222, 184, 96, 200));
        }
        fonts.Draw(layout, new Vector2(box.X, box.Y), box.Width, box.Height, TextAlign.Center, true, C(wl.color));
    }
}
