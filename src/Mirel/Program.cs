using Mirel.App;
using Mirel.Backend;
using Mirel.Engine;
using Mirel.Game;

var options = AppOptions.Parse(args);
if (options.error != null)
{
    Console.Error.WriteLine(options.error);
    return 2;
}
if (options.exportPack != null) return GameMain.ExportPack(options.exportPack);
if (!RaylibApp.HasDisplay())
{
    Console.Error.WriteLine("Mirel needs a display to open its window (no DISPLAY is set); try: xvfb-run -a dotnet run --project src/Mirel");
    return 3;
}
return options.bench ? Benchmark.Run(options) : GameMain.Run(options);
