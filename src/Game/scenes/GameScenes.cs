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

    /// Every text that a scene may show later (questions, answers), so the window can
    /// have their characters ready before they appear.
    public static IEnumerable<string> TextsThatMayShow(Runtime? runtime = null)
    {
        foreach (var t in default(taskData).GetTasks()) { yield return t.title; yield return t.answer; }
        foreach (var n in GameScene.LevelNames) yield return n;
        if (runtime != null && PackShelf.Of(runtime).current is { isBuiltin: false } pack)
            foreach (var t in TextsOf(pack)) yield return t;
        yield return "0123456789P第關答對可得分連續闖五關可得100分+成功卡答錯回到起點闖單關連續闖關暫停次遊戲開始";
    }

    /// The texts of a pack that the game shows: its name, level names, questions and answers.
    public static IEnumerable<string> TextsOf(QuestionPack pack)
    {
        yield return pack.name;
        foreach (var n in pack.levelNames) yield return n;
        foreach (var t in pack.GetTasks()) { yield return t.title; yield return t.answer; }
    }

    /// The physics dice roller the window uses.
    public static IDiceRoller? DefaultDiceRoller(int seed) => new JitterDiceRoller(seed);

    static IEnumerable<float> WithDice(Scene s, Func<int, IDiceRoller?>? diceRoller)
    {
        foreach (var p in GameScene.Build(s)) yield return p;
        // Seeded from the game's own random source, so a run started with a seed throws the same die.
        var roller = diceRoller?.Invoke((int)(s.runtime.random.value * int.MaxValue));
        if (roller != null) s.SetService(roller);
    }
}
