using System.Numerics;
using AdditionalLibrary;
using System.Text.Json;
using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.Keyboard;

/// <summary>
/// The game played with the keyboard alone, through the script player as a recorded session or the
/// command line plays it: the focus moves between the controls a click could press, Enter and Space
/// press them, Esc goes back, and S, W and U start the power-ups.
/// </summary>
public class KeyboardTests
{
    /// <summary>Plays keys (and waits) through the script player; a key that does nothing fails the test.</summary>
    static void Keys(GameHarness game, string script) => Assert.Equal("", KeysWarning(game, script));

    /// <summary>Plays keys (and waits) through the script player; returns what it warned of.</summary>
    static string KeysWarning(GameHarness game, string script)
    {
        var parsed = ScriptParser.Parse(script.Replace(" / ", "\n"), "keys");
        Assert.Null(parsed.Error);
        var warnings = new StringWriter();
        var player = new ScriptPlayer(parsed.Actions, game.Host, warnings);
        while (!player.Finished)
        {
            player.NextFrame();
            game.Host.Step();
        }
        return warnings.ToString();
    }

    static string? Focus(GameHarness game) =>
        JsonDocument.Parse(UpshotGame.StateJson(game.Host)).RootElement.GetProperty("focus").GetString();

    /// <summary>Presses Tab until the control of that name has the focus, at most once round every control.</summary>
    static void TabTo(GameHarness game, string name)
    {
        for (int i = 0; i < 12 && Focus(game) != name; i++) Keys(game, "key tab");
        Assert.Equal(name, Focus(game));
    }

