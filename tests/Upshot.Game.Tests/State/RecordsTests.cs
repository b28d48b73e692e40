using System.Text.Json;
using AdditionalLibrary;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.State;

/// <summary>The records of every game: what play adds to them, when a game counts as played, and their file.</summary>
public class RecordsTests
{
    // No two neighbours are equal; line 0 has room for one more block, whose neighbours are a 4 and an 8.
    const string AlmostFull = "2 4 2 4 2 4 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2";

    /// <summary>The records as the state snapshot gives them, in the order the snapshot names them.</summary>
    static (long GamesPlayed, long BestScore, long HighestBlock, long LongestChain, long Merges, long DiamondsEarned) Snapshot(GameHarness game)
    {
        using var doc = JsonDocument.Parse(UpshotGame.StateJson(game.Host));
        var r = doc.RootElement.GetProperty("records");
        Assert.Equal(["gamesPlayed", "bestScore", "highestBlock", "longestChain", "merges", "diamondsEarned", "hints"],
            r.EnumerateObject().Select(p => p.Name));
        return (r.GetProperty("gamesPlayed").GetInt64(), r.GetProperty("bestScore").GetInt64(), r.GetProperty("highestBlock").GetInt64(),
            r.GetProperty("longestChain").GetInt64(), r.GetProperty("merges").GetInt64(), r.GetProperty("diamondsEarned").GetInt64());
    }

    static RecordsData Saved(GameHarness game) => SaveJson.TryRead<RecordsData>(game.ReadFile(SaveData.RecordsFile))!;

