/*
 * Registers a builder with the runtime for each scene index, and wraps the game scene's builder so
 * that a dice roller is attached after its last build step.
 */
using Mirel.Engine;

namespace Mirel.Game;

/// The game's three scenes, by index: 0 front page, 1 loading, 2 game.
public static class GameScenes
{
    public static void RegisterAll(Runtime runtime, Func<int, IDiceRoller?>? diceRoller = null)
    {
        runtime.Register(FrontPageScene.Index, FrontPageScene.Build);
        runtime.Register(LoadingScene.Index, LoadingScene.Build);
        runtime.Register(GameScene.Index, s => WithDice(s, diceRoller));
    }

    static IEnumerable<float> WithDice(Scene s, Func<int, IDiceRoller?>? diceRoller)
    {
        foreach (var p in GameScene.Build(s)) yield return p;
        // Reached only when the build is enumerated to its end. With a SeededRandom the factory
        // gets 1 on each run, otherwise the tick count; without a factory the roller is null.
        s.diceRoller = diceRoller?.Invoke(s.runtime.random is SeededRandom ? 1 : Environment.TickCount);
    }
}
