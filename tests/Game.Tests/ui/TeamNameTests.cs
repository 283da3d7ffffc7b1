/*
 * Follows a team name from the selection panel to where it is shown, remembered or saved. Names
 * belong to colours: nameFields, state.teamNames and the lines of the names file are indexed by
 * colour, while the score bar's nameLines follow the order of play. The tests reach a name tag by
 * direct presses, by Tab or by a clicker's page keys, and check that typing takes the keys for
 * itself and then gives them back. The last ones cover the names file, saved games and characters
 * missing from the font.
 */
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// The teams' names: typed on the selection panel, shown wherever a player is named,
/// remembered for the next game and carried in a saved game.
public class TeamNameTests
{
    /// Presses a colour, then its name tag, and types the name as the window hands it on.
    static void Name(GameFixture g, int colour, string name)
    {
        g.host.Press(g.selection.SelectPlayerButtons[colour]);
        g.host.Press(g.selection.nameFields[colour].button);
        // Stops here if the tag did not open, since the text and the Enter below would otherwise
        // go to the panel and could press a button.
        Assert.True(g.selection.nameFields[colour].typing);
        g.host.Type(name);
        g.host.PressKey(Key.Enter);
    }

    [Fact]
    public void A_typed_name_is_shown_on_the_score_bar_the_turn_panels_and_the_end_panel()
    {
        var g = new GameFixture();
        Name(g, 3, "小羊隊");
        g.host.Press(g.selection.SelectPlayerButtons[0]);
        // A colour without a name shows its place in the order of play, so colour 0, tapped
        // second, reads P2.
        Assert.Equal("P2", g.selection.nameFields[0].label.text);
        // The start button appears when a frame runs after the second colour, so it cannot be
        // pressed before this.
        g.host.Frame();
        g.host.Press(g.selection.StartButton);
        Assert.True(g.host.RunUntil(() => g.modePanel.activeSelf, 10));

        // The score bar leaves the line of an unnamed team empty, whereas the turn tip and the end
        // panel below fall back to P2.
        Assert.Equal(new[] { "小羊隊", "" }, g.bar.nameLines.Take(2).Select(l => l.text));
        Assert.Equal("小羊隊，請選擇闖關方式", g.modePanel.GetComponent<WhoseTurnText>()!.label.text);
        g.ChooseSingle();
        g.WaitFor(() => g.levelPanel.activeSelf, "the level panel");
        Assert.StartsWith("小羊隊，", g.levelPanel.GetComponent<LevelChoiceTexts>()!.title.text);
        g.ChooseLevel(0);
        g.WaitFor(() => g.question.gameObject.activeSelf, "the question");
        g.ShowAnswer();
        // A wrong answer ends the turn of the first team, which brings up the tip for the second.
        g.Verdict(false);
        g.WaitFor(() => g.app.tipCanvas.activeSelf, "the turn tip", 5);
        Assert.Equal("輪到 P2 闖關", g.app.tipCanvas.GetComponent<WhoseTurnText>()!.label.text);

        g.host.Press(g.app.EndGameButton);
        g.WaitFor(() => g.app.endGameCanvas.activeSelf, "the end panel", 5);
        var end = g.app.endGameCanvas.GetComponent<EndScores>()!;
        Assert.Equal(new[] { "小羊隊", "P2" }, end.names.Take(2).Select(l => l.text));
    }

    /// A key that goes down with the character it types, in one frame, as the window reads them.
    static void KeyAndChar(GameFixture g, Key k, string typed)
    {
        g.host.runtime.input.SetKeyPressed(k, true);
        g.host.Type(typed);
    }

    [Fact]
    public void While_a_name_is_typed_the_keys_go_to_it_and_none_of_the_game_hotkeys_fires()
    {
        var g = new GameFixture();
        g.host.Press(g.selection.SelectPlayerButtons[0]);
        var field = g.selection.nameFields[0];
        g.host.Press(field.button);
        // Taken after the tag is open, so what is read from here on was logged during or after the
        // typing.
        int mark = g.host.logMark;
        KeyAndChar(g, Key.P, "p");
        KeyAndChar(g, Key.T, "t");
        KeyAndChar(g, Key.M, "m");
        KeyAndChar(g, Key.Digit2, "2");
        KeyAndChar(g, Key.Space, " ");
        KeyAndChar(g, Key.B, "b");
        // The underscore at the end is shown only while typing; it is not part of the name, as
        // field.text below proves.
        Assert.Equal("ptm2 b_", field.label.text);
        // Digit2 would have chosen colour 1 and M would have logged the muting, so a single colour
        // and an empty log show that neither key reached the game.
        Assert.Single(g.app.SelectedPlayersIndex);
        Assert.False(g.selection.StartButton.gameObject.activeSelf);
        Assert.Empty(g.host.LogSince(mark));

        // Escape ends the typing and opens no menu; the keys work again after it.
        g.host.PressKey(Key.Escape);
        Assert.False(field.typing);
        Assert.Equal("ptm2 b", field.text);
        Assert.Equal(new[] { "team name of colour 0: ptm2 b" }, g.host.LogSince(mark));
        KeyAndChar(g, Key.M, "m");
        Assert.Contains("sound: muted", g.host.LogSince(mark));
        // The same two keys as before now act: M has muted the sound and Digit2 adds colour 1 as
        // the second player.
        KeyAndChar(g, Key.Digit2, "2");
        Assert.Equal(2, g.app.SelectedPlayersIndex.Count);
    }

