using AdditionalLibrary;
using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.Progression;

public class LevelUpTests
{
    /// <summary>The flying diamonds anywhere in the scene (they fly in a layer of their own, under the boxes).</summary>
    static int DiamondIcons(GameHarness game) => Count(game.Host.ActiveScene!.Roots[0], "DiamondIcon");

    static int Count(Element e, string name) => (e.Name == name ? 1 : 0) + e.Children.Sum(c => Count(c, name));

    static int ConfettiCopies(GameHarness game) =>
        new[] { LevelUp.Instance.LeftConfettiPlace, LevelUp.Instance.RightConfettiPlace }.Sum(p => p.Children.Count);

    static bool BoardBusy => CheckBlock.Instance.checking || MergeBlock.Instance.merging || Shift.shifting;

    [Theory]
    // The 256 shot beside the 256 makes the 512 at once; the 8 below the other 256 moves up and merges
    // with the 8 on its right only after the 512's own look has found nothing more.
    [InlineData("| | 256 8 | 8 |", 1, "| 512 | 16 | |")]
    // Both blocks below the other 256 move up, and each merges with the block on its right.
    [InlineData("| | 256 4 2 | 4 2 |", 1, "| 512 | 8 4 | |")]
    public void The_unlock_box_waits_for_the_last_look_of_the_chain(string board, int line, string after)
    {
        using var game = NewGame(board: board);
        game.WaitForRestoreToSettle();
        game.SetCurrent("256");
        game.TapLine(line);
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box");
        Assert.Equal(after, game.Board);
        Assert.False(BoardBusy, "the box opened while the chain still went on");
        game.Host.RunSeconds(2);
        Assert.Equal(after, game.Board);
    }

    [Fact]
    public void A_first_merge_to_512_is_presented_once_the_board_is_at_rest_and_pays_30_diamonds_when_closed()
    {
        // The shot lands under the 256 and, as a 512, moves up when the 256 has merged into it.
        using var game = NewGame(board: "4 | 256 | | |");
        game.WaitForRestoreToSettle();
        Log.Clear();
        game.SetCurrent("256");
        game.TapLine(1);
        game.WaitFor(() => LevelUp.Instance.checkForLevelUp, "the level-up test");
        Assert.Equal(new[] { "last: 256" }, LogLines("last: "));
        bool sawBusyWhileWaiting = false;
        while (!game.IsShown("UnlockBlockBox"))
        {
            Assert.True(LevelUp.Instance.checkForLevelUp, "the flag holds while the unlock waits");
            sawBusyWhileWaiting |= BoardBusy;
            game.Host.Step();
            Assert.True(game.Host.Time < 5, $"no unlock box; board: {game.Board}");
        }
        Assert.True(sawBusyWhileWaiting);
        Assert.False(BoardBusy, "the box waits for the board to come to rest");
        Assert.Equal("4 | 512 | | |", game.Board);
        var box = LevelUp.Instance.UnlockBlockBox.GetComponentInChildren<LevelupBoxData>()!;
        Assert.Equal("512", box.blockNum.Text);
        Assert.Equal(GameHarness.Entry("512").Color, box.blockSprite.Color);
        Assert.Equal(2, ConfettiCopies(game));
        // Nothing of the unlock is saved yet, and no shot is taken while the box is up.
        Assert.Equal(ProgressJson(256, -1, 0), game.ReadFile(SaveData.ProgressFile));
        Assert.Equal("100", Diamonds);
        game.TapLine(0); // off the box's button: the box takes the tap, the board does not
        game.Host.RunSeconds(0.5);
        Assert.Equal("4 | 512 | | |", game.Board);
        float raysBefore = box.lightingBox.LocalRotation;
        game.Host.RunSeconds(0.5);
        Assert.Equal(30f, box.lightingBox.LocalRotation - raysBefore, 1);

        game.TapControl("UnlockButton");
        Assert.Equal("130", Diamonds);
        Assert.Equal(PlayerJson(512, 512, 130), game.ReadFile(SaveData.PlayerFile)); // credited at once, not when the icons arrive
        Assert.Equal(ProgressJson(512, -1, 1), game.ReadFile(SaveData.ProgressFile));
        Assert.Empty(game.Shown());
        Assert.False(LevelUp.Instance.checkForLevelUp);
        Assert.Equal(6, DiamondIcons(game));
        var section = LevelUp.Instance.DiamondSection.Position;
        game.Host.RunSeconds(0.4 + 1.0 + 0.1);
        var arrived = game.Named("DiamondIcon");
        Assert.Equal(section.X, arrived.Position.X, 1);
        game.Host.RunSeconds(1.5);
        Assert.Equal(0, DiamondIcons(game));
        Assert.Equal("130", Diamonds);
        // The confetti copies have played and removed themselves.
        Assert.Equal(0, ConfettiCopies(game));
    }

