using Mirel.Engine;

namespace Mirel.Game;

/// The end panel's additions beside the winner: each player's score and favour cards under
/// their picture, and, when more than one player holds the highest score, the shared first
/// place in the winner's stead (the winner the game's rule names stays in its label, unshown).
public sealed class EndScores : Component
{
    public Zorva_app app = null!;
    public readonly Label[] scores = new Label[4];
    public readonly Label[] cards = new Label[4];
    /// The name under each player's pawn: the team's name, or P1 to P4.
    public readonly Label[] names = new Label[4];
    public Label shared = null!;
    /// The winner's caption and name, hidden while the first place is shared.
    public Label caption = null!;

    protected override void OnShown()
    {
        int n = app.playerNum;
        int best = int.MinValue;
        for (int i = 0; i < n; i++) best = Math.Max(best, app.currentScoreOfPlayers[i]);
        var leaders = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            bool here = i < n;
            scores[i].text = here ? app.currentScoreOfPlayers[i] + "分" : "";
            int c = here ? app.numOfFavorCard[i] : 0;
            cards[i].text = c > 0 ? "成功卡" + c + "張" : "";
            names[i].text = TeamNames.Of(app.state, i);
            if (here && app.currentScoreOfPlayers[i] == best) leaders.Add(TeamNames.Of(app.state, i));
        }
        bool tie = leaders.Count > 1;
        shared.text = tie ? string.Join("、", leaders) + "同分，並列第一" : "";
        caption.enabled = !tie;
        app.whoWinText.enabled = !tie;
    }
}

/// An object that is shown fully clear; its animation brings it in.
public sealed class ShownClear : Component
{
    protected override void OnShown() => gameObject.opacity = 0;
}
