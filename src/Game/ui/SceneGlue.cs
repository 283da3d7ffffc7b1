using Mirel.Engine;

namespace Mirel.Game;

/// Dialogs ease in over a fifth of a second when they are shown.
public sealed class PanelEaseIn : Component
{
    public float seconds = 0.2f;
    /// Seconds since the dialog was shown (kept by a snapshot of the game).
    internal float shownFor;

    protected override void OnShown()
    {
        shownFor = 0;
        gameObject.opacity = 0;
    }

    protected override void OnFrame()
    {
        if (shownFor >= seconds) return;
        shownFor += time.deltaTime;
        float k = Math.Clamp(shownFor / seconds, 0, 1);
        gameObject.opacity = k * (2 - k);
    }
}

/// Writes whose turn it is into a label each time its panel is shown (the turn tip, the mode panel).
public sealed class WhoseTurnText : Component
{
    public Label label = null!;
    public string before = "", after = "";
    /// The game controller, set by the scene.
    public Zorva_app app = null!;

    protected override void OnShown() => label.text = before + TeamNames.Of(app.state, app.whoseTurnIndex) + after;
}

/// The game scene's click sounds and cues, bound to its buttons as a scene author binds them:
/// they follow the menu's sound switch like the pawns and the dice do.
public sealed class SoundCues : Component
{
    public menuButton menu = null!;
    /// The game controller, set by the scene.
    public Zorva_app app = null!;
    /// The scene's sound player, set by the scene.
    public MusicControl sound = null!;

    bool on => menu.isOpenMusic;

    public void Bind(Button b, Action<MusicControl> request) => b.AddListener(() => { if (on) request(sound); });

    /// A small fanfare when a player wins a favour card with a full run.
    protected override void OnCreate() => app.state.Changed += c => { if (c.cardWon && on) sound.Debut(); };
}
