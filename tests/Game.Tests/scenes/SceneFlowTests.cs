/*
 * Runs the game's scenes on a headless host, mostly by pressing controls and running frames as a
 * player would. Flow opens the front page and finds its parts for the tests of cover, pages and
 * start button. The loading tests check the progress arithmetic, then the game's loading bar
 * through the values it logs, and then LevelLoader on two scenes of their own. The round trip
 * chains StartGame, RightAnswerOnLevelOne and BackToTheFrontPage, each of which needs the screen
 * the one before it left. Static instances can outlast a scene or a test, so several checks
 * compare their scene or identity as well.
 */
using System.Globalization;
using System.Numerics;
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// The three scenes in their order: the front page with its cover and information pages, the
/// loading bar that builds the game scene, and the way back to the front page after a game.
public class SceneFlowTests
{
    sealed class Flow
    {
        public readonly HeadlessHost host = new();
        public Flow()
        {
            GameScenes.RegisterAll(host.runtime);
            host.runtime.LoadNow(FrontPageScene.Index);
            // The sound player takes the static instance only in the scene's first frame, so tests
            // may use MusicControl.ins once this has run.
            host.Frame();
        }

        public Scene scene => host.runtime.scene;
        public int index => scene.index;
        /// <summary>
        /// The type argument means the class called index, not the int property above. The search
        /// covers the current scene, so this and cover work only while the front page is loaded.
        /// </summary>
        public index front => scene.FindComponent<index>()!;
        public GameObject cover => front.frontPage;
        public AudioSource effects => scene.Find("SoundPlayer")!.GetComponent<AudioSource>()!;
        /// <summary>
        /// Gives each effect as its index in EffectFiles, or "-1" for a clip not listed there. The
        /// list grows over the life of the source, so expected values include all earlier presses.
        /// </summary>
        public string[] Sounds() => effects.oneShots.Select(c => Array.IndexOf(GameAssets.EffectFiles, c.name).ToString(CultureInfo.InvariantCulture)).ToArray();

        /// <summary>
        /// Returns as soon as the condition holds. A timeout throws with the name of what was
        /// awaited, so a failure says which step got stuck.
        /// </summary>
        public void WaitFor(Func<bool> condition, string what, float seconds = 20)
        {
            if (!host.RunUntil(condition, seconds)) throw new InvalidOperationException("timed out waiting for " + what);
        }

        /// <summary>
        /// Four seconds leave one to spare over the cover's three.
        /// </summary>
        public void WaitForCover() => WaitFor(() => !cover.activeSelf, "the cover to go", 4);
    }

    // ---- front page ----

    [Fact]
    public void The_covers_three_seconds_are_wall_clock_seconds_however_slow_the_frames()
    {
        var f = new Flow();
        var rt = f.host.runtime;
        // A slow machine: each frame takes a quarter second, the game's clock is clamped to 0.05 s.
        for (int i = 0; i < 11; i++) rt.Frame(0.05f, 0.25);
        // Eleven frames make 2.75 wall-clock seconds and the twelfth makes 3.0, while the game's
        // clock gains only 12 times 0.05, or 0.6.
        Assert.True(f.cover.activeSelf);
        rt.Frame(0.05f, 0.25);
        Assert.False(f.cover.activeSelf);
        Assert.True(rt.time.now < 1, "the game's own clock stays clamped");
    }

    [Fact]
    public void The_cover_shows_for_three_seconds_and_then_goes()
    {
        var f = new Flow();
        double opened = f.host.runtime.time.now;
        Assert.True(f.cover.activeSelf);
        f.host.Step(2.95f);
        Assert.True(f.cover.activeSelf);
        f.WaitForCover();
        // The lower bound allows for rounding in the summed frame times, the upper one for
        // noticing the end up to two frames late.
        Assert.InRange(f.host.runtime.time.now - opened, 3 - 1e-6, 3 + 2 / 60.0);
        f.host.Step(5);
        Assert.False(f.cover.activeSelf);
        Assert.Empty(f.effects.oneShots);
    }

    public static TheoryData<string> Pages => new() { "game description", "second page" };

