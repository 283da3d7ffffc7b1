using Mirel.App;
using Mirel.Backend;
using Mirel.Engine;

SystemConsole.Attach();
var options = AppOptions.Parse(args);
if (options.error != null) return StartReport.ForThisProcess().Tell(StartFailure.BadOption(options.error));
if (options.help)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
if (options.version)
{
    Console.WriteLine(AppOptions.VersionText);
    return 0;
}
if (options.exportPack != null) return GameMain.ExportPack(options.exportPack);
if (options.exportTemplate != null) return GameMain.ExportTemplate(options.exportTemplate);
if (options.benchPacks) return PackBenchmark.Run(Path.Combine(GameMain.AssetRoot, "fonts", "NotoSansCJKtc-Regular.otf"));
int screenWidth = 0, screenHeight = 0;
var noDisplay = DisplayCheck.Problem(OsInfo.Current, Environment.GetEnvironmentVariable,
    display => X11Display.TryOpen(display, out screenWidth, out screenHeight), GameMain.StartCommand);
if (noDisplay != null) return StartReport.ForThisProcess().Tell(StartFailure.WithoutDisplay(noDisplay));
options.screenWidth = screenWidth;
options.screenHeight = screenHeight;
return options.bench ? Benchmark.Run(options) : GameMain.Run(options);
