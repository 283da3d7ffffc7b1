using Mirel.Engine;

namespace Mirel.Game;

/// The start tip's animation calls this at its end: the first turn begins with the mode panel.
public sealed class tipAnimateCanvasScript : Component
{
    public GameObject tipCanvas = null!;
    public Animator? anim;

    public void hiddenTipAnimateCanvas()
    {
        tipCanvas.SetActive(false);
        Zorva_app.ins.openSelectSingleOrMultidirectionalCanvas();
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

/// A player-count drop-down (2, 3 or 4) that writes the controller's player count while shown.
public sealed class UIDropdownItem : Component
{
    Dropdown dropdownItem = null!;
    List<string> tempNames = null!;
    public int value;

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
    }

    void UpdateDropdownView(List<string> names)
    {
        dropdownItem.ClearOptions();
        dropdownItem.AddOptions(names);
        dropdownItem.value = 0;
    }

    protected override void OnFrame()
    {
        var caption = dropdownItem.captionText?.text ?? "";
        if (int.TryParse(caption, out int n)) value = n;
        if (Zorva_app.hasInstance) Zorva_app.ins.playerNum = value;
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