    /// <summary>
    /// Any name other than "game description" gives the second page. The controls are read from the
    /// scene at the moment of the call.
    /// </summary>
    static (Button open, GameObject page, Button close) Page(Flow f, string which) =>
        which == "game description"
            ? (f.front.btn_GameDescription, f.front.GameDescription, f.front.closeButton_gameDescription)
            : (f.front.btn_VelDescription, f.front.VelDescription, f.front.closeButton_velDescription);

    [Theory]
    [MemberData(nameof(Pages))]
    public void An_information_page_opens_with_sound_one_and_closes_with_sound_zero(string which)
    {
        var f = new Flow();
        f.WaitForCover();
        var (open, page, close) = Page(f, which);
        // Fetched to show that opening one page leaves the other closed.
        var (_, otherPage, _) = Page(f, which == "game description" ? "second page" : "game description");
        Assert.False(page.activeSelf);

        f.host.Press(open);
        Assert.True(page.activeSelf);
        Assert.False(otherPage.activeSelf);
        Assert.Equal(new[] { "1" }, f.Sounds());

        // On screen the open page's shade covers the button; the button's handler still runs the same way.
        Assert.False(f.host.Click(open));
        open.Click();
        Assert.True(page.activeSelf);
        Assert.Equal(new[] { "1", "1" }, f.Sounds());

        f.host.Press(close);
        Assert.False(page.activeSelf);
        Assert.Equal(new[] { "1", "1", "0" }, f.Sounds());

        f.host.Press(open);
        Assert.True(page.activeSelf);
        Assert.Equal(new[] { "1", "1", "0", "1" }, f.Sounds());
        Assert.Equal(FrontPageScene.Index, f.index);
    }

    [Fact]
    public void The_two_pages_open_and_close_independently()
    {
        var f = new Flow();
        f.WaitForCover();
        f.host.Press(f.front.btn_GameDescription);
        // Clicking the button object itself does not depend on what covers it on screen, so the
        // second page can open over the first.
        f.front.btn_VelDescription.Click();
        Assert.True(f.front.GameDescription.activeSelf);
        Assert.True(f.front.VelDescription.activeSelf);
        f.host.Press(f.front.closeButton_velDescription);
        Assert.True(f.front.GameDescription.activeSelf);
        Assert.False(f.front.VelDescription.activeSelf);
        f.host.Press(f.front.closeButton_gameDescription);
        Assert.False(f.front.GameDescription.activeSelf);
        Assert.Equal(new[] { "1", "1", "0", "0" }, f.Sounds());
    }

