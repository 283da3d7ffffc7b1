using Mirel.Engine;

namespace Mirel.Monkey;

/// Chooses the next input from what the game shows now: mostly presses of buttons a player can
/// reach, and among them clicks anywhere, touches of the 3D buttons, keys, frame times short and
/// long, window sizes from tiny to very tall, and presses held without a release.
public sealed class Generator
{
    readonly Random rng;
    bool holding;
    static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.Count).ToArray();
    static readonly (int w, int h)[] Sizes =
    {
        (1280, 720), (1920, 1080), (3840, 2160), (320, 200), (800, 600), (1024, 768), (720, 1280),
        (400, 1600), (1600, 400), (2560, 1080), (1366, 768), (640, 480), (360, 2000),
    };

    public Generator(int seed) { rng = new Random(seed * 7919 + 17); }

    public Input Next(Session s)
    {
        var screen = s.runtime.screen;
        float sw = screen.width, sh = screen.height;
        if (holding)
        {
            // A held press ends sooner or later, on the spot or somewhere else.
            if (rng.NextDouble() < 0.5)
            {
                holding = false;
                return new Input(InputKind.Up, "", Rnd(sw), Rnd(sh));
            }
            return Wait();
        }
        double r = rng.NextDouble();
        if (r < 0.55)
        {
            var buttons = s.ReachableButtons();
            return buttons.Count > 0 && Pick(buttons) is string path ? new Input(InputKind.Button, path) : Wait();
        }
        if (r < 0.65) return new Input(InputKind.Point, "", Rnd(sw), Rnd(sh));
        if (r < 0.70) return new Input(InputKind.Tap, rng.NextDouble() < 0.5 ? "menu" : "dice");
        if (r < 0.75)
        {
            // Now and then with Ctrl or Shift held (Ctrl+Z and the like).
            double m = rng.NextDouble();
            return new Input(InputKind.Key, Keys[rng.Next(Keys.Length)] + (m < 0.2 ? " ctrl" : m < 0.3 ? " shift" : ""));
        }
        if (r < 0.937) return Wait();
        if (r < 0.94) return new Input(InputKind.Restart);
        if (r < 0.97)
        {
            holding = true;
            return new Input(InputKind.Down, "", Rnd(sw), Rnd(sh));
        }
        if (rng.NextDouble() < 0.6)
        {
            var (w, h) = Sizes[rng.Next(Sizes.Length)];
            return new Input(InputKind.Size, "", w, h);
        }
        return new Input(InputKind.Size, "", 320 + rng.Next(3521), 200 + rng.Next(1961));
    }

    /// A reachable button, the ones that leave or end the game chosen seldom, so that games get played.
    string? Pick(List<Button> buttons)
    {
        double sum = 0;
        var paths = new string[buttons.Count];
        var weights = new double[buttons.Count];
        for (int k = 0; k < buttons.Count; k++)
        {
            paths[k] = Session.PathOf(buttons[k].gameObject);
            // The undo takes the game back: pressed now and then, so that games still move on.
            weights[k] = Leaves(paths[k]) ? 0.04 : paths[k].EndsWith("/UndoButton", StringComparison.Ordinal) ? 0.15 : 1;
            sum += weights[k];
        }
        // With only such buttons in reach, mostly let time pass instead.
        double x = rng.NextDouble() * Math.Max(sum, 1);
        if (x >= sum) return null;
        for (int k = 0; k < buttons.Count; k++)
        {
            x -= weights[k];
            if (x < 0) return paths[k];
        }
        return paths[^1];
    }

    static bool Leaves(string path)
    {
        string name = path[(path.LastIndexOf('/') + 1)..];
        return name is "EndGameButton" or "Ending" or "RepeatButton" or "Yes";
    }

    float Rnd(float max) => MathF.Floor((float)rng.NextDouble() * max);

    Input Wait()
    {
        double r = rng.NextDouble();
        // Mostly a steady frame rate; sometimes a slow machine; now and then a long stall.
        if (r < 0.6) return new Input(InputKind.Wait, "", 1 + rng.Next(90), 1f / 60);
        if (r < 0.8) return new Input(InputKind.Wait, "", 1 + rng.Next(30), rng.NextDouble() < 0.5 ? 1f / 30 : 0.05f);
        if (r < 0.97) return new Input(InputKind.Wait, "", 1 + rng.Next(5), 0.1f + (float)Math.Round(rng.NextDouble() * 0.9, 2));
        // A long stretch of long frames: a machine far too slow, or a test clock.
        return new Input(InputKind.Wait, "", 60 + rng.Next(200), 0.2f + (float)Math.Round(rng.NextDouble() * 0.3, 2));
    }
}
