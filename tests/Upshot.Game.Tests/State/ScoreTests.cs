/*
 * Checks the player's score, best score and diamonds, the gates on the power-up buttons, and the
 * rewarded page, by driving the real game scene in a headless host. Each test starts a game from a
 * chosen board and player file, then either taps controls through hit-testing or calls UIManager
 * directly. It steps the host's fixed clock and compares the on-screen labels with the saved
 * player file. The two may differ for a quarter second while the label counts up, so many tests
 * act inside that window. Tests with a board wait for the restore to settle before they shoot or
 * set flags.
 */
using AdditionalLibrary;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.State;

public class ScoreTests
{
    /// <summary>
    /// The last row starts 5 below the largest int, so adding 16 has to stop at int.MaxValue
    /// instead of wrapping to a negative score.
    /// </summary>
    public static TheoryData<int, int, int, int> Counts => new()
    {
        // score, best score, then the score and best score after a merge of two 8s (+16)
        { 100, 110, 116, 116 },
        { 100, 116, 116, 116 },          // an equal score leaves the best alone
        { 5, 900, 21, 900 },
        { int.MaxValue - 5, int.MaxValue - 5, int.MaxValue, int.MaxValue }, // a 32-bit total stops at its largest value
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_merge_saves_the_new_total_at_once_and_counts_the_label_up_in_a_quarter_second(int score, int best, int endScore, int endBest)
    {
        using var game = NewGame(board: "| 8 | | |", player: PlayerJson(score, best, 100));
        game.WaitForRestoreToSettle();
        Assert.Equal(score.ToString(), PlayerFixtures.Score);
        game.SetCurrent("8");
        game.TapLine(1);
        // Polls frame by frame, so the start time taken next lies on the first frame that shows a
        // different score.
        game.WaitFor(() => PlayerFixtures.Score != score.ToString(), "the score to change");
        double start = game.Host.Time;
        Assert.Equal(endScore.ToString(), PlayerFixtures.Score); // the new total at once, then the count
        var steps = new List<long>();
        // The clock advances by 1/60 s, so a quarter second is about 15 steps. The small tolerance
        // keeps rounding in the summed time from adding one more step.
        while (game.Host.Time < start + 0.25 - 1e-6)
        {
            game.Host.Step();
            steps.Add(long.Parse(PlayerFixtures.Score));
            // The file holds the true total from the merge on; only the label counts.
            Assert.Equal(PlayerJson(endScore, endBest, 100), game.ReadFile(SaveData.PlayerFile));
        }
        // Wants more than five samples, so that the loop really watched a count, and compares each
        // with its successor: the label may pause on a value but not fall back.
        Assert.True(steps.Count > 5 && steps.Zip(steps.Skip(1)).All(p => p.First <= p.Second), $"steps: {string.Join(" ", steps)}");
        // The first frame after the full total was shown has dropped into the count, which must
        // stay between the old and the new score.
        Assert.InRange(steps[0], score, endScore);
        Assert.Equal(endScore.ToString(), PlayerFixtures.Score);
        Assert.Equal(endBest.ToString(), PlayerFixtures.Best);
        Assert.Equal(PlayerJson(endScore, endBest, 100), game.ReadFile(SaveData.PlayerFile));
        game.Settle();
        Assert.Equal("| 16 | | |", game.Board);
    }

    [Fact]
    public void A_count_that_starts_while_another_runs_loses_none_of_the_points()
    {
        using var game = NewGame(player: PlayerJson(100, 100, 100));
        UIManager.Instance.UpdateScore(16);
        game.Host.RunFrames(5); // the first count shows a passing step, not yet 116
        Assert.NotEqual("116", PlayerFixtures.Score);
        UIManager.Instance.UpdateScore(32);
        // The second gain adds to the true total, not to the passing number on the label: 100 + 16
        // + 32 = 148. Adding to the label would lose whatever the first count had not shown yet.
        Assert.Equal("148", PlayerFixtures.Score);
        // Half a second outlasts both counts, so a leftover tick of the first one would show up in
        // the label here.
        game.Host.RunSeconds(0.5);
        Assert.Equal("148", PlayerFixtures.Score);
        Assert.Equal("148", PlayerFixtures.Best);
        Assert.Equal(PlayerJson(148, 148, 100), game.ReadFile(SaveData.PlayerFile));
    }

    /// <summary>How the player leaves within the count: Home from the pause menu, or the game killed where it stands.</summary>
    public static TheoryData<string> QuickLeaves => new() { "home", "kill" };

    [Theory]
    [MemberData(nameof(QuickLeaves))]
    public void Leaving_within_a_quarter_second_of_a_merge_keeps_the_score_and_the_best(string leave)
    {
        // Two 8s make a 16: 100 + 16, above the best of 110.
        using var game = NewGame(board: "| 8 | | |", player: PlayerJson(100, 110, 77));
        game.WaitForRestoreToSettle();
        game.SetCurrent("8");
        game.TapLine(1);
        game.WaitFor(() => PlayerFixtures.Score != "100", "the merge");
        // Taken on the frame the score changed; the elapsed time checked below is measured from
        // here.
        double merged = game.Host.Time;
        if (leave == "home")
        {
            game.TapControl("PauseButton");
            game.TapWhenShown("HomeButton");
            Assert.Equal(MenuScene.Name, game.Host.ActiveSceneName);
        }
        // Guards the test itself: if the taps took longer than the count, the file check below
        // would pass without having tested an early exit.
        Assert.True(game.Host.Time - merged < 0.25, $"left {game.Host.Time - merged:0.000} s after the merge");
        // In the "kill" case nothing has run since the merge frame, so the file can only be right
        // if the merge itself wrote it.
        Assert.Equal(PlayerJson(116, 116, 77), game.ReadFile(SaveData.PlayerFile));
        // A killed game ends here; only the way through the menu goes on to load the game scene
        // again.
        if (leave != "home") return;
        game.TapControl("Introduction");
        // The welcome card's backdrop takes taps until it has finished hiding, so a tap on Play
        // before that would not reach the button.
        game.WaitForUncovered();
        game.TapControl("PlayButton");
        game.Host.Step();
        Assert.Equal(("116", "116", "77"), (PlayerFixtures.Score, PlayerFixtures.Best, PlayerFixtures.Diamonds));
    }

    [Fact]
    public void A_new_game_within_the_count_keeps_the_best_score_it_was_raising()
    {
        // Two 2s make a 4, so the score and the best both go from 100 to 104 before the reset.
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(100, 100, 77));
        game.WaitForRestoreToSettle();
        game.SetCurrent("2");
        game.TapLine(0);
        game.WaitFor(() => PlayerFixtures.Score != "100", "the merge");
        double merged = game.Host.Time;
        game.TapControl("PauseButton");
        game.TapWhenShown("ResetButton");
        game.TapWhenShown("YesButton");
        Assert.True(game.Host.Time - merged < 0.25, $"reset {game.Host.Time - merged:0.000} s after the merge");
        Assert.Equal(PlayerJson(0, 104, 77), game.ReadFile(SaveData.PlayerFile));
        // Lets the interrupted count's time run out, to show that it neither writes over the zero
        // nor saves again.
        game.Host.RunSeconds(0.5);
        Assert.Equal(("0", "104"), (PlayerFixtures.Score, PlayerFixtures.Best));
        Assert.Equal(PlayerJson(0, 104, 77), game.ReadFile(SaveData.PlayerFile));
    }

