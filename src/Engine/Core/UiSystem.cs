using System.Numerics;

namespace Mirel.Engine;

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
    Button? _hovered, _pressed, _focused;
    bool _showKeyHints = true;
    float _textScale = 1;
    public Button? hovered { get => _hovered; private set { if (_hovered != value) { _hovered = value; PictureChanged(); } } }
    public Button? pressed { get => _pressed; private set { if (_pressed != value) { _pressed = value; PictureChanged(); } } }
    /// The button that the keys press: one of the top-most dialog's buttons, or null when there is none.
    public Button? focused { get => _focused; private set { if (_focused != value) { _focused = value; PictureChanged(); FocusMoved?.Invoke(); } } }
    /// The dialog whose buttons hold the focus (null: the buttons outside every dialog).
    public FocusScope? focusScope { get; private set; }
    /// Whether the buttons show their key hints (a setting).
    public bool showKeyHints { get => _showKeyHints; set { if (_showKeyHints != value) { _showKeyHints = value; PictureChanged(); } } }
    /// How much larger texts are drawn (a setting; 1 is the designed size). Texts grow only as
    /// far as their boxes allow, and never shrink below their designed size for it.
    public float textScale { get => _textScale; set { if (_textScale != value) { _textScale = value; PictureChanged(); } } }
    /// The words that the game's texts break lines between, not inside (null: none known), set
    /// by the game before its first scene.
    public Text.WordList? words { get; set; }
    /// Whether the pointer is over a widget that catches it (a button or a panel), as of the
    /// start of this frame: a touch there is meant for the widget, not for the board behind it.
    public bool pointerOverWidget { get; private set; }
    /// Whether a dialog that hides the board is shown, as of the start of this frame.
    public bool boardCovered { get; private set; }
    /// A dialog that hides the board came up, or the last one went (read boardCovered).
    public event Action? BoardCoveredChanged;
    /// The button that the keys press changed (read focused).
    public event Action? FocusMoved;
    /// Another dialog came on top, or the one on top was shown again (read focusScope).
    public event Action? FocusScopeChanged;
    /// The pointer went down on the board, where no widget takes it: what the ray from the
    /// main camera through the pointer hit first, a touch box of any object. Raised once a press,
    /// with no delay after anything was shown: a board object that wants the guarded touch of a
    /// button takes its own box's Clicked instead.
    public event Action<RaycastHit>? BoardPointerDown;
    // The touch box under the pointer and the one a press began on.
    BoxCollider? boardHovered, boardPressed;
    Vector2 boardPointer = new(float.NaN, float.NaN);
    long boardLookedAt = -1;
    int scopeShownCount, focusIndex;
    // When the focus last moved by itself (a new dialog, or its button went): a key pressed
    // right after it is a repeat meant for the button before, not for this one.
    double focusMovedAt = double.NegativeInfinity, focusMovedAtReal = double.NegativeInfinity;

    internal UiSystem(Runtime runtime) { this.runtime = runtime; }

    /// The hover, the press, the focus and the key hints show in the picture of the current scene.
    void PictureChanged()
    {
        if (runtime.hasScene) runtime.scene.PictureChanged();
    }

    /// Keys that move the focus on to the next button as Tab does, and keys that press the
    /// focused button as Enter does, besides the keyboard's own: set by a game for the other
    /// devices its players hold. Those of them that type nothing also end a typing, the next
    /// keys going on to the next button.
    public Key[] nextKeys = Array.Empty<Key>(), pressKeys = Array.Empty<Key>();

    /// The field that the typing goes into now (null: the keys go to the buttons and the game).
    public TextField? typingInto { get; private set; }

    /// Keys that type, pressed into the field, whose characters the input method still holds.
    int composingKeys;

    /// The typing goes into this field from the next frame on, until Enter, Tab, Escape or a press elsewhere.
    public void BeginTyping(TextField field)
    {
        if (typingInto == field) return;
        EndTyping();
        typingInto = field;
        composingKeys = 0;
        field.Show();
        PictureChanged();
    }

    /// The typing ends (the field keeps its text).
    public void EndTyping()
    {
        var f = typingInto;
        if (f == null) return;
        typingInto = null;
        f.Finish();
        PictureChanged();
    }

    /// While a field is typed into, the frame's characters and keys are its alone: they are
    /// taken out of the input before anything else reads it, so no key of the game fires.
    internal void TakeTyping(Scene s)
    {
        var f = typingInto;
        if (f == null) return;
        var input = runtime.input;
        if (!f.isActiveAndEnabled || f.gameObject.scene != s) { EndTyping(); return; }
        bool pressedElsewhere = input.pointerDown && HitTest(s, input.pointer) != f.button;
        for (int i = 0; i < input.typedCount; i++) f.Type(input.TypedAt(i));
        // A Chinese input method takes the keys of a syllable and hands its character on only
        // once the player chooses it, often with Enter or the space; the window reports those keys
        // all the same. While keys that type have brought no character, Enter, Tab, Escape, the
        // page keys and Backspace are the input method's: they end nothing and erase nothing here.
        bool composing = composingKeys > 0;
        composingKeys = input.typedCount > 0 ? Math.Max(0, input.typingKeys - input.typedCount) : composingKeys + input.typingKeys;
        bool enter = input.KeyPressed(Key.Enter), tab = input.KeyPressed(Key.Tab), back = tab && input.shift;
        // A device that cannot type ends the typing that a press of it began with its keys, so
        // that its next key goes on to the next button as it does everywhere else.
        bool onward = tab || input.AnyPressed(nextKeys, typing: false);
        bool ends = enter || onward || input.KeyPressed(Key.Escape) || input.AnyPressed(pressKeys, typing: false);
        if (composing)
        {
            // One such key is taken as the end of the syllable (chosen or dropped), so that a
            // key whose character never came keeps the field from ending one press at most.
            if (ends) composingKeys = 0;
            else if (input.KeyPressed(Key.Backspace)) composingKeys = Math.Max(0, composingKeys - 1);
            ends = false;
        }
        else if (input.KeyPressed(Key.Backspace)) f.Erase();
        bool done = pressedElsewhere || ends;
        input.ClearKeys();
        if (!done) return;
        EndTyping();
        if (onward && focused == f.button) MoveFocus(back ? -1 : 1);
        else if (enter && f.next != null) Focus(f.next);
    }

    internal void Reset()
    {
        typingInto = null;
        hovered = null; pressed = null; pointerOverWidget = false; boardCovered = false;
        boardHovered = null; boardPressed = null; boardLookedAt = -1;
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
        // The moment is a moment on either clock: on the game's alone, keys pressed while the
        // first frames of a scene crawl would be dropped for seconds without a sign.
        if (runtime.time.now - b.shownAt < PressDelay - 1e-4 && runtime.time.realNow - b.shownAtReal < PressDelay - 1e-4) return false;
        for (var t = b.transform; t != null; t = t.parent)
            if (t.gameObject.opacity < 0.99f) return false;
        return true;
    }

    internal void SnapshotPointer(Scene s)
    {
        var hit = HitTest(s, runtime.input.pointer);
        pointerOverWidget = hit != null && !(hit is Image img && !img.blocksBoard);
        bool covered = false;
        var objects = s._objects;
        for (int i = 0; i < objects.Count && !covered; i++)
        {
            var go = objects[i];
            if (go.transform.parent != null || !go.activeSelf) continue;
            var scope = go.GetComponent<FocusScope>();
            covered = scope != null && scope.enabled && scope.coversBoard;
        }
        if (covered == boardCovered) return;
        boardCovered = covered;
        BoardCoveredChanged?.Invoke();
    }

    /// Whether a touch box takes a touch now: shown and enabled, for at least a press delay.
    public bool Ready(BoxCollider box) =>
        box.isActiveAndEnabled && runtime.time.now - box.shownAt >= PressDelay - 1e-4;

    /// The pointer over the board: the touch box under it gets its hover, press, release and
    /// touch, as a button gets them. The board is looked at when the pointer moved, went down
    /// or came up, or something in the picture moved.
    void DispatchBoard(Scene s, InputState input)
    {
        bool moved = input.pointer != boardPointer || s.pictureVersion != boardLookedAt;
        if (!moved && !input.pointerDown && !input.pointerUp && boardPressed == null) return;
        boardPointer = input.pointer;
        boardLookedAt = s.pictureVersion;
        BoxCollider? hit = null;
        float hitDistance = 0;
        Vector3 hitPoint = default;
        if (!pointerOverWidget && Camera.Main(s) is { } cam
            && Physics.RaycastBox(s, cam.ScreenPointToRay(input.pointer, runtime.screen), 1000, out hitDistance, out hitPoint) is { } box)
            hit = box;
        if (hit != boardHovered)
        {
            var left = boardHovered;
            boardHovered = hit;
            left?.TellHover(false);
            hit?.TellHover(true);
        }
        // A press must start on a box that is ready for it, and end on the same box.
        if (input.pointerDown)
        {
            if (hit != null) BoardPointerDown?.Invoke(new RaycastHit(hit.gameObject, hitDistance, hitPoint));
            boardPressed = hit != null && Ready(hit) ? hit : null;
            boardPressed?.TellDown();
        }
        if (input.pointerUp)
        {
            var p = boardPressed;
            boardPressed = null;
            if (p == null) return;
            p.TellUp();
            if (p == hit && Ready(p)) p.TellClicked();
        }
        else if (!input.pointerHeld && !input.pointerDown) boardPressed = null;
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
        DispatchBoard(s, input);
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
        bool next = input.KeyPressed(Key.Tab) && !input.shift || input.KeyPressed(Key.Right) || input.AnyPressed(nextKeys);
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
        bool press = input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space) || input.AnyPressed(pressKeys);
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
        focused == b && Ready(b) && (runtime.time.now - focusMovedAt >= PressDelay - 1e-4 || runtime.time.realNow - focusMovedAtReal >= PressDelay - 1e-4);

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
        focusMovedAtReal = runtime.time.realNow;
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
            focusMovedAtReal = runtime.time.realNow;
            FocusScopeChanged?.Invoke();
            return;
        }
        if (_focusables.Count == 0) { focused = null; focusIndex = 0; return; }
        int at = focused != null ? _focusables.IndexOf(focused) : -1;
        if (at >= 0) { focusIndex = at; return; }
        // The focused button went (chosen, hidden): the one that took its place takes the focus.
        focusIndex = Math.Min(focusIndex, _focusables.Count - 1);
        focused = _focusables[focusIndex];
        focusMovedAt = runtime.time.now;
        focusMovedAtReal = runtime.time.realNow;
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
