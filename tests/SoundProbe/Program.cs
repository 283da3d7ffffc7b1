using Mirel.Backend;
using Mirel.Engine;

// Plays sound files through the window's audio device, so that a test can see what a damaged
// file does to the process: SoundProbe <asset root> <clip>... ; a clip named "music:NAME" is
// played as looping music. Prints the device state, the audio log lines, and "done".
// SoundProbe --measure <file>... prints the figures of each file instead (see Measure).
if (args.Length >= 1 && args[0] == "--measure") return Measure.Run(args.Skip(1));
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: SoundProbe <asset root> <clip>...");
    return 2;
}
using (var audio = new RaylibAudio(args[0], line => Console.Out.WriteLine("log: " + line)))
{
    Console.Out.WriteLine(audio.ready ? "device ready" : "no device");
    var source = new AudioSource { volume = 0.5f };
    foreach (var name in args.Skip(1))
    {
        // Each clip three times: the first play loads it, the later ones reuse what was loaded.
        for (int k = 0; k < 3; k++)
        {
            if (name.StartsWith("music:", StringComparison.Ordinal)) audio.Play(source, new AudioClip(name[6..]), loop: true);
            else audio.PlayOneShot(source, new AudioClip(name), 1);
            for (int f = 0; f < 5; f++) audio.Update();
        }
        audio.Stop(source);
        Console.Out.WriteLine("played " + name);
    }
}
Console.Out.WriteLine("done");
return 0;
