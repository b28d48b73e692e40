using AdditionalLibrary;
using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;
using static Upshot.Game.Tests.PowerupFixtures;

namespace Upshot.Game.Tests.Board;

/// <summary>The current and the next block are kept across scenes and starts, and a new game draws them afresh.</summary>
public class SupplyKeptTests
{
    static (string Current, string Next) Supply(GameHarness game) => (game.Current.Label, game.Next.Label);

    /// <summary>The supply file as the game writes it for these two labels: their palette numbers, compact.</summary>
    static string SupplyJson((string Current, string Next) supply) =>
        $"{{\"current\":{GameHarness.Entry(supply.Current).Number},\"next\":{GameHarness.Entry(supply.Next).Number}}}";

    static int IndexOf(string label) => GameHarness.Palette.IndexOfLabel(label);

    /// <summary>The game started again on the same save files, with another seed, as a start from the clock would have.</summary>
    static GameHarness Restart(GameHarness old, ulong seed) =>
        new(seed, prepareDataDir: dir =>
        {
            foreach (var file in Directory.GetFiles(old.DataDir)) File.Copy(file, Path.Combine(dir, Path.GetFileName(file)));
        });

    [Fact]
    public void Home_then_play_and_a_restart_show_the_same_current_and_next_blocks()
    {
        using var game = new GameHarness(seed: 99);
        var first = Supply(game);
        Assert.Equal(SupplyJson(first), game.ReadFile(SaveData.SupplyFile));

        game.TapControl("PauseButton");
        game.TapWhenShown("HomeButton");
        Assert.Equal(MenuScene.Name, game.Host.ActiveSceneName);
        game.Host.Step();
        game.TapControl("Introduction");
        game.WaitForUncovered();
        game.TapControl("PlayButton");
        game.Host.Step();
        Assert.Equal(first, Supply(game));

        // A shot draws a new next block and keeps the pair; a restart brings that pair back.
        game.TapLine(0);
        game.Settle();
        var afterShot = Supply(game);
        Assert.Equal(first.Next, afterShot.Current);
        Assert.Equal(SupplyJson(afterShot), game.ReadFile(SaveData.SupplyFile));
        using var again = Restart(game, seed: 100);
        Assert.Equal(afterShot, Supply(again));
        Assert.Equal(0.5f, again.Next.Element.LocalScale.X, 3);
        Assert.Equal(1f, again.Current.Element.LocalScale.X, 3);
        Assert.Equal(GameHarness.Entry(afterShot.Current).Color, again.Current.content.sprite.Color);
    }

    [Fact]
    public void A_revert_and_a_retirement_redraw_keep_the_supply_they_leave()
    {
        using var game = NewGame(board: "8 | 256 | | |", player: PlayerJson(0, 0, 500), progress: ProgressJson(256, -1, 2));
        game.WaitForRestoreToSettle();
        game.SetCurrent("4");
        game.Next.content.Show(GameHarness.Entry("16"));
        game.ShootRevertable(3, "4");
        game.TapControl("RevertButton");
        game.Settle();
        Assert.Equal(("4", "16"), Supply(game));
        Assert.Equal(SupplyJson(("4", "16")), game.ReadFile(SaveData.SupplyFile));

        // The third unlock retires the 2: a current 2 is drawn again, and the new pair is kept.
        game.SetCurrent("256");
        game.Next.content.Show(GameHarness.Entry("2"));
        game.TapLine(1);
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box");
        var before = game.Current;
        Assert.Equal("2", before.Label);
        game.CloseRetirementBoxes();
        game.Settle();
        Assert.True(before.IsDestroyed, "the current 2 was drawn again");
        var redrawn = Supply(game);
        Assert.Equal(SupplyJson(redrawn), game.ReadFile(SaveData.SupplyFile));
        using var again = Restart(game, seed: 7); // the supply blocks are one game's at a time: read them before
        Assert.Equal(redrawn, Supply(again));
    }

