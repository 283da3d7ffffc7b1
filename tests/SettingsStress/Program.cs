using Mirel.Engine;

// Writes the sound setting over and over so that a test can kill this process in the
// middle of a write: SettingsStress <settings file> <first value>.
// Prints "ready" once the first value is on disk, then writes first+1, first+2, ... until killed.
// SettingsStress --read <settings file>: reads the file as the game does (as whichever user runs
// it), prints its log lines on standard error and the sound setting (or "none") on standard output.
if (args.Length == 2 && args[0] == "--read")
{
    var read = new SettingsFile(args[1], line => Console.Error.WriteLine(line));
    Console.Out.WriteLine(read.HasKey("Mirel_Sound") ? read.GetInt("Mirel_Sound").ToString(System.Globalization.CultureInfo.InvariantCulture) : "none");
    return 0;
}
if (args.Length != 2 || !int.TryParse(args[1], out int first))
{
    Console.Error.WriteLine("usage: SettingsStress <settings file> <first value>");
    return 2;
}
var store = new SettingsFile(args[0], line => Console.Error.WriteLine(line));
store.SetInt("Mirel_Sound", first);
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (int i = first + 1; ; i++)
{
    store.SetInt("Mirel_Sound", i);
    if (i == int.MaxValue) i = first;
}
