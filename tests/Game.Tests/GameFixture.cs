using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Testing;

namespace Mirel.Game.Tests;

/// A real game scene driven headless: pick colours, start, play turns through the buttons.
public sealed class GameFixture
{
    public readonly HeadlessHost host;

    public GameFixture(int seed = 1, ISettingsStore? settings = null, Action<Runtime>? beforeLoad = null)
    {
        host = new HeadlessHost(seed, settings: settings);
        GameScenes.RegisterAll(host.runtime);
        beforeLoad?.Invoke(host.runtime);
        host.runtime.LoadNow(GameScene.Index);
        host.Frame();
    }

    public Zorva_app app => Zorva_app.ins;
    public Scene scene => host.scene;
    public IReadOnlyList<string> log => host.log;

    public GameObject Obj(string name) => scene.Find(name) ?? throw new InvalidOperationException("no object " + name);
    public T Comp<T>(string objectName) where T : class => Obj(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {objectName}");

    public SelectPlayersCanvas selection => Comp<SelectPlayersCanvas>("SelectPlayersCanvas");
    public GameObject modePanel => app.SelectSingleOrMultidirectionalCanvas;
    public GameObject levelPanel => app.SelectWhichLevelCanvas;
    public TaskTipCanvas question => app.taskTipCanvasScript;
    public Step2TaskTipCanvasScript answer => app.Step2TaskTipCanvasScript;
    public menuButton menu => app.menuButton.GetComponent<menuButton>()!;
    public masterAI Pawn(int slot) => app.masterAIsView[slot];

    /// Chooses the pawn colours in this order and presses start.
    public void StartWith(params int[] colours)
    {
        foreach (var c in colours) host.Press(selection.SelectPlayerButtons[c]);
        host.Frame();
        host.Press(selection.StartButton);
    }

    /// Starts a game and waits through the opening move and the start tip to the first mode panel.
    public void StartAndWaitForFirstTurn(params int[] colours)
    {
        StartWith(colours);
        if (!host.RunUntil(() => modePanel.activeSelf, 10)) throw new InvalidOperationException("the mode panel never opened");
    }

    public void WaitFor(Func<bool> condition, string what, float seconds = 20)
    {
        if (!host.RunUntil(condition, seconds)) throw new InvalidOperationException("timed out waiting for " + what);
    }

    public void ChooseSingle() => host.Press(modePanel.GetComponent<SelectSingleOrMultidirectionalCanvas>()!.singleButton);
    public void ChooseContinuous() => host.Press(modePanel.GetComponent<SelectSingleOrMultidirectionalCanvas>()!.multidirectionalButton);
    public void ChooseLevel(int k) => host.Press(levelPanel.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons[k]);

    /// Waits for the question after a walk, presses continue, and waits for the answer panel.
    public void ShowAnswer()
    {
        WaitFor(() => question.gameObject.activeSelf, "the question panel");
        host.Press(question.continueButton);
        WaitFor(() => answer.gameObject.activeSelf, "the answer panel", 2);
    }

    public void Verdict(bool right)
    {
        host.Press(right ? answer.rightButton : answer.mistakeButton);
        host.Frame();
    }

    /// Waits for the next mode panel after a turn passed (the 1.5 s tip).
    public void WaitForNextTurn() => WaitFor(() => modePanel.activeSelf, "the next turn's mode panel", 5);

    // ---- helpers for the longer games ----

    public double now => host.runtime.time.now;
    public int Count(string line) => log.Count(l => l == line);
    public scoreBar bar => Comp<scoreBar>("ScoreBar");
    public BoxCollider menuCollider => app.menuButton.GetComponent<BoxCollider>()!;
    public masterAI current => app.masterAIsView[app.whoseTurnIndex];

    /// Touches the 3D menu button on the board.
    public void TapMenuButton() => host.Tap(app.menuButton.transform.position + new Vector3(0, 0.5f, 0));

    /// One stage of a single-level challenge from the level panel: pick the level, see the question
    /// and its answer, give the verdict.
    public void SingleStage(int level, bool right)
    {
        ChooseLevel(level);
        ShowAnswer();
        Verdict(right);
    }

    /// One question of a continuous run, from the pawn's walk to the verdict.
    public void ContinuousStage(bool right)
    {
        ShowAnswer();
        Verdict(right);
    }

    /// A whole single-level challenge for the player in turn, one verdict per stage, on the given
    /// levels; when it ends with a passed turn, waits for the next player's mode panel.
    public void PlaySingle(int[] levels, bool[] verdicts)
    {
        ChooseSingle();
        for (int k = 0; k < verdicts.Length; k++) SingleStage(levels[k], verdicts[k]);
    }

    /// Passes the turn the quickest way: a wrong answer at the first stage, then the turn tip.
    public void PassTurn()
    {
        PlaySingle(new[] { 0 }, new[] { false });
        WaitForNextTurn();
    }
}
