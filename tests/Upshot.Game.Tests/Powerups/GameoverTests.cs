using AdditionalLibrary;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.Powerups;

public class GameoverTests
{
    // No two neighbours are equal; line 0 has room for one more block, whose neighbours are a 4 and an 8.
    const string AlmostFull = "2 4 2 4 2 4 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2";
    const string Full = "2 4 2 4 2 4 32 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2";

    /// <summary>Shoots <paramref name="shot"/> into line 0 with <paramref name="next"/> to follow; returns when the shot has landed.</summary>
    static double ShootIntoLine0(GameHarness game, string shot, string next)
    {
        game.SetCurrent(shot);
        game.Next.content.Show(GameHarness.Entry(next));
        game.TapLine(0);
        game.Host.Step();
        if (game.Lines[0].blocks.Count == LinesContainer.Capacity && SpawnManager.Instance.spawning)
            game.WaitFor(() => !SpawnManager.Instance.spawning, "the shot to land");
        return game.Host.Time;
    }

    public static TheoryData<string, string, string, bool> Boards => new()
    {
        // board, shot into line 0, the block that becomes current, whether the game is over
        { AlmostFull, "32", "64", true },   // every line full, no seventh block shows 64
        { AlmostFull, "32", "8", false },   // line 1 takes an 8
        { AlmostFull, "32", "32", false },  // line 0 itself takes a 32
        { Full, "32", "128", true },        // a seventh block doubled (32 to 64) and nothing takes a 128
        { Full, "32", "64", false },        // ... the doubled seventh block takes the 64
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_game_ends_0_8_s_after_a_shot_when_no_line_takes_the_current_block(string board, string shot, string next, bool over)
    {
        using var game = NewGame(board: board);
        game.WaitForRestoreToSettle();
        double landed = ShootIntoLine0(game, shot, next);
        Assert.Equal(next, game.Current.Label);
        game.Host.RunSeconds(landed + 0.8 - 0.05 - game.Host.Time);
        Assert.Empty(game.Shown());
        game.Host.RunSeconds(0.1);
        Assert.Equal(over ? new[] { "GameoverBox" } : Array.Empty<string>(), game.Shown());
        if (!over) return;
        // The box opens half a second after the game ended, with its sound, and its panel pops in over
        // 0.3 s; the board and the flags are left as they were.
        var panel = GameoverManager.Instance.GameoverBox.Children[0];
        game.Host.RunSeconds(landed + 0.8 + 0.45 - game.Host.Time);
        Assert.Equal(System.Numerics.Vector2.Zero, panel.LocalScale);
        Assert.DoesNotContain("gameover", game.Sounds);
        game.Host.RunSeconds(landed + 0.8 + 0.5 + 0.3 + 0.05 - game.Host.Time);
        Assert.Equal(Vector1, panel.LocalScale);
        Assert.Contains("gameover", game.Sounds);
        Assert.False(SpawnManager.IsBoardBusy());
        game.TapLine(1); // the box takes taps: nothing reaches the board
        game.Host.RunSeconds(0.5);
        Assert.Equal(next, game.Current.Label);
    }

    [Fact]
    public void A_smash_paid_for_within_the_check_s_wait_is_let_finish_before_the_board_is_judged()
    {
        using var game = NewGame(board: AlmostFull, player: PlayerJson(0, 0, 500));
        game.WaitForRestoreToSettle();
        ShootIntoLine0(game, "32", "64"); // stuck, were it not for the hammer
        game.TapControl("SmashButton");
        game.WaitFor(() => !SpawnManager.IsBoardSettling(), "the shot to be examined");
        game.TapBlock(2, 6);
        game.WaitFor(() => SmashManager.Instance.IsSmashing, "the hammer to set off");
        while (SmashManager.Instance.IsSmashing)
        {
            Assert.False(game.IsShown("GameoverBox"), "the board was judged while the hammer was on its way");
            game.Host.Step();
        }
        game.Settle();
        Assert.False(game.IsShown("GameoverBox"), "the smashed line has room again");
        Assert.Equal(LinesContainer.Capacity - 1, game.Lines[2].blocks.Count);
    }

    static readonly System.Numerics.Vector2 Vector1 = System.Numerics.Vector2.One;

    static GameHarness OverGame(int diamonds)
    {
        var game = NewGame(board: AlmostFull, player: PlayerJson(60, 900, diamonds));
        game.WaitForRestoreToSettle();
        ShootIntoLine0(game, "32", "64");
        game.WaitForShown("GameoverBox");
        return game;
    }

    [Theory]
    [InlineData(150, true)]
    [InlineData(149, false)]
    public void Keep_playing_closes_the_box_from_150_diamonds_on_and_charges_nothing(int diamonds, bool closes)
    {
        using var game = OverGame(diamonds);
        Assert.Equal(!closes, GameoverManager.Instance.KeepPlayingButton.Element.GetComponent<Engine.ButtonLook>()!.IsDisabledLook);
        var board = game.Board;
        game.TapControl("KeepPlayingButton");
        game.Host.RunSeconds(0.2);
        Assert.Equal(closes ? Array.Empty<string>() : new[] { "GameoverBox" }, game.Shown());
        Assert.Equal(diamonds.ToString(), Diamonds);
        Assert.Equal(board, game.Board);
    }

    [Fact]
    public void New_game_asks_first_and_no_keeps_the_game()
    {
        using var game = OverGame(10);
        game.TapControl("NewGameButton");
        game.WaitForShown("SureResetMenu");
        Assert.Equal(new[] { "GameoverBox", "SureResetMenu" }, game.Shown());
        game.TapControl("NoButton");
        game.Host.RunSeconds(0.6);
        Assert.Equal(new[] { "GameoverBox" }, game.Shown());
        Assert.Equal(AlmostFull.Replace("2 4 2 4 2 4 |", "2 4 2 4 2 4 32 |"), game.Board);
    }

    public static TheoryData<string, string?, string?> Resets => new()
    {
        // where the player asks for the new game, the board then (null: empty), the progress file (null: none yet)
        { "game over", AlmostFull, null },
        { "pause menu", "2 4 | 8 | | |", ProgressJson(1024, 1, 4) },
        { "pause menu", null, ProgressJson(2048, 2, 8) },
    };

    [Theory]
    [MemberData(nameof(Resets))]
    public void A_reset_writes_the_three_files_and_empties_the_board_keeping_diamonds_and_best_score(string from, string? board, string? progress)
    {
        using var game = NewGame(board: board, player: PlayerJson(60, 900, 10), progress: progress);
        game.WaitForRestoreToSettle();
        UIManager.Instance.UpdateDiamond(5); // diamonds as the game holds them, not as it started
        if (from == "game over")
        {
            ShootIntoLine0(game, "32", "64");
            game.WaitForShown("GameoverBox");
            game.TapControl("NewGameButton");
        }
        else
        {
            game.TapControl("PauseButton");
            game.WaitForShown("PauseMenu");
            game.TapControl("ResetButton");
        }
        game.WaitForShown("SureResetMenu");
        game.TapControl("YesButton");
        Assert.Equal("", game.ReadFile(SaveData.LineFile));
        Assert.Equal(PlayerJson(0, 900, 15), game.ReadFile(SaveData.PlayerFile));
        Assert.Equal(ProgressJson(256, -1, 0), game.ReadFile(SaveData.ProgressFile));
        Assert.Equal("| | | |", game.Board);
        Assert.Equal(("0", "900", "15"), (Score, Best, Diamonds));
        game.WaitFor(() => game.Shown().Count == 0, "the boxes to close", 1);
        // The empty line file gives an empty board the next time the game starts.
        game.Host.LoadSceneNow(GameScene.Name);
        game.Host.Step();
        Assert.Equal("| | | |", game.Board);
        Assert.Equal("0", Score);
    }

    [Fact]
    public void A_merge_in_the_second_after_a_reset_still_closes_its_line()
    {
        using var game = NewGame(board: "2 | 4 | | |");
        game.WaitForRestoreToSettle();
        GameoverManager.Instance.ResetGame(); // what the confirmation's yes does
        double reset = game.Host.Time;
        game.ShootAndGoOn(0, "4");
        var first = game.BlockAt(0, 0);
        game.SetCurrent("4");
        game.TapLine(0);
        game.WaitFor(() => first.IsDestroyed, "the upper 4 to merge into the lower one");
        Assert.True(game.Host.Time - reset < 1, "the merge falls in the second after the reset");
        Assert.True(GameoverManager.Instance.allBlocksRemove);
        game.Settle();
        Assert.Equal("8 | | | |", game.Board);
        Assert.False(GameoverManager.Instance.allBlocksRemove);
    }

    [Fact]
    public void A_reset_that_clears_a_block_in_flight_leaves_the_board_taking_shots()
    {
        using var game = NewGame(board: "2 | 4 | | |");
        game.WaitForRestoreToSettle();
        game.SetCurrent("8");
        game.TapLine(3);
        game.Host.RunFrames(3);
        Assert.True(SpawnManager.Instance.spawning, "the shot is still flying");
        GameoverManager.Instance.ResetGame(); // the flying block is in line 3's list, so the reset clears it
        game.Settle();
        Assert.Equal("| | | |", game.Board);
        Assert.False(SpawnManager.Instance.spawning);
        game.Shoot(2, "16");
        Assert.Equal("| | 16 | |", game.Board);
        Assert.Null(BoardChecks.FileError(game));
    }

    [Fact]
    public void A_shot_that_fills_the_board_and_then_merges_ends_no_game_while_an_earlier_check_waits_for_it()
    {
        // Line 0 takes a 64 and is full; 0.85 s later a 16 fills line 1 beneath a 16. The first shot's
        // check waits for that flight and must not judge the full board in the moment before the 16 merges.
        using var game = NewGame(board: "2 4 2 4 2 4 | 8 16 8 16 8 16 | 2 4 2 4 2 4 2 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2");
        game.WaitForRestoreToSettle();
        double start = game.Host.Time;
        ShootIntoLine0(game, "64", "16");
        game.RunTo(start, 0.85);
        game.Next.content.Show(GameHarness.Entry("128"));
        game.TapLine(1);
        for (int frame = 0; frame < 120; frame++)
        {
            game.Host.Step();
            Assert.False(game.IsShown("GameoverBox"), $"game over at t = {game.Host.Time - start:0.000} s; board {game.Board}");
        }
        game.Settle();
        Assert.Equal("2 4 2 4 2 4 64 | 8 16 8 16 8 32 | 2 4 2 4 2 4 2 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2", game.Board);
        Assert.Empty(game.Shown());
    }

    [Fact]
    public void The_game_over_box_goes_once_the_board_is_no_longer_stuck()
    {
        using var game = NewGame(board: AlmostFull, player: PlayerJson(0, 0, 10));
        game.WaitForRestoreToSettle();
        ShootIntoLine0(game, "32", "64");
        game.WaitFor(() => game.IsShown("GameoverBox"), "the game-over box");
        // The current block drawn again (as after a retirement) now fits line 1, whose seventh block is an 8.
        game.SetCurrent("8");
        game.Host.Step();
        Assert.Empty(game.Shown());
        game.WaitForUncovered(); // the box's dim takes taps until it has faded
        // The seventh 8 doubles to 16 and takes in the 16 above it.
        game.Shoot(1, "8");
        Assert.Equal("8 16 8 16 8 32", string.Join(" ", game.Lines[1].blocks.Select(b => b.Label)));
    }

    [Theory]
    // A full board with no equal neighbours, left when the game was over: 8 fits no line, 64 fits line 0.
    [InlineData(8, true)]
    [InlineData(64, false)]
    public void A_board_left_stuck_is_judged_again_once_it_is_restored(int current, bool over)
    {
        const string stuck = "2 4 2 4 2 4 64 | 4 2 4 2 4 2 128 | 2 4 2 4 2 4 64 | 4 2 4 2 4 2 128 | 2 4 2 4 2 4 64";
        using var game = new GameHarness(board: stuck, prepareDataDir: dir =>
            File.WriteAllText(dir + SaveData.SupplyFile, $"{{\"current\":{current},\"next\":2}}"));
        Assert.Equal(current.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Current.Label);
        // The restore settles in 0.5 s and the board is judged 0.8 s after that, as after a shot.
        game.Host.RunSeconds(0.5 + 0.8 - 0.1);
        Assert.Empty(game.Shown());
        game.Host.RunSeconds(0.3);
        Assert.Equal(over ? new[] { "GameoverBox" } : Array.Empty<string>(), game.Shown());
        Assert.Equal(stuck, game.Board);
    }

    public static TheoryData<string, bool> UnlockBoards => new()
    {
        // a full board whose line 0 doubles its seventh 256 to a third unlock, whether the game is over
        // once the retirement of the 2s is done
        { "2 4 2 4 2 4 256 | 8 16 8 16 8 16 128 | 2 4 2 4 2 4 256 | 8 16 8 16 8 16 128 | 2 4 2 4 2 4 256", false },
        { "32 4 32 4 32 4 256 | 8 16 8 16 8 16 128 | 32 4 32 4 32 4 256 | 8 16 8 16 8 16 128 | 32 4 32 4 32 4 256", true },
    };

    [Theory]
    [MemberData(nameof(UnlockBoards))]
    public void The_game_over_box_never_opens_under_an_unlock_and_the_board_is_judged_again_after_the_retirement(string board, bool over)
    {
        using var game = NewGame(board: board, progress: ProgressJson(256, -1, 2));
        game.WaitForRestoreToSettle();
        ShootIntoLine0(game, "256", "64");
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box");
        game.Host.RunSeconds(0.8 + 0.5);
        Assert.Equal(new[] { "UnlockBlockBox" }, game.Shown());
        game.CloseRetirementBoxes();
        game.Settle();
        game.Host.RunSeconds(0.8 + 0.5);
        Assert.Equal(over ? new[] { "GameoverBox" } : Array.Empty<string>(), game.Shown());
        if (over) return;
        // Room was made: the next shot is taken.
        int before = game.Lines.Sum(l => l.blocks.Count);
        game.Shoot(0, "64");
        Assert.Equal(before + 1, game.Lines.Sum(l => l.blocks.Count));
    }

    [Fact]
    public void After_a_reset_the_unlocks_of_the_new_game_start_again_at_512()
    {
        using var game = NewGame(board: "| 4K | | |", progress: ProgressJson(4096, 1, 5));
        game.WaitForRestoreToSettle();
        GameoverManager.Instance.ResetGame();
        game.WaitForReady();
        game.ShootAndGoOn(2, "256");
        game.Shoot(2, "256");
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box of the new game");
        game.TapControl("UnlockButton");
        Assert.Equal(ProgressJson(512, -1, 1), game.ReadFile(SaveData.ProgressFile));
    }

    /// <summary>A game lost on a 32 shot into line 0 that merged nothing, with that many diamonds; returns when the box has opened.</summary>
    static GameHarness LostOnAShot(int diamonds)
    {
        var game = NewGame(board: AlmostFull, player: PlayerJson(40, 90, diamonds));
        game.WaitForRestoreToSettle();
        ShootIntoLine0(game, "32", "64");
        game.WaitForShown("GameoverBox");
        game.Host.RunSeconds(GameoverManager.OpenDelay + GameoverManager.PopSeconds + 0.1);
        return game;
    }

    public static TheoryData<int, bool, bool> UndoOffers => new()
    {
        // diamonds, the undo is offered and can be pressed
        { 60, true, true },   // 50 to 149: not enough to keep playing, but the shot can be taken back
        { 50, true, true },
        { 49, true, false },  // greyed: it says what it needs
    };

    [Theory]
    [MemberData(nameof(UndoOffers))]
    public void The_game_over_box_takes_back_the_losing_shot_at_the_undo_price(int diamonds, bool offered, bool pressable)
    {
        using var game = LostOnAShot(diamonds);
        Assert.Equal(offered, game.IsShown("GameoverUndoButton"));
        game.TapControl("GameoverUndoButton");
        game.Settle();
        if (!pressable)
        {
            Assert.Contains("GameoverBox", game.Shown());
            Assert.Equal(diamonds.ToString(), Diamonds);
            return;
        }
        Assert.Empty(game.Shown());
        Assert.Equal(AlmostFull, game.Board); // the 32 is back in hand, its line has room again
        Assert.Equal("32", game.Current.Label);
        Assert.Equal((diamonds - 50).ToString(), Diamonds);
        Assert.Equal(diamonds - 50, game.SavedDiamonds());
    }

    [Fact]
    public void After_a_game_restored_stuck_there_is_no_shot_to_undo_and_the_box_offers_none()
    {
        using var game = NewGame(board: Full, player: PlayerJson(0, 0, 400));
        game.SetCurrent("128");
        game.WaitForShown("GameoverBox");
        game.Host.RunSeconds(1);
        Assert.False(game.IsShown("GameoverUndoButton"));
        Assert.True(game.IsShown("GameoverAdButton") && game.IsShown("GameoverHomeButton"));
    }

    [Fact]
    public void An_advertisement_watched_from_the_game_over_box_earns_keep_playing_and_the_box_stays()
    {
        using var game = LostOnAShot(100);
        Assert.False(GameoverManager.Instance.KeepPlayingButton.Interactable);
        game.WaitForAdvertisement();
        game.TapControl("GameoverAdButton");
        Assert.True(game.IsShown(AdOverlayView.Name), "the advertisement did not open");
        game.Host.RunSeconds(AdOverlay.Countdown);
        game.TapControl(AdOverlayView.CloseButtonName);
        game.Host.Step();
        game.WaitForHidden(AdOverlayView.Name);
        // The thanks lie over the box, and "Got it" reaches it.
        Assert.Contains("RewardedPage", game.Shown());
        Assert.Contains("GameoverBox", game.Shown());
        Assert.Equal("150", Diamonds);
        game.TapControl("GotRewardButton");
        game.Host.RunSeconds(OverlayCover.FadeSeconds + 0.05);
        Assert.Equal(["GameoverBox"], game.Shown());
        Assert.True(GameoverManager.Instance.KeepPlayingButton.Interactable);
        game.TapControl("KeepPlayingButton");
        Assert.Empty(game.Shown());
        Assert.Equal("150", Diamonds); // keep playing asks for 150, it charges nothing
    }

    [Theory]
    [InlineData("tap")]
    [InlineData("Esc")]
    public void Home_from_the_game_over_box_goes_to_the_menu_and_the_lost_game_waits_there(string how)
    {
        using var game = LostOnAShot(0);
        if (how == "tap") game.TapControl("GameoverHomeButton");
        else Assert.True(GameInput.Press(game.Host, ScriptAction.EscapeKey));
        game.Host.RunSeconds(1);
        Assert.Equal(MenuScene.Name, game.Host.ActiveSceneName);
        Assert.Contains("tap", game.Host.Sounds.Select(s => s.Clip));
    }

    [Fact]
    public void Keep_playing_on_a_stuck_board_says_what_to_do_lights_the_smash_and_a_refused_line_shakes()
    {
        using var game = LostOnAShot(200);
        game.TapControl("KeepPlayingButton");
        game.Host.RunSeconds(0.5);
        Assert.Empty(game.Shown());
        Assert.Equal("No line takes the 64: smash a block to make room", game.ShownText("StuckNote"));
        Assert.True(game.IsShown("SmashLight"));
        // The note stands in the gap above the board and over none of its blocks.
        var note = UpshotGame.ShownElement(game.Host, "StuckNote")!;
        Assert.True(note.WorldCenter.Y - note.Size.Y / 2f >= Layout.BoardTop);

        // A click on a full line that refuses the 64 shakes that line sideways, and only for a moment.
        var line = game.Lines[2].Element;
        var home = line.LocalPosition;
        float widest = 0f;
        game.TapLine(2);
        for (int frame = 0; frame < 30; frame++)
        {
            game.Host.Step();
            widest = MathF.Max(widest, MathF.Abs(line.LocalPosition.X - home.X));
            Assert.Equal(home.Y, line.LocalPosition.Y);
        }
        Assert.True(widest > 3f, $"the refused line moved at most {widest}");
        Assert.Equal(home, line.LocalPosition);
        Assert.Equal("64", game.Current.Label);

        // A smash makes room: the note and the light go.
        game.TapControl("SmashButton");
        game.TapBlock(2, 6);
        game.Settle();
        Assert.False(game.IsShown("StuckNote"));
        Assert.False(game.IsShown("SmashLight"));
        Assert.Equal("50", Diamonds);
    }

    [Theory]
    [InlineData(149, "needs 150")]
    [InlineData(150, "free: nothing is charged")]
    public void Keep_playing_shows_a_price_only_while_greyed(int diamonds, string says)
    {
        using var game = LostOnAShot(diamonds);
        var keep = UpshotGame.ShownElement(game.Host, "KeepPlayingButton")!;
        var texts = Shown(keep).Select(e => e.GetComponent<Upshot.Engine.Label>()?.Text ?? "").Where(t => t.Length > 0).ToArray();
        Assert.Equal(["Keep playing", says], texts);

        static IEnumerable<Upshot.Engine.Element> Shown(Upshot.Engine.Element e)
        {
            foreach (var child in e.Children)
            {
                if (!child.ActiveSelf) continue;
                yield return child;
                foreach (var inner in Shown(child)) yield return inner;
            }
        }
    }
}
