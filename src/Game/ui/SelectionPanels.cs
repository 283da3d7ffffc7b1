using Mirel.Engine;

namespace Mirel.Game;

/// The players take their pawns here, one colour after another, in playing order.
public sealed class SelectPlayersCanvas : Component
{
    public List<Button> SelectPlayerButtons = new();
    public Button StartButton = null!;
    public Button RenewButton = null!;
    public GameObject[] PxPrefabs = new GameObject[6];
    int PxIndex;

    protected override void OnFirstFrame()
    {
        for (int k = 0; k < 6; k++)
        {
            int index = k;
            SelectPlayerButtons[k].AddListener(() => AddPlayerArray(index));
        }
        StartButton.gameObject.SetActive(false);
        StartButton.AddListener(() => Zorva_app.ins.startGame());
        RenewButton.AddListener(RenewGame);
    }

    protected override void OnPhysicsStep() => ShowStartGame();

    public void AddPlayerArray(int index)
    {
        var chosen = Zorva_app.ins.SelectedPlayersIndex;
        if (chosen.Count >= 4) return;
        SelectPlayerButtons[index].interactable = false;
        chosen.Add(index);
        PxIndex++;
        PxPrefabs[index].GetComponentInChildren<Label>(true)!.text = "P" + PxIndex;
        PxPrefabs[index].SetActive(true);
    }

    void ShowStartGame()
    {
        int n = Zorva_app.ins.SelectedPlayersIndex.Count;
        if (n >= 2) StartButton.gameObject.SetActive(true);
        if (n >= 1) RenewButton.gameObject.SetActive(true);
    }

    public void RenewGame()
    {
        Zorva_app.ins.SelectedPlayersIndex = new List<int>();
        foreach (var marker in scene.FindShownWithTag("PxPrefabs")) marker.SetActive(false);
        foreach (var b in SelectPlayerButtons) b.interactable = true;
        PxIndex = 0;
        StartButton.gameObject.SetActive(false);
        RenewButton.gameObject.SetActive(false);
    }
}

/// The mode panel at the start of each turn.
public sealed class SelectSingleOrMultidirectionalCanvas : Component
{
    public Button singleButton = null!;
    public Button multidirectionalButton = null!;

    protected override void OnFirstFrame()
    {
        singleButton.AddListener(singleButton_action);
        multidirectionalButton.AddListener(multidirectionalButton_action);
    }

    void singleButton_action()
    {
        var app = Zorva_app.ins;
        app.isSingle_forGameWay = true;
        app.closeSelectSingleOrMultidirectionalCanvas();
        app.openSelectWhichLevelCanvas();
    }

    void multidirectionalButton_action()
    {
        var app = Zorva_app.ins;
        app.isSingle_forGameWay = false;
        app.closeSelectSingleOrMultidirectionalCanvas();
        app.playerMoveLevel(0);
    }
}

/// The level panel of the single-level challenge.
public sealed class SelectWhichLevelCanvas : Component
{
    public Button[] LevelButtons = new Button[5];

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
        var app = Zorva_app.ins;
        app.closeSelectWhichLevelCanvas();
        app.playerMoveLevel(level_ind);
        app.currentLevel = level_ind;
    }
}