    public static TheoryData<string, string, int, int, int, int> Plays => new()
    {
        // board, shots (line:label, in turn), merges, longest chain, highest block, score
        // 32 under 32 doubles, then each double meets its equal above it: 64, 128, 256, 512 in one chain.
        { "256 128 64 32 | | | |", "0:32", 4, 4, 512, 64 + 128 + 256 + 512 },
        // Two merges of one each: 2 and 2 make 4 in line 0; a 4 shot beside it takes it in, making 8.
        { "2 | | | |", "0:2 1:4", 2, 1, 8, 4 + 8 },
        // A shot that merges with nothing adds nothing but its own number as the highest block.
        { "2 | 8 | | |", "3:64", 0, 0, 64, 0 },
        // One block takes both its equal neighbours at once: one merge, to 4 times the number.
        { "4 | | 4 | |", "1:4", 1, 1, 16, 16 },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Shots_and_their_chains_add_merges_the_longest_chain_and_the_highest_block(
        string board, string shots, int merges, int longest, int highest, int score)
    {
        using var game = NewGame(board: board);
        game.WaitForRestoreToSettle();
        foreach (var shot in shots.Split(' '))
            game.Shoot(int.Parse(shot[..1]), shot[2..]);
        Assert.Equal(score.ToString(), Score);
        Assert.Equal((0, score, highest, longest, merges, 0), Snapshot(game));
        var saved = Saved(game);
        Assert.Equal((merges, longest, highest, score), (saved.merges, saved.longestChain, saved.highestBlock, saved.bestScore));
        // The game in progress keeps its own highest block, and that it has had a shot.
        Assert.Equal((highest, true, false), (saved.game.highestBlock, saved.game.shot, saved.game.counted));
    }

    /// <summary>
    /// A game closed at any frame of a chain, and started again: the restored board finishes the chain,
    /// and the records count it as the one chain of four merges it is, never as two shorter ones.
    /// </summary>
    [Fact]
    public void A_chain_cut_short_by_a_quit_and_finished_after_the_restart_is_recorded_as_one_chain()
    {
        // No unlock comes in between: 512 is below the last number unlocked.
        using var game = NewGame(board: "256 128 64 32 | | | |", progress: ProgressJson(1024, -1, 0));
        game.WaitForRestoreToSettle();
        game.SetCurrent("32");
        game.TapLine(0);
        var quits = new List<string>();
        for (int frames = 1; ; frames++)
        {
            game.Host.Step();
            bool atRest = game.AtRest;
            using (var again = game.StartAgain())
            {
                again.Settle();
                var saved = again.FileExists(SaveData.RecordsFile) ? Saved(again) : new RecordsData();
                // 32 and 32, then 64, 128 and 256 with their equals above: four merges in one chain; or, for a
                // quit before the shot was first examined, the 32 still to shoot and nothing merged.
                bool taken = again.Board == "512 | | | |", back = again.Board == "256 128 64 32 | | | |";
                if (!(taken && (saved.merges, saved.longestChain) == (4, 4) || back && (saved.merges, saved.longestChain) == (0, 0)))
                    quits.Add($"after frame {frames}: {saved.merges} merges, longest chain {saved.longestChain} (board {again.Board})");
            }
            if (atRest) break;
        }
        Assert.True(quits.Count == 0, "a quit and a restart split the chain: " + string.Join("; ", quits));
    }

    [Fact]
    public void A_chain_a_hammer_sets_off_is_a_chain_of_its_own_and_spending_earns_nothing()
    {
        using var game = NewGame(board: "2 4 2 | 16 | | |", player: PlayerJson(0, 0, 400));
        game.WaitForRestoreToSettle();
        game.Shoot(1, "16"); // one merge: 16 and 16 make 32
        game.TapControl("SmashButton");
        game.TapBlock(0, 1); // the 4: the 2 below moves up and merges with the 2 above
        game.WaitFor(() => SmashManager.Instance.IsSmashing, "the hammer to set off");
        game.Settle();
        Assert.Equal("4 | 32 | | |", game.Board);
        // Two merges, each its own chain of one: the shot's ended when the board came to rest.
        Assert.Equal((0, 32 + 4, 32, 1, 2, 0), Snapshot(game));
        Assert.Equal(250, UIManager.Instance.GetDiamondNumber());
    }

    [Fact]
    public void Diamonds_received_from_an_unlock_and_advertisements_count_in_both_scenes()
    {
        using var game = NewGame(board: "256 128 64 32 | | | |", player: PlayerJson(0, 0, 100));
        game.WaitForRestoreToSettle();
        game.SetCurrent("32");
        game.TapLine(0); // makes 512, above the 256 unlocked so far
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box", 10);
        game.WaitForShown("UnlockBlockBox");
        game.TapControl("UnlockButton");
        game.Settle();
        Assert.Equal(30, Snapshot(game).DiamondsEarned);
        game.WaitForUncovered();
        game.WatchAdvertisement("AdButton", AdOverlay.Countdown);
        game.TapControl("GotRewardButton");
        Assert.Equal(100 + 30 + ServiceObjects.RewardedAdGiftValue, UIManager.Instance.GetDiamondNumber());
        Assert.Equal(30 + ServiceObjects.RewardedAdGiftValue, Snapshot(game).DiamondsEarned);

        game.OpenMenu();
        Assert.Equal(30 + ServiceObjects.RewardedAdGiftValue, Snapshot(game).DiamondsEarned);
        game.WatchAdvertisement("MenuAdButton", AdOverlay.Countdown);
        Assert.Equal(30 + 2 * ServiceObjects.RewardedAdGiftValue, Snapshot(game).DiamondsEarned);
        Assert.Equal(30 + 2 * ServiceObjects.RewardedAdGiftValue, Saved(game).diamondsEarned);
    }

    /// <summary>Starts a new game from the pause menu, as a player does.</summary>
    static void NewGameFromPause(GameHarness game)
    {
        game.WaitForUncovered();
        game.TapControl("PauseButton");
        game.WaitForShown("PauseMenu");
        game.TapControl("ResetButton");
        game.WaitForShown("SureResetMenu");
        game.TapControl("YesButton");
        game.Settle();
        game.WaitForUncovered();
    }

    static void EndTheGame(GameHarness game)
    {
        game.SetCurrent("32");
        game.Next.content.Show(GameHarness.Entry("64"));
        game.TapLine(0);
        game.WaitForShown("GameoverBox");
    }

    public static TheoryData<string, string?, int> Endings => new()
    {
        // how the games go, the board to start from, games played at the end
        { "new game", null, 0 },                 // no shot taken: no game played
        { "shot, new game", null, 1 },
        { "shot, new game, new game", null, 1 },
        { "shot, new game, shot, new game", null, 2 },
        { "game over", AlmostFull, 1 },
        { "game over, new game", AlmostFull, 1 },
        { "game over, new game, shot, new game", AlmostFull, 2 },
        { "game over, restart", AlmostFull, 1 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_game_counts_once_at_its_game_over_or_at_a_new_game_after_a_shot(string steps, string? board, int played)
    {
        var game = NewGame(board: board, player: PlayerJson(0, 0, 10));
        try
        {
            game.WaitForRestoreToSettle();
            foreach (var step in steps.Split(", "))
            {
                switch (step)
                {
                    case "shot": game.Shoot(2, "2"); break;
                    case "new game" when game.IsShown("GameoverBox"):
                        game.TapControl("NewGameButton");
                        game.WaitForShown("SureResetMenu");
                        game.TapControl("YesButton");
                        game.Settle();
                        game.WaitForUncovered();
                        break;
                    case "new game": NewGameFromPause(game); break;
                    case "game over": EndTheGame(game); break;
                    case "restart":
                        game = Restart(game);
                        // The stuck board is judged again once restored, and its box opens again.
                        game.WaitFor(() => game.IsShown("GameoverBox"), "the stuck board to be judged", 3);
                        game.WaitForShown("GameoverBox");
                        break;
                    default: throw new ArgumentException(step);
                }
            }
            Assert.Equal(played, Snapshot(game).GamesPlayed);
            Assert.Equal(played, Saved(game).gamesPlayed);
        }
        finally
        {
            game.Dispose();
        }
    }

    /// <summary>Stops the game where it stands and starts it again on a copy of its data directory.</summary>
    internal static GameHarness Restart(GameHarness game)
    {
        var files = Directory.GetFiles(game.DataDir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        game.Dispose();
        return new GameHarness(prepareDataDir: dir =>
        {
            foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(dir, name), bytes);
        });
    }

    [Fact]
    public void The_records_file_holds_the_records_and_the_game_in_progress_as_compact_json()
    {
        var records = new RecordsData
        {
            gamesPlayed = 3, bestScore = 1200, highestBlock = 1024, longestChain = 4, merges = 87, diamondsEarned = 140, hints = 0,
            game = new RecordsData.GameRecord { highestBlock = 256, bestAtStart = 900, shot = true, counted = false },
        };
        const string text = "{\"gamesPlayed\":3,\"bestScore\":1200,\"highestBlock\":1024,\"longestChain\":4,\"merges\":87,\"diamondsEarned\":140,"
            + "\"hints\":0,\"game\":{\"highestBlock\":256,\"bestAtStart\":900,\"shot\":true,\"counted\":false}}";
        Assert.Equal(text, SaveJson.Write(records));
        var read = SaveJson.TryRead<RecordsData>(text, out bool drops)!;
        Assert.False(drops);
        Assert.Equal(text, SaveJson.Write(read));
        // A file from before a member existed reads it as nothing counted.
        var older = SaveJson.TryRead<RecordsData>("{\"gamesPlayed\":2}")!;
        Assert.Equal((2, 0, 0, false), (older.gamesPlayed, older.hints, older.game.highestBlock, older.game.shot));
    }

    [Fact]
    public void The_records_are_first_saved_once_a_restored_board_has_settled_starting_from_the_player_s_best_score()
    {
        using var game = NewGame(board: "2 | 16 | | |", player: PlayerJson(50, 700, 100));
        Assert.False(game.FileExists(SaveData.RecordsFile), "a start changes no file in its first moments");
        Assert.Equal((0, 700, 16, 0, 0, 0), Snapshot(game));
        game.Host.RunSeconds(1);
        var saved = Saved(game);
        Assert.Equal((700, 16, 16, 700, true), (saved.bestScore, saved.highestBlock, saved.game.highestBlock, saved.game.bestAtStart, saved.game.shot));
    }

    [Fact]
    public void An_empty_board_with_no_shot_writes_no_records()
    {
        using var game = NewGame(player: PlayerJson(0, 300, 100));
        game.Host.RunSeconds(2);
        Assert.False(game.FileExists(SaveData.RecordsFile));
        game.Shoot(3, "8");
        var saved = Saved(game);
        Assert.Equal((300, 8, 300, true), (saved.bestScore, saved.highestBlock, saved.game.bestAtStart, saved.game.shot));
    }

    public static TheoryData<string, string> Damaged => new()
    {
        // the file, what is wrong with it
        { "{\"gamesPlayed\":-1}", "a count below 0" },
        { "{\"highestBlock\":8,\"game\":{\"highestBlock\":16}}", "a game higher than every game" },
        { "{\"gamesPlayed\":1,", "cut short" },
        { "{\"merges\":\"7\"}", "a number in quotes" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_records_file_the_game_cannot_use_is_moved_aside_and_the_records_start_afresh(string text, string what)
    {
        using var game = new GameHarness(board: "2 | | | |", prepareDataDir: dir => File.WriteAllText(dir + SaveData.RecordsFile, text));
        Assert.False(game.FileExists(SaveData.RecordsFile), what);
        Assert.Equal(text, File.ReadAllText(game.PathOf(SaveData.RecordsFile + ".corrupt")));
        Assert.Contains(Engine.Log.Lines(Engine.LogLevel.Warning), l => l.Contains("RecordsData.json") && l.Contains("counting the records afresh")
            || l.Contains("RecordsData.json") && l.Contains("is not valid"));
        game.WaitForRestoreToSettle();
        game.Shoot(1, "2"); // a merge with the 2 beside it
        Assert.Equal((0, 4, 4, 1, 1, 0), Snapshot(game));
    }

    public static TheoryData<string, string> DamagedChains => new()
    {
        // the chain file, what is wrong with it
        { "{\"merges\":0}", "a chain that has made no merge" },
        { "{\"merges\":-3}", "a count below 0" },
        { "{\"merges\":", "cut short" },
        { "{\"merges\":\"2\"}", "a number in quotes" },
    };

    [Theory]
    [MemberData(nameof(DamagedChains))]
    public void A_chain_file_the_game_cannot_use_is_moved_aside_and_the_chain_on_the_board_is_counted_afresh(string text, string what)
    {
        Engine.Log.Clear();
        using var game = new GameHarness(board: "2 2 | | | |", prepareDataDir: dir => File.WriteAllText(dir + SaveData.ChainFile, text));
        Assert.False(game.FileExists(SaveData.ChainFile), what);
        Assert.Equal(text, File.ReadAllText(game.PathOf(SaveData.ChainFile + ".corrupt")));
        Assert.Single(Engine.Log.Lines(Engine.LogLevel.Warning), l => l.Contains("ChainData.json") && l.Contains("moved"));
        game.Settle(); // the two 2s merge once the restored board has settled: a chain of one
        Assert.Equal((1, 1), (Saved(game).merges, Saved(game).longestChain));
        Assert.Equal("", game.ReadFile(SaveData.ChainFile));
    }

    [Fact]
    public void A_records_file_with_a_member_the_game_does_not_know_is_kept_aside_once_before_it_is_rewritten()
    {
        const string text = "{\"gamesPlayed\":5,\"merges\":9,\"fromALaterVersion\":[1,2]}";
        using var game = new GameHarness(board: "2 | | | |", prepareDataDir: dir => File.WriteAllText(dir + SaveData.RecordsFile, text));
        game.WaitForRestoreToSettle();
        game.Shoot(0, "2");
        Assert.Equal(text, File.ReadAllText(game.PathOf(SaveData.RecordsFile + ".kept")));
        Assert.Equal((5, 10), (Saved(game).gamesPlayed, Saved(game).merges));
    }
}
