using Mirel.Engine;

namespace Mirel.Game;

/// The two interface settings kept between sessions: larger texts for a hall, and the key
/// hints on the buttons. Applied when a scene opens; the menu's two switches change them.
public sealed class InterfaceSettings : Component
{
    public const string LargeTextKey = "Mirel_LargeText", KeyHintsKey = "Mirel_KeyHints";
    /// How much larger texts are drawn with large text on (as far as their boxes allow).
    public const float LargeTextScale = 1.25f;
    public Button? largeTextButton, keyHintsButton;

    public bool largeText => settings.GetInt(LargeTextKey, 0) == 1;
    public bool keyHints => settings.GetInt(KeyHintsKey, 1) == 1;

    ISettingsStore settings => runtime.settings;

    protected override void OnCreate()
    {
        Apply();
        largeTextButton?.AddListener(ToggleLargeText);
        keyHintsButton?.AddListener(ToggleKeyHints);
    }

    public void ToggleLargeText()
    {
        settings.SetInt(LargeTextKey, largeText ? 0 : 1);
        Apply();
    }

    public void ToggleKeyHints()
    {
        settings.SetInt(KeyHintsKey, keyHints ? 0 : 1);
        Apply();
    }

    void Apply()
    {
        runtime.ui.textScale = largeText ? LargeTextScale : 1;
        runtime.ui.showKeyHints = keyHints;
        if (largeTextButton?.caption is { } a) a.text = largeText ? "大字：開" : "大字：關";
        if (keyHintsButton?.caption is { } k) k.text = keyHints ? "按鍵提示：開" : "按鍵提示：關";
    }
}
