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
    /// Above 0, the text is fitted to its box: drawn at the largest size from fontSize down to
    /// this floor at which it fits, wrapped; never smaller than the floor.
    public float minFontSize;
    /// Whether its lines come out about equally long (a text that stands on its own, such as a
    /// question) rather than full lines and a short last one (body text).
    public bool balanced;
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
    /// Whether the keyboard focus can rest on this button.
    public bool focusable = true;
    /// For a button outside every dialog: the focus reaches it only beside a dialog that leaves
    /// it in reach, never on its own (so that a key pressed while nothing asks for one, during a
    /// walk or an opening, does not press it).
    public bool focusBesideDialogOnly;
    int _hotkey;
    /// A short hint of the key that presses this button, drawn small on it ("" for none).
    public string keyHint = "";
    public int clickCount { get; private set; }
    /// When the button was last shown (runtime seconds): presses count only a moment later.
    /// Set back by a restored moment of the game.
    public double shownAt { get; set; } = double.NegativeInfinity;

    static readonly string[] Digits = { "", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// The digit key (1 to 9, number pad too) that presses this button while its dialog is on top; 0 for none.
    public int hotkey
    {
        get => _hotkey;
        set
        {
            _hotkey = Math.Clamp(value, 0, 9);
            keyHint = Digits[_hotkey];
        }
    }

    public void AddListener(Action handler) => handlers.Add(handler);
    public int listenerCount => handlers.Count;

    protected internal override void OnShown() => shownAt = gameObject.scene.runtime.time.now;

    /// Runs the handlers, as a pointer click on the button does.
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        clickCount++;
        int n = handlers.Count;
        for (int i = 0; i < n; i++)
        {
            // One handler that throws does not keep the others from running.
            try { handlers[i](); }
            catch (Exception e) when (gameObject.inScene) { runtime.Fault("button " + gameObject.name, e); }
        }
    }
}

/// Marks a dialog: while it is the top-most one shown with a button to press, the keyboard
/// focus stays on its buttons.
public sealed class FocusScope : Component
{
    /// False for a dialog that leaves the buttons outside every dialog (a bar's button) within
    /// reach: they follow its own buttons in the focus order.
    public bool modal = true;
    /// The button focused when the dialog comes on top; else its first one.
    public Button? first;
    /// Whether the dialog hides the 3D view behind it, so that touches on the board (through
    /// its dimming layer) must not set off what the players cannot see.
    public bool coversBoard = true;
    internal int shownCount;

    protected internal override void OnShown() => shownCount++;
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

/// Finds what the pointer is over and turns a press and release on the same button into a
/// click; keeps the keyboard focus on a button of the top-most dialog and presses it from the keys.
/// A button takes a press only once it has been shown for a moment and has fully faded in, so a
/// quick second click or a repeated key cannot land on a button that has just appeared.
public sealed class UiSystem
{
    /// Seconds a button must have been shown before it takes a press.
    public const float PressDelay = 0.3f;
    readonly Runtime runtime;
    readonly List<GameObject> order = new();
    readonly List<Button> _focusables = new();
    public Button? hovered { get; private set; }
    public Button? pressed { get; private set; }
    /// The button that the keys press: one of the top-most dialog's buttons, or null when there is none.
    public Button? focused { get; private set; }
    /// The dialog whose buttons hold the focus (null: the buttons outside every dialog).
    public FocusScope? focusScope { get; private set; }
    /// Whether the buttons show their key hints (a setting).
    public bool showKeyHints = true;
    /// How much larger texts are drawn (a setting; 1 is the designed size). Texts grow only as
    /// far as their boxes allow, and never shrink below their designed size for it.
    public float textScale = 1;
    /// Whether the pointer is over a widget that catches it (a button or a panel), as of the
    /// start of this frame: a touch there is meant for the widget, not for the board behind it.
    public bool pointerOverWidget { get; private set; }
    /// Whether a dialog that hides the board is shown, as of the start of this frame.
    public bool boardCovered { get; private set; }
    int scopeShownCount, focusIndex;
    // When the focus last moved by itself (a new dialog, or its button went): a key pressed
    // right after it is a repeat meant for the button before, not for this one.
    double focusMovedAt = double.NegativeInfinity;

    internal UiSystem(Runtime runtime) { this.runtime = runtime; }

    internal void Reset()
    {
        hovered = null; pressed = null; pointerOverWidget = false; boardCovered = false;
        focused = null; focusScope = null; _focusables.Clear(); focusIndex = 0; wanted = null;
    }

    /// The buttons the focus moves through, in order (as of this frame's dispatch).
    public IReadOnlyList<Button> focusables => _focusables;

    /// Objects in drawing order: depth first, parents before children, roots in creation order.
    /// Worked out again only when the scene or its hierarchy changed.
    public List<GameObject> DrawOrder(Scene s)
    {
        long v = Hierarchy.version;
        if (ReferenceEquals(orderScene, s) && orderVersion == v) return order;
        orderScene = s;
        orderVersion = v;
        order.Clear();
        foreach (var go in s._objects)
            if (go.transform.parent == null) Collect(go);
        return order;
    }

