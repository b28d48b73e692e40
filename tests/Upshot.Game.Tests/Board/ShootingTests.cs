/*
 * Checks the shot, from a tap on a line or block to the moment the next block is in place, by
 * playing whole games through GameHarness. A line with fewer than seven blocks takes a normal
 * shot, which appends the current block; a full one takes only a special shot, which doubles its
 * last block when the labels match. SpawnManager.spawning covers the flight and
 * BlockCreator.creating the slide that follows, and taps are refused during both. Tests that begin
 * from a given board let the restore settle and then set the current label, so that the tap meets
 * a known state.
 */
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests.Board;

public class ShootingTests
{
    /// <summary>
    /// Six blocks leave room, so an 8 becomes the seventh. With seven, 8 on 8 turns the last block
    /// into 16, while a 2 changes nothing. Rows that tap a block need at least one in the tapped
    /// line, because the test taps the last.
    /// </summary>
    public static TheoryData<string, int, string, bool, string> Routing => new()
    {
        // board, tapped line, current label, tap a block (else the line's own area), board after
        { "2 4 2 4 2 4 | | | |", 0, "8", false, "2 4 2 4 2 4 8 | | | |" },
        { "2 4 2 4 2 4 | | | |", 0, "8", true, "2 4 2 4 2 4 8 | | | |" },
        { "2 4 2 4 2 4 8 | | | |", 0, "8", false, "2 4 2 4 2 4 16 | | | |" },
        { "2 4 2 4 2 4 8 | | | |", 0, "8", true, "2 4 2 4 2 4 16 | | | |" },
        { "2 4 2 4 2 4 8 | | | |", 0, "2", false, "2 4 2 4 2 4 8 | | | |" },
        { "2 4 2 4 2 4 8 | | | |", 0, "2", true, "2 4 2 4 2 4 8 | | | |" },
        { "| | | | 8", 4, "2", true, "| | | | 8 2" },
    };

    [Theory]
    [MemberData(nameof(Routing))]
    public void A_tap_is_routed_by_the_fill_of_its_line(string board, int line, string current, bool onBlock, string expected)
    {
        using var game = new GameHarness(board: board);
        game.WaitForRestoreToSettle();
        game.SetCurrent(current);
        var currentBefore = game.Current;
        if (onBlock) game.TapBlock(line, game.Lines[line].blocks.Count - 1);
        else game.TapLine(line);
        game.Settle();
        Assert.Equal(expected, game.Board);
        // An accepted shot alters the board in each row, so comparing the two board strings is
        // enough to tell a shot from a refusal.
        bool shotTaken = expected != board;
        // A refused tap leaves the current block in place; a shot uses it up.
        Assert.Equal(!shotTaken, game.Current == currentBefore);
    }

    [Fact]
    public void A_tap_in_the_scene_s_first_frame_finds_the_supply_ready()
    {
        // The scene is loaded by hand and tapped with no frame run in between; a Step or Settle
        // before the tap would hide a supply that is made too late.
        using var game = new GameHarness(start: false);
        game.Host.LoadSceneNow(GameScene.Name);
        game.TapLine(2);
        game.Settle();
        Assert.Single(game.Lines[2].blocks);
    }

    [Fact]
    public void The_current_and_next_blocks_ignore_taps_in_normal_play()
    {
        using var game = new GameHarness();
        var before = game.Current;
        game.TapElement(BlockCreator.Current!);
        game.TapElement(BlockCreator.Next!);
        game.Host.RunSeconds(1);
        Assert.Equal("| | | |", game.Board);
        Assert.Same(before, game.Current);
    }

    [Fact]
    public void A_block_shot_a_moment_ago_ignores_taps_until_its_line_is_known()
    {
        using var game = new GameHarness();
        game.SetCurrent("2");
        game.TapLine(1);
        game.Host.RunSeconds(0.15 + 0.05); // landed, next block still sliding in
        var shot = game.BlockAt(1, 0);
        Assert.Equal(1, shot.LineNum);

        using var fresh = new GameHarness();
        fresh.TapLine(2);
        fresh.Host.Step();
        var flying = fresh.BlockAt(2, 0);
        Assert.Equal(-1, flying.LineNum);
        fresh.TapElement(flying.Element);
        fresh.Settle();
        Assert.Single(fresh.Lines[2].blocks);
    }

    public static TheoryData<string> BusyFlags => new()
    {
        "powerupState", "checkForLevelUp", "spawning", "creating", "checking", "merging", "shifting",
    };

