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
        Pictures();
        return 0;
    }

    /// <summary>
    /// A zip pack of forty questions with a photo-sized picture each: how long its reading holds
    /// the thread that reads it (the frame's, on the front page), how long until every picture
    /// is decoded on the workers, and what decoding them all on the reading thread would cost,
    /// as the pack's reading did before.
    /// </summary>
    static void Pictures(int count = 40, int width = 2000, int height = 1500)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int x = i / 4 % width, y = i / 4 / width;
            // Gradients and stripes: a picture of a photo's size that packs into a zip pack's limit.
            rgba[i] = (byte)(x * 255 / width);
            rgba[i + 1] = (byte)(y * 255 / height);
            rgba[i + 2] = (byte)((x / 16 + y / 16) * 37);
            rgba[i + 3] = 255;
        }
        var png = Mirel.Engine.Testing.TestPictures.Png(width, height, rgba);
        var sheet = new System.Text.StringBuilder("關卡,題目,答案,出處,圖片\n");
        var zip = new MemoryStream();
        using (var z = new System.IO.Compression.ZipArchive(zip, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            for (int i = 0; i < count; i++)
            {
                sheet.Append(CultureInfo.InvariantCulture, $"{i % 5 + 1},第 {i + 1} 張圖裏是什麼？,答 {i + 1},,圖{i + 1}.png\n");
                using var e = z.CreateEntry($"圖{i + 1}.png", System.IO.Compression.CompressionLevel.NoCompression).Open();
                e.Write(png);
            }
            using var s = z.CreateEntry("題庫.csv").Open();
            s.Write(System.Text.Encoding.UTF8.GetBytes(sheet.ToString()));
        }
        var bytes = zip.ToArray();
        var sw = Stopwatch.StartNew();
        var r = PackReader.Read(bytes, "x", null, null);
        double read = sw.Elapsed.TotalMilliseconds;
        if (!r.ok) throw new InvalidOperationException("the benchmark's picture pack did not read: " + string.Join("; ", r.errors));
        foreach (var t in r.pack!.GetTasks())
            if (t.picture is { } p && (!p.Wait(TimeSpan.FromMinutes(5)) || p.sprite == null)) throw new InvalidOperationException("a picture of the benchmark's pack was not decoded: " + p.failure);
        double ready = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        for (int i = 0; i < count; i++) PackPictures.Decode("圖.png", png);
        double before = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"zip pack of {count} questions, each with a {width}x{height} picture ({png.Length / 1024} KB), one read:");
        Console.WriteLine($"  reading and checking it holds the reading thread  {read,8:0} ms");
        Console.WriteLine($"  every picture decoded on the workers after        {ready,8:0} ms");
        Console.WriteLine($"  decoding them all on the reading thread instead   {before,8:0} ms");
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
