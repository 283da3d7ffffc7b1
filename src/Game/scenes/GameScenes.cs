using Mirel.Engine;

namespace Mirel.Game;

/// The game's three scenes, by index: 0 front page, 1 loading, 2 game.
public static class GameScenes
{
    public static void RegisterAll(Runtime runtime, Func<int, IDiceRoller?>? diceRoller = null)
    {
        Clicker.Bind(runtime.ui);
        runtime.ui.words = TextWords.List;
        runtime.Register(FrontPageScene.Index, FrontPageScene.Build);
        runtime.Register(LoadingScene.Index, LoadingScene.Build);
        runtime.Register(GameScene.Index, s => WithDice(s, diceRoller));
    }

    /// The physics dice roller the window uses, with the level buildings standing on its board.
    public static IDiceRoller? DefaultDiceRoller(int seed) => new JitterDiceRoller(seed, obstacles: BuildingColliders.OnBoard());

    static IEnumerable<float> WithDice(Scene s, Func<int, IDiceRoller?>? diceRoller)
    {
        foreach (var p in GameScene.Build(s)) yield return p;
        // Seeded from the game's own random source, so a run started with a seed throws the same die.
        var roller = diceRoller?.Invoke((int)(s.runtime.random.value * int.MaxValue));
        if (roller is JitterDiceRoller physics) s.runtime.log.Write(physics.roomMade);
        if (roller != null) s.SetService<IDiceRoller>(new DiceOnBoard(s, roller));
    }
}
