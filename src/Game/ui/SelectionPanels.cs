using Mirel.Engine;

namespace Mirel.Game;

/// The players take their pawns here, one colour after another, in playing order.
public sealed class SelectPlayersCanvas : Component
{
    public List<Button> SelectPlayerButtons = new();
    public Button StartButton = null!;
    public Button RenewButton = null!;
    public GameObject[] PxPrefabs = new GameObject[6];
    /// The team's name under each colour, shown once the colour is chosen.
    public TextField[] nameFields = new TextField[6];
    /// The game controller, set by the scene.
    public Zorva_app app = null!;
    int PxIndex;

    protected override void OnFirstFrame()
    {
        for (int k = 0; k < 6; k++)
        {
            int index = k;
            SelectPlayerButtons[k].AddListener(() => AddPlayerArray(index));
        }
        StartButton.gameObject.SetActive(false);
        StartButton.AddListener(() => app.startGame());
        RenewButton.AddListener(RenewGame);
        for (int k = 0; k < 6; k++)
        {
            int colour = k;
            nameFields[k].Ended += () => NameTyped(colour);
        }
        app.state.Changed += _ => ShowStartGame();
        ShowStartGame();
    }

    protected override void OnShown()
    {
        if (firstFrameSeen) ShowStartGame();
    }

    bool firstFrameSeen => StartButton.listenerCount > 0;

    public void AddPlayerArray(int index)
    {
        if (app.SelectedPlayersIndex.Count >= 4) return;
        SelectPlayerButtons[index].interactable = false;
        PxIndex++;
        PxPrefabs[index].GetComponentInChildren<Label>(true)!.text = "P" + PxIndex;
        PxPrefabs[index].SetActive(true);
        app.state.teamNames[index] = TeamNames.Of(runtime).RememberedFor(index);
        ShowNameField(index, PxIndex - 1);
        app.state.ChooseColour(index, time.now);
        FocusNext(index);
    }

    /// The focus goes where the next press is likely: the next free colour, or, once four
    /// have chosen, the start button (the free colours, which do nothing then, leave the keys' way).
    /// Players who choose by the colours' digit keys press another digit for another colour:
    /// for them, once two have chosen, Enter starts.
    void FocusNext(int after)
    {
        int n = app.SelectedPlayersIndex.Count;
        bool full = n >= 4;
        for (int k = 0; k < 6; k++) SelectPlayerButtons[k].focusable = !full;
        if (full || n >= 2 && input.DigitPressed() > 0) { runtime.ui.Focus(StartButton); return; }
        for (int step = 1; step <= 6; step++)
        {
            var b = SelectPlayerButtons[(after + step) % 6];
            if (b.interactable) { runtime.ui.Focus(b); return; }
        }
    }

    /// The name field under a chosen colour, holding the team's name, or P1 to P4 while there is none.
    void ShowNameField(int colour, int slot)
    {
        var f = nameFields[colour];
        f.placeholder = "P" + (slot + 1);
        f.text = app.state.teamNames[colour];
        f.gameObject.SetActive(true);
    }

    /// A name was typed for a colour: the game calls that player by it, and remembers it for the next game.
    void NameTyped(int colour)
    {
        var name = nameFields[colour].text;
        app.state.teamNames[colour] = name;
        TeamNames.Of(runtime).Remember(colour, name);
        Log("team name of colour " + colour + ": " + (name.Length > 0 ? name : "none"));
        if (TeamNames.Lacking(name, PackShelf.Of(runtime).fontCheck) is { Length: > 0 } lacking)
            Log("the font lacks characters of that name: " + lacking);
        app.state.Announce();
    }

    /// Start shows once two players have chosen, renew once one has; both stay until renew.
    void ShowStartGame()
    {
        if (!isActiveAndEnabled) return;
        int n = app.SelectedPlayersIndex.Count;
        if (n >= 2) StartButton.gameObject.SetActive(true);
        if (n >= 1) RenewButton.gameObject.SetActive(true);
    }

    /// After a restored moment: the chosen colours' buttons taken, their markers reading P1, P2, ... in the order of choice.
    internal void RestoreChoices(List<int> chosen)
    {
        PxIndex = chosen.Count;
        for (int c = 0; c < SelectPlayerButtons.Count; c++)
        {
            int slot = chosen.IndexOf(c);
            SelectPlayerButtons[c].interactable = slot < 0;
            PxPrefabs[c].SetActive(slot >= 0);
            if (slot >= 0) PxPrefabs[c].GetComponentInChildren<Label>(true)!.text = "P" + (slot + 1);
            if (slot >= 0) ShowNameField(c, slot);
            else nameFields[c].gameObject.SetActive(false);
        }
        StartButton.gameObject.SetActive(chosen.Count >= 2);
        RenewButton.gameObject.SetActive(chosen.Count >= 1);
        for (int k = 0; k < 6; k++) SelectPlayerButtons[k].focusable = chosen.Count < 4;
    }

    public void RenewGame()
    {
        app.SelectedPlayersIndex = new List<int>();
        foreach (var marker in scene.FindShownWithTag("PxPrefabs")) marker.SetActive(false);
        foreach (var f in nameFields) f.gameObject.SetActive(false);
        foreach (var b in SelectPlayerButtons) { b.interactable = true; b.focusable = true; }
        PxIndex = 0;
        StartButton.gameObject.SetActive(false);
        RenewButton.gameObject.SetActive(false);
        runtime.ui.Focus(SelectPlayerButtons[0]);
    }
}

/// The mode panel at the start of each turn.
public sealed class SelectSingleOrMultidirectionalCanvas : Component
{
    public Button singleButton = null!;
    public Button multidirectionalButton = null!;
    /// The game controller, set by the scene.
    public Zorva_app app = null!;

    protected override void OnFirstFrame()
    {
        singleButton.AddListener(singleButton_action);
        multidirectionalButton.AddListener(multidirectionalButton_action);
    }

    void singleButton_action()
    {
        app.ChooseMode(true);
    }

    void multidirectionalButton_action()
    {
        app.ChooseMode(false);
    }
}

/// The level panel of the single-level challenge.
public sealed class SelectWhichLevelCanvas : Component
{
    public Button[] LevelButtons = new Button[5];
    /// The game controller, set by the scene.
    public Zorva_app app = null!;

    protected override void OnFirstFrame()
    {
        for (int k = 0; k < 5; k++)
        {
            int level = k;
            LevelButtons[k].AddListener(() => action_LevelButton(level));
        }
    }

    public void action_LevelButton(int level_ind)
    {
        Log("level_ind:" + level_ind);
        app.ChooseLevel(level_ind);
    }
}
