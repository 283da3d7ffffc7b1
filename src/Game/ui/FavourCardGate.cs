using Mirel.Engine;

namespace Mirel.Game;

/// On a task-action panel: the hand-over button can be pressed only by a player who holds a favour card.
/// Follows the game's changes while the panel is shown.
public sealed class FavourCardGate : Component
{
    public Button handOverButton = null!;
    /// The game controller, set by the scene.
    public Zorva_app app = null!;

    protected override void OnCreate() => app.state.Changed += _ => Refresh();
    protected override void OnShown() => Refresh();

    void Refresh()
    {
        if (isActiveAndEnabled) handOverButton.interactable = app.currentPlayerHasFavorCard;
    }
}