    [Fact]
    public void A_diamond_change_within_the_count_never_lowers_the_stored_best()
    {
        using var game = NewGame(player: PlayerJson(100, 100, 77));
        UIManager.Instance.UpdateScore(16);
        game.Host.RunFrames(3);
        UIManager.Instance.UpdateDiamond(50);
        // A diamond change saves the whole player record, so it must carry the true 116 and not
        // the number the label is passing through. The diamonds are 77 + 50 = 127.
        Assert.Equal(PlayerJson(116, 116, 127), game.ReadFile(SaveData.PlayerFile));
        game.Host.RunSeconds(0.5);
        Assert.Equal(PlayerJson(116, 116, 127), game.ReadFile(SaveData.PlayerFile));
    }

    [Fact]
    public void The_player_file_is_created_when_the_game_starts_and_shown()
    {
        // No player file is given, so the values are the game's defaults.
        using var game = NewGame();
        Assert.Equal(PlayerJson(0, 0, 100), game.ReadFile(SaveData.PlayerFile));
        Assert.Equal(("0", "0", "100"), (PlayerFixtures.Score, PlayerFixtures.Best, PlayerFixtures.Diamonds));
    }

    [Fact]
    public void A_reset_of_the_score_keeps_the_best_and_the_diamonds_and_stops_a_running_count()
    {
        using var game = NewGame(player: PlayerJson(40, 500, 77));
        // The total becomes 48, well under the best of 500, so the best must come through both the
        // gain and the reset unchanged.
        UIManager.Instance.UpdateScore(8);
        game.Host.RunFrames(3);
        UIManager.Instance.ResetScore();
        game.Host.RunSeconds(0.5);
        Assert.Equal("0", PlayerFixtures.Score);
        Assert.Equal(PlayerJson(0, 500, 77), game.ReadFile(SaveData.PlayerFile));
    }

    [Fact]
    public void Spending_every_diamond_shows_and_saves_zero_and_turns_the_power_ups_off_at_once()
    {
        using var game = NewGame(player: PlayerJson(12, 30, 150));
        Assert.True(UIManager.Instance.SmashButton.Interactable);
        UIManager.Instance.UpdateDiamond(-150);
        Assert.Equal("0", PlayerFixtures.Diamonds);
        Assert.Equal(PlayerJson(12, 30, 0), game.ReadFile(SaveData.PlayerFile));
        // No frame is stepped after the spending, so the buttons must be switched off within the
        // UpdateDiamond call.
        Assert.False(UIManager.Instance.SmashButton.Interactable);
        Assert.False(UIManager.Instance.SwapButton.Interactable);
    }
}

