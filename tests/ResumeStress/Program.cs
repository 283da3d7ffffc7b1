using System.Security.Cryptography;
using System.Text;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Mirel.Game;

// Plays one seeded game headless through its buttons, saving it after every verdict and change of
// turn, until it is killed: ResumeStress <saved game file> <seed>. Prints "saved N HASH" after each
// save is on disk (HASH: the first bytes of the saved text's SHA-256).
if (args.Length != 2 || !int.TryParse(args[1], out int seed))
{
    Console.Error.WriteLine("usage: ResumeStress <saved game file> <seed>");
    return 2;
}
var host = new HeadlessHost(seed);
host.audio.record = false;
var saved = SavedGame.Of(host.runtime);
saved.Configure(args[0]);
saved.Saved += () =>
{
    var hash = Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(args[0])))[..16];
    Console.Out.WriteLine("saved " + saved.saves + " " + hash);
    Console.Out.Flush();
};
GameScenes.RegisterAll(host.runtime);
host.runtime.LoadNow(GameScene.Index);
host.Frame();
var rng = new Random(seed);
var app = Zorva_app.ins;
var selection = app.SelectPlayersCanvas.GetComponent<SelectPlayersCanvas>()!;
int players = 2 + rng.Next(3);
foreach (int c in Enumerable.Range(0, 6).OrderBy(_ => rng.Next()).Take(players)) Press(selection.SelectPlayerButtons[c]);
host.Frame();
Press(selection.StartButton);
var mode = app.SelectSingleOrMultidirectionalCanvas.GetComponent<SelectSingleOrMultidirectionalCanvas>()!;
var levels = app.SelectWhichLevelCanvas.GetComponent<SelectWhichLevelCanvas>()!;
while (true)
{
    if (mode.gameObject.activeSelf) Press(rng.Next(2) == 0 ? mode.singleButton : mode.multidirectionalButton);
    else if (levels.gameObject.activeSelf) Press(levels.LevelButtons[rng.Next(5)]);
    else if (app.taskTipCanvasScript.gameObject.activeSelf) Press(app.taskTipCanvasScript.continueButton);
    else if (app.Step2TaskTipCanvasScript.gameObject.activeSelf)
        Press(rng.Next(3) == 0 ? app.Step2TaskTipCanvasScript.mistakeButton : app.Step2TaskTipCanvasScript.rightButton);
    // Frames of any length, so that a kill finds the game anywhere.
    host.frameSeconds = rng.Next(4) == 0 ? 0.05f + (float)rng.NextDouble() * 0.3f : 1f / 60;
    for (int k = rng.Next(1, 6); k > 0; k--) host.Frame();
}

void Press(Button b)
{
    if (!host.Click(b)) host.Frame();
}
