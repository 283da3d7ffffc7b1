/*
 * Turns the arguments into one action and an exit code: a parse error ends with 2, then help,
 * version and pack export return before the display is probed, so they need none.
 */
using Mirel.App;
using Mirel.Backend;
using Mirel.Engine;

var options = AppOptions.Parse(args);
if (options.error != null)
{
    Console.Error.WriteLine("Mirel: " + options.error);
    return 2;
}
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
// Both stay 0 unless the check calls the lambda that fills them.
int screenWidth = 0, screenHeight = 0;
var noDisplay = DisplayCheck.Problem(OsInfo.Current, Environment.GetEnvironmentVariable,
    display => X11Display.TryOpen(display, out screenWidth, out screenHeight), GameMain.StartCommand);
if (noDisplay != null)
{
    Console.Error.WriteLine(noDisplay);
    // Distinct from 2, so a caller can tell a display problem from bad arguments.
    return 3;
}
options.screenWidth = screenWidth;
options.screenHeight = screenHeight;
return options.bench ? Benchmark.Run(options) : GameMain.Run(options);