/// <summary>
/// Checks when smash, swap and revert can be pressed, and that pressing one only selects its mode.
/// </summary>
public class PowerupGateTests
{
    /// <summary>
    /// The rows sit on both sides of each limit: smash opens at 150 diamonds, swap at 171, and
    /// revert at 50 provided AllowRevert is set.
    /// </summary>
    public static TheoryData<int, string, bool, bool, bool, bool> Gates => new()
    {
        // diamonds, board, AllowRevert, then whether smash, swap and revert can be pressed
        { 149, "2 | | | |", true, false, false, true },
        { 150, "2 | | | |", true, true, false, true },
        { 170, "2 | | | |", true, true, false, true },
        { 171, "2 | | | |", true, true, true, true },
        { 49, "2 | | | |", true, false, false, false },
        { 50, "2 | | | |", true, false, false, true },
        { 50, "2 | | | |", false, false, false, false },
        { 500, "| | | |", true, true, true, false },   // an empty board leaves revert as the scene set it up
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void Each_power_up_button_follows_its_gate_every_frame(int diamonds, string board, bool allowRevert, bool smash, bool swap, bool revert)
    {
        using var game = NewGame(board: board, player: PlayerJson(0, 0, diamonds));
        game.WaitForRestoreToSettle();
        // Set after the restore and just before a step, because the frame's update is what carries
        // the flag to the button.
        UIButtonController.Instance.AllowRevert = allowRevert;
        game.Host.Step();
        Assert.Equal((smash, swap, revert),
            (UIManager.Instance.SmashButton.Interactable, UIManager.Instance.SwapButton.Interactable, UIManager.Instance.RevertButton.Interactable));
        // The disabled look is checked one frame after the Interactable flags.
        game.Host.Step();
        // The look follows: a button that cannot be pressed shows it.
        Assert.Equal(!smash, UIManager.Instance.SmashButton.Element.GetComponent<Engine.ButtonLook>()!.IsDisabledLook);
        Assert.Equal(!revert, UIManager.Instance.RevertButton.Element.GetComponent<Engine.ButtonLook>()!.IsDisabledLook);
    }

    public static TheoryData<string, int, string, bool> Shots => new()
    {
        // board, line, shot label, whether the shot may be reverted afterwards
        { "| | | |", 0, "2", true },            // landed and merged with nothing
        { "8 | | | |", 0, "8", false },          // merged
        { "2 4 2 4 2 4 8 | | | |", 0, "8", false }, // a full line doubled its seventh block
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void Only_a_shot_that_merged_with_nothing_may_be_reverted(string board, int line, string label, bool allowed)
    {
        using var game = NewGame(board: board);
        game.WaitForRestoreToSettle();
        // Starts from the opposite value, so a shot that leaves the flag untouched fails the test.
        UIButtonController.Instance.AllowRevert = !allowed;
        game.Shoot(line, label);
        Assert.Equal(allowed, UIButtonController.Instance.AllowRevert);
        // A new game's 100 diamonds are above revert's limit of 50, so here the button depends on
        // the flag alone.
        Assert.Equal(allowed, UIManager.Instance.RevertButton.Interactable);
    }

    [Fact]
    public void A_press_on_a_power_up_button_shows_the_press_and_charges_nothing_by_itself()
    {
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        var before = game.ReadFile(SaveData.PlayerFile);
        game.TapControl("SmashButton");
        // TapControl has already run one frame, and the pressed look must still be up after it.
        Assert.True(UIManager.Instance.SmashButton.Element.GetComponent<Engine.ButtonLook>()!.IsPressedLook);
        game.Host.RunSeconds(0.5);
        Assert.False(UIManager.Instance.SmashButton.Element.GetComponent<Engine.ButtonLook>()!.IsPressedLook);
        // The mode outlasts the pressed look, while the diamonds, file and board stay as they
        // were.
        Assert.Equal(PowerupState.States.Smash, PowerupState.powerupState);
        Assert.Equal("500", PlayerFixtures.Diamonds);
        Assert.Equal(before, game.ReadFile(SaveData.PlayerFile));
        Assert.Equal("2 | | | |", game.Board);
    }
}

/// <summary>
/// Checks that the rewarded page covers the board while it is open.
/// </summary>
public class RewardedPageTests
{
    [Fact]
    public void The_rewarded_page_opens_over_the_game_and_its_button_closes_it()
    {
        using var game = NewGame(board: "2 | | | |");
        game.WaitForRestoreToSettle();
        UIManager.Instance.EnableRewardePage();
        Assert.Equal(new[] { "RewardedPage" }, game.Shown());
        game.TapLine(0); // the page takes the tap
        // Gives a shot that slipped past the page time to land and change the board.
        game.Host.RunSeconds(0.5);
        Assert.Equal("2 | | | |", game.Board);
        game.TapControl("GotRewardButton");
        Assert.Empty(game.Shown());
    }
}
