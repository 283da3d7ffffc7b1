/*
 * Checks dollButton at two levels. Its static ColourFor and ForceFrom are handed draws directly,
 * so their borders and sizes can be tested without a scene. The touch tests then build a Board,
 * which puts a RecordingRoller into the scene as the IDiceRoller service, runs the game to its
 * first turn and taps the button; what the roller wrote down is compared with the animator, sound,
 * hint and flag. The last test swaps in a JitterDiceRoller to see a die really land.
 */
using System.Numerics;
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// The dice button on the board: its colour and force rules, and what a touch does.
public class DollButtonTests
{
    // ---- colour and force rules ----

    /// The draw r whose 6r, worked out in single precision as the button does, is exactly sixR.
    static float DrawFor(float sixR)
    {
        // The division may round so that multiplying back misses sixR by a hair. At a tie that
        // matters: 2.5 must give blue, while the next value above it already gives yellow.
        float r = sixR / 6f;
        for (int k = 0; k < 8; k++)
        {
            // Exact equality is wanted here; a tolerance would let a draw slip to the other side
            // of a tie.
            if (6f * r == sixR) return r;
            r = 6f * r < sixR ? MathF.BitIncrement(r) : MathF.BitDecrement(r);
        }
        // Some values have no single-precision r that multiplies to them exactly. Such a row fails
        // here instead of testing a neighbouring value.
        throw new InvalidOperationException("no draw gives 6r = " + sixR);
    }

    [Theory]
    // 6r, colour: n is 6r rounded to the nearest whole number, a half going to the even one
    [InlineData(0f, "red")]
    [InlineData(0.49f, "red")]
    [InlineData(0.5f, "red")]
    [InlineData(0.51f, "green")]
    [InlineData(1f, "green")]
    [InlineData(1.5f, "blue")]
    [InlineData(2f, "blue")]
    [InlineData(2.5f, "blue")]
    [InlineData(2.51f, "yellow")]
    [InlineData(3f, "yellow")]
    [InlineData(3.5f, "white")]
    [InlineData(4f, "white")]
    [InlineData(4.5f, "white")]
    [InlineData(4.51f, "blue")]
    [InlineData(5f, "blue")]
    [InlineData(5.5f, "blue")]
    [InlineData(6f, "blue")]
    public void The_colour_follows_six_times_the_draw_rounded_half_to_even(float sixR, string colour)
    {
        // Ties show the even rule: 2.5 goes to 2 (blue), 3.5 and 4.5 both go to 4 (white), and 5.5
        // goes to 6 (blue). The numbers 2, 5 and 6 share blue.
        Assert.Equal(colour, dollButton.ColourFor(DrawFor(sixR)));
    }

    /// <summary>
    /// The shares are the widths of the rounding intervals over 6. Red has only 0 to 0.5, so 1/12;
    /// green, yellow and white have a full unit, 1/6 each; blue has two full units for 2 and 5 and
    /// the half unit below 6, so 5/12.
    /// </summary>
    [Fact]
    public void Over_evenly_spread_draws_the_colours_come_one_twelfth_one_sixth_five_twelfths_one_sixth_one_sixth()
    {
        const int N = 120_000;
        var counts = new Dictionary<string, int>();
        for (int k = 0; k < N; k++)
        {
            // Draws are taken at the middle of N equal cells, so none lies on a border: 6r = 0.5
            // falls between k = 9999 and k = 10000, which gives red 10,000 draws.
            var c = dollButton.ColourFor((k + 0.5f) / N);
            counts[c] = counts.GetValueOrDefault(c) + 1;
        }
        // Order sorts the names, so the expected list is alphabetical; a sixth colour or a missing
        // one fails here before the counts are looked up.
        Assert.Equal(new[] { "blue", "green", "red", "white", "yellow" }, counts.Keys.Order());
        // The last argument is a tolerance of two draws, for single-precision rounding next to a
        // border.
        Assert.Equal(N / 12.0, counts["red"], 2.0);
        Assert.Equal(N / 6.0, counts["green"], 2.0);
        Assert.Equal(N * 5 / 12.0, counts["blue"], 2.0);
        Assert.Equal(N / 6.0, counts["yellow"], 2.0);
        Assert.Equal(N / 6.0, counts["white"], 2.0);
    }