    /// <summary>
    /// The unlock box is filled from every palette entry with the unlocked number in turn, so with two
    /// entries for 512 it shows the later one; a palette with one entry per number shows that one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_unlock_box_shows_the_last_palette_entry_with_the_unlocked_number(bool twoEntries)
    {
        using var game = NewGame(board: "4 | 256 | | |");
        game.WaitForRestoreToSettle();
        var shown = GameHarness.Entry("512");
        if (twoEntries)
        {
            var palette = new BlockDesign { Datas = new(LevelUp.Instance.BlockData.Datas) };
            shown = new BlockData { Number = 512, Abbreviation = "512", Color = Color.FromHex("#12A4C0"), TextColor = Color.FromHex("#101010") };
            palette.Datas.Insert(palette.Datas.FindIndex(d => d.Number == 512) + 1, shown);
            LevelUp.Instance.BlockData = palette;
        }
        game.SetCurrent("256");
        game.TapLine(1);
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box");
        var box = LevelUp.Instance.UnlockBlockBox.GetComponentInChildren<LevelupBoxData>()!;
        Assert.Equal(("512", shown.Color, shown.TextColor), (box.blockNum.Text, box.blockSprite.Color, box.blockNum.Color));
    }

    [Fact]
    public void A_smaller_merge_later_in_the_chain_keeps_shots_out_until_the_waiting_unlock_is_shown()
    {
        // The 64 shot into line 3 takes in line 2's 64; line 2's 256 and 8 move up beside line 1's 256
        // and 8 and are examined together: the 256 makes a 512, a new maximum, and then the 8 makes a 16,
        // which unlocks nothing, while the 512 still waits for its box.
        using var game = NewGame(board: "| 256 8 | 64 256 8 | |");
        game.WaitForRestoreToSettle();
        Log.Clear();
        game.SetCurrent("64");
        game.TapLine(3);
        game.WaitFor(() => LogLines("last: ").Count() == 3, "the smaller merge's level-up test");
        Assert.Equal(new[] { "last: 256", "last: 256", "last: 512" }, LogLines("last: "));
        int frames = 0;
        while (!game.IsShown("UnlockBlockBox"))
        {
            Assert.True(LevelUp.Instance.checkForLevelUp, $"the flag is down while the unlock waits; board {game.Board}");
            game.TapLine(4); // refused: nothing may fly in under the box that is about to open
            game.Host.Step();
            Assert.True(++frames < 300, $"no unlock box; board: {game.Board}");
        }
        game.Settle();
        Assert.Equal("| | 512 16 | 128 |", game.Board);
        Assert.True(LevelUp.Instance.checkForLevelUp);
        game.TapControl("UnlockButton");
        Assert.False(LevelUp.Instance.checkForLevelUp);
    }

    [Fact]
    public void A_number_that_is_no_new_maximum_unlocks_nothing_and_clears_the_flag()
    {
        using var game = NewGame(board: "| 128 | | |", progress: ProgressJson(256, -1, 0));
        game.WaitForRestoreToSettle();
        Log.Clear();
        game.Shoot(1, "128");
        Assert.Equal("| 256 | | |", game.Board);
        Assert.Equal(new[] { "last: 256" }, LogLines("last: "));
        Assert.False(LevelUp.Instance.checkForLevelUp);
        game.Host.RunSeconds(1);
        Assert.Empty(game.Shown());
    }

    [Fact]
    public void A_cascade_through_512_to_1024_gives_one_box_for_512()
    {
        using var game = NewGame(board: "512 | 256 | | |");
        game.WaitForRestoreToSettle();
        Log.Clear();
        game.SetCurrent("256");
        game.TapLine(1);
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box");
        Assert.Equal("| 1K | | |", game.Board);
        Assert.Equal(new[] { "last: 256", "last: 512" }, LogLines("last: "));
        Assert.Equal("512", LevelUp.Instance.UnlockBlockBox.GetComponentInChildren<LevelupBoxData>()!.blockNum.Text);
        game.TapControl("UnlockButton");
        Assert.Equal(ProgressJson(1024, -1, 1), game.ReadFile(SaveData.ProgressFile));
        game.Host.RunSeconds(2);
        Assert.Empty(game.Shown());
        Assert.Equal("130", Diamonds);
    }