    /// <summary>
    /// Sets one busy flag by the name used in BusyFlags; a name added there needs a case here, or
    /// the default throws. The power-up state is an enum, so true becomes Smash and false becomes
    /// None.
    /// </summary>
    static void Raise(string flag, bool value)
    {
        switch (flag)
        {
            case "powerupState": PowerupState.powerupState = value ? PowerupState.States.Smash : PowerupState.States.None; break;
            case "checkForLevelUp": LevelUp.Instance.checkForLevelUp = value; break;
            case "spawning": SpawnManager.Instance.spawning = value; break;
            case "creating": BlockCreator.Instance.creating = value; break;
            case "checking": CheckBlock.Instance.checking = value; break;
            case "merging": MergeBlock.Instance.merging = value; break;
            case "shifting": Shift.shifting = value; break;
            default: throw new ArgumentException(flag);
        }
    }

    [Theory]
    [MemberData(nameof(BusyFlags))]
    public void Each_busy_flag_refuses_both_kinds_of_shot(string flag)
    {
        const string board = "2 4 2 4 2 4 8 | | | |";
        using var game = new GameHarness(board: board);
        game.WaitForRestoreToSettle();
        game.SetCurrent("8");
        var current = game.Current;
        // Null stands for a missing file, so the later comparison also catches a refused shot that
        // creates one.
        var formation = game.FileExists(SaveData.LineFile) ? game.ReadFile(SaveData.LineFile) : null;

        Raise(flag, true);
        game.TapLine(0); // full line whose seventh block equals the current block: a special shot
        game.TapLine(1); // a line with room: a normal shot
        // A fixed second outlasts the 0.15 s flight and the 0.2 s slide, so a shot wrongly
        // accepted would show by now.
        game.Host.RunSeconds(1);
        Assert.Equal(board, game.Board);
        Assert.Same(current, game.Current);
        Assert.Null(SpawnManager.Instance.lastBlock);
        Assert.Equal(formation, game.FileExists(SaveData.LineFile) ? game.ReadFile(SaveData.LineFile) : null);
        Assert.DoesNotContain("shoot", game.Sounds); // a refused shot is silent

        // The same tap succeeds once the flag is lowered, which shows that the flag alone caused
        // the refusal and that the current 8 was kept.
        Raise(flag, false);
        game.TapLine(1);
        game.Settle();
        Assert.Equal("2 4 2 4 2 4 8 | 8 | | |", game.Board);
        Assert.Contains("shoot", game.Sounds);
    }

