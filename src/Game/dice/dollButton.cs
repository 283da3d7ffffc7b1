using System.Numerics;
using Mirel.Engine;

namespace Mirel.Game;

/// The dice button on the board: a touch throws one die in a random colour, once per game.
public sealed class dollButton : Component
{
    public Animator Action_Controller = null!;
    public GameObject menuBtn = null!;
    menuButton menuButtonScript = null!;
    /// Whether the button still has its throw to give; kept in the game state as "the die was thrown".
    public bool isDollingOrTasking
    {
        get => state != null ? !state.diceThrown : ready;
        set
        {
            if (state != null) state.diceThrown = !value; else ready = value;
            state?.Announce();
            TellIfReadyChanged();
        }
    }
    /// The game this button's throw belongs to, set by the game scene; without one the button keeps its own flag.
    public GameState? state;
    bool ready = true;
    bool lastToldReady = true;
    /// Fires when the button gains or loses its throw (a throw, or a restored moment of the game).
    public event Action? ReadyChanged;
    AudioSource dollAudio = null!;
    public GameObject pointerDiceBtnTip = null!;
    GameObject spawnPoint = null!;

    protected override void OnCreate()
    {
        if (state != null) state.Changed += _ => TellIfReadyChanged();
        isDollingOrTasking = true;
        Action_Controller = gameObject.GetComponent<Animator>()!;
        spawnPoint = scene.Find("spawnPointForDice")!;
        menuButtonScript = menuBtn.GetComponent<menuButton>()!;
        dollAudio = gameObject.GetComponent<AudioSource>()!;
        runtime.ui.BoardPointerDown += Touched;
    }

    protected override void OnDropped() => runtime.ui.BoardPointerDown -= Touched;

    /// The hint stands every frame while the button has its throw to give.
    protected override void OnFrame()
    {
        if (isDollingOrTasking) pointerDiceBtnTip.SetActive(true);
    }

    /// The pointer went down on the board (the engine leaves out touches meant for a widget over
    /// it): a touch of whatever bears this button's name counts, by name, not by identity. Behind
    /// a dialog that hides the board no die is thrown where nobody would see it roll.
    void Touched(RaycastHit hit)
    {
        if (runtime.ui.boardCovered || hit.gameObject.name != gameObject.name) return;
        Action_Controller.SetBool("isOpenMenu", true);
        if (!isDollingOrTasking) return;
        pointerDiceBtnTip.SetActive(false);
        if (menuButtonScript.isOpenMusic) dollAudio.Play();
        isDollingOrTasking = false;
        UpdateRoll();
    }

    void TellIfReadyChanged()
    {
        bool now = isDollingOrTasking;
        if (now == lastToldReady) return;
        lastToldReady = now;
        ReadyChanged?.Invoke();
    }

    void UpdateRoll()
    {
        var roller = scene.GetService<IDiceRoller>();
        if (roller == null) { Log("no dice roller in this scene"); return; }
        roller.Clear();
        string material = "d6-" + randomColor;
        roller.Roll("1d6", material, spawnPoint.transform.position, Force());
    }

    /// n = 6r rounded half to even; 0 red, 1 green, 2 blue, 3 yellow, 4 white, 5 and 6 blue.
    string randomColor => ColourFor(random.value);

    public static string ColourFor(float r)
    {
        int n = (int)MathF.Round(6 * r, MidpointRounding.ToEven);
        return n switch { 0 => "red", 1 => "green", 2 => "blue", 3 => "yellow", 4 => "white", _ => "blue" };
    }

    Vector3 Force() => ForceFrom(random.value, random.value, random.value, random.value);

    public static Vector3 ForceFrom(float r1, float r2, float r3, float r4)
    {
        var v = new Vector3(3 * r1 + 2, 3 * r2 + 0.5f, -2 - 3 * r3);
        return Vector3.Normalize(v) * (-35 - r4);
    }
}
