using System.Text.Json;
using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.Solver;

/// <summary>
/// The hint button and the H key: the hint names the line the bot would shoot into on the board as the
/// player sees it, glows until the next shot or a change of the board, and waits for a moving board to
/// come to rest before it chooses.
/// </summary>
public class HintTests
{
    static int? StateHint(GameHarness game)
    {
        var hint = JsonDocument.Parse(UpshotGame.StateJson(game.Host)).RootElement.GetProperty("hint");
        return hint.ValueKind == JsonValueKind.Null ? null : hint.GetInt32();
    }

    /// <summary>The bot's own choice on the game's board, worked out apart from the hint.</summary>
    static int BotChoice(GameHarness game)
    {
        var model = RulesModel.ForGame();
        var board = BoardState.Of(game.Lines, model.Palette);
        int current = model.Palette.IndexOfLabel(game.Current.Label), next = model.Palette.IndexOfLabel(game.Next.Label);
        return new Bot(model).ChooseLine(new Turn(board, current, next, LevelUp.Instance.DrawWindowStart));
    }

    static void PressKey(GameHarness game, string key)
    {
        var parsed = ScriptParser.Parse($"key {key}", "keys");
        Assert.Null(parsed.Error);
        var warnings = new StringWriter();
        var player = new ScriptPlayer(parsed.Actions, game.Host, warnings);
        while (!player.Finished)
        {
            player.NextFrame();
            game.Host.Step();
        }
        Assert.Equal("", warnings.ToString());
    }

    static bool Glows(GameHarness game, int line) => UpshotGame.ShownElement(game.Host, $"Hint{line}") != null;

    public static TheoryData<string, string, int, string> Boards => new()
    {
        // Four lines are full with bottoms no 4 can join: only line 2 takes it.
        { "2 4 8 16 32 64 128 | 4 8 16 32 64 128 2 | 8 | 2 4 8 16 32 64 128 | 4 8 16 32 64 128 2", "4", 2, "the one line that takes the block" },
        // A 4 into line 3 merges four times over (into 8, 16, 32, then 64); anywhere else it merges never.
        { "2 | 8 | 2 | 32 16 8 4 | 2", "4", 3, "the line where the block sets off a chain" },
        // A 2 onto the 2 at the foot of line 1 makes a 4, then an 8 with the 4 above it.
        { "16 | 8 4 2 | 32 | 64 | 128", "2", 1, "the line where the block merges" },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_hint_names_the_line_the_rules_favour_and_the_bot_picks(string board, string current, int expected, string why)
    {
        using var game = NewGame(board);
        game.WaitForRestoreToSettle();
        game.Settle();
        game.SetCurrent(current);
        Assert.Null(StateHint(game));

        game.TapControl(GameHints.ButtonName);

        Assert.True(expected == StateHint(game), $"{why}: expected line {expected}, the hint shows {StateHint(game)?.ToString() ?? "none"}");
        Assert.Equal(BotChoice(game), StateHint(game));
        Assert.True(Glows(game, expected));
        Assert.Equal(1, Enumerable.Range(0, 5).Count(l => Glows(game, l)));
    }

    [Fact]
    public void The_H_key_shows_the_hint_as_the_button_does_and_the_next_shot_takes_it_away()
    {
        using var game = NewGame("2 | 8 | 2 | 32 16 8 4 | 2");
        game.WaitForRestoreToSettle();
        game.Settle();
        game.SetCurrent("4");
        int shown = 0;
        HintManager.Instance.HintShown += () => shown++;

        PressKey(game, "h");
        Assert.Equal(3, StateHint(game));
        Assert.Equal(1, shown);
        Assert.Equal(1, RecordsManager.Instance.Records.hints);

        game.TapLine(0);
        game.Host.Step();
        Assert.Null(StateHint(game));
        Assert.All(Enumerable.Range(0, 5), l => Assert.False(Glows(game, l), $"line {l} still glows after the shot"));
        Assert.Equal(1, shown);
    }

    [Fact]
    public void A_press_while_blocks_move_waits_and_hints_for_the_board_they_come_to_rest_on()
    {
        using var game = NewGame("2 | 8 | 2 | 32 16 8 4 | 2");
        game.WaitForRestoreToSettle();
        game.Settle();
        game.SetCurrent("4");
        game.TapLine(3); // the chain runs for a while
        game.Host.Step();
        Assert.True(SpawnManager.IsBoardBusy());

        game.TapControl(GameHints.ButtonName);
        Assert.Null(StateHint(game));
        Assert.True(HintManager.Instance.Waiting);

        game.WaitFor(() => StateHint(game) != null, "the hint once the chain is over");
        Assert.False(SpawnManager.IsBoardBusy());
        Assert.Equal("2 | 8 | 2 | 64 | 2", game.Board);
        Assert.Equal(BotChoice(game), StateHint(game));
    }

    [Fact]
    public void A_swap_that_changes_the_board_takes_the_hint_away()
    {
        using var game = NewGame("2 | 8 | 2 | 32 16 8 4 | 2", player: PlayerJson(0, 0, 1000));
        game.WaitForRestoreToSettle();
        game.Settle();
        game.SetCurrent("4");
        game.TapControl(GameHints.ButtonName);
        Assert.Equal(3, StateHint(game));

        game.TapControl("SwapButton");
        game.TapBlock(0, 0);
        game.TapBlock(1, 0);
        game.WaitFor(() => game.Board.StartsWith("8 | 2", StringComparison.Ordinal), "the swap");
        game.Settle();
        Assert.Null(StateHint(game));
    }

    [Fact]
    public void An_undo_takes_the_hint_away_as_it_starts_and_it_stays_away()
    {
        using var game = NewGame("2 | 8 | 2 | 32 16 8 4 | 2", player: PlayerJson(0, 0, 1000));
        game.WaitForRestoreToSettle();
        game.Settle();
        game.SetCurrent("4");
        game.TapLine(0); // 4 on 2: nothing merges, so the shot can be taken back
        game.Settle();
        Assert.Equal("2 4 | 8 | 2 | 32 16 8 4 | 2", game.Board);
        game.TapControl(GameHints.ButtonName);
        Assert.NotNull(StateHint(game));

        // The undo flies the 4 back and turns the block to shoot into it: the hint, for the board
        // before, must not show on the board it leaves, at any frame, nor once it is over.
        game.TapControl("RevertButton");
        Assert.True(RevertManager.Instance.IsReverting);
        for (int frame = 0; frame < 240; frame++)
        {
            game.Host.Step();
            Assert.True(StateHint(game) == null, $"the hint shows {frame + 1} frames into the undo");
        }
        Assert.False(RevertManager.Instance.IsReverting);
        Assert.Equal("2 | 8 | 2 | 32 16 8 4 | 2", game.Board);
        Assert.Equal("4", game.Current.Label);
    }
}