    [Theory]
    [InlineData("| | | |", 0)]
    [InlineData("| 2 4 2 4 2 4 | | |", 6)]
    public void A_shot_flies_from_below_the_line_to_the_top_of_its_slot(string board, int n)
    {
        using var game = new GameHarness(board: board);
        game.WaitForRestoreToSettle();
        game.SetCurrent("8");
        var line = game.Lines[1];
        float h = game.Current.Element.Size.Y;
        float H = line.Element.Size.Y;
        game.TapLine(1);
        game.Host.Step();
        double tapped = game.Host.Time;

        // From its first frame the shot is in the line's list, at index n, starting just below the line.
        Assert.Equal(n + 1, line.blocks.Count);
        var shot = line.blocks[n];
        Assert.Same(shot, SpawnManager.Instance.lastBlock);
        // Heights are measured from the line's centre, so -H/2 is its bottom edge. With the pivot
        // at the block's top edge, the whole block hangs below the line.
        Assert.Equal(-H / 2f, shot.Element.LocalPosition.Y, 3);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1f), shot.Element.Pivot);
        Assert.True(SpawnManager.Instance.spawning);

        game.WaitFor(() => !SpawnManager.Instance.spawning, "the shot to land", 1);
        // The flight lasts 0.15 s. The lower bound allows for rounding, the upper for two
        // sixtieths of a second, since time advances in frames.
        Assert.InRange(game.Host.Time - tapped, 0.15 - 1e-6, 0.15 + 2 / 60.0);
        // The slot's top is 2 below the line's top edge, less one block height for each block
        // above: H/2 - 2 for n = 0 and H/2 - 2 - 6h for n = 6.
        Assert.Equal(H / 2f - 2f - h * n, shot.Element.LocalPosition.Y, 3);
        // The slide is already flagged when the flight flag drops, which leaves no gap for another
        // tap to get through.
        Assert.True(BlockCreator.Instance.creating);
    }

    [Fact]
    public void A_second_tap_during_the_flight_or_the_next_block_slide_is_refused()
    {
        using var game = new GameHarness();
        game.TapLine(0);
        game.Host.Step();
        game.TapLine(1); // during the flight
        game.WaitFor(() => !SpawnManager.Instance.spawning, "the shot to land", 1);
        game.Host.Step();
        Assert.True(BlockCreator.Instance.creating);
        game.TapLine(2); // while the next block slides into the current place
        game.Settle();
        Assert.Equal(1, game.Lines.Sum(l => l.blocks.Count));
        Assert.Single(game.Lines[0].blocks);
    }

    [Fact]
    public void After_a_shot_the_next_block_slides_into_the_current_place_and_a_new_next_is_drawn()
    {
        using var game = new GameHarness(seed: 5);
        var currentLabel = game.Current.Label;
        var next = game.Next;
        game.TapLine(3);
        game.WaitFor(() => BlockCreator.Instance.creating, "the next block to start its slide", 1);
        double slideStart = game.Host.Time;
        // The old next block is current as soon as the slide starts, at full scale, and a new next
        // already waits at half scale; only the position is still moving.
        Assert.Same(next, game.Current);
        Assert.NotSame(next, game.Next);
        Assert.Equal(0.5f, game.Next.Element.LocalScale.X, 3);
        Assert.Equal(1f, game.Current.Element.LocalScale.X, 3);
        game.WaitFor(() => !BlockCreator.Instance.creating, "the next block's slide to end", 1);
        Assert.InRange(game.Host.Time - slideStart, 0.2 - 1e-6, 0.2 + 2 / 60.0);
        var place = game.Host.ActiveScene!.Find("CurrentPlace")!;
        Assert.Equal(place.Position.X, game.Current.Element.Position.X, 2);
        Assert.Equal(place.Position.Y, game.Current.Element.Position.Y, 2);
        Assert.Equal(currentLabel, game.BlockAt(3, 0).Label);
    }

    [Fact]
    public void A_special_shot_without_a_palette_entry_for_the_double_still_uses_up_the_current_block()
    {
        // The line is full and ends in the current label, so this is a special shot, but there is
        // no double to show. The board and its saved copy stay equal to the start, lastBlock stays
        // null, and only the current block is spent.
        const string board = "2 4 2 4 2 4 1B | | | |";
        using var game = new GameHarness(board: board);
        game.WaitForRestoreToSettle();
        game.SetCurrent("1B");
        var current = game.Current;
        game.TapLine(0);
        game.Settle();
        Assert.Equal(board, game.Board);
        Assert.NotSame(current, game.Current);
        Assert.True(current.IsDestroyed);
        Assert.Equal(GameHarness.FormationJson(board), game.ReadFile(SaveData.LineFile));
        Assert.Null(SpawnManager.Instance.lastBlock);
    }

    [Fact]
    public void A_special_shot_keeps_the_last_normal_shot_and_saves_the_doubled_number()
    {
        using var game = new GameHarness(board: "| 2 4 2 4 2 4 | | |");
        game.WaitForRestoreToSettle();
        // The first 32 fills the seventh slot as a normal shot and sets lastBlock. The second
        // meets a full line ending in 32, becomes 64 there, and must leave lastBlock alone.
        game.Shoot(1, "32");
        var normalShot = SpawnManager.Instance.lastBlock;
        Assert.NotNull(normalShot);
        game.Shoot(1, "32");
        Assert.Equal("| 2 4 2 4 2 4 64 | | |", game.Board);
        Assert.Same(normalShot, SpawnManager.Instance.lastBlock);
        Assert.Equal(GameHarness.FormationJson("| 2 4 2 4 2 4 64 | | |"), game.ReadFile(SaveData.LineFile));
    }

    [Fact]
    public void The_same_seed_and_the_same_taps_give_the_same_game()
    {
        // Records both supply labels before each tap, then the final board and state, so a
        // difference in any draw or result changes the string.
        string Play(ulong seed)
        {
            using var game = new GameHarness(seed: seed);
            var labels = new List<string>();
            foreach (var line in new[] { 0, 1, 2, 1, 0, 3, 4, 2 })
            {
                labels.Add(game.Current.Label + "/" + game.Next.Label);
                game.TapLine(line);
                game.Settle();
            }
            return string.Join(",", labels) + " => " + game.Board + " " + UpshotGame.StateJson(game.Host);
        }
        Assert.Equal(Play(11), Play(11));
        // A different seed must differ, or the equality above would also hold for a game that
        // ignores its seed.
        Assert.NotEqual(Play(11), Play(12));
    }
}