    // the key that ends the typing (with Shift), the button the focus is on after it
    public static TheoryData<Key, bool, string> Endings => new()
    {
        { Key.Enter, false, "StartButton" },
        { Key.Tab, false, "TeamName3" },
        { Key.Tab, true, "StartButton" },
        { Key.PageUp, false, "TeamName3" },
        { Key.PageDown, false, "TeamName1" },
        { Key.Escape, false, "TeamName1" },
    };

    /// <summary>
    /// Typing takes place on the tag of colour 1, with colour 3 the only other tag. Enter goes to
    /// the start button, Tab and Page Up to the next tag, Shift+Tab back to the start button, while
    /// Page Down and Escape stay on the tag.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void Each_key_that_ends_the_typing_leaves_the_focus_where_the_next_press_belongs(Key key, bool shift, string focusAfter)
    {
        var g = new GameFixture();
        g.host.Press(g.selection.SelectPlayerButtons[1]);
        g.host.Press(g.selection.SelectPlayerButtons[3]);
        var field = g.selection.nameFields[1];
        g.host.Press(field.button);
        g.host.Type("羊");
        g.host.PressKey(key, shift: shift);
        g.host.Frame();
        Assert.False(field.typing);
        Assert.Equal("羊", g.app.state.teamNames[1]);
        Assert.Equal(focusAfter, g.host.runtime.ui.focused?.gameObject.name);
        // The key that ends the typing must do nothing else: Enter moves the focus to the start
        // button but does not press it, and no further colour is chosen.
        Assert.Equal(2, g.app.SelectedPlayersIndex.Count);
        Assert.False(g.app.state.gameStarted);
    }

    /// Waits out the moment after the focus moved by itself, then presses a key.
    static void KeyAfterAMoment(GameFixture g, Key k, bool shift = false)
    {
        g.host.Step(0.4f);
        g.host.PressKey(k, shift: shift);
        g.host.Frame();
    }

