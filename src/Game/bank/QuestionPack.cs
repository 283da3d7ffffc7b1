namespace Mirel.Game;

/// <summary>
/// A set of questions the board plays with: the built-in hundred or a teacher's own file.
/// Holds its questions in file order, its five level names and where it came from.
/// Once built it is never changed, so a game can keep it while another pack is read.
/// </summary>
public sealed class QuestionPack
{
    public const int LevelCount = 5;
    public const string BuiltinName = "內建題庫";
    public static readonly string[] BuiltinLevelNames = { "猶太會堂", "猶太議會廳", "大司祭院", "羅馬總督府", "聖殿" };

    readonly MirelTask[] tasks;
    readonly string[] _levelNames;
    readonly int[] counts = new int[LevelCount];

    public QuestionPack(string name, IReadOnlyList<string> levelNames, IReadOnlyList<MirelTask> tasks, string? filePath)
        : this(name, levelNames, tasks, filePath, false) { }

    QuestionPack(string name, IReadOnlyList<string> levelNames, IReadOnlyList<MirelTask> tasks, string? filePath, bool builtin)
    {
        isBuiltin = builtin;
        if (levelNames.Count != LevelCount) throw new ArgumentException("a pack names five levels", nameof(levelNames));
        this.name = name;
        this._levelNames = levelNames.ToArray();
        this.tasks = new MirelTask[tasks.Count];
        for (int i = 0; i < tasks.Count; i++)
        {
            var t = tasks[i];
            if (t.level < 1 || t.level > LevelCount) throw new ArgumentException($"question {i + 1} has level {t.level}", nameof(tasks));
            this.tasks[i] = new MirelTask { title = t.title, answer = t.answer, level = t.level, note = t.note, picture = t.picture };
            counts[t.level - 1]++;
        }
        this.filePath = filePath;
    }

    /// The name shown in the pack list.
    public string name { get; }
    /// The file the pack was read from; null for the built-in bank and for a pack read from memory.
    public string? filePath { get; }
    public bool isBuiltin { get; }
    public IReadOnlyList<string> levelNames => _levelNames;
    public int count => tasks.Length;

    /// How many questions level index 0 to 4 holds.
    public int CountOf(int levelIndex) => counts[levelIndex];

    /// Fresh records of every question, in file order, so a game can never change the pack.
    public List<MirelTask> GetTasks()
    {
        var list = new List<MirelTask>(tasks.Length);
        foreach (var t in tasks) list.Add(new MirelTask { title = t.title, answer = t.answer, level = t.level, note = t.note, picture = t.picture });
        return list;
    }

    /// "第1關 20題、第2關 20題……", for the pack list.
    public string CountsText()
    {
        var parts = new string[LevelCount];
        for (int k = 0; k < LevelCount; k++) parts[k] = $"{_levelNames[k]} {counts[k]}題";
        return string.Join("、", parts);
    }

    public static QuestionPack Builtin() => new(BuiltinName, BuiltinLevelNames, default(taskData).GetTasks(), null, true);
}
