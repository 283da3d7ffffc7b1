using System.Numerics;

namespace Mirel.Engine;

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
