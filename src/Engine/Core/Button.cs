using System.Numerics;

namespace Mirel.Engine;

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
