using Mirel.Engine;

namespace Mirel.Game;

/// The start tip's animation calls this at its end: the first turn begins with the mode panel.
public sealed class tipAnimateCanvasScript : Component
{
    public GameObject tipCanvas = null!;
    public Animator? anim;
    /// The game controller, set by the scene.
    public Zorva_app app = null!;

    public void hiddenTipAnimateCanvas()
    {
        tipCanvas.SetActive(false);
        app.openSelectSingleOrMultidirectionalCanvas();
    }
}

public sealed class FavorCardScript : Component
{
    public GameObject FavorCardCanvas = null!;
    public void closeFavorCardCanvas() => FavorCardCanvas.SetActive(false);
}

/// A description page that closes itself with a click sound.
public sealed class GameDescription : Component
{
    internal Button CloseButton = null!;

    protected override void OnFirstFrame() => CloseButton.AddListener(closeSelf);

    public void closeSelf()
    {
        MusicControl.ins?.playSound(1);
        gameObject.SetActive(false);
    }
}

/// A player-count drop-down (2, 3 or 4) that keeps the controller's player count at its choice
/// while shown: on the frame after its choice or the count changed, it writes the count again.
public sealed class UIDropdownItem : Component
{
    Dropdown dropdownItem = null!;
    List<string> tempNames = null!;
    public int value;
    /// The game controller, set by the scene.
    public Zorva_app? app;

    protected override void OnCreate()
    {
        dropdownItem = gameObject.GetComponent<Dropdown>()!;
        tempNames = new List<string>();
    }

    protected override void OnFirstFrame()
    {
        tempNames.Add("2");
        tempNames.Add("3");
        tempNames.Add("4");
        UpdateDropdownView(tempNames);
        Apply();
        dropdownItem.ValueChanged += Follow;
        if (app != null) app.state.Changed += _ => Follow();
    }

    protected override void OnShown()
    {
        if (tempNames is { Count: > 0 }) Follow();
    }

    bool applyPending;

    void Follow()
    {
        if (!isActiveAndEnabled || applyPending) return;
        int wanted = int.TryParse(dropdownItem.captionText?.text ?? "", out int n) ? n : value;
        if (wanted == value && (app == null || app.playerNum == value)) return;
        applyPending = true;
        StartSequence(ApplyOnNextFrame());
    }

    System.Collections.IEnumerator ApplyOnNextFrame()
    {
        yield return null;
        applyPending = false;
        Apply();
    }

    void UpdateDropdownView(List<string> names)
    {
        dropdownItem.ClearOptions();
        dropdownItem.AddOptions(names);
        dropdownItem.value = 0;
    }

    void Apply()
    {
        if (!isActiveAndEnabled) return;
        var caption = dropdownItem.captionText?.text ?? "";
        if (int.TryParse(caption, out int n)) value = n;
        if (app != null && app.playerNum != value) app.playerNum = value;
    }
}

/// Marks the turn tip panel.
public sealed class tipCanvas : Component
{
#pragma warning disable CS0169, CS0649 // the scene may give the panel a text label; no code reads or sets it
    Label? tipContext;
#pragma warning restore CS0169, CS0649
}

/// Marks the animated start tip panel.
public sealed class tipAnimateCanvas : Component { }