    [Fact]
    public void The_force_points_to_negative_x_downwards_and_to_positive_z_with_a_size_of_35_to_36()
    {
        // The fixed seed repeats the same 5000 throws in each run, so a failure can be reproduced
        // from the draws in its message.
        var rng = new SeededRandom(11);
        for (int k = 0; k < 5000; k++)
        {
            float r1 = rng.value, r2 = rng.value, r3 = rng.value, r4 = rng.value;
            var f = dollButton.ForceFrom(r1, r2, r3, r4);
            Assert.True(f.X < 0 && f.Y < 0 && f.Z > 0, $"force {f} from {r1} {r2} {r3} {r4}");
            // The slack of 0.001 covers rounding in the normalising and scaling; the length is not
            // exact at the ends 35 and 36.
            Assert.InRange(f.Length(), 35f - 1e-3f, 36f + 1e-3f);
            // Its size is set by the last draw alone.
            Assert.True(MathF.Abs(35 + r4 - f.Length()) < 1e-4f, $"size {f.Length()} from r4 = {r4}");
        }
    }

    /// <summary>
    /// The negated direction is (-(3 r1 + 2), -(3 r2 + 0.5), 3 r3 + 2) and the size 35 + r4. In the
    /// third row r2 = 1 gives y = -3.5, r3 = 0.5 gives z = 3.5 and r4 = 0.5 gives 35.5.
    /// </summary>
    [Theory]
    // draws, direction the throw goes (before scaling), size
    [InlineData(0f, 0f, 0f, 0f, -2f, -0.5f, 2f, 35f)]
    [InlineData(1f, 1f, 1f, 1f, -5f, -3.5f, 5f, 36f)]
    [InlineData(0f, 1f, 0.5f, 0.5f, -2f, -3.5f, 3.5f, 35.5f)]
    public void The_force_is_the_negated_direction_of_its_three_draws(float r1, float r2, float r3, float r4, float x, float y, float z, float size)
    {
        var f = dollButton.ForceFrom(r1, r2, r3, r4);
        var expected = Vector3.Normalize(new Vector3(x, y, z)) * size;
        Assert.True(Vector3.Distance(expected, f) < 1e-3f, $"{f}, expected {expected}");
    }

    // ---- touches on the board ----

    /// A dice roller that only remembers what it was asked to do.
    sealed class RecordingRoller : IDiceRoller
    {
        /// <summary>
        /// One list for both kinds of call keeps their order, which rolls alone could not show.
        /// </summary>
        public readonly List<string> calls = new();
        public readonly List<(string dice, string material, Vector3 position, Vector3 force)> rolls = new();
        /// <summary>
        /// Stays empty even after Roll, and Step does nothing, so in these tests no die ever lands
        /// or settles.
        /// </summary>
        public IReadOnlyList<DieView> dice => Array.Empty<DieView>();
        public void Clear() => calls.Add("clear");
        public void Roll(string dice, string materialName, Vector3 position, Vector3 force)
        {
            calls.Add("roll");
            rolls.Add((dice, materialName, position, force));
        }
        public void Step(float dt) { }
    }

    /// <summary>
    /// A game with the recording roller in place. The properties look the object or component up by
    /// name at each use, so they show the state at that moment.
    /// </summary>
    sealed class Board
    {
        public readonly GameFixture g = new();
        public readonly RecordingRoller roller = new();
        public GameObject button => g.Obj("DiceButton");
        public dollButton dice => g.Comp<dollButton>("DiceButton");
        public Animator animator => g.Comp<Animator>("DiceButton");
        public AudioSource throwSound => g.Comp<AudioSource>("DiceButton");
        public GameObject hint => g.Obj("DiceHint");

