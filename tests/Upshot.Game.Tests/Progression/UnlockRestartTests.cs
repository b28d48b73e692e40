using AdditionalLibrary;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.Progression;

/// <summary>
/// A game stopped at every moment of an unlock, and started again from the files it left: the unlock
/// goes on where it stood, its reward is paid exactly once, and a retired kind never comes back.
/// </summary>
public class UnlockRestartTests
{
    /// <summary>
    /// Stops the game where it stands (a kill after this frame, or a window closed) and starts it again
    /// on a copy of the data directory as the stop left it.
    /// </summary>
    static GameHarness Restart(GameHarness game)
    {
        var files = Directory.GetFiles(game.DataDir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        game.Dispose();
        return new GameHarness(prepareDataDir: dir =>
        {
            foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(dir, name), bytes);
        });
    }

    static readonly string[] Closers = ["UnlockButton", "DeleteButton", "AddButton"];

    /// <summary>Closes every unlock box that shows, in turn; returns the boxes it closed.</summary>
    static List<string> CloseBoxes(GameHarness game)
    {
        var closed = new List<string>();
        game.Host.RunSeconds(1.5); // the box waits for the restored board and the next tick
        foreach (var box in new[] { "UnlockBlockBox", "DeleteBlockBox", "AddBlockBox" })
        {
            if (!game.IsShown(box)) continue;
            closed.Add(box);
            game.TapControl(Closers[Array.IndexOf(new[] { "UnlockBlockBox", "DeleteBlockBox", "AddBlockBox" }, box)]);
            game.WaitForHidden(box); // until then a tap is the second click of a double click, and reaches nothing
        }
        game.Settle();
        return closed;
    }

    /// <summary>Taps a box's closer and waits until the box has finished hiding, as a player's next deliberate tap does.</summary>
    static void Close(GameHarness game, string closer, string box)
    {
        game.TapControl(closer);
        game.WaitForHidden(box);
    }