    [Fact]
    public void With_the_keyboard_alone_a_host_names_each_team_and_goes_on_to_start()
    {
        var g = new GameFixture();
        var ui = g.host.runtime.ui;
        KeyAfterAMoment(g, Key.Digit2);
        KeyAfterAMoment(g, Key.Digit5);
        Assert.Same(g.selection.StartButton, ui.focused);
        foreach (var (colour, name) in new[] { (1, "漁夫隊"), (4, "葡萄園") })
        {
            var tag = g.selection.nameFields[colour];
            // Tabs on from the start button until the wanted tag has the focus. The limit of 8
            // turns a tag that cannot be reached into a failure instead of an endless loop.
            for (int n = 0; ui.focused != tag.button; n++)
            {
                Assert.True(n < 8, "Tab never reached the name tag of colour " + colour);
                KeyAfterAMoment(g, Key.Tab);
            }
            KeyAfterAMoment(g, Key.Enter);
            Assert.True(tag.typing);
            g.host.Type(name);
            KeyAfterAMoment(g, Key.Enter);
            Assert.False(tag.typing);
            // The focus is back on the start button after each name, which is where the search for
            // the next tag begins and where the last Enter starts the game.
            Assert.Same(g.selection.StartButton, ui.focused);
        }
        KeyAfterAMoment(g, Key.Enter);
        Assert.True(g.app.state.gameStarted);
        Assert.True(g.host.RunUntil(() => g.modePanel.activeSelf, 10));
        Assert.Equal(new[] { "漁夫隊", "葡萄園" }, g.bar.nameLines.Take(2).Select(l => l.text));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 4, 5 })]
    [InlineData(new[] { 5, 0, 3 })]
    public void A_clicker_goes_from_the_colours_to_start_without_passing_a_name_tag_and_a_tag_it_presses_lets_it_go(int[] colours)
    {
        var g = new GameFixture();
        var ui = g.host.runtime.ui;
        foreach (var c in colours) g.host.Press(g.selection.SelectPlayerButtons[c]);
        g.host.Frame();
        // With four colours chosen there is nothing left to choose but the start. With fewer, the
        // focus may still be on a free colour, and Page Up has to walk past the others without
        // landing on a name tag.
        for (int n = 0; ui.focused != g.selection.StartButton; n++)
        {
            Assert.True(n < 6, "Page Up never reached 開始遊戲");
            Assert.DoesNotContain("TeamName", ui.focused!.gameObject.name, StringComparison.Ordinal);
            KeyAfterAMoment(g, Key.PageUp);
        }
        // Past the start the tags come; Page Down on one begins a typing that the next key of the
        // clicker ends, and Page Up goes on round to the start again.
        KeyAfterAMoment(g, Key.PageUp);
        var tag = ui.focused!;
        Assert.StartsWith("TeamName", tag.gameObject.name, StringComparison.Ordinal);
        KeyAfterAMoment(g, Key.PageDown);
        Assert.NotNull(ui.typingInto);
        KeyAfterAMoment(g, Key.PageDown);
        Assert.Null(ui.typingInto);
        // The second Page Down only closes the typing; the focus stays on the tag, so the clicker
        // can move on with Page Up.
        Assert.Same(tag, ui.focused);
        // The way round now leads over the remaining tags and the free colours, hence the higher
        // limit of 12.
        for (int n = 0; ui.focused != g.selection.StartButton; n++)
        {
            Assert.True(n < 12, "Page Up never came back to 開始遊戲");
            KeyAfterAMoment(g, Key.PageUp);
        }
        KeyAfterAMoment(g, Key.PageDown);
        Assert.True(g.app.state.gameStarted);
        // Opening a tag and leaving it without a letter must not store a name.
        Assert.All(colours, c => Assert.Equal("", g.app.state.teamNames[c]));
    }

    // typed, after Backspaces, what the field keeps
    public static TheoryData<string, int, string> Typed => new()
    {
        { "一二三四五六七八九十", 0, "一二三四五六七八" },
        { "Cafe\u0301 藍隊隊", 0, "Cafe\u0301 藍隊隊" },
        { "  小羊  ", 0, "小羊" },
        { "a\tb\u0007c\nd", 0, "abcd" },
        { "👍🏽👍🏽", 1, "👍🏽" },
        { "Cafe\u0301", 1, "Caf" },
        { "一二", 5, "" },
    };

    /// <summary>
    /// The limit and Backspace count characters as a reader sees them, not UTF-16 units. "Café 藍隊隊"
    /// with a separate accent has nine units but eight characters and is kept whole, and one
    /// Backspace takes the e together with its accent, or a thumb together with its skin tone.
    /// Backspaces on an empty field do nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Typed))]
    public void A_name_is_trimmed_holds_no_control_characters_and_at_most_eight_characters(string typed, int backspaces, string kept)
    {
        typed = System.Text.RegularExpressions.Regex.Unescape(typed);
        kept = System.Text.RegularExpressions.Regex.Unescape(kept);
        var g = new GameFixture();
        g.host.Press(g.selection.SelectPlayerButtons[2]);
        var field = g.selection.nameFields[2];
        g.host.Press(field.button);
        // Types one code point at a time, so an accent or a skin tone arrives after its base and
        // the field has to join them. Going by char instead would split the emoji into halves of a
        // surrogate pair.
        foreach (var r in typed.EnumerateRunes()) g.host.Type(r.ToString());
        for (int k = 0; k < backspaces; k++) g.host.PressKey(Key.Backspace);
        g.host.PressKey(Key.Tab);
        Assert.Equal(kept, field.text);
        Assert.Equal(kept, g.app.state.teamNames[2]);
        // An empty name falls back to P1, because this colour is the only one chosen.
        Assert.Equal(kept.Length > 0 ? kept : "P1", field.label.text);
        // Without Backspaces, Tidy must make of the whole text what the field made of it piece by
        // piece. With them the typed text no longer matches, so the check is that Tidy leaves a
        // kept name unchanged.
        Assert.Equal(kept, TeamNames.Tidy(typed.Length > 0 && backspaces == 0 ? typed : kept));
    }

    [Fact]
    public void Names_are_remembered_by_colour_for_the_next_game_in_the_game_s_folder()
    {
        // A folder of its own for each run, deleted in the finally block even when a check fails.
        var dir = Directory.CreateTempSubdirectory("mirel-names-");
        try
        {
            var file = Path.Combine(dir.FullName, TeamNames.FileName);
            // The file is set before the scene loads, so the panel can already show the remembered
            // names when it is built.
            var first = new GameFixture(beforeLoad: rt => TeamNames.Of(rt).Configure(file));
            Name(first, 4, "葡萄園");
            Name(first, 1, "漁夫隊");
            Assert.Equal("\n漁夫隊\n\n\n葡萄園\n\n", File.ReadAllText(file));

            // The next program run: the colours keep their names, in whatever order they are chosen.
            var next = new GameFixture(beforeLoad: rt => TeamNames.Of(rt).Configure(file));
            // Played in the order 1, 0, 4, the lines of the bar are those of colours 1, 0 and 4,
            // with a gap for the unnamed colour 0.
            next.StartAndWaitForFirstTurn(1, 0, 4);
            Assert.Equal(new[] { "漁夫隊", "", "葡萄園" }, next.bar.nameLines.Take(3).Select(l => l.text));

            // A file written by hand is read tidy; the game does not fail on it.
            File.WriteAllText(file, "  一二三四五六七八九  \r\nA\u0001B\n");
            var hand = new GameFixture(beforeLoad: rt => TeamNames.Of(rt).Configure(file));
            Assert.Equal(new[] { "一二三四五六七八", "AB" }, new[] { TeamNames.Of(hand.host.runtime).RememberedFor(0), TeamNames.Of(hand.host.runtime).RememberedFor(1) });
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_saved_game_carries_the_names_and_an_older_save_without_them_still_reads()
    {
        var g = new GameFixture();
        Name(g, 5, "馬槽");
        g.host.Press(g.selection.SelectPlayerButtons[2]);
        g.host.Frame();
        g.host.Press(g.selection.StartButton);
        Assert.True(g.host.RunUntil(() => g.modePanel.activeSelf, 10));
        var text = g.app.Snapshot().ToText();

        var resumed = new GameFixture();
        // Restored into a fresh fixture in which nothing was typed, so the name can only come from
        // the saved text.
        resumed.app.Restore(GameSnapshot.FromText(text));
        resumed.host.Frame();
        Assert.Equal(new[] { "馬槽", "" }, resumed.bar.nameLines.Take(2).Select(l => l.text));

        // A save from before the names: the players are P1 and P2.
        var older = System.Text.RegularExpressions.Regex.Replace(text, "\"teamNames\":\\[[^\\]]*\\],?", "")
            .Replace("\"format\":" + GameSnapshot.CurrentFormat, "\"format\":4");
        // Proves that the pattern above really removed the names; if the saved text were laid out
        // differently, the rest would quietly test a current save.
        Assert.DoesNotContain("teamNames", older);
        var old = new GameFixture();
        old.app.Restore(GameSnapshot.FromText(older));
        old.host.Frame();
        Assert.Equal(new[] { "", "" }, old.bar.nameLines.Take(2).Select(l => l.text));

        // A name the game could not have typed is a damaged save.
        string WithNames(string names) => System.Text.RegularExpressions.Regex.Replace(text, "\"teamNames\":\\[[^\\]]*\\]", "\"teamNames\":" + names);
        // Eight characters are the most that is allowed. That this save reads shows that the
        // replacement itself leaves valid text, so the failures below come from the names alone.
        Assert.NotNull(GameSnapshot.FromText(WithNames("[\"\",\"\",\"\",\"\",\"\",\"一二三四五六七八\"]")));
        // Four kinds of damage: nine characters, a control character, two names where six are
        // needed, and a null. The doubled backslash leaves the escape in the JSON, so the control
        // character appears only when the save is parsed.
        foreach (var bad in new[] { "[\"\",\"\",\"\",\"\",\"\",\"一二三四五六七八九\"]", "[\"\",\"\",\"\",\"\",\"\",\"馬\\u0007槽\"]", "[\"\",\"\"]", "[null,\"\",\"\",\"\",\"\",\"\"]" })
            Assert.Throws<FormatException>(() => GameSnapshot.FromText(WithNames(bad)));
    }

    // typed, the characters the bundled font lacks ("" for none)
    [Theory]
    [InlineData("小羊隊", "")]
    [InlineData("ㄅㄆ Café", "")]
    [InlineData("👍羊", "U+1F44D")]
    public void A_name_with_characters_the_bundled_font_lacks_is_kept_and_the_log_names_them(string typed, string lacking)
    {
        // The font is given before the scene loads and is built from the bundled file, so the
        // result does not depend on the fonts of the machine.
        var font = PackFont.From(Mirel.Engine.Text.FontMetrics.Load(TextTestPaths.BundledFont));
        var g = new GameFixture(beforeLoad: rt => PackShelf.Of(rt).Configure(null, null, font));
        // Marked after loading, so that only what is logged while the name is entered counts.
        int mark = g.host.logMark;
        Name(g, 1, typed);
        Assert.Equal(typed, g.app.state.teamNames[1]);
        var said = g.host.LogSince(mark).Where(l => l.StartsWith("the font lacks", StringComparison.Ordinal)).ToList();
        // A missing character is reported by its code point and the others are left out: of the
        // thumb and 羊, only U+1F44D is named. Assert.Single also demands that the message come
        // just once for the name.
        if (lacking.Length == 0) Assert.Empty(said);
        else Assert.Equal("the font lacks characters of that name: " + lacking, Assert.Single(said));
    }
}
