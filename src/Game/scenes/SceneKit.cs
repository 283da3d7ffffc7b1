/*
 * Builds the parts that scene code is assembled from: panels, dimming layers, labels, buttons,
 * pictures and 3D pieces, along with the shared palette and colour arithmetic. Each widget helper
 * creates an object in the scene under the given parent, gives it a rectangle, adds and sets its
 * components, and returns the object or its main component for the caller to wire up. The helpers
 * keep no state, so a second call with the same name asks the scene for another object. Colour
 * results are new values and leave the argument as it was.
 */
using System.Numerics;
using Mirel.Engine;

namespace Mirel.Game;

/// Small helpers that scene-authoring code uses to lay out objects and widgets.
public static class SceneKit
{
    /// <summary>
    /// The panel colours have an alpha of 250 out of 255, so they are very nearly opaque.
    /// </summary>
    public static readonly Color32 PanelBlue = new(22, 38, 74, 250);
    public static readonly Color32 PanelBrown = new(72, 44, 26, 250);
    public static readonly Color32 Gold = new(222, 184, 96);
    public static readonly Color32 Cream = new(252, 244, 224);
    public static readonly Color32 SoftGold = new(246, 214, 140);
    public static readonly Color32 RightGreen = new(34, 124, 60);
    public static readonly Color32 WrongRed = new(196, 58, 52);

    public static GameObject Panel(Scene s, string name, GameObject? parent, UiRect rect, Color32 colour, bool goldEdge = true, bool shown = true)
    {
        var go = s.Create(name, parent);
        go.ui = rect;
        var img = go.AddComponent<Image>();
        img.color = colour;
        if (goldEdge) { img.border = Gold; img.borderWidth = 3; }
        // The active state is set last, when the image is already complete; children can still be
        // added to a hidden panel afterwards.
        go.SetActive(shown);
        return go;
    }

    /// A full-window dimming layer that keeps the board behind a dialog from being clicked.
    public static GameObject Shade(Scene s, string name, bool shown = false, byte alpha = 110)
    {
        var go = s.Create(name);
        // Reaches 2000 units past a 1280 by 720 area on each side: 2000 + 1280 + 2000 = 5280 wide
        // and 2000 + 720 + 2000 = 4720 high.
        go.ui = new UiRect(-2000, -2000, 5280, 4720);
        var img = go.AddComponent<Image>();
        img.color = new Color32(10, 8, 20, alpha);
        img.shape = ImageShape.Rectangle;
        img.blocksBoard = false;
        go.SetActive(shown);
        return go;
    }

    public static Label Text(Scene s, string name, GameObject parent, UiRect rect, string text, float size,
        Color32? colour = null, TextAlign align = TextAlign.Center, bool middle = true)
    {
        var go = s.Create(name, parent);
        go.ui = rect;
        var l = go.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        // A Color32 cannot be a constant default, so null stands for "not given" and becomes
        // Cream.
        l.color = colour ?? Cream;
        l.align = align;
        l.middle = middle;
        return l;
    }

    public static Button Btn(Scene s, string name, GameObject parent, UiRect rect, string caption, float size = 30,
        Color32? colour = null, Sprite? icon = null)
    {
        var go = s.Create(name, parent);
        go.ui = rect;
        var b = go.AddComponent<Button>();
        var c = colour ?? new Color32(64, 98, 170);
        b.normalColor = c;
        // Hover and pressed shades are derived from the one base colour: the default 64, 98, 170
        // gives 92, 126, 198 on hover and 28, 62, 134 when pressed.
        b.hoverColor = Lighten(c, 28);
        b.pressedColor = Darken(c, 36);
        b.icon = icon;
        // With an empty caption no label is added and b.caption is not set here, so code that
        // later changes the text must allow for that.
        if (caption.Length > 0)
        {
            b.caption = go.AddComponent<Label>();
            b.caption.text = caption;
            b.caption.fontSize = size;
            b.caption.color = Cream;
        }
        return b;
    }

    public static Image Picture(Scene s, string name, GameObject parent, UiRect rect, Sprite? sprite, Color32 colour, ImageShape shape = ImageShape.Rounded)
    {
        var go = s.Create(name, parent);
        go.ui = rect;
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = colour;
        img.shape = shape;
        // Pictures serve as decoration and markers, so they are kept out of pointer raycasts.
        img.raycastTarget = false;
        return img;
    }

    /// Near-black text for light faces (the yellow and green pawns), which white cannot be read on.
    public static readonly Color32 DarkText = new(16, 12, 8);

    /// The light or the dark text colour, whichever reads better on this face.
    public static Color32 TextOn(Color32 face) => Contrast.TextOn(face, Color32.White, DarkText);

    /// The face darkened just enough for white text on it to read well.
    public static Color32 ReadableFace(Color32 face)
    {
        var c = face;
        // Darkens by 4 per channel until white reaches the readable contrast plus a margin of 0.1.
        // The cap of 40 steps limits the change to 160 per channel, and a face that is dark enough
        // already comes back unchanged.
        for (int k = 0; k < 40 && Contrast.Ratio(Color32.White, c) < Contrast.Readable + 0.1f; k++) c = Darken(c, 4);
        return c;
    }

    /// <summary>
    /// The sum is made as an int and capped before the cast, so 240 + 28 gives 255 and does not
    /// wrap round to 12. Only the upper end is capped, so the amount must not be negative; alpha is
    /// kept.
    /// </summary>
    public static Color32 Lighten(Color32 c, int by) =>
        new((byte)Math.Min(255, c.r + by), (byte)Math.Min(255, c.g + by), (byte)Math.Min(255, c.b + by), c.a);
    /// <summary>
    /// The mirror of Lighten: the difference stops at 0, so 20 - 36 gives 0, and the amount must
    /// likewise not be negative.
    /// </summary>
    public static Color32 Darken(Color32 c, int by) =>
        new((byte)Math.Max(0, c.r - by), (byte)Math.Max(0, c.g - by), (byte)Math.Max(0, c.b - by), c.a);

    /// A 3D piece: a mesh drawn with one material.
    public static GameObject Piece(Scene s, string name, GameObject? parent, Mesh mesh, Material material, Vector3 localPosition, Vector3? scale = null)
    {
        var go = s.Create(name, parent);
        go.transform.localPosition = localPosition;
        // Without a scale the transform keeps the one it was created with.
        if (scale is Vector3 sc) go.transform.localScale = sc;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { material };
        return go;
    }

    /// <summary>
    /// Each call makes a new material; to use one on several pieces, keep the result and pass it to
    /// each Piece call.
    /// </summary>
    public static Material Mat(string name, Color32 colour, float gloss = 0.2f) => new(name) { color = colour, gloss = gloss };
}