    /// <summary>The names Tab visits from a fresh focus until it comes round to the first again.</summary>
    static List<string> TabRound(GameHarness game, string key = "key tab")
    {
        var seen = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            Keys(game, key);
            var name = Focus(game)!;
            if (seen.Count > 0 && name == seen[0]) return seen;
            seen.Add(name);
        }
        Assert.Fail("the focus never came round: " + string.Join(", ", seen));
        return seen;
    }

    [Fact]
    public void A_game_played_with_keys_alone_collects_an_unlock_pauses_goes_home_and_back_and_leaves_a_power_up()
    {
        // A 256 shot onto the 256 makes a 512, the highest yet: its unlock box opens.
        using var game = NewGame(board: "8 | 256 | | |", player: PlayerJson(0, 0, 400), progress: ProgressJson(256, -1, 0));
        game.WaitForRestoreToSettle();
        game.SetCurrent("256");
        Assert.Null(Focus(game)); // no ring until a key moves it

        Keys(game, "key 2 / wait 3");
        Assert.Contains("UnlockBlockBox", game.Shown());
        TabRound(game).ForEach(name => Assert.Equal("UnlockButton", name)); // nothing beneath the box takes the focus
        Keys(game, "key enter / wait 1.5");
        Assert.DoesNotContain("UnlockBlockBox", game.Shown());
        Assert.Equal("430", Diamonds); // the unlock's 30 diamonds
        Assert.Null(Focus(game)); // the box, and its control, are gone

        Keys(game, "key esc / wait 1");
        Assert.Contains("PauseMenu", game.Shown());
        TabTo(game, "HomeButton");
        Keys(game, "key space / wait 1");
        Assert.Equal(MenuScene.Name, game.Host.ActiveSceneName);
        if (game.IsShown("Introduction")) Keys(game, "key tab / key enter / wait 1");
        TabTo(game, "PlayButton");
        Keys(game, "key enter / wait 1");
        Assert.Equal(GameScene.Name, game.Host.ActiveSceneName);
        Assert.Equal("8 | 512 | | |", game.Board);

        game.WaitForRestoreToSettle();
        Keys(game, "key s / wait 0.5");
        Assert.Equal(PowerupState.States.Smash, PowerupState.powerupState);
        Assert.Contains("SmashBox", game.Shown());
        Keys(game, "key esc / wait 1");
        Assert.Equal(PowerupState.States.None, PowerupState.powerupState);
        Assert.DoesNotContain("SmashBox", game.Shown());
        Keys(game, "key w / wait 0.5");
        Assert.Equal(PowerupState.States.Swap, PowerupState.powerupState);
        TabTo(game, "BackButton");
        Keys(game, "key enter / wait 1");
        Assert.Equal(PowerupState.States.None, PowerupState.powerupState);
        Assert.Equal("430", Diamonds); // leaving a power-up by its back button costs nothing
    }

    public static TheoryData<string, int, string?, string[]> Rounds => new()
    {
        // what is open, the diamonds, the control focused as it opens (its safe way back or on), and
        // the controls Tab visits, as they read: row by row, left to right, a column of a row top first
        // (the advertisement button, the current block, and the hint over the pause button make the
        // row under the board; undo waits for a shot)
        { "the board, nothing to spend", 0, null, ["AdButton", "HintButton", "PauseButton"] },
        { "the board", 400, null, ["AdButton", "HintButton", "PauseButton", "SmashButton", "SwapButton"] },
        // The "?" of the how-to-play pages sits in the pause menu's title row, above Resume.
        { "the pause menu", 400, "ResumeButton", ["HelpButton", "ResumeButton", "SettingsButton", "HomeButton", "ResetButton"] },
        { "the new game question", 400, "NoButton", ["YesButton", "NoButton"] },
        { "the settings", 400, "SettingsCloseButton", ["SoundButton", "VolumeDownButton", "VolumeUpButton", "FullscreenButton", "SettingsCloseButton"] },
        // On the first page Back has nowhere to go and is greyed, so it is never focused.
        { "the how-to-play pages", 400, "HelpCloseButton", ["HelpCloseButton", "HelpNextButton"] },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void Tab_goes_round_the_pressable_controls_of_the_topmost_layer_and_Shift_Tab_the_other_way(string open, int diamonds, string? focused,
        string[] order)
    {
        using var game = NewGame(board: "8 | 4 | | |", player: PlayerJson(0, 0, diamonds));
        game.WaitForRestoreToSettle();
        if (open != "the board" && !open.StartsWith("the board,")) Keys(game, "key esc / wait 1");
        if (open == "the new game question") { TabTo(game, "ResetButton"); Keys(game, "key enter / wait 1"); }
        if (open == "the settings") { TabTo(game, "SettingsButton"); Keys(game, "key enter / wait 1"); }
        if (open == "the how-to-play pages") { TabTo(game, "HelpButton"); Keys(game, "key enter / wait 1"); }
        // The control pressed to get here is covered now: a box opened by key focuses its safe button,
        // and on the board nothing has the focus, so Tab begins at the first.
        Assert.Equal(focused, Focus(game));
        int start = focused == null ? 0 : (Array.IndexOf(order, focused) + 1) % order.Length;
        var forward = TabRound(game);
        Assert.Equal(order[start..].Concat(order[..start]), forward);
        Assert.Equal(order[start], Focus(game)); // Tab came round...
        Keys(game, "key shift+tab");
        Assert.Equal(order[(start + order.Length - 1) % order.Length], Focus(game)); // ...and Shift+Tab goes back round
        Keys(game, "key shift+tab");
        Assert.Equal(order[(start + order.Length - 2) % order.Length], Focus(game));
    }

    public static TheoryData<string, string, string[], string[]> EscapeCases => new()
    {
        // what is open, the keys that open it, what is shown before Esc and after it
        { "nothing", "", [], ["PauseMenu"] },
        { "the pause menu", "key esc / wait 1", ["PauseMenu"], [] },
        // The pause menu opens with Resume focused: Settings is the next Tab, the "?" above it the one before.
        { "the settings over the pause menu", "key esc / wait 1 / key tab / key enter / wait 1", ["PauseMenu", "SettingsPanel"], ["PauseMenu"] },
        { "the how-to-play pages over the pause menu", "key esc / wait 1 / key shift+tab / key enter / wait 1 / key right / wait 0.5", ["PauseMenu", "HelpPage"],
            ["PauseMenu"] },
        { "the new game question", "key esc / wait 1 / key tab / key tab / key tab / key enter / wait 1", ["SureResetMenu", "PauseMenu"], ["PauseMenu"] },
        { "the smash box", "key s / wait 1", ["SmashBox", "DisablePanel"], [] },
        { "the swap box", "key w / wait 1", ["SwapBox", "DisablePanel"], [] },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void Esc_closes_the_topmost_box_by_its_way_back_and_otherwise_opens_the_pause_menu(string open, string keys, string[] shownBefore, string[] shownAfter)
    {
        using var game = NewGame(board: "8 | 4 | | |", player: PlayerJson(0, 0, 400));
        game.WaitForRestoreToSettle();
        if (keys.Length > 0) Keys(game, keys);
        Assert.True(shownBefore.Order().SequenceEqual(game.Shown().Order()), $"before Esc with {open}: {string.Join(", ", game.Shown())}");
        Keys(game, "key esc / wait 1");
        Assert.Equal(shownAfter, game.Shown());
        Assert.Equal(PowerupState.States.None, PowerupState.powerupState);
        Assert.Equal("8 | 4 | | |", game.Board); // a way back changes nothing on the board
    }

    public static TheoryData<string, double, string, int> AdvertisementEscapes => new()
    {
        // where the advertisement is watched, for how long before the first Esc, the reward page it may
        // open, and the diamonds after: Esc closes the advertisement as its close button does, and the page as Got it does
        { "the board", 1.0, "RewardedPage", 400 },         // closed early: no reward, and no page
        { "the board", AdOverlay.Countdown + 0.2, "RewardedPage", 450 },
        { "the menu", AdOverlay.Countdown + 0.2, "RewardedPage", 450 },
    };

    [Theory]
    [MemberData(nameof(AdvertisementEscapes))]
    public void Esc_closes_the_advertisement_and_the_reward_page_and_a_box_opened_by_key_focuses_its_safe_button(
        string where, double watched, string page, int diamonds)
    {
        using var game = where == "the board" ? NewGame(board: "8 | 4 | | |", player: PlayerJson(0, 0, 400))
            : new GameHarness(start: false, prepareDataDir: dir => File.WriteAllText(dir + SaveData.PlayerFile, PlayerJson(0, 0, 400)));
        if (where == "the board") game.WaitForRestoreToSettle();
        else game.OpenMenu();
        game.WaitForAdvertisement();
        TabTo(game, where == "the board" ? "AdButton" : "MenuAdButton");
        Keys(game, "key enter / wait 0.2");
        Assert.Contains(AdOverlayView.Name, game.Shown());
        Assert.Equal(AdOverlayView.CloseButtonName, Focus(game)); // the keyboard is in use: its way back has the ring
        game.Host.RunSeconds(watched - 0.2);
        Keys(game, "key esc / wait 0.5");
        Assert.DoesNotContain(AdOverlayView.Name, game.Shown());
        bool rewarded = diamonds > 400;
        Assert.Equal(rewarded, game.IsShown(page));
        if (rewarded)
        {
            Assert.Equal(where == "the board" ? "GotRewardButton" : "CloseRewardButton", Focus(game));
            Keys(game, "key esc / wait 0.5");
            Assert.False(game.IsShown(page));
        }
        Assert.Equal(diamonds, game.SavedDiamonds());
    }

    [Fact]
    public void A_box_opened_by_a_click_shows_no_ring_and_the_first_Tab_lands_on_its_safe_button()
    {
        using var game = NewGame(board: "8 | 4 | | |", player: PlayerJson(0, 0, 400));
        game.WaitForRestoreToSettle();
        Keys(game, "key tab"); // the keyboard was in use before the clicks
        var script = ScriptParser.Parse("tap element PauseButton / wait 1 / tap element ResetButton / wait 1".Replace(" / ", "\n"), "clicks");
        Assert.Null(script.Error);
        var player = new ScriptPlayer(script.Actions, game.Host, new StringWriter());
        while (!player.Finished)
        {
            player.NextFrame();
            game.Host.Step();
        }
        Assert.Contains("SureResetMenu", game.Shown());
        Assert.Null(Focus(game));
        Keys(game, "key tab");
        Assert.Equal("NoButton", Focus(game)); // not the destructive Yes
    }

    [Fact]
    public void The_ring_on_the_goal_card_goes_round_the_card_not_the_window()
    {
        using var game = new GameHarness(start: false);
        game.StartIn(MenuScene.Name);
        Assert.True(game.IsShown("Introduction"));
        Keys(game, "key tab");
        Assert.Equal("Introduction", Focus(game));
        var ring = game.Host.Persistent.Roots.Select(r => r.Find("FocusRing")).Single(r => r != null)!;
        var card = UpshotGame.ShownElement(game.Host, "Introduction")!.Children.Single(c => c.Find("GoalBlock") != null);
        Assert.True(ring.ActiveSelf);
        // The card is 580 by 620, in the middle of the 720x1280 canvas; the ring stands 10 out on each side.
        Assert.Equal(new Vector2(600f, 640f), ring.Size);
        Assert.Equal(card.WorldCenter, ring.LocalPosition);
        Assert.True(ring.Size.X < game.Host.LayoutSize.X && ring.Size.Y < game.Host.LayoutSize.Y);
        // Its corners follow the card's a margin out, so no corner of the card pokes through it.
        var face = card.GetComponent<Image>()!;
        Assert.Equal(face.Roundness * 580f + 10f, ring.GetComponent<Image>()!.Roundness * 600f, 0.01f);
    }

    [Fact]
    public void Esc_leaves_an_unlock_box_open_since_it_has_no_way_back()
    {
        using var game = NewGame(board: "8 | 256 | | |", progress: ProgressJson(256, -1, 0));
        game.WaitForRestoreToSettle();
        game.SetCurrent("256");
        Keys(game, "key 2 / wait 3");
        Assert.Contains("Esc has nothing to open or close here", KeysWarning(game, "key esc / wait 1"));
        Assert.Contains("UnlockBlockBox", game.Shown());
        Assert.DoesNotContain("PauseMenu", game.Shown());
    }

    public static TheoryData<string> BoxesOverTheBoard => new() { "the unlock box", "the game over box", "the pause menu", "the settings" };

    [Theory]
    [MemberData(nameof(BoxesOverTheBoard))]
    public void A_number_key_under_a_box_shoots_nothing_and_presses_none_of_its_buttons(string open)
    {
        // A 256 onto the 256 opens the unlock box; a 32 into line 0 fills a board with nothing to merge.
        const string stuck = "2 4 2 4 2 4 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2";
        using var game = open switch
        {
            "the unlock box" => NewGame(board: "8 | 256 | | |", player: PlayerJson(0, 0, 400), progress: ProgressJson(256, -1, 0)),
            "the game over box" => NewGame(board: stuck, player: PlayerJson(0, 0, 0)),
            _ => NewGame(board: "8 | 4 | | |", player: PlayerJson(0, 0, 400)),
        };
        game.WaitForRestoreToSettle();
        switch (open)
        {
            case "the unlock box":
                game.SetCurrent("256");
                Keys(game, "key 2 / wait 3");
                break;
            case "the game over box":
                game.SetCurrent("32");
                game.Next.content.Show(GameHarness.Entry("64"));
                Keys(game, "key 1 / wait 3");
                break;
            case "the pause menu":
                Keys(game, "key esc / wait 1");
                break;
            case "the settings":
                Keys(game, "key esc / wait 1");
                TabTo(game, "SettingsButton");
                Keys(game, "key enter / wait 1");
                break;
        }
        var shown = game.Shown().ToArray();
        var board = game.Board;
        var current = game.Current.Label;
        var sounds = game.Sounds.Length;
        var diamonds = Diamonds;
        for (int key = 1; key <= 5; key++)
            Assert.Contains($"line {key - 1} is covered", KeysWarning(game, $"key {key} / wait 1"));
        Assert.Equal(shown, game.Shown());
        Assert.Equal(board, game.Board);
        Assert.Equal(current, game.Current.Label);
        Assert.Equal(sounds, game.Sounds.Length); // not even a button's click
        Assert.Equal(diamonds, Diamonds); // the unlock's diamonds are not collected
    }

    [Fact]
    public void Enter_presses_the_focused_control_as_a_click_does_with_its_sound_and_a_greyed_one_is_never_focused()
    {
        using var game = NewGame(board: "8 | 4 | | |", player: PlayerJson(0, 0, 400));
        game.WaitForRestoreToSettle();
        TabTo(game, "SmashButton");
        int sounds = game.Sounds.Length;
        Keys(game, "key enter / wait 0.5");
        Assert.Equal(PowerupState.States.Smash, PowerupState.powerupState);
        Assert.True(game.Sounds.Length > sounds, "the press made no sound");
        // While the board waits for a block the panel over the controls leaves only the box's back button.
        Assert.Equal(["BackButton"], TabRound(game));
    }

    static string? Marked(GameHarness game)
    {
        var marked = JsonDocument.Parse(UpshotGame.StateJson(game.Host)).RootElement.GetProperty("marked");
        return marked.ValueKind == JsonValueKind.Null ? null : $"{marked[0].GetInt32()} {marked[1].GetInt32()}";
    }

    public static TheoryData<string, string, string> MarkerMoves => new()
    {
        // arrows after S on the board "8 | 4 2 | | 16 |", the block they mark (line, index from the top)
        { "the first arrow marks the top block of the left-most line", "key down", "0 0" },
        { "right goes to the next line", "key down / key right", "1 0" },
        { "down goes along the line", "key down / key right / key down", "1 1" },
        { "down stops at the line's last block", "key down / key right / key down / key down", "1 1" },
        { "up goes back", "key down / key right / key down / key up", "1 0" },
        { "right skips an empty line, at the height it can", "key down / key right / key down / key right", "3 0" },
        { "left from the left-most line stays", "key down / key left", "0 0" },
        { "right from the right-most line stays", "key down / key right / key right / key right", "3 0" },
    };

    [Theory]
    [MemberData(nameof(MarkerMoves))]
    public void In_smash_mode_the_arrows_move_a_marker_over_the_blocks(string what, string keys, string marked)
    {
        using var game = NewGame(board: "8 | 4 2 | | 16 |", player: PlayerJson(0, 0, 400));
        game.WaitForRestoreToSettle();
        Assert.Null(Marked(game));
        Keys(game, "key s / wait 0.5 / " + keys);
        Assert.True(marked == Marked(game), $"{what}: marked {Marked(game)}");
        Assert.Null(Focus(game)); // the marker is not a control's focus
    }

    [Fact]
    public void Enter_smashes_the_marked_block_and_the_marker_goes_with_the_mode()
    {
        using var game = NewGame(board: "8 | 4 2 | | 16 |", player: PlayerJson(0, 0, 400));
        game.WaitForRestoreToSettle();
        Keys(game, "key s / wait 0.5 / key down / key right / key down / key enter / wait 4");
        Assert.Equal("8 | 4 | | 16 |", game.Board);
        Assert.Equal("250", Diamonds); // a smash costs 150
        Assert.Null(Marked(game));
        Keys(game, "key down"); // outside smash and swap the arrows move the control focus
        Assert.NotNull(Focus(game));
        Assert.Null(Marked(game));
    }

    [Fact]
    public void Two_marked_blocks_picked_with_Enter_swap()
    {
        using var game = NewGame(board: "8 | 4 2 | | 16 |", player: PlayerJson(0, 0, 400));
        game.WaitForRestoreToSettle();
        Keys(game, "key w / wait 0.5 / key right / key enter / wait 0.2 / key right / key right / key enter / wait 4");
        Assert.Equal("16 | 4 2 | | 8 |", game.Board);
        Assert.Equal("230", Diamonds); // a swap costs 170
    }

    [Fact]
    public void A_game_over_is_met_and_a_new_game_started_with_keys_alone()
    {
        // Every line one short of full with no pair to merge; a 32 into line 0 fills the board with nothing equal next to it.
        using var game = NewGame(board: "2 4 2 4 2 4 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2",
            player: PlayerJson(0, 0, 0));
        game.WaitForRestoreToSettle();
        game.SetCurrent("32");
        game.Next.content.Show(GameHarness.Entry("64"));
        Keys(game, "key 1 / wait 3");
        Assert.Contains("GameoverBox", game.Shown());
        TabTo(game, "NewGameButton");
        Keys(game, "key enter / wait 1");
        Assert.Contains("SureResetMenu", game.Shown());
        Keys(game, "key esc / wait 1"); // No: back to the game over box
        Assert.Equal(["GameoverBox"], game.Shown());
        TabTo(game, "NewGameButton");
        Keys(game, "key enter / wait 1");
        TabTo(game, "YesButton");
        Keys(game, "key space / wait 1.5");
        Assert.Equal([], game.Shown());
        Assert.Equal("| | | |", game.Board);
    }
}
