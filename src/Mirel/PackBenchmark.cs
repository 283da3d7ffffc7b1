using System.Diagnostics;
using System.Globalization;
using Mirel.Engine.Text;
using Mirel.Game;

namespace Mirel.App;

/// <summary>
/// --bench-packs: how long a pack of a thousand questions takes to read and check, as the
/// spreadsheet's .xlsx and as the same questions in a CSV file, with the game's font measuring
/// every text. Both are read in turns, so that the machine's load falls on both alike, and the
/// median of each is printed with their ratio. Needs no window.
/// </summary>
static class PackBenchmark
{
    public static int Run(string fontPath, int rounds = 15)
    {
        var font = PackFont.From(FontMetrics.Load(fontPath));
        var bank = default(taskData).GetTasks();
        var rows = new List<string[]> { new[] { "#題庫名稱", "一千題" }, new[] { "關卡", "題目", "答案", "出處" } };
        for (int i = 0; i < PackReader.MaxQuestions; i++)
        {
            var t = bank[i % bank.Count];
            rows.Add(new[] { t.level.ToString(CultureInfo.InvariantCulture), $"{t.title}（第 {i + 1} 題）", t.answer, "" });
        }
        var xlsx = PackTemplate.ToBytes(rows);
        var csv = PackWriter.ToBytes(new QuestionPack("一千題", QuestionPack.BuiltinLevelNames, rows.Skip(2).Select(r => new MirelTask { title = r[1], answer = r[2], level = r[0][0] - '0' }).ToList(), null));

        // One read of each first: the code compiled and the font's tables in memory.
        Check(PackReader.Read(xlsx, "x", null, font));
        Check(PackReader.Read(csv, "x", null, font));
        var xs = new List<double>();
        var cs = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            xs.Add(Time(() => Check(PackReader.Read(xlsx, "x", null, font))));
            cs.Add(Time(() => Check(PackReader.Read(csv, "x", null, font))));
        }
        double x = Median(xs), c = Median(cs);
        Console.WriteLine($"pack of {PackReader.MaxQuestions} questions, read and checked with the font, median of {rounds}:");
        Console.WriteLine($"  .xlsx ({xlsx.Length / 1024} KB)  {x,8:0.0} ms");
        Console.WriteLine($"  .csv  ({csv.Length / 1024} KB)  {c,8:0.0} ms");
        Console.WriteLine($"  ratio .xlsx / .csv  {x / c:0.00}");
        return 0;
    }

    static void Check(PackReadResult r)
    {
        if (!r.ok || r.pack!.count != PackReader.MaxQuestions) throw new InvalidOperationException("the benchmark's pack did not read: " + string.Join("; ", r.errors));
    }

    static double Time(Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        return sw.Elapsed.TotalMilliseconds;
    }

    static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }
}
