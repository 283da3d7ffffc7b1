using Mirel.Engine;

namespace Mirel.Game;

/// On a task-action panel: the hand-over button can be pressed only by a player who holds a favour card.
public sealed class FavourCardGate : Component
{
    public Button handOverButton = null!;

    protected override void OnFrame()
    {
        if (Zorva_app.hasInstance) handOverButton.interactable = Zorva_app.ins.currentPlayerHasFavorCard;
    }
}
