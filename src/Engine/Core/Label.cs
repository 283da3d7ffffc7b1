using System.Numerics;

namespace Mirel.Engine;

public enum TextAlign { Left, Center, Right }

/// A text label.
public sealed class Label : Component
{
    string _text = "";
    float _fontSize = 28, _minFontSize;
    Color32 _color = Color32.White;
    TextAlign _align = TextAlign.Center;
    bool _middle = true, _balanced, _cutToBox;
    public float fontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public Color32 color { get => _color; set => Set(ref _color, value); }
    public TextAlign align { get => _align; set => Set(ref _align, value); }
    public bool middle { get => _middle; set => Set(ref _middle, value); }
    /// Above 0, the text is fitted to its box: drawn at the largest size from fontSize down to
    /// this floor at which it fits, wrapped; never smaller than the floor.
    public float minFontSize { get => _minFontSize; set => Set(ref _minFontSize, value); }
    /// Whether its lines come out about equally long (a text that stands on its own, such as a
    /// heading or a prompt) rather than full lines and a short last one (body text).
    public bool balanced { get => _balanced; set => Set(ref _balanced, value); }
    /// Whether the text is cut to its box where it is drawn (a count that changes every second):
    /// a change of it then shows only inside the box, and the window draws that place alone again.
    /// Otherwise a text may run past its box, and a change draws the whole picture again.
    public bool cutToBox { get => _cutToBox; set => SetLook(ref _cutToBox, value); }
    /// Bumped whenever the text changes, so that the backend lays it out again only then.
    public int version { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            if (_text == value) return;
            _text = value ?? "";
            version++;
            if (_cutToBox) LookChangedInPlace(); else LookChanged();
        }
    }

    void Set<T>(ref T field, T value)
    {
        if (_cutToBox) SetLookInPlace(ref field, value); else SetLook(ref field, value);
    }
}
