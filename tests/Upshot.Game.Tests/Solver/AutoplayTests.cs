using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.Solver;

/// <summary>
/// The bot at the controls: it starts from the menu as a player would, plays the same game for the same
/// seed, stops at the game-over box, and hands the game back the moment the player takes over.
/// </summary>
public class AutoplayTests
{
    static void Play(GameHarness game, Autoplay autoplay, int steps)
    {
        for (int i = 0; i < steps && !autoplay.Finished; i++)
        {
            autoplay.BeforeStep();
            game.Host.Step();
        }
    }

    static (string Board, string Score, int Shots) PlayFromMenu(ulong seed, int steps)
    {
        using var game = new GameHarness(seed, start: false);
        game.StartIn(MenuScene.Name);
        var autoplay = new Autoplay(game.Host, usePowerups: false, watchable: false);
        Play(game, autoplay, steps);
        Assert.Equal(GameScene.Name, game.Host.ActiveSceneName);
        return (game.Board, UIManager.Instance.Score.Text, autoplay.Driver.Shots);
    }

    [Fact]
    public void From_the_menu_the_bot_plays_the_same_game_for_the_same_seed_and_another_for_another()
    {
        var first = PlayFromMenu(5, 1500);
        var again = PlayFromMenu(5, 1500);
        var other = PlayFromMenu(6, 1500);

        Assert.True(first.Shots >= 20, $"only {first.Shots} shots in 25 s of play");
        Assert.Equal(first, again);
        Assert.NotEqual(first.Board, other.Board);
    }

    [Fact]
    public void The_bot_plays_a_crowded_board_to_the_game_over_box_and_stops_there()
    {
        // Four full lines whose feet no drawn block matches, and one slot left in the fifth.
        using var game = NewGame("2 4 8 16 32 64 128 | 4 8 16 32 64 128 256 | 2 4 8 16 32 64 128 | 4 8 16 32 64 128 256 | 2 4 8 16 32 256");
        game.WaitForRestoreToSettle();
        var autoplay = new Autoplay(game.Host, usePowerups: false, watchable: false);

        Play(game, autoplay, 60 * 120);

        Assert.True(autoplay.Finished, $"the bot is still playing: {game.Board}");
        Assert.True(game.IsShown("GameoverBox"));
        int shots = autoplay.Driver.Shots;
        Play(game, autoplay, 120);
        Assert.Equal(shots, autoplay.Driver.Shots);
    }

    [Fact]
    public void Once_the_player_takes_over_the_bot_taps_nothing_more_and_its_badge_goes()
    {
        using var game = NewGame();
        var autoplay = new Autoplay(game.Host, usePowerups: false, watchable: true);
        Play(game, autoplay, 300);
        int shots = autoplay.Driver.Shots;
        // Watchable: a pause of some 40 frames after each shot, so about one shot in every 0.7 s.
        Assert.InRange(shots, 3, 9);
        Assert.True(game.IsShown(Autoplay.BadgeName) || UpshotGame.ShownElement(game.Host, Autoplay.BadgeName) != null);

        autoplay.TakeOver();
        game.Settle();
        string board = game.Board;
        Play(game, autoplay, 600);

        Assert.False(autoplay.Running);
        Assert.Equal(shots, autoplay.Driver.Shots);
        Assert.Equal(board, game.Board);
        Assert.Null(UpshotGame.ShownElement(game.Host, Autoplay.BadgeName));
    }
}