    [Fact]
    public void With_the_sound_switched_off_the_pages_still_open_and_close_in_silence()
    {
        var f = new Flow();
        f.WaitForCover();
        var music = f.scene.Find("FrontMusic")!.GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying);
        MusicControl.ins!.stopSound();
        f.host.Press(f.front.btn_GameDescription);
        Assert.True(f.front.GameDescription.activeSelf);
        f.host.Press(f.front.closeButton_gameDescription);
        Assert.False(f.front.GameDescription.activeSelf);
        Assert.Empty(f.effects.oneShots);
        Assert.True(music.isPaused);
        // Switching off stores nothing, so this 0 comes from the pages' own requests: they still
        // ask for their sounds and the player keeps them silent.
        Assert.Equal(0, f.host.runtime.settings.GetInt(MusicControl.SoundKey, -1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_start_button_loads_the_loading_scene_at_once_even_under_the_cover(bool waitForCover)
    {
        var f = new Flow();
        if (waitForCover) f.WaitForCover();
        // Held before the press, because f.cover searches the current scene and that will be the
        // loading scene.
        var cover = f.cover;
        bool coverWasShown = cover.activeSelf;
        Assert.Equal(!waitForCover, coverWasShown);
        f.host.Press(f.front.btn_StartGame);
        Assert.Equal(LoadingScene.Index, f.index);
        // The old scene went as it was: the cover was not hidden first, and no sound was asked for.
        Assert.Equal(coverWasShown, cover.activeSelf);
        // The loading scene has no sound player, and the front page's must have let go of the
        // instance.
        Assert.Null(MusicControl.ins);
    }

    // ---- loading ----

    [Theory]
    // reported progress, displayed fraction, percentage text
    [InlineData(0f, 0f, "0%")]
    [InlineData(0.45f, 0.5f, "50%")]
    [InlineData(0.3f, 0.33333334f, "33.33334%")]
    [InlineData(0.9f, 1f, "100%")]
    [InlineData(0.95f, 1f, "100%")]
    [InlineData(1f, 1f, "100%")]
    [InlineData(-0.2f, 0f, "0%")]
    public void Load_progress_is_shown_over_nine_tenths(float progress, float fraction, string text)
    {
        // The progress is divided by 0.9 and kept within 0 and 1: 0.45 gives 0.5, 0.95 would give
        // 1.06 and is cut to 1, -0.2 becomes 0. The text is not rounded to whole percents, as
        // 33.33334% shows.
        float f = LoadProgress.Fraction(progress);
        Assert.Equal(fraction, f);
        Assert.Equal(text, LoadProgress.Percent(f));
    }

    [Fact]
    public void The_loading_bar_fills_once_per_frame_while_the_game_scene_is_built_and_then_the_game_takes_over()
    {
        var host = new HeadlessHost();
        GameScenes.RegisterAll(host.runtime);
        host.runtime.LoadNow(LoadingScene.Index);
        var image = host.scene.Find("LoadingBar")!.GetComponent<Image>()!;
        // The bar is built full. The first logged value below is 0, so it is the load that empties
        // it.
        Assert.Equal(1f, image.fillAmount);
        // Taken before the load starts, so that a line logged while the game scene is built can be
        // found at the end.
        int mark = host.logMark;

        var fills = new List<float>();
        var linesPerFrame = new List<int>();
        var logged = new List<float>();
        for (int frame = 0; frame < 100 && host.runtime.scene.index == LoadingScene.Index; frame++)
        {
            int before = host.logMark;
            host.Frame();
            var lines = host.LogSince(before).ToList();
            // On the frame that switches scenes the bar is already gone, so it is not sampled and
            // fills ends one entry short of linesPerFrame.
            if (host.runtime.scene.index == LoadingScene.Index) fills.Add(image.fillAmount);
            // Lines of the game scene's first frame may follow the last one of the bar.
            var numbers = lines.TakeWhile(l => float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out _)).ToList();
            // The counts later locate each frame's last value by a running sum: counts of 2, 1, 1
            // put those values at logged[1], logged[2] and logged[3].
            linesPerFrame.Add(numbers.Count);
            logged.AddRange(numbers.Select(l => float.Parse(l, CultureInfo.InvariantCulture)));
        }

        Assert.Equal(GameScene.Index, host.runtime.scene.index);
        // The load starts on the bar's first frame, which updates once at once and once at its end.
        Assert.Equal(2, linesPerFrame[0]);
        Assert.All(linesPerFrame.Skip(1), n => Assert.Equal(1, n));
        Assert.Equal(0f, logged[0]);
        Assert.Equal(1f, logged[^1]);
        for (int k = 1; k < logged.Count; k++) Assert.True(logged[k] >= logged[k - 1], "the bar went back at update " + k);
        // At least five different values, so that a load done in one go, jumping from 0 to 1, does
        // not pass.
        Assert.True(logged.Distinct().Count() >= 5, "the bar jumped: " + string.Join(" ", logged));
        Assert.All(logged, v => Assert.InRange(v, 0f, 1f));
        // What the bar shows is the last value it logged that frame.
        for (int k = 0; k < fills.Count; k++) Assert.Equal(logged[linesPerFrame.Take(k + 1).Sum() - 1], fills[k]);

        // The game scene is live and the bar is gone with its scene.
        int after = host.logMark;
        host.Step(1);
        Assert.True(Zorva_app.hasInstance);
        // An instance alone could come from an earlier test on this thread, so its scene is
        // compared too.
        Assert.Same(host.scene, Zorva_app.ins.gameObject.scene);
        Assert.Contains(host.LogSince(mark), l => l == "tasksData.count:100");
        Assert.DoesNotContain(host.LogSince(after), l => float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
        Assert.True(Zorva_app.ins.SelectPlayersCanvas.activeSelf);
    }

    // ---- general loading screen ----

    const int LoaderScene = 42, SlowScene = 43;

    [Fact]
    public void The_loading_screen_shows_its_panel_and_follows_the_load_every_frame_until_the_switch()
    {
        var host = new HeadlessHost();
        LevelLoader loader = null!;
        GameObject panel = null!;
        host.runtime.Register(LoaderScene, s =>
        {
            var go = s.Create("Loader");
            // The loader sits on an object outside the panel, so hiding the panel does not switch
            // the loader off with it.
            loader = go.AddComponent<LevelLoader>();
            panel = s.Create("LoadingPanel");
            panel.ui = new UiRect(0, 0, 1280, 720);
            loader.slider = s.Create("Slider", panel).AddComponent<Slider>();
            loader.progressText = s.Create("Percent", panel).AddComponent<Label>();
            loader.loadingScreen = panel;
            panel.SetActive(false);
            return new[] { 1f };
        });
        host.runtime.Register(SlowScene, SlowBuild);
        host.runtime.LoadNow(LoaderScene);
        host.Frame();
        Assert.False(panel.activeSelf);

        // A control calls it with the scene to load.
        loader.LoadLevel(SlowScene);
        Assert.True(panel.activeSelf);
        // No frame has run since LoadLevel: the panel must open at 0 at once and not show an old
        // value first.
        Assert.Equal(0f, loader.slider.value);
        Assert.Equal("0%", loader.progressText.text);

        var shown = new List<(float value, string text)>();
        for (int frame = 0; frame < 50 && host.runtime.scene.index == LoaderScene; frame++)
        {
            host.Frame();
            // The components are held directly, so the frame that switches scenes is sampled too;
            // that last sample is the 100% checked below.
            shown.Add((loader.slider.value, loader.progressText.text));
        }
        Assert.Equal(SlowScene, host.runtime.scene.index);
        // This object is created after the last progress value, so finding it shows that the
        // builder ran to its very end.
        Assert.NotNull(host.runtime.scene.Find("Built"));
        Assert.All(shown, s => Assert.Equal(LoadProgress.Percent(s.value), s.text));
        for (int k = 1; k < shown.Count; k++) Assert.True(shown[k].value >= shown[k - 1].value);
        // One building step a frame: each step shows on the screen.
        var values = shown.Select(s => s.value).Distinct().ToList();
        // The builder reports five steps; four different values are enough to show that they were
        // spread over frames.
        Assert.True(values.Count >= 4, string.Join(" ", values));
        Assert.Equal("100%", shown[^1].text);
        Assert.True(panel.activeSelf);
    }

    /// <summary>
    /// A lazy iterator: each yield hands control back to the load, which is what lets the screen
    /// update between parts. The value 1 comes before the last object exists, so the builder must
    /// be resumed once more after it.
    /// </summary>
    static IEnumerable<float> SlowBuild(Scene s)
    {
        for (int k = 1; k <= 5; k++)
        {
            s.Create("Part" + k);
            yield return k / 5f;
        }
        s.Create("Built");
    }

    // ---- round trip ----

    static Zorva_app StartGame(Flow f, params int[] colours)
    {
        f.host.Press(f.front.btn_StartGame);
        // The controller of this game scene, from its first frame on (the instance is per thread, and
        // an earlier test on this thread may have left its own).
        f.WaitFor(() => f.index == GameScene.Index && Zorva_app.hasInstance && Zorva_app.ins.gameObject.scene == f.scene, "the game scene");
        var app = Zorva_app.ins;
        var selection = app.SelectPlayersCanvas.GetComponent<SelectPlayersCanvas>()!;
        // Pressed one after another, since the second game expects SelectedPlayersIndex to be
        // exactly 1, 4, 2.
        foreach (var c in colours) f.host.Press(selection.SelectPlayerButtons[c]);
        f.host.Frame();
        f.host.Press(selection.StartButton);
        f.WaitFor(() => app.SelectSingleOrMultidirectionalCanvas.activeSelf, "the first turn", 10);
        return app;
    }

    /// <summary>
    /// Needs the first-turn canvas that StartGame waits for. The question and the answer panel do
    /// not appear at once, so each is awaited before its button is pressed.
    /// </summary>
    static void RightAnswerOnLevelOne(Flow f, Zorva_app app)
    {
        f.host.Press(app.SelectSingleOrMultidirectionalCanvas.GetComponent<SelectSingleOrMultidirectionalCanvas>()!.singleButton);
        f.host.Press(app.SelectWhichLevelCanvas.GetComponent<SelectWhichLevelCanvas>()!.LevelButtons[0]);
        f.WaitFor(() => app.taskTipCanvasScript.gameObject.activeSelf, "the question");
        f.host.Press(app.taskTipCanvasScript.continueButton);
        f.WaitFor(() => app.Step2TaskTipCanvasScript.gameObject.activeSelf, "the answer", 2);
        f.host.Press(app.Step2TaskTipCanvasScript.rightButton);
        f.host.Frame();
    }

    /// <summary>
    /// Called right after the control that ends a game, with that game's controller, to make sure
    /// it is no longer the instance.
    /// </summary>
    static void BackToTheFrontPage(Flow f, Zorva_app old)
    {
        f.WaitFor(() => f.index == FrontPageScene.Index, "the front page", 5);
        Assert.False(Zorva_app.hasInstance && Zorva_app.ins == old);
        f.host.Frame();
        Assert.True(f.cover.activeSelf);
        // 2.9 seconds and the frame before it stay just under three, so the cover must run its
        // full time again on each return.
        f.host.Step(2.9f);
        Assert.True(f.cover.activeSelf);
        f.WaitForCover();
    }

    [Fact]
    public void Front_page_to_a_game_and_back_twice_each_game_from_fresh_components()
    {
        var f = new Flow();
        f.WaitForCover();

        // First game, left from the menu after one right answer.
        var first = StartGame(f, 3, 0);
        RightAnswerOnLevelOne(f, first);
        // The first game has to leave a score behind, or the zeros expected in the second would
        // prove nothing.
        Assert.Equal(10, first.currentScoreOfPlayers[0]);
        var menu = first.menuButton.GetComponent<menuButton>()!;
        // The level panel covers the 3D menu button on screen now: Esc opens the menu.
        f.host.PressKey(Mirel.Engine.Key.Escape);
        f.host.Press(menu.menu_endingButton);
        f.host.Press(menu.yesButton);
        BackToTheFrontPage(f, first);

        // Second game: nothing of the first is left. It ends from the end panel's play-again.
        var second = StartGame(f, 1, 4, 2);
        Assert.NotSame(first, second);
        // There are four slots whatever the number of players; this game has three.
        Assert.Equal(new[] { 0, 0, 0, 0 }, second.currentScoreOfPlayers);
        Assert.Equal(new[] { 0, 0, 0, 0 }, second.numOfFavorCard);
        Assert.Equal(new[] { 1, 4, 2 }, second.SelectedPlayersIndex);
        Assert.Equal(3, second.playerNum);
        Assert.Equal(0, second.whoseTurnIndex);
        Assert.All(second.questionCursors, c => Assert.Equal(0, c));
        // After further scene changes the instance must be the player of this very scene and not
        // one from an earlier visit.
        Assert.Same(f.scene.Find("SoundPlayer")!.GetComponent<MusicControl>(), MusicControl.ins);
        f.host.Press(second.EndGameButton);
        Assert.True(second.endGameCanvas.activeSelf);
        // The second way back: play-again on the end panel, where the first game left through the
        // menu.
        f.host.Press(second.repeatButton);
        BackToTheFrontPage(f, second);

        // And round again to a third, fresh game.
        var third = StartGame(f, 0, 5);
        Assert.NotSame(second, third);
        Assert.Equal(new[] { 0, 0, 0, 0 }, third.currentScoreOfPlayers);
        // Two colours were chosen, so two entries are expected; any left from the three-player
        // game would raise the count.
        Assert.Equal(2, third.masterAIsView.Count);
    }
}
