using System.Numerics;

namespace Mirel.Engine;

public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a = 255) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static readonly Color32 White = new(255, 255, 255), Black = new(0, 0, 0), Clear = new(0, 0, 0, 0);
    public readonly Color32 WithAlpha(byte alpha) => new(r, g, b, alpha);
    public override readonly string ToString() => $"({r}, {g}, {b}, {a})";
    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
}

/// A picture a widget or a material can show, known by name; the backend finds its pixels.
public sealed class Sprite
{
    public readonly string name;
    Color32 _tint = Color32.White;
    public Color32 tint { get => _tint; set { if (_tint != value) { _tint = value; AssetChanges.Mark(); } } }
    /// The picture's own pixels (rows of red, green, blue and alpha bytes, top row first), for a
    /// picture the game read itself; null for a picture the backend draws by its name.
    public readonly byte[]? pixels;
    public readonly int width, height;
    /// Optional procedural picture: drawn by the backend (e.g. "pawn" in the colour of its tint, "icon:sound-on").
    public Sprite(string name) { this.name = name; }

    /// A picture of its own pixels, width times height of them, four bytes each.
    public Sprite(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4) throw new ArgumentException("a picture holds width x height x 4 bytes", nameof(pixels));
        this.name = name;
        this.width = width;
        this.height = height;
        this.pixels = pixels;
    }
    public override string ToString() => name;
}

public enum TextAlign { Left, Center, Right }

/// A text label.
public sealed class Label : Component
{
    string _text = "";
    float _fontSize = 28, _minFontSize;
    Color32 _color = Color32.White;
    TextAlign _align = TextAlign.Center;
    bool _middle = true, _balanced;
    public float fontSize { get => _fontSize; set => SetLook(ref _fontSize, value); }
    public Color32 color { get => _color; set => SetLook(ref _color, value); }
    public TextAlign align { get => _align; set => SetLook(ref _align, value); }
    public bool middle { get => _middle; set => SetLook(ref _middle, value); }
    /// Above 0, the text is fitted to its box: drawn at the largest size from fontSize down to
    /// this floor at which it fits, wrapped; never smaller than the floor.
    public float minFontSize { get => _minFontSize; set => SetLook(ref _minFontSize, value); }
    /// Whether its lines come out about equally long (a text that stands on its own, such as a
    /// question) rather than full lines and a short last one (body text).
    public bool balanced { get => _balanced; set => SetLook(ref _balanced, value); }
    /// Bumped whenever the text changes, so that the backend lays it out again only then.
    public int version { get; private set; }

    public string text
    {
        get => _text;
        set { if (_text != value) { _text = value ?? ""; version++; LookChanged(); } }
    }
}

public enum ImageShape { Rounded, Rectangle, Circle }

/// A picture or a coloured panel; may be filled partly (a bar) and may catch the pointer.
public sealed class Image : Component
{
    Sprite? _sprite;
    Color32 _color = Color32.White, _border = Color32.Clear;
    float _fillAmount = 1, _cornerRadius = 14, _borderWidth;
    ImageShape _shape = ImageShape.Rounded;
    public Sprite? sprite { get => _sprite; set => SetLook(ref _sprite, value); }
    public Color32 color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            LookChanged();
            ColorChanged?.Invoke();
        }
    }
    /// The picture's colour changed (a tint set by the game).
    public event Action? ColorChanged;
    public float fillAmount { get => _fillAmount; set => SetLook(ref _fillAmount, value); }
    public ImageShape shape { get => _shape; set => SetLook(ref _shape, value); }
    public float cornerRadius { get => _cornerRadius; set => SetLook(ref _cornerRadius, value); }
    public Color32 border { get => _border; set => SetLook(ref _border, value); }
    public float borderWidth { get => _borderWidth; set => SetLook(ref _borderWidth, value); }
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
    bool _interactable = true;
    Label? _caption;
    Sprite? _icon;
    Color32 _normalColor = new(70, 96, 160), _hoverColor = new(92, 122, 192), _pressedColor = new(50, 70, 120), _disabledColor = new(90, 90, 96, 200);
    string _keyHint = "";
    public bool interactable { get => _interactable; set => SetLook(ref _interactable, value); }
    /// Optional caption drawn on the button (a child label also works).
    public Label? caption { get => _caption; set => SetLook(ref _caption, value); }
    public Color32 normalColor { get => _normalColor; set => SetLook(ref _normalColor, value); }
    public Color32 hoverColor { get => _hoverColor; set => SetLook(ref _hoverColor, value); }
    public Color32 pressedColor { get => _pressedColor; set => SetLook(ref _pressedColor, value); }
    public Color32 disabledColor { get => _disabledColor; set => SetLook(ref _disabledColor, value); }
    public Sprite? icon { get => _icon; set => SetLook(ref _icon, value); }
    /// Whether the keyboard focus can rest on this button.
    public bool focusable = true;
    /// For a button outside every dialog: the focus reaches it only beside a dialog that leaves
    /// it in reach, never on its own (so that a key pressed while nothing asks for one, during a
    /// walk or an opening, does not press it).
    public bool focusBesideDialogOnly;
    int _hotkey;
    /// A short hint of the key that presses this button, drawn small on it ("" for none).
    public string keyHint { get => _keyHint; set => SetLook(ref _keyHint, value); }
    public int clickCount { get; private set; }
    /// When the button was last shown (runtime seconds): presses count only a moment later.
    /// Set back by a restored moment of the game.
    public double shownAt { get; set; } = double.NegativeInfinity;
    /// When the button was last shown, on the wall clock: the players' moment, which the game's
    /// clock lags behind while frames are slow (a window's first heavy frames).
    public double shownAtReal { get; private set; } = double.NegativeInfinity;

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

    protected internal override void OnShown()
    {
        var t = gameObject.scene.runtime.time;
        shownAt = t.now;
        shownAtReal = t.realNow;
    }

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
    public float value { get => _value; set => SetLook(ref _value, Math.Clamp(value, minValue, maxValue)); }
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
    public event Action? ValueChanged;

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = options.Count == 0 ? "" : options[_value];
        ValueChanged?.Invoke();
    }
}

/// Text that stands at a point of the 3D board and always faces the viewer.
public sealed class WorldLabel : Component
{
    string _text = "";
    float _fontSize = 24;
    Color32 _color = Color32.White, _background = new(40, 24, 12, 190);
    Vector3 _offset;
    public string text { get => _text; set => SetLook(ref _text, value); }
    public float fontSize { get => _fontSize; set => SetLook(ref _fontSize, value); }
    public Color32 color { get => _color; set => SetLook(ref _color, value); }
    public Color32 background { get => _background; set => SetLook(ref _background, value); }
    public Vector3 offset { get => _offset; set => SetLook(ref _offset, value); }
}