    Scene? orderScene;
    long orderVersion = -1;

    void Collect(GameObject go)
    {
        if (!go.activeSelf) return;
        order.Add(go);
        foreach (var c in go.transform._children) Collect(c.gameObject);
    }

    /// The top-most widget under a point of the window that catches the pointer: a button, or a panel.
    public Component? HitTest(Scene s, Vector2 windowPoint)
    {
        var list = DrawOrder(s);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var go = list[i];
            if (go.ui.w <= 0 || !runtime.screen.WindowRect(go).Contains(windowPoint)) continue;
            foreach (var c in go._components)
            {
                if (!c.enabled) continue;
                if (c is Button) return c;
                if (c is Image img && img.raycastTarget) return c;
            }
        }
        return null;
    }

    /// Whether a button takes a press now: shown, enabled, shown for at least <see cref="PressDelay"/>
    /// and no longer fading in.
    public bool Ready(Button b)
    {
        if (!b.interactable || !b.isActiveAndEnabled) return false;
        if (runtime.time.now - b.shownAt < PressDelay - 1e-4) return false;
        for (var t = b.transform; t != null; t = t.parent)
            if (t.gameObject.opacity < 0.99f) return false;
        return true;
    }

    internal void SnapshotPointer(Scene s)
    {
        var hit = HitTest(s, runtime.input.pointer);
        pointerOverWidget = hit != null && !(hit is Image img && !img.blocksBoard);
        boardCovered = false;
        var objects = s._objects;
        for (int i = 0; i < objects.Count && !boardCovered; i++)
        {
            var go = objects[i];
            if (go.transform.parent != null || !go.activeSelf) continue;
            var scope = go.GetComponent<FocusScope>();
            boardCovered = scope != null && scope.enabled && scope.coversBoard;
        }
    }

    internal void Dispatch(Scene s)
    {
        var input = runtime.input;
        var hit = HitTest(s, input.pointer) as Button;
        hovered = hit != null && hit.interactable ? hit : null;
        // A press must start on a button that is ready for it, and end on the same button.
        if (input.pointerDown) pressed = hovered != null && Ready(hovered) ? hovered : null;
        if (input.pointerUp)
        {
            var p = pressed;
            pressed = null;
            if (p != null && p == hit && Ready(p)) Press(p);
        }
        else if (!input.pointerHeld && !input.pointerDown) pressed = null;
        if (runtime.hasScene && runtime.scene == s) DispatchKeys(s, input);
    }

    void Press(Button b)
    {
        b.Click();
        int i = _focusables.IndexOf(b);
        if (i >= 0) { focused = b; focusIndex = i; }
    }

