using Upshot.Engine;

namespace Upshot.Game.Tests.Solver;

/// <summary>
/// The three players: what each picks on boards worked out by hand, how far each gets over seeded games
/// of the rules model, and the bot playing the real game through taps, with and without power-ups.
/// </summary>
public class PlayerTests
{
    static readonly RulesModel Model = RulesModel.ForGame();
    static int Kind(string label) => GameHarness.Palette.IndexOfLabel(label);

    static Turn TurnOn(string board, string current, string next = "2") =>
        new(BoardState.Parse(board, GameHarness.Palette), Kind(current), Kind(next), 0);

    /// <summary>A full board (35 blocks from 256 up, no two equal neighbours): no block the window draws fits anywhere.</summary>
    static string StuckBoard => string.Join(" | ", Enumerable.Range(0, 5).Select(l =>
        string.Join(" ", Enumerable.Range(0, 7).Select(s => GameHarness.Palette.Datas[7 + (l * 3 + s * 2) % 8].Abbreviation))));

    /// <summary>(board, current block, the line the greedy player picks), from the rules: most points now, then most room, then leftmost.</summary>
    public static TheoryData<string, string, int> GreedyPicks => new()
    {
        // Only under the 4 does the 4 merge: 8, which then meets the 8 above (24 points).
        { "2 | | 8 4 | |", "4", 2 },
        // Nothing merges anywhere, and the full first line refuses the 64: the leftmost line that takes it.
        { "2 4 8 16 32 64 128 | 4 | 8 | 16 | 32", "64", 1 },
        // A chain is worth more than a single merge: under "4 2" the 2 makes 4 then 8 (12 points); under
        // the lone 2, or beside it, only 4.
        { "2 | | | 4 2 |", "2", 3 },
    };

    [Theory]
    [MemberData(nameof(GreedyPicks))]
    public void The_greedy_player_takes_the_most_points_now(string board, string current, int line) =>
        Assert.Equal(line, new GreedyPlayer(Model).ChooseLine(TurnOn(board, current)));

    [Fact]
    public void Every_player_shoots_only_where_the_block_is_taken_and_gives_up_when_nowhere()
    {
        // Four full lines whose seventh blocks differ from the 2; only line 3 has room.
        var open = TurnOn("2 4 8 16 32 64 128 | 4 8 16 32 64 128 256 | 8 16 32 64 128 256 512 | 4 | 16 32 64 128 256 512 1K", "2");
        var stuck = TurnOn(StuckBoard, "2");
        for (ulong seed = 1; seed <= 40; seed++)
            foreach (var name in Player.Names)
            {
                var player = Player.Create(name, Model, seed);
                Assert.Equal(3, player.ChooseLine(open));
                Assert.Equal(-1, player.ChooseLine(stuck));
            }
        // A full line whose seventh block equals the shot takes it.
        var special = TurnOn("2 4 8 16 32 64 128 | 4 8 16 32 64 128 256 | 8 16 32 64 128 256 512 | 2 4 8 16 32 64 2 | 16 32 64 128 256 512 1K", "2");
        for (ulong seed = 1; seed <= 10; seed++) Assert.Equal(3, new RandomPlayer(Model, seed).ChooseLine(special));
    }

    [Fact]
    public void Over_seeded_games_the_bot_reaches_four_times_the_random_player_and_twice_the_greedy_one()
    {
        const int games = 60, maxShots = 400;
        int Median(string kind)
        {
            var highest = new int[games];
            Parallel.For(0, games, g =>
            {
                var model = RulesModel.ForGame();
                highest[g] = ModelGame.Play(model, Player.Create(kind, model, (ulong)g + 1), (ulong)g + 1, maxShots).Highest;
            });
            Array.Sort(highest);
            return highest[games / 2];
        }
        int random = Median(RandomPlayer.Kind), greedy = Median(GreedyPlayer.Kind), bot = Median(Bot.Kind);
        Assert.True(bot >= 4 * random && bot >= 2 * greedy, $"median highest block: bot {bot}, greedy {greedy}, random {random}");
    }

