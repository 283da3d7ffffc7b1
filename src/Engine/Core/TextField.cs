using System.Globalization;
using System.Text;

namespace Mirel.Engine;

/// A short line the players type into, on a button: a press on it starts the typing; the
/// characters typed (from the keyboard or the system's input method) go into it, and no key
/// reaches anything else meanwhile; Backspace takes the last character back; Enter, Tab,
/// Escape, a key of a device that cannot type (UiSystem.nextKeys, pressKeys), or a press elsewhere ends it. The field's button
/// takes the focus like any other, so that keys alone can reach it: Enter on it starts the typing.
public sealed class TextField : Component
{
    /// The button whose press starts the typing, set by the scene.
    public Button button = null!;
    /// The label that shows the text, set by the scene.
    public Label label = null!;
    /// What the label shows while the text is empty.
    public string placeholder = "";
    /// Where the focus goes when Enter ends the typing (null: it stays on the field), set by the scene.
    public Button? next;
    /// The most characters (as readers count them: text elements) the text holds.
    public int maxLength = 8;
    string _text = "";

    /// The text, kept tidy (see Tidy).
    public string text
    {
        get => _text;
        set { _text = Tidy(value, maxLength); Show(); }
    }

    /// Typing ended: the text is what it will stay.
    public event Action? Ended;

    /// Whether the typing goes into this field now.
    public bool typing => runtime.ui.typingInto == this;

    protected internal override void OnFirstFrame()
    {
        button.AddListener(() => runtime.ui.BeginTyping(this));
        Show();
    }

    protected internal override void OnHidden()
    {
        if (typing) runtime.ui.EndTyping();
    }

    /// One character typed; refused when it is a control character or the text is full.
    internal void Type(int codePoint)
    {
        if (!Rune.IsValid(codePoint)) return;
        var r = new Rune(codePoint);
        if (Rune.IsControl(r)) return;
        var longer = _text + r.ToString();
        if (new StringInfo(longer).LengthInTextElements > maxLength) return;
        _text = longer;
        Show();
    }

    /// Takes the last character back.
    internal void Erase()
    {
        if (_text.Length == 0) return;
        var starts = StringInfo.ParseCombiningCharacters(_text);
        _text = _text[..starts[^1]];
        Show();
    }

    internal void Finish()
    {
        _text = Tidy(_text, maxLength);
        Show();
        Ended?.Invoke();
    }

    /// Shows the text with a caret while it is typed into, else the text or the placeholder.
    internal void Show()
    {
        if (label == null) return;
        label.text = typing ? _text + "_" : _text.Length > 0 ? _text : placeholder;
    }

    /// A text as a field holds it: without control characters, trimmed, and cut to at most
    /// maxLength text elements (a character with its marks, an emoji with its joiners is one).
    public static string Tidy(string? s, int maxLength)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var sb = new StringBuilder(s.Length);
        foreach (var r in s.EnumerateRunes()) if (!Rune.IsControl(r)) sb.Append(r.ToString());
        var t = sb.ToString().Trim();
        var info = new StringInfo(t);
        if (info.LengthInTextElements > maxLength) t = info.SubstringByTextElements(0, maxLength).TrimEnd();
        return t;
    }
}