    [Fact]
    public void New_game_draws_both_blocks_afresh_from_the_reset_window_and_keeps_them()
    {
        // Ten kinds retired: the draw gives 4K to 128K (palette entries 11 to 16).
        using var game = NewGame(board: "4K 8K | 16K | | |", progress: ProgressJson(1 << 21, 10, 30));
        game.WaitForRestoreToSettle();
        Assert.InRange(IndexOf(game.Current.Label), 11, 16);
        Assert.InRange(IndexOf(game.Next.Label), 11, 16);
        game.TapControl("PauseButton");
        game.TapWhenShown("ResetButton");
        game.TapWhenShown("YesButton");
        Assert.Equal("| | | |", game.Board);
        // A new player's progress: the draw window is the six smallest kinds again, 2 to 64.
        Assert.InRange(IndexOf(game.Current.Label), 0, 5);
        Assert.InRange(IndexOf(game.Next.Label), 0, 5);
        var drawn = Supply(game);
        Assert.Equal(SupplyJson(drawn), game.ReadFile(SaveData.SupplyFile));
        game.Settle();
        using var again = Restart(game, seed: 5);
        Assert.Equal(drawn, Supply(again));
    }

    public static TheoryData<string, string, string?> Files => new()
    {
        // why, the supply file (with progress LastDeletedBlockIndex 2: the window is 16 to 512), what comes back
        { "in the window", "{\"current\":16,\"next\":512}", "16 512" },
        { "the kind just retired, which a redraw after a retirement still gives", "{\"current\":8,\"next\":64}", "8 64" },
        { "not JSON", "{\"current\":16,", null },
        { "garbage", "\u0007\u0000zz", null },
        { "not a palette number", "{\"current\":24,\"next\":16}", null },
        { "below the window", "{\"current\":4,\"next\":16}", null },
        { "above the window", "{\"current\":16,\"next\":1024}", null },
        { "a member missing", "{\"current\":16}", null },
        { "wrong types", "{\"current\":\"16\",\"next\":32}", null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_supply_file_the_draw_cannot_give_is_moved_aside_in_one_line_and_drawn_afresh(string why, string content, string? kept)
    {
        Log.Clear();
        using var start = new GameHarness(prepareDataDir: dir =>
        {
            File.WriteAllText(dir + SaveData.ProgressFile, ProgressJson(4096, 2, 9));
            File.WriteAllText(dir + SaveData.SupplyFile, content);
        });
        var supply = Supply(start);
        var corrupt = start.PathOf(SaveData.SupplyFile) + ".corrupt";
        if (kept != null)
        {
            Assert.Equal(kept, $"{supply.Current} {supply.Next}");
            Assert.Equal(content, start.ReadFile(SaveData.SupplyFile));
            Assert.False(File.Exists(corrupt), why);
            Assert.Empty(Log.Lines(LogLevel.Warning));
            return;
        }
        Assert.InRange(IndexOf(supply.Current), 3, 8);
        Assert.InRange(IndexOf(supply.Next), 3, 8);
        Assert.Equal(SupplyJson(supply), start.ReadFile(SaveData.SupplyFile));
        Assert.Equal(content, File.ReadAllText(corrupt));
        var warning = Assert.Single(Log.Lines(LogLevel.Warning));
        Assert.Contains("SupplyData.json", warning);
        Assert.Contains("afresh", warning);
    }

    [Fact]
    public void Without_a_supply_file_the_blocks_are_drawn_as_ever_and_kept()
    {
        using var game = new GameHarness(seed: 99);
        Assert.Equal(("16", "32"), Supply(game)); // the draws of seed 99 from a new player's window
        Assert.Equal("{\"current\":16,\"next\":32}", game.ReadFile(SaveData.SupplyFile));
        Assert.Equal("{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":-1,\"NumOfGainedBlock\":0}", game.ReadFile(SaveData.ProgressFile));
    }
}