    [Fact]
    public void The_bot_plays_the_real_game_through_taps_and_a_seed_plays_the_same_game_again()
    {
        string Play(out PlayerDriver driver)
        {
            using var game = new GameHarness(seed: 7);
            driver = new PlayerDriver(game.Host, new Bot(RulesModel.ForGame()));
            var model = RulesModel.ForGame();
            int shots = 0;
            while (driver.Shots < 40)
            {
                // Each shot the driver takes lands where the bot chose, as the model says it settles.
                int before = driver.Shots;
                var board = BoardState.Of(game.Lines, model.Palette);
                driver.BeforeFrame();
                game.Host.Step();
                if (driver.Shots > before)
                {
                    shots++;
                    game.Settle();
                    Assert.NotEqual(board, BoardState.Of(game.Lines, model.Palette));
                }
                Assert.True(game.Host.Time < 600, $"the bot took {driver.Shots} shots in ten minutes of play; board {game.Board}");
            }
            game.Settle();
            Assert.Equal(40, shots);
            return UpshotGame.StateJson(game.Host);
        }
        var first = Play(out var one);
        var second = Play(out var two);
        Assert.Equal(first, second);
        Assert.False(one.GameOver);
        Assert.True(one.Highest >= 128, $"forty shots of the bot reached only {one.Highest}");
    }

    /// <summary>
    /// A whole game on the rules model, with its draws, unlocks and retirements, is the game the real scene
    /// plays with the same seed and the same player: the same highest block, score, shots, unlocks and
    /// retirements. The bot's games run long enough for retirements, after which it must look ahead
    /// over the window that the next draw will use.
    /// </summary>
    [Fact]
    public void A_seeded_game_on_the_model_is_the_game_the_real_scene_plays()
    {
        var games = Player.Names.SelectMany(kind => Enumerable.Range(1, 5).Select(seed => (kind, seed: (ulong)seed)))
            .Concat(Enumerable.Range(126, 3).Select(seed => (kind: Bot.Kind, seed: (ulong)seed))).ToArray();
        int retirements = 0;
        var differences = new System.Collections.Concurrent.ConcurrentBag<string>();
        int unlocks = 0;
        Parallel.ForEach(games, g =>
        {
            int maxShots = g.seed >= 126 ? 500 : 150;
            var model = RulesModel.ForGame();
            var expected = ModelGame.Play(model, Player.Create(g.kind, model, g.seed), g.seed, maxShots);
            using var game = new GameHarness(seed: g.seed);
            var driver = new PlayerDriver(game.Host, Player.Create(g.kind, RulesModel.ForGame(), g.seed));
            while (!driver.GameOver && driver.Shots < maxShots && game.Host.Time < 3600)
            {
                driver.BeforeFrame();
                game.Host.Step();
            }
            driver.HoldFire = true;
            for (int f = 0; f < 60 * 20 && !driver.GameOver; f++)
            {
                driver.BeforeFrame();
                game.Host.Step();
            }
            var played = new GameSummary(driver.Highest, driver.Score, driver.Shots, driver.Unlocks, driver.Retirements, driver.DiamondsEarned, 0);
            Interlocked.Add(ref unlocks, played.Unlocks);
            Interlocked.Add(ref retirements, played.Retirements);
            if (played != expected) differences.Add($"{g.kind} seed {g.seed}: the model's game {expected}, the real one {played}");
        });
        Assert.True(differences.IsEmpty, string.Join("\n", differences));
        Assert.True(unlocks > 0 && retirements > 0, $"the games got to {unlocks} unlocks and {retirements} retirements");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_a_stuck_board_the_bot_smashes_only_when_it_may_use_power_ups(bool powerups)
    {
        using var game = PlayerFixtures.NewGame(StuckBoard, player: PlayerFixtures.PlayerJson(0, 0, 300), seed: 3);
        // The restored board is judged stuck once it has settled: the game-over box opens.
        game.WaitForShown("GameoverBox");
        var driver = new PlayerDriver(game.Host, new Bot(RulesModel.ForGame()) { UsePowerups = powerups });
        for (int f = 0; f < 60 * 30 && !driver.GameOver; f++)
        {
            driver.BeforeFrame();
            game.Host.Step();
        }
        if (!powerups)
        {
            Assert.True(driver.GameOver);
            Assert.Equal((0, 0, 0), (driver.Shots, driver.Smashes, driver.DiamondsSpent));
            Assert.Equal(35, BoardState.Of(game.Lines, GameHarness.Palette).TotalBlocks);
            return;
        }
        // Keep playing is free; each smash costs 150 and opens a slot, which the next block fills: with 300
        // diamonds, two smashes and two shots, and then the box for good.
        Assert.True(driver.GameOver, $"the bot is still playing after 30 s: {driver.Shots} shots, {driver.Smashes} smashes; {game.State}");
        Assert.Equal((2, 2, 300), (driver.Smashes, driver.Shots, driver.DiamondsSpent));
        Assert.Equal(0, game.SavedDiamonds());
    }
}
