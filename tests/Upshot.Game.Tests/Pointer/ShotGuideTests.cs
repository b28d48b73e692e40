using System.Numerics;
using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.Pointer;

/// <summary>The light over the line a tap at the pointer would shoot into, and its ghost in the slot the shot fills.</summary>
public class ShotGuideTests
{
    const string Full0 = "2 4 2 4 2 4 8 | 4 | | | 16";

    static ShotGuide Guide => LinesContainer.Instance.Element.GetComponent<ShotGuide>()!;

    /// <summary>The lines whose guide is drawn (active), left to right.</summary>
    static string Lit(GameHarness game) =>
        string.Join(",", Enumerable.Range(0, Layout.LineCount).Where(i => game.Lines[i].Element.Find("ShotGuide")!.ActiveInHierarchy));

    static Vector2 Ghost(GameHarness game, int line) => game.Lines[line].Element.Find("Ghost")!.WorldCenter;

    static void PointAt(GameHarness game, Vector2? world)
    {
        game.Host.Pointer = world;
        game.Host.Step();
    }

    public static TheoryData<string, string, string, string> Cases => new()
    {
        // board, current block, where the pointer is, the line lit ("" for none)
        { "2 | | | |", "4", "line 0", "0" },
        { "2 | | | |", "4", "block 0/0", "0" },        // a block of the line routes its line's shot
        { "2 | 8 | | |", "4", "line 3", "3" },
        { Full0, "8", "line 0", "0" },                  // a full line takes a block equal to its seventh
        { Full0, "16", "line 0", "" },                  // ... and no other
        { Full0, "16", "block 0/3", "" },
        { "2 | | | |", "4", "current", "" },            // the supply shoots nowhere
        { "2 | | | |", "4", "none", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_the_line_a_tap_would_shoot_into_is_lit(string board, string current, string at, string lit)
    {
        using var game = NewGame(board: board);
        game.Settle();
        game.SetCurrent(current);
        Vector2? point = at switch
        {
            "none" => null,
            "current" => game.Current.Element.WorldCenter,
            _ when at.StartsWith("line ") => UpshotGame.LineTapPoint(game.Host, int.Parse(at[5..])),
            _ => UpshotGame.BlockTapPoint(game.Host, int.Parse(at[6..7]), int.Parse(at[8..])),
        };
        PointAt(game, point);
        Assert.Equal(lit, Lit(game));
        // The hand shows over exactly what the light says would shoot (the supply takes no press either).
        Assert.Equal(lit != "", game.Host.PointerOverPressable);
    }

    [Fact]
    public void The_ghost_stands_where_the_shot_then_lands()
    {
        using var game = NewGame(board: "2 4 | | | |");
        game.Settle();
        game.SetCurrent("8");
        PointAt(game, UpshotGame.LineTapPoint(game.Host, 0));
        var ghost = Ghost(game, 0);
        game.TapLine(0);
        game.Settle();
        Assert.Equal("2 4 8 | | | |", game.Board);
        AssertNear(game.BlockAt(0, 2).Element.Find("Content")!.WorldCenter, ghost);
        // The line now has one block more: the ghost moves down to the next free slot.
        game.SetCurrent("16");
        game.Host.Step();
        Assert.Equal("0", Lit(game));
        Assert.True(Ghost(game, 0).Y < ghost.Y - Layout.BlockHeight / 2f, $"the ghost went down from {ghost} to {Ghost(game, 0)}");
    }

    [Fact]
    public void Over_a_full_line_that_takes_the_shot_the_ghost_outlines_the_seventh_block()
    {
        using var game = NewGame(board: Full0);
        game.Settle();
        game.SetCurrent("8");
        PointAt(game, UpshotGame.LineTapPoint(game.Host, 0));
        AssertNear(game.BlockAt(0, 6).Element.Find("Content")!.WorldCenter, Ghost(game, 0));
    }

    [Fact]
    public void Nothing_is_lit_while_a_shot_flies_or_while_a_power_up_waits_for_a_block()
    {
        using var game = NewGame(board: "2 | | | |", player: PlayerJson(0, 0, 500));
        game.Settle();
        game.SetCurrent("4");
        PointAt(game, UpshotGame.LineTapPoint(game.Host, 1));
        Assert.Equal("1", Lit(game));
        game.TapLine(1);
        game.Host.Step();
        Assert.True(SpawnManager.Instance.spawning);
        Assert.Equal("", Lit(game));
        game.Settle();
        Assert.Equal("1", Lit(game));

        game.TapControl("SmashButton");
        Assert.Equal(PowerupState.States.Smash, PowerupFixtures.Mode);
        PointAt(game, UpshotGame.LineTapPoint(game.Host, 1));
        Assert.Equal("", Lit(game));
        // In the mode the blocks are what a press picks.
        PointAt(game, UpshotGame.BlockTapPoint(game.Host, 0, 0));
        Assert.Equal("", Lit(game));
        Assert.True(game.Host.PointerOverPressable);
        Assert.Equal(-1, Guide.ShownLine);
    }

    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.5f, $"expected {expected}, got {actual}");
}