        public Board(bool start = true)
        {
            // The roller goes in before the game is started, so the recorder is already the
            // scene's dice service during the frames that start-up runs.
            g.scene.SetService<IDiceRoller>(roller);
            if (start) g.StartAndWaitForFirstTurn(3, 0);
        }

        /// <summary>
        /// Aims at a point 0.6 above the button's origin and goes through the host's tap, so the
        /// throw depends on what the touch hits.
        /// </summary>
        public void Tap() => g.host.Tap(button.transform.position + new Vector3(0, 0.6f, 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_touch_throws_one_die_from_the_spawn_point_with_the_sound_only_when_it_is_on(bool soundOn)
    {
        var b = new Board();
        if (!soundOn)
        {
            // The sound-on flag is switched from the in-game menu.
            b.g.TapMenuButton();
            b.g.host.Press(b.g.menu.menu_voiceButton);
            b.g.host.Press(b.g.menu.menu_continueButton);
        }
        // Confirms that the menu presses really switched the flag; otherwise the silent case would
        // prove nothing.
        Assert.Equal(soundOn, b.g.menu.isOpenMusic);
        // Read this flag by its behaviour: it is true while the throw is still to come and false
        // once it has been made.
        Assert.True(b.dice.isDollingOrTasking);
        Assert.False(b.animator.GetBool("isOpenMenu"));

        b.Tap();

        // The order is part of the rule: old dice are cleared before the new one is rolled, since
        // Roll on its own adds to the dice already there.
        Assert.Equal(new[] { "clear", "roll" }, b.roller.calls);
        var roll = b.roller.rolls[0];
        Assert.Equal("1d6", roll.dice);
        Assert.Matches("^d6-(red|green|blue|yellow|white)$", roll.material);
        Assert.Equal(b.g.Obj("spawnPointForDice").transform.position, roll.position);
        Assert.True(roll.force.X < 0 && roll.force.Y < 0 && roll.force.Z > 0);
        Assert.InRange(roll.force.Length(), 35f - 1e-3f, 36f + 1e-3f);
        Assert.True(b.animator.GetBool("isOpenMenu"));
        Assert.False(b.dice.isDollingOrTasking);
        Assert.Equal(soundOn ? 1 : 0, b.throwSound.playCount);
        // The touch on the dice button leaves the menu alone.
        Assert.False(b.g.menu.menuCanvas.activeSelf);
    }

    /// <summary>
    /// Six times the draw is rounded as above: 0.125 gives 0.75, so 1 and green; 0.25 gives 1.5, so
    /// 2 and blue; 0.75 gives 4.5, so 4 and white.
    /// </summary>
    [Theory]
    // the draw for the colour, then the four draws of the force
    [InlineData(0f, "d6-red")]
    [InlineData(0.125f, "d6-green")]
    [InlineData(0.25f, "d6-blue")]
    [InlineData(0.5f, "d6-yellow")]
    [InlineData(0.75f, "d6-white")]
    [InlineData(1f, "d6-blue")]
    public void The_die_is_drawn_with_the_material_of_the_colour_drawn_first_and_then_the_force(float colourDraw, string material)
    {
        var b = new Board();
        // Swapped in after the Board is built, so that no draw made during start-up can use up the
        // script. The five values must be taken as colour, r1, r2, r3, r4; another order changes
        // the colour or the force.
        b.g.host.runtime.random = new ScriptedRandom(colourDraw, 1f, 0f, 1f, 0.5f);
        b.Tap();
        var roll = Assert.Single(b.roller.rolls);
        Assert.Equal(material, roll.material);
        var expected = dollButton.ForceFrom(1f, 0f, 1f, 0.5f);
        Assert.True(Vector3.Distance(expected, roll.force) < 1e-4f, $"{roll.force}, expected {expected}");
    }

    [Fact]
    public void A_second_touch_only_sets_the_animation_parameter_again()
    {
        var b = new Board();
        b.Tap();
        // Put back by hand, because the first touch left it true and the second could not
        // otherwise be seen to set it.
        b.animator.SetBool("isOpenMenu", false);
        b.g.host.Step(0.5f);
        b.Tap();
        Assert.True(b.animator.GetBool("isOpenMenu"));
        Assert.Equal(new[] { "clear", "roll" }, b.roller.calls);
        Assert.Equal(1, b.throwSound.playCount);
        // The second touch must not bring the hint back either.
        Assert.False(b.hint.activeSelf);
    }

    [Theory]
    [InlineData("Blocker", false)]
    [InlineData("DiceButton", true)]
    public void A_touch_that_first_hits_something_else_counts_only_if_that_bears_the_buttons_name(string name, bool throws)
    {
        var b = new Board();
        // A box around the button, so that every ray to the button meets it first.
        var cover = b.g.scene.Create(name);
        // In the DiceButton case two objects bear the name from here on. The lookups by name must
        // still find the real button, the one with the Animator, or the checks below would fail.
        cover.transform.position = b.button.transform.position;
        cover.AddComponent<BoxCollider>().size = new Vector3(4, 4, 4);
        b.Tap();
        Assert.Equal(throws ? 1 : 0, b.roller.rolls.Count);
        Assert.Equal(throws, b.animator.GetBool("isOpenMenu"));
        // With a Blocker in the way the throw is still to come, so a later touch could make it.
        Assert.Equal(!throws, b.dice.isDollingOrTasking);
        Assert.Equal(!throws, b.hint.activeSelf);
    }

    [Fact]
    public void A_touch_on_the_board_or_on_the_menu_button_throws_nothing()
    {
        // Three touches that miss the dice button: the board's origin, a task's place and the menu
        // button. The menu must open on the last, which shows that touches do arrive.
        var b = new Board();
        b.g.host.Tap(new Vector3(0, 0, 0));
        b.g.host.Tap(b.g.app.tasks[20].transform.position);
        b.g.TapMenuButton();
        Assert.True(b.g.menu.menuCanvas.activeSelf);
        Assert.Empty(b.roller.calls);
        Assert.False(b.animator.GetBool("isOpenMenu"));
        Assert.True(b.dice.isDollingOrTasking);
        Assert.Equal(0, b.throwSound.playCount);
    }

    [Fact]
    public void The_hint_is_shown_every_frame_until_the_throw_and_stays_hidden_after_it()
    {
        // Without the start the hint is tested before the first turn as well.
        var b = new Board(start: false);
        for (int k = 0; k < 3; k++)
        {
            // Hidden by hand before each frame, so that seeing it again proves the frame itself
            // showed it, not that it was left on.
            b.hint.SetActive(false);
            b.g.host.Frame();
            Assert.True(b.hint.activeSelf);
        }
        b.g.StartAndWaitForFirstTurn(3, 0);
        b.hint.SetActive(false);
        b.g.host.Frame();
        Assert.True(b.hint.activeSelf);

        b.Tap();
        Assert.False(b.hint.activeSelf);
        // Time runs on after the throw, so a hint that a later frame switched back on would be
        // caught.
        b.g.host.Step(2);
        Assert.False(b.hint.activeSelf);
    }

    [Fact]
    public void With_the_physics_roller_a_touch_puts_one_die_of_the_drawn_colour_on_the_board()
    {
        var g = new GameFixture();
        var roller = new JitterDiceRoller(3);
        g.scene.SetService<IDiceRoller>(roller);
        g.StartAndWaitForFirstTurn(3, 0);
        // The same point that Board.Tap aims at; Board is not used here because it installs the
        // recording roller.
        g.host.Tap(g.Obj("DiceButton").transform.position + new Vector3(0, 0.6f, 0));
        var die = Assert.Single(roller.dice);
        Assert.Matches("^d6-(red|green|blue|yellow|white)$", die.material);
        Assert.Equal(6, die.faces);
        // The die has to fall and come to rest first; faceUp is read only after that.
        Assert.True(g.host.RunUntil(() => die.settled, 8), "the die never settled");
        Assert.InRange(die.faceUp, 1, 6);
        // Nothing in the game reads the throw: the turn is where it was.
        Assert.True(g.modePanel.activeSelf);
        Assert.Equal(0, g.app.whoseTurnIndex);
    }
}
