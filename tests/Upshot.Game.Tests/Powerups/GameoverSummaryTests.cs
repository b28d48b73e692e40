using System.Numerics;
using System.Text.Json;
using AdditionalLibrary;
using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.Powerups;

/// <summary>The game-over box tells the story of the game: its score, the best score, whether it beat the best, and its highest block.</summary>
public class GameoverSummaryTests
{
    // No two neighbours are equal; line 0's seventh block is a 32, the highest block on the board.
    const string Full = "2 4 2 4 2 4 32 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2";

    /// <summary>A 32 shot into line 0 doubles its seventh block to 64 (64 points), and the 128 that follows fits nowhere.</summary>
    static void EndWithADouble(GameHarness game)
    {
        game.SetCurrent("32");
        game.Next.content.Show(GameHarness.Entry("128"));
        game.TapLine(0);
        game.WaitFor(() => game.IsShown("GameoverBox"), "the game to end", 3);
    }

    static JsonElement? GameOverState(GameHarness game)
    {
        using var doc = JsonDocument.Parse(UpshotGame.StateJson(game.Host));
        return doc.RootElement.TryGetProperty("gameOver", out var g) ? g.Clone() : null;
    }

    static (long Score, long Best, bool NewBest, long Highest) Figures(JsonElement g)
    {
        Assert.Equal(["score", "bestScore", "newBest", "highestBlock"], g.EnumerateObject().Select(p => p.Name));
        return (g.GetProperty("score").GetInt64(), g.GetProperty("bestScore").GetInt64(), g.GetProperty("newBest").GetBoolean(),
            g.GetProperty("highestBlock").GetInt64());
    }

    static string Text(GameHarness game, string name) => game.Named(name).GetComponent<Label>()!.Text;