    [Fact]
    public void The_third_unlock_retires_the_smallest_kind_from_the_board_and_the_draw()
    {
        using var game = NewGame(board: "2 4 | 256 | 2 | |", progress: ProgressJson(256, -1, 2));
        game.WaitForRestoreToSettle();
        game.SetCurrent("256");
        game.TapLine(1);
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box");
        game.TapControl("UnlockButton");
        Assert.Equal(new[] { "DeleteBlockBox" }, game.Shown());
        Assert.Equal("2", LevelUp.Instance.DeleteBlockBox.GetComponentInChildren<LevelupBoxData>()!.blockNum.Text);
        Assert.True(LevelUp.Instance.checkForLevelUp);
        Assert.Equal(ProgressJson(256, -1, 2), game.ReadFile(SaveData.ProgressFile)); // saved only when the removal is done
        Assert.Equal("130", Diamonds);

        game.WaitForHidden("UnlockBlockBox"); // until then a tap is the second click of a double click, and reaches nothing
        game.TapControl("DeleteButton");
        Assert.Equal(new[] { "AddBlockBox" }, game.Shown());
        Assert.Equal("128", LevelUp.Instance.AddBlockBox.GetComponentInChildren<LevelupBoxData>()!.blockNum.Text);
        Assert.Equal("2 4 | 512 | 2 | |", game.Board);

        game.WaitForHidden("DeleteBlockBox");
        game.TapControl("AddButton");
        Assert.Empty(game.Shown());
        // The retired blocks leave the line file as they leave the board; the progress follows in the
        // next frame, once they are gone.
        Assert.Equal("4 | 512 | | |", game.Board);
        Assert.Equal(GameHarness.FormationJson("4 | 512 | | |"), game.ReadFile(SaveData.LineFile));
        game.Host.Step();
        Assert.Equal(ProgressJson(512, 0, 3), game.ReadFile(SaveData.ProgressFile));
        Assert.Equal("", game.ReadFile(SaveData.UnlockFile));
        Assert.False(LevelUp.Instance.checkForLevelUp);
        game.Settle();
        Assert.Equal("4 | 512 | | |", game.Board);

        // From the next draw on, the retired kind is never drawn again.
        var drawn = new List<string>();
        for (int shot = 0; shot < 12; shot++)
        {
            game.TapLine(2 + shot % 3);
            game.WaitForReady();
            drawn.Add(game.Next.Label);
            if (game.Lines.Any(l => l.blocks.Count >= 6)) break;
        }
        Assert.DoesNotContain("2", drawn);
        Assert.All(drawn, label => Assert.InRange(GameHarness.Palette.IndexOfLabel(label), 1, 6));
    }

    [Fact]
    public void A_third_unlock_with_no_palette_entry_left_to_join_the_draw_pays_and_saves_but_retires_nothing()
    {
        // Entries 24 to 29 are drawn; the kind that would join the draw (entry 30) does not exist.
        using var game = NewGame(board: "| 256 | | |", progress: ProgressJson(256, 23, 2));
        game.WaitForRestoreToSettle();
        game.SetCurrent("256");
        game.TapLine(1);
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box");
        game.TapControl("UnlockButton");
        Assert.Empty(game.Shown());
        Assert.Equal("130", Diamonds);
        Assert.Equal(ProgressJson(512, 23, 3), game.ReadFile(SaveData.ProgressFile));
        Assert.False(LevelUp.Instance.checkForLevelUp);
        game.Settle();
        Assert.Equal("| 512 | | |", game.Board);
    }

    /// <summary>
    /// The count of unlocks stays at the largest number the file holds, as the other counts do, instead of
    /// turning negative; an unlock made at that count is still kept and taken up after a stop.
    /// </summary>
    [Fact]
    public void The_unlock_count_stays_at_the_largest_number_instead_of_wrapping()
    {
        using var game = NewGame(board: "4 | 256 | | |", progress: ProgressJson(256, -1, int.MaxValue));
        game.WaitForRestoreToSettle();
        game.SetCurrent("256");
        game.TapLine(1);
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box");
        Assert.Contains("\"numOfGainedBlock\":2147483647,", game.ReadFile(SaveData.UnlockFile));

        // Stopped with the box open: the next start shows it again, and closing it records the unlock.
        using var again = game.StartAgain();
        again.WaitForRestoreToSettle();
        again.WaitFor(() => again.IsShown("UnlockBlockBox"), "the unlock box after the restart", 3);
        again.WaitForShown("UnlockBlockBox");
        again.TapControl("UnlockButton");
        Assert.Empty(again.Shown()); // 2147483647 is no multiple of 3: no retirement
        Assert.Equal("130", Diamonds);
        Assert.Equal(ProgressJson(512, -1, int.MaxValue), again.ReadFile(SaveData.ProgressFile));
        Assert.Equal("", again.ReadFile(SaveData.UnlockFile));
    }
}
