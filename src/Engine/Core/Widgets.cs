using System.Numerics;

namespace Mirel.Engine;

public struct Color32
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a = 255) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static readonly Color32 White = new(255, 255, 255), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public readonly Color32 WithAlpha(byte alpha) => new(r, g, b, alpha);
    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
}

/// A picture a widget or a material can show, known by name; the backend finds its pixels.
public sealed class Sprite
{
    public readonly string name;
    public Color32 tint = Color32.White;
    /// Optional procedural picture: drawn by the backend (e.g. "pawn" in the colour of its tint, "icon:sound-on").
    public Sprite(string name) { this.name = name; }
    public override string ToString() => name;
}

public enum TextAlign { Left, Center, Right }

/// A text label.
public sealed class Label : Component
{
    string _text = "";
    public float fontSize = 28;
    public Color32 color = Color32.White;
    public TextAlign align = TextAlign.Center;
    public bool middle = true;
    /// Bumped whenever the text changes, so that the backend lays it out again only then.
    public int version { get; private set; }

    public string text
    {
        get => _text;
        set { if (_text != value) { _text = value ?? ""; version++; } }
    }
}

public enum ImageShape { Rounded, Rectangle, Circle }

/// A picture or a coloured panel; may be filled partly (a bar) and may catch the pointer.
public sealed class Image : Component
{
    public Sprite? sprite;
    public Color32 color = Color32.White;
    public float fillAmount = 1;
    public ImageShape shape = ImageShape.Rounded;
    public float cornerRadius = 14;
    public Color32 border = Color32.Clear;
    public float borderWidth;
    /// Panels catch the pointer so that buttons hidden behind them cannot be clicked.
    public bool raycastTarget = true;
    /// Whether a touch on this picture is kept from the board behind it; a dimming layer over
    /// the whole window keeps widgets behind it from clicks, but lets touches reach the board.
    public bool blocksBoard = true;
}

/// A clickable button. Handlers run in the order they were added.
public sealed class Button : Component
{
    readonly List<Action> handlers = new();
    public bool interactable = true;
    /// Optional caption drawn on the button (a child label also works).
    public Label? caption;
    public Color32 normalColor = new(70, 96, 160), hoverColor = new(92, 122, 192), pressedColor = new(50, 70, 120), disabledColor = new(90, 90, 96, 200);
    public Sprite? icon;
    public int clickCount { get; private set; }

    public void AddListener(Action handler) => handlers.Add(handler);
    public int listenerCount => handlers.Count;

    /// Runs the handlers, as a pointer click on the button does.
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        clickCount++;
        int n = handlers.Count;
        for (int i = 0; i < n; i++) handlers[i]();
    }
}

public sealed class Slider : Component
{
    public float minValue, maxValue = 1;
    float _value;
    public float value { get => _value; set => _value = Math.Clamp(value, minValue, maxValue); }
}

/// A drop-down list: options, the chosen one, and the caption that shows it.
public sealed class Dropdown : Component
{
    public readonly List<string> options = new();
    public Label? captionText;
    int _value;

    public int value
    {
        get => _value;
        set { _value = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1); RefreshShownValue(); }
    }

    public void ClearOptions() { options.Clear(); _value = 0; RefreshShownValue(); }
    public void AddOptions(IEnumerable<string> names) { options.AddRange(names); RefreshShownValue(); }

    /// Fires whenever the caption may show another choice (a new value or new options).
    public event Action? valueChanged;

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = options.Count == 0 ? "" : options[_value];
        valueChanged?.Invoke();
    }
}

/// Finds what the pointer is over and turns a press and release on the same button into a click.
public sealed class UiSystem
{
    readonly Runtime runtime;
    readonly List<GameObject> order = new();
    public Button? hovered { get; private set; }
    public Button? pressed { get; private set; }
    /// Whether the pointer is over a widget that catches it (a button or a panel), as of the
    /// start of this frame: a touch there is meant for the widget, not for the board behind it.
    public bool pointerOverWidget { get; private set; }

    internal UiSystem(Runtime runtime) { this.runtime = runtime; }

    internal void Reset() { hovered = null; pressed = null; pointerOverWidget = false; }

    /// Objects in drawing order: depth first, parents before children, roots in creation order.
    public List<GameObject> DrawOrder(Scene s)
    {
        order.Clear();
        foreach (var go in s.objects)
            if (go.transform.parent == null) Collect(go);
        return order;
    }

    void Collect(GameObject go)
    {
        if (!go.activeSelf) return;
        order.Add(go);
        foreach (var c in go.transform.children) Collect(c.gameObject);
    }

    /// The top-most widget under a point of the window that catches the pointer: a button, or a panel.
    public Component? HitTest(Scene s, Vector2 windowPoint)
    {
        var list = DrawOrder(s);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var go = list[i];
            if (go.ui.w <= 0 || !runtime.screen.WindowRect(go).Contains(windowPoint)) continue;
            foreach (var c in go.components)
            {
                if (!c.enabled) continue;
                if (c is Button) return c;
                if (c is Image img && img.raycastTarget) return c;
            }
        }
        return null;
    }

    internal void SnapshotPointer(Scene s)
    {
        var hit = HitTest(s, runtime.input.pointer);
        pointerOverWidget = hit != null && !(hit is Image img && !img.blocksBoard);
    }

    internal void Dispatch(Scene s)
    {
        var input = runtime.input;
        var hit = HitTest(s, input.pointer) as Button;
        hovered = hit != null && hit.interactable ? hit : null;
        if (input.pointerDown) pressed = hovered;
        if (input.pointerUp)
        {
            var p = pressed;
            pressed = null;
            if (p != null && p == hit) p.Click();
        }
        else if (!input.pointerHeld && !input.pointerDown) pressed = null;
    }
}

/// Text that stands at a point of the 3D board and always faces the viewer.
public sealed class WorldLabel : Component
{
    public string text = "";
    public float fontSize = 24;
    public Color32 color = Color32.White;
    public Color32 background = new(40, 24, 12, 190);
    public System.Numerics.Vector3 offset;
}