    public static TheoryData<int, int, int, int, bool> Endings => new()
    {
        // score and best score at the start, then the final score, the best score and whether this game beat the best
        { 0, 0, 64, 64, true },       // a first game beats the best of no game
        { 10, 100, 74, 100, false },  // short of the best
        { 36, 100, 100, 100, false }, // level with the best is not beating it
        { 40, 100, 104, 104, true },  // past it
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_box_shows_the_final_score_the_best_score_new_best_and_the_highest_block(int score, int best, int final, int finalBest,
        bool newBest)
    {
        using var game = NewGame(board: Full, player: PlayerJson(score, best, 10));
        game.WaitForRestoreToSettle();
        EndWithADouble(game);
        game.WaitForShown("GameoverBox");
        Assert.Equal((final, finalBest, newBest, 64L), Figures(GameOverState(game)!.Value));
        Assert.Equal(final.ToString(), Text(game, "SummaryScore"));
        Assert.Equal(finalBest.ToString(), Text(game, "SummaryBest"));
        Assert.Equal(newBest, game.IsShown("NewBest"));
        Assert.Equal("New best!", Text(game, "NewBest"));
        Assert.Equal("64", Text(game, "SummaryHighestValue"));
        Assert.Equal(GameHarness.Entry("64").Color, game.Named("SummaryHighestBlock").GetComponent<Image>()!.Color);
        Assert.Equal(GameHarness.Entry("64").TextColor, game.Named("SummaryHighestValue").GetComponent<Label>()!.Color);
        // The box's figures are those of the game as the files keep it.
        Assert.Equal(PlayerJson(final, finalBest, 10), game.ReadFile(SaveData.PlayerFile));
    }

    [Fact]
    public void The_box_opens_half_a_second_after_the_game_ends_with_its_sound_and_the_decision_waits_for_nothing()
    {
        using var game = NewGame(board: Full, player: PlayerJson(0, 0, 10));
        game.WaitForRestoreToSettle();
        game.SetCurrent("32");
        game.Next.content.Show(GameHarness.Entry("128"));
        game.TapLine(0);
        double shot = game.Host.Time;
        game.WaitFor(() => game.IsShown("GameoverBox"), "the game to end", 3);
        double ended = game.Host.Time;
        // A special shot's check is started at once and decides 0.8 s later, as ever.
        Assert.InRange(ended - shot, 0.8, 0.8 + 2.0 / 60);
        var panel = GameoverManager.Instance.GameoverBox.Children[0];
        var dim = game.Named("GameoverBoxBackdrop");
        var board = game.Board;
        while (game.Host.Time < ended + 0.5 - 1.0 / 60)
        {
            // The game is over (the box takes every tap and the snapshot says so) while the board is still seen.
            Assert.Equal(Vector2.Zero, panel.LocalScale);
            Assert.Equal(0f, dim.GetComponent<Image>()!.Color.A);
            Assert.True(dim.ActiveSelf, "the dim takes the taps from the start");
            Assert.NotNull(GameOverState(game));
            Assert.DoesNotContain("gameover", game.Sounds);
            game.TapLine(1);
            game.Host.Step();
        }
        Assert.Equal(board, game.Board);
        game.RunTo(ended, 0.5 + 0.3 + 0.05);
        Assert.Equal(Vector2.One, panel.LocalScale);
        Assert.Equal(Controls.DimColor.A, dim.GetComponent<Image>()!.Color.A);
        Assert.Single(game.Sounds, s => s == "gameover");
        Assert.Equal(board, game.Board);
    }

    [Fact]
    public void A_quit_while_the_box_waits_to_open_shows_it_again_with_the_same_figures_and_counts_the_game_once()
    {
        var game = NewGame(board: Full, player: PlayerJson(40, 100, 10));
        try
        {
            game.WaitForRestoreToSettle();
            EndWithADouble(game);
            game.Host.RunSeconds(0.2); // the box has not opened yet
            Assert.Equal(Vector2.Zero, GameoverManager.Instance.GameoverBox.Children[0].LocalScale);
            var figures = Figures(GameOverState(game)!.Value);
            game = State.RecordsTests.Restart(game);
            game.WaitFor(() => game.IsShown("GameoverBox"), "the stuck board to be judged again", 3);
            game.WaitForShown("GameoverBox");
            Assert.Equal((104L, 104L, true, 64L), figures);
            Assert.Equal(figures, Figures(GameOverState(game)!.Value));
            Assert.Equal(1, RecordsManager.Instance.Records.gamesPlayed);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void The_highest_block_of_the_game_survives_a_quit_and_a_restart_when_it_has_left_the_board()
    {
        // A 512 in line 1 with no equal neighbour: the hammer takes it, and the game goes on without it.
        const string board = "2 4 2 4 2 4 | 8 16 8 16 8 16 512 | 2 4 2 4 2 4 2 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2";
        var game = NewGame(board: board, player: PlayerJson(0, 0, 400));
        try
        {
            game.WaitForRestoreToSettle();
            game.TapControl("SmashButton");
            game.TapBlock(1, 6);
            game.WaitFor(() => SmashManager.Instance.IsSmashing, "the hammer to set off");
            game.Settle();
            Assert.Equal("2 4 2 4 2 4 | 8 16 8 16 8 16 | 2 4 2 4 2 4 2 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2", game.Board);

            game = State.RecordsTests.Restart(game);
            game.WaitForRestoreToSettle();
            game.Shoot(0, "32"); // under a 4, beside an 16 and an empty slot: nothing merges
            game.SetCurrent("64");
            game.Next.content.Show(GameHarness.Entry("128"));
            game.TapLine(1); // under a 16, beside 32 and 2: the board is full and nothing takes a 128
            game.WaitFor(() => game.IsShown("GameoverBox"), "the game to end", 3);
            Assert.Equal((0L, 0L, false, 512L), Figures(GameOverState(game)!.Value));
            Assert.Equal(512, RecordsManager.Instance.Records.highestBlock);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void A_second_game_over_in_the_same_scene_opens_with_the_same_wait_and_its_own_figures()
    {
        using var game = NewGame(board: Full, player: PlayerJson(0, 0, 400));
        game.WaitForRestoreToSettle();
        EndWithADouble(game);
        game.WaitForShown("GameoverBox");
        game.TapControl("KeepPlayingButton");
        game.WaitForUncovered();
        // The hammer frees a slot in line 2; a 2 there doubles nothing (its neighbours are 4, 8 and 8) and fills the board again.
        game.TapControl("SmashButton");
        game.TapBlock(2, 6);
        game.WaitFor(() => SmashManager.Instance.IsSmashing, "the hammer to set off");
        game.Settle();
        game.SetCurrent("2");
        game.Next.content.Show(GameHarness.Entry("128"));
        game.TapLine(2);
        game.WaitFor(() => game.IsShown("GameoverBox"), "the second game over", 3);
        Assert.Equal(Vector2.Zero, GameoverManager.Instance.GameoverBox.Children[0].LocalScale);
        game.WaitForShown("GameoverBox");
        Assert.Equal(Vector2.One, GameoverManager.Instance.GameoverBox.Children[0].LocalScale);
        Assert.Equal((64L, 64L, true, 64L), Figures(GameOverState(game)!.Value));
        Assert.Equal(2, game.Sounds.Count(s => s == "gameover"));
        Assert.Equal(1, RecordsManager.Instance.Records.gamesPlayed);
    }
}
