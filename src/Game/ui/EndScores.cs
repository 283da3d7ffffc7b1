using Mirel.Engine;

namespace Mirel.Game;

/// The end panel's additions beside the winner: each player's score under their picture, and,
/// when more than one player holds the highest score, a note that the lead is shared (the
/// winner the game names stays as its rule has it).
public sealed class EndScores : Component
{
    public Zorva_app app = null!;
    public readonly Label[] scores = new Label[4];
    public Label shared = null!;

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
            if (here && app.currentScoreOfPlayers[i] == best) leaders.Add("P" + (i + 1));
        }
        shared.text = leaders.Count > 1 ? string.Join("、", leaders) + " 同分領先，共享第一" : "";
    }
}

/// An object that is shown fully clear; its animation brings it in.
public sealed class ShownClear : Component
{
    protected override void OnShown() => gameObject.opacity = 0;
}
