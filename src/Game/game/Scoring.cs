namespace Mirel.Game;

/// The points of the game, written once: what a right answer is worth at a stage or a level
/// of a run, what a full run gives, and the most a score can reach.
public static class Scoring
{
    /// A right answer at stage n of a single-level challenge, or on reaching level n + 1 of a run.
    public static int PointsOfStage(int n) => 5 * n + 5;

    /// A run through all five levels: 100 points and a favour card.
    public const int FullRunPoints = 100;

    /// No score is ever anywhere near this: a million points would take some ten thousand
    /// full runs. A saved game with more was not written by the game.
    public const int MaxScore = 1_000_000;

    /// Favour cards and pauses: at most one card a full run, and no rule raises a pause.
    public const int MaxCount = 10_000;
}