    void DispatchKeys(Scene s, InputState input)
    {
        UpdateFocus(s);
        if (_focusables.Count == 0) return;
        bool next = input.KeyPressed(Key.Tab) && !input.shift || input.KeyPressed(Key.Right) || input.KeyPressed(Key.PageUp);
        bool back = input.KeyPressed(Key.Tab) && input.shift || input.KeyPressed(Key.Left);
        if (next) MoveFocus(1);
        else if (back) MoveFocus(-1);
        else if (input.KeyPressed(Key.Down)) MoveFocusDown(1);
        else if (input.KeyPressed(Key.Up)) MoveFocusDown(-1);
        int digit = input.DigitPressed();
        if (digit > 0)
        {
            for (int i = 0; i < _focusables.Count; i++)
            {
                var b = _focusables[i];
                if (b.hotkey != digit) continue;
                focused = b; focusIndex = i;
                if (Ready(b)) Press(b);
                return;
            }
        }
        bool press = input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space) || input.KeyPressed(Key.PageDown)
            || input.KeyPressed(Key.B) || input.KeyPressed(Key.Period);
        if (press && focused != null && TakesKeyPress(focused)) Press(focused);
    }

    /// Whether a press from another device (a second screen's button) would press this button
    /// now: it is ready, and a key could reach it or a pointer at its middle would find it on top.
    public bool TakesPressFromAfar(Button b)
    {
        if (!Ready(b)) return false;
        if (_focusables.Contains(b)) return true;
        var s = b.gameObject.scene;
        return runtime.hasScene && runtime.scene == s && HitTest(s, runtime.screen.WindowRect(b.gameObject).center) == b;
    }

    /// Presses a button as a pointer click would, if it takes a press from afar now.
    public bool PressFromAfar(Button b)
    {
        if (!TakesPressFromAfar(b)) return false;
        Press(b);
        return true;
    }

    /// Whether a press key now would press this button: it holds the focus, is ready, and the
    /// focus has rested on it for a moment if it moved there by itself.
    public bool TakesKeyPress(Button b) =>
        focused == b && Ready(b) && runtime.time.now - focusMovedAt >= PressDelay - 1e-4;

    /// Moves the focus to the next (+1) or previous (-1) button, round the end.
    public void MoveFocus(int by)
    {
        int n = _focusables.Count;
        if (n == 0) return;
        focusIndex = ((focusIndex + by) % n + n) % n;
        focused = _focusables[focusIndex];
    }

    /// Down (+1) or up (-1): to the nearest button of the next row that way, the one most
    /// nearly under or over the focused one; where no row lies that way, on in the focus order.
    public void MoveFocusDown(int by)
    {
        if (focused == null || _focusables.Count < 2) { MoveFocus(by); return; }
        var from = runtime.screen.WindowRect(focused.gameObject);
        float fromY = from.y + from.h / 2, fromX = from.x + from.w / 2;
        // The nearest row that way: the smallest step past half the focused button's height.
        float row = float.MaxValue;
        for (int i = 0; i < _focusables.Count; i++)
        {
            var r = runtime.screen.WindowRect(_focusables[i].gameObject);
            float dy = (r.y + r.h / 2 - fromY) * by;
            if (dy > from.h / 2 && dy < row) row = dy;
        }
        if (row == float.MaxValue) { MoveFocus(by); return; }
        int best = -1;
        float bestDx = float.MaxValue;
        for (int i = 0; i < _focusables.Count; i++)
        {
            var r = runtime.screen.WindowRect(_focusables[i].gameObject);
            float dy = (r.y + r.h / 2 - fromY) * by;
            if (dy <= from.h / 2 || dy > row + from.h / 2) continue;
            float dx = MathF.Abs(r.x + r.w / 2 - fromX);
            if (dx < bestDx) { bestDx = dx; best = i; }
        }
        focusIndex = best;
        focused = _focusables[best];
    }

    Button? wanted;

    /// Asks for the focus to go to this button (the one a player would press next), from the
    /// next frame's dispatch on, as if it had moved there by itself. Ignored when the button is
    /// not among those the focus can reach then.
    public void Focus(Button b) => wanted = b;

    /// Finds the top-most dialog with a button to press and keeps the focus on one of its buttons.
    void UpdateFocus(Scene s)
    {
        UpdateFocusScope(s);
        if (wanted == null) return;
        int at = _focusables.IndexOf(wanted);
        wanted = null;
        if (at < 0 || focused == _focusables[at]) return;
        focusIndex = at;
        focused = _focusables[at];
        focusMovedAt = runtime.time.now;
    }

    void UpdateFocusScope(Scene s)
    {
        var list = DrawOrder(s);
        FocusScope? top = null;
        int topAt = -1;
        for (int i = list.Count - 1; i >= 0 && top == null; i--)
        {
            var scope = list[i].GetComponent<FocusScope>();
            if (scope == null || !scope.enabled) continue;
            _focusables.Clear();
            AddButtons(list, i, SubtreeEnd(list, i), outsideScopes: false);
            if (_focusables.Count > 0) { top = scope; topAt = i; }
        }
        _focusables.Clear();
        if (top != null) AddButtons(list, topAt, SubtreeEnd(list, topAt), outsideScopes: false);
        if (top == null || !top.modal) AddButtons(list, 0, list.Count, outsideScopes: true, besideDialog: top != null);

        if (top != focusScope || (top != null && top.shownCount != scopeShownCount))
        {
            focusScope = top;
            scopeShownCount = top?.shownCount ?? 0;
            int first = top?.first != null ? _focusables.IndexOf(top.first) : -1;
            focusIndex = Math.Max(0, first);
            focused = _focusables.Count > 0 ? _focusables[focusIndex] : null;
            focusMovedAt = runtime.time.now;
            return;
        }
        if (_focusables.Count == 0) { focused = null; focusIndex = 0; return; }
        int at = focused != null ? _focusables.IndexOf(focused) : -1;
        if (at >= 0) { focusIndex = at; return; }
        // The focused button went (chosen, hidden): the one that took its place takes the focus.
        focusIndex = Math.Min(focusIndex, _focusables.Count - 1);
        focused = _focusables[focusIndex];
        focusMovedAt = runtime.time.now;
    }

    static int SubtreeEnd(List<GameObject> list, int at)
    {
        var root = list[at].transform;
        int j = at + 1;
        while (j < list.Count && IsUnder(list[j].transform, root)) j++;
        return j;
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t.parent; p != null; p = p.parent) if (p == root) return true;
        return false;
    }

    static bool InScope(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var sc = p.gameObject.GetComponent<FocusScope>();
            if (sc != null && sc.enabled) return true;
        }
        return false;
    }

    void AddButtons(List<GameObject> list, int from, int to, bool outsideScopes, bool besideDialog = false)
    {
        for (int i = from; i < to; i++)
        {
            var b = list[i].GetComponent<Button>();
            if (b == null || !b.enabled || !b.interactable || !b.focusable || list[i].ui.w <= 0) continue;
            if (outsideScopes && b.focusBesideDialogOnly && !besideDialog) continue;
            if (outsideScopes && InScope(b.transform)) continue;
            _focusables.Add(b);
        }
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