    public static TheoryData<int, string, string, string> Stops => new()
    {
        // unlocks done before (the third retires the 2s), where the game stops, the boxes the next start
        // shows again, and the progress once all is done
        { 0, "before the box opens", "UnlockBlockBox", "512 -1 1" },
        { 0, "box open", "UnlockBlockBox", "512 -1 1" },
        { 0, "box closed", "", "512 -1 1" },
        { 2, "before the box opens", "UnlockBlockBox DeleteBlockBox AddBlockBox", "512 0 3" },
        { 2, "box open", "UnlockBlockBox DeleteBlockBox AddBlockBox", "512 0 3" },
        { 2, "delete box open", "DeleteBlockBox AddBlockBox", "512 0 3" },
        { 2, "add box open", "DeleteBlockBox AddBlockBox", "512 0 3" },
        { 2, "add box just closed", "DeleteBlockBox AddBlockBox", "512 0 3" },
        { 2, "all done", "", "512 0 3" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void An_unlock_cut_short_by_a_stop_is_taken_up_at_the_next_start_and_paid_once(int done, string stop, string shownAgain, string progress)
    {
        // The shot makes a 512 of the 256; two 2s are on the board for a retirement to remove.
        var game = NewGame(board: "2 4 | 256 | 2 | |", player: PlayerJson(0, 0, 100), progress: ProgressJson(256, -1, done));
        try
        {
            game.WaitForRestoreToSettle();
            game.SetCurrent("256");
            game.TapLine(1);
            bool BoardMoving() => CheckBlock.Instance.checking || MergeBlock.Instance.merging || Shift.shifting;
            game.WaitFor(() => game.Board.Contains("512") && !BoardMoving(), "the 512 to come to rest");
            if (stop != "before the box opens")
            {
                game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box");
                if (stop != "box open") Close(game, "UnlockButton", "UnlockBlockBox");
                if (stop is "add box open" or "add box just closed" or "all done") Close(game, "DeleteButton", "DeleteBlockBox");
                if (stop is "add box just closed" or "all done") game.TapControl("AddButton");
                if (stop == "all done") game.Settle();
            }
            else Assert.Empty(game.Shown());
            var p = progress.Split(' ').Select(int.Parse).ToArray();
            string board = p[1] == 0 ? "4 | 512 | | |" : "2 4 | 512 | 2 | |";

            game = Restart(game);
            game.WaitForRestoreToSettle();
            Assert.Equal(shownAgain, string.Join(" ", CloseBoxes(game)));
            Assert.Equal(board, game.Board);
            Assert.Equal("130", Diamonds);
            Assert.Equal(PlayerJson(512, 512, 130), game.ReadFile(SaveData.PlayerFile));
            Assert.Equal(ProgressJson(p[0], p[1], p[2]), game.ReadFile(SaveData.ProgressFile));
            Assert.False(LevelUp.Instance.checkForLevelUp);

            // And once more: nothing of the unlock is left to show or to pay.
            game = Restart(game);
            game.WaitForRestoreToSettle();
            Assert.Empty(CloseBoxes(game));
            Assert.Equal(board, game.Board);
            Assert.Equal(PlayerJson(512, 512, 130), game.ReadFile(SaveData.PlayerFile));
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void Home_with_the_unlock_box_open_shows_it_again_when_the_player_comes_back()
    {
        using var game = NewGame(board: "4 | 256 | | |");
        game.WaitForRestoreToSettle();
        game.SetCurrent("256");
        game.TapLine(1);
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box");
        UIButtonController.Instance.HomeButtonClicked(); // as the window's close or a pause menu left open would
        game.Host.Step();
        Assert.Equal(MenuScene.Name, game.Host.ActiveSceneName);
        game.TapControl("Introduction");
        game.WaitForUncovered();
        game.TapControl("PlayButton");
        game.Host.Step();
        Assert.Equal(new[] { "UnlockBlockBox" }, CloseBoxes(game));
        Assert.Equal(PlayerJson(512, 512, 130), game.ReadFile(SaveData.PlayerFile));
        Assert.Equal(ProgressJson(512, -1, 1), game.ReadFile(SaveData.ProgressFile));
    }

    public static TheoryData<int, string> Payments => new()
    {
        // diamonds in the player file when the game stopped while paying from 100, the boxes shown at the next start
        { 100, "UnlockBlockBox" }, // stopped before the player file got the reward: shown and paid again
        { 130, "" },               // stopped after it: recorded without a second payment
    };

    [Theory]
    [MemberData(nameof(Payments))]
    public void A_stop_between_the_unlock_file_and_the_player_file_pays_the_reward_neither_twice_nor_never(int diamonds, string shown)
    {
        using var game = new GameHarness(board: "4 | 512 | | |", prepareDataDir: dir =>
        {
            File.WriteAllText(dir + SaveData.PlayerFile, PlayerJson(512, 512, diamonds));
            File.WriteAllText(dir + SaveData.ProgressFile, ProgressJson(256, -1, 0));
            File.WriteAllText(dir + SaveData.UnlockFile, SaveJson.Write(new UnlockData
            {
                unlockedBlock = 512, lastGainedBlock = 512, numOfGainedBlock = 1, stage = UnlockData.Paying, diamond = 100,
            }));
        });
        game.WaitForRestoreToSettle();
        Assert.Equal(shown, string.Join(" ", CloseBoxes(game)));
        Assert.Equal(PlayerJson(512, 512, 130), game.ReadFile(SaveData.PlayerFile));
        Assert.Equal(ProgressJson(512, -1, 1), game.ReadFile(SaveData.ProgressFile));
        Assert.Equal("", game.ReadFile(SaveData.UnlockFile));
    }

    public static TheoryData<string, string> Spent => new()
    {
        // progress file, why the unlock file no longer counts
        { ProgressJson(512, -1, 1), "the progress has recorded it" },
        { ProgressJson(256, -1, 4), "it was made against other progress" },
    };

    [Theory]
    [MemberData(nameof(Spent))]
    public void An_unlock_file_the_progress_has_moved_past_shows_nothing_and_pays_nothing(string progressFile, string why)
    {
        using var game = new GameHarness(board: "4 | 512 | | |", prepareDataDir: dir =>
        {
            File.WriteAllText(dir + SaveData.PlayerFile, PlayerJson(512, 512, 100));
            File.WriteAllText(dir + SaveData.ProgressFile, progressFile);
            File.WriteAllText(dir + SaveData.UnlockFile, SaveJson.Write(new UnlockData
            {
                unlockedBlock = 512, lastGainedBlock = 512, numOfGainedBlock = 1, stage = UnlockData.Waiting,
            }));
        });
        game.WaitForRestoreToSettle();
        Assert.True(CloseBoxes(game).Count == 0, why);
        Assert.Equal(PlayerJson(512, 512, 100), game.ReadFile(SaveData.PlayerFile));
        Assert.Equal(progressFile, game.ReadFile(SaveData.ProgressFile));
        Assert.False(LevelUp.Instance.checkForLevelUp);
    }

    [Fact]
    public void A_new_game_drops_the_unlock_that_was_waiting_so_that_no_start_pays_it()
    {
        using var game = NewGame(board: "4 | 256 | | |");
        game.WaitForRestoreToSettle();
        game.SetCurrent("256");
        game.TapLine(1);
        game.WaitFor(() => LevelUp.Instance.UnlockUnderWay, "the new highest number");
        Assert.NotEqual("", game.ReadFile(SaveData.UnlockFile));
        GameoverManager.Instance.ResetGame();
        Assert.Equal("", game.ReadFile(SaveData.UnlockFile));
        game.Host.RunSeconds(2);
        Assert.Empty(game.Shown());
    }

    public static TheoryData<int, int, string, string> KeptRetirements => new()
    {
        // the last retired kind and the unlocks made once the kept one is, the boxes the next start shows,
        // the board once all is done (a retirement takes the kind above the last retired one off it)
        { 23, 1, "", "2 4 | 8 | | |" },  // a first unlock, and no kind left above the window to join the draw
        { 23, 3, "", "2 4 | 8 | | |" },  // a third unlock, but no kind left above the window
        { 0, 1, "", "2 4 | 8 | | |" },   // room in the palette, but not a third unlock
        { 0, 3, "DeleteBlockBox AddBlockBox", "2 | 8 | | |" }, // a retirement the game can carry out: the 4s go
    };

    /// <summary>
    /// An unlock kept as paid with its retirement to come is taken up with the checks a live unlock makes
    /// before it shows the delete box: a third unlock, and a kind above the draw window to join it. A kept
    /// retirement that fails them is dropped with one log line: the unlock is recorded without it, and
    /// nothing is shown that could read past the palette or retire out of turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeptRetirements))]
    public void A_kept_retirement_is_carried_out_only_when_a_live_unlock_would_carry_it_out(int lastDeleted, int gained, string shown, string board)
    {
        Engine.Log.Clear();
        // The progress file as it was found, with the unlock before this one counted.
        var progress = $"{{\"LastDeletedBlockIndex\":{lastDeleted},\"NumOfGainedBlock\":{gained - 1}}}";
        var game = new GameHarness(board: "2 4 | 8 | | |", prepareDataDir: dir =>
        {
            File.WriteAllText(dir + SaveData.ProgressFile, progress);
            File.WriteAllText(dir + SaveData.UnlockFile, $"{{\"unlockedBlock\":8,\"lastGainedBlock\":32,\"numOfGainedBlock\":{gained},\"stage\":2}}");
        });
        try
        {
            game.WaitForRestoreToSettle();
            Assert.Equal(shown, string.Join(" ", CloseBoxes(game)));
            Assert.Equal(board, game.Board);
            Assert.Equal(ProgressJson(32, shown.Length == 0 ? lastDeleted : lastDeleted + 1, gained), game.ReadFile(SaveData.ProgressFile));
            Assert.Equal("", game.ReadFile(SaveData.UnlockFile));
            Assert.Equal("100", Diamonds); // paid before the game stopped: not paid again
            var said = Engine.Log.Lines(Engine.LogLevel.Warning).Where(l => l.Contains("retirement")).ToList();
            Assert.Equal(shown.Length == 0 ? 1 : 0, said.Count);
            Assert.False(LevelUp.Instance.checkForLevelUp);

            // The game plays on, and the next start has nothing left of the unlock to show.
            game.Shoot(4, game.Current.Label);
            game = Restart(game);
            game.WaitForRestoreToSettle();
            Assert.Empty(CloseBoxes(game));
        }
        finally
        {
            game.Dispose();
        }
    }

    public static TheoryData<string> Damaged => new() { "{\"unlockedBlock\":", "{\"unlockedBlock\":512,\"stage\":9}", "[]" };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_unlock_file_is_moved_aside_and_the_game_goes_on(string text)
    {
        using var game = new GameHarness(board: "4 | 512 | | |", prepareDataDir: dir => File.WriteAllText(dir + SaveData.UnlockFile, text));
        game.WaitForRestoreToSettle();
        Assert.Empty(CloseBoxes(game));
        Assert.False(game.FileExists(SaveData.UnlockFile));
        Assert.Equal(text, File.ReadAllText(game.PathOf(SaveData.UnlockFile) + ".corrupt"));
        game.Shoot(0, "2");
        Assert.Equal("4 2 | 512 | | |", game.Board);
    }
}
