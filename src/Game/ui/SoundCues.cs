using Mirel.Engine;

namespace Mirel.Game;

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
