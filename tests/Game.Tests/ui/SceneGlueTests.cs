/*
 * Plays whole turns through the fixture and checks what the scene adds around the rules: effect
 * sounds, the texts naming the player, the favour card gate and the blinking dice cube. Sounds are
 * read from the one-shot list of the SoundPlayer's source, which grows through the game, so tests
 * compare counts or look only at what came after a mark. Two tests take a Snapshot, play on and
 * Restore it, to show which effects come back with the state and which must stay silent.
 */
using Mirel.Engine;
using Xunit;

namespace Mirel.Game.Tests;

/// What the game scene's author binds on top of the rules: sounds on the buttons, whose turn
/// it is on the turn tip and the mode panel.
public class SceneGlueTests
{
    static AudioSource Effects(GameFixture g) => g.Obj("SoundPlayer").GetComponent<AudioSource>()!;

    /// <summary>
    /// The last value is an index into GameAssets.EffectFiles, 10 for right and 11 for wrong; -1
    /// means that no sound is expected.
    /// </summary>
    [Theory]
    [InlineData(true, true, 10)]
    [InlineData(false, true, 11)]
    [InlineData(true, false, -1)]
    public void A_verdict_plays_its_chime_only_while_the_menu_sound_is_on(bool right, bool soundOn, int clip)
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3);
        // The sound is on in a new game, so a single call switches it off.
        if (!soundOn) g.menu.voiceTheGame();
        g.ChooseSingle();
        g.ChooseLevel(0);
        g.ShowAnswer();
        // Marks the end of the list here, so sounds made on the way to the answer are skipped
        // below.
        int before = Effects(g).oneShots.Count;
        g.Verdict(right);
        var played = Effects(g).oneShots.Skip(before).Select(c => c.name).ToList();
        if (clip < 0) Assert.Empty(played);
        else Assert.Equal(new[] { GameAssets.EffectFiles[clip] }, played);
    }

    [Fact]
    public void The_turn_tip_and_the_mode_panel_name_the_player_whose_turn_it_is()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(0, 3, 5);
        // The label is fetched once and read again after the turn has passed, so the same text
        // object must be rewritten.
        var modeTitle = g.modePanel.transform.children[0].children[0].gameObject.GetComponent<Label>()!;
        Assert.Equal("P1，請選擇闖關方式", modeTitle.text);
        g.ChooseSingle();
        g.ChooseLevel(0);
        g.ShowAnswer();
        // A wrong verdict ends P1's turn; the tip names P2 before the mode panel comes back.
        g.Verdict(false);
        var tip = g.app.tipCanvas.GetComponentInChildren<Label>()!;
        Assert.True(g.app.tipCanvas.activeSelf);
        Assert.Equal("輪到 P2 闖關", tip.text);
        g.WaitForNextTurn();
        Assert.Equal("P2，請選擇闖關方式", modeTitle.text);
    }

    [Theory]
    [InlineData("SelectReturnStartCanvas")]
    [InlineData("SelectTenStepsStartCanvas")]
    public void Only_a_player_who_holds_a_favour_card_can_press_hand_over_and_the_button_follows_the_turn(string panelName)
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        // Only index 1, P2, gets a card, so the gate must refuse P1 and accept P2.
        g.app.numOfFavorCard[1] = 1;
        var panel = g.Obj(panelName);
        var handOver = panel.GetComponent<FavourCardGate>()!.handOverButton;
        panel.SetActive(true);
        g.host.Step(0.5f);

        // P1 holds no card: the button cannot be pressed.
        Assert.False(handOver.interactable);
        Assert.False(g.host.Click(handOver));
        Assert.True(panel.activeSelf);

        // The turn moves to P2, who holds one, while the panel is up.
        g.app.whoseTurnIndex = 1;
        // No frame runs between the change of turn and this check, so the button has to follow the
        // turn at once.
        Assert.True(handOver.interactable);
        g.host.Press(handOver);
        // The card is spent, and with two players the turn after index 1 is index 0. The array has
        // four places however many play.
        Assert.Equal(new[] { 0, 0, 0, 0 }, g.app.numOfFavorCard);
        Assert.Equal(0, g.app.whoseTurnIndex);
        Assert.False(panel.activeSelf);
    }

    [Fact]
    public void A_full_run_sounds_the_fanfare_once_as_the_card_is_won_and_a_restore_sounds_nothing()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        var before = g.app.Snapshot();
        string fanfare = GameAssets.EffectFiles[13];
        // Counts over the whole list, so a total still at 1 after the restore means that nothing
        // new was played.
        int Fanfares() => Effects(g).oneShots.Count(c => c.name == fanfare);

        g.ChooseContinuous();
        // Four stages are answered in one go; the fifth is split into ShowAnswer and Verdict so
        // that the count can be read just before the winning verdict.
        for (int level = 0; level < 4; level++) g.ContinuousStage(true);
        g.ShowAnswer();
        Assert.Equal(0, Fanfares());
        g.Verdict(true);
        Assert.Equal(1, g.app.numOfFavorCard[0]);
        Assert.Equal(1, Fanfares());

        // Back to before the run and on to the card again: the restore itself is silent.
        g.app.Restore(before);
        // Gives a sound that might come some frames after the restore time to show up.
        g.host.Step(1);
        Assert.Equal(1, Fanfares());
    }

    [Fact]
    public void The_dice_button_blinks_while_its_throw_is_there_and_a_restored_moment_gives_the_throw_back()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        var blinker = g.Comp<BlinkWhileDiceReady>("DiceButton").blinker;
        var dice = g.Comp<dollButton>("DiceButton");
        var before = g.app.Snapshot();
        // The cube blinks as long as the throw can be made; the tap ends both, and the restore
        // brings both back without a frame in between.
        Assert.True(blinker.isBlinking);

        g.host.Tap(g.Obj("DiceButton").transform.position + new System.Numerics.Vector3(0, 0.6f, 0));
        Assert.False(dice.isDollingOrTasking);
        Assert.True(g.app.state.diceThrown);
        Assert.False(blinker.isBlinking);

        g.app.Restore(before);
        Assert.True(dice.isDollingOrTasking);
        Assert.True(blinker.isBlinking);
    }

    [Fact]
    public void Behind_the_question_panel_the_dice_cube_rests_and_it_blinks_again_once_the_board_shows()
    {
        var g = new GameFixture();
        g.StartAndWaitForFirstTurn(3, 0);
        var blinker = g.Comp<BlinkWhileDiceReady>("DiceButton").blinker;
        var cube = blinker.gameObject.GetComponent<MeshRenderer>()!.material;
        // Collects the different pictures seen over 40 frames; more than one means that the
        // texture was really swapped.
        var seen = new HashSet<Sprite>();
        for (int i = 0; i < 40; i++) { g.host.Frame(); seen.Add(cube.mainTexture!); }
        Assert.True(seen.Count > 1, "the cube should blink on the open board");

        g.ChooseSingle();
        g.ChooseLevel(0);
        g.WaitFor(() => g.question.gameObject.activeSelf, "the question panel");
        // One more frame after the panel appears, so that boardCovered is up to date.
        g.host.Frame();
        Assert.True(g.host.runtime.ui.boardCovered);
        for (int i = 0; i < 40; i++)
        {
            g.host.Frame();
            Assert.False(blinker.isBlinking);
            // textures[0] is the resting picture. It is checked at each frame because a single
            // look could fall on it by chance in the middle of a blink.
            Assert.Same(blinker.textures[0], cube.mainTexture);
        }

        g.host.Press(g.question.continueButton);
        g.WaitFor(() => g.answer.gameObject.activeSelf, "the answer panel", 2);
        g.Verdict(false);
        // Both conditions must hold in the same frame: the board uncovered and the cube blinking.
        g.WaitFor(() => !g.host.runtime.ui.boardCovered && blinker.isBlinking, "the open board again", 5);
    }
}
