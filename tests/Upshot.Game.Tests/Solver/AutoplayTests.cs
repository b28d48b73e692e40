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

/// <summary>The autoplay badge hides nothing a player decides by: no slot of any line, no control, no caption.</summary>
public class AutoplayBadgeTests
{
    static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Box(Upshot.Engine.Element e)
    {
        var half = e.Size * e.LossyScale / 2f;
        return (e.WorldCenter - half, e.WorldCenter + half);
    }

    static bool Overlap((System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) a, (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Fact]
    public void The_badge_lies_under_the_board_clear_of_every_slot_control_and_text()
    {
        using var game = NewGame("2 4 8 16 32 64 128 | 4 8 16 32 64 128 256 | 2 4 8 16 32 64 128 | 4 8 16 32 64 128 256 | 2 4 8 16 32 256");
        game.WaitForRestoreToSettle();
        var autoplay = new Autoplay(game.Host, usePowerups: false, watchable: true);
        autoplay.BeforeStep();
        game.Host.Step();
        var badge = UpshotGame.ShownElement(game.Host, Autoplay.BadgeName)!;
        Assert.NotNull(badge);
        var box = Box(badge);
        var covered = new List<string>();
        // Every slot of every line, the seventh most of all.
        foreach (var line in game.Lines)
            for (int slot = 0; slot < LinesContainer.Capacity; slot++)
            {
                var top = line.Element.WorldCenter.Y + line.SlotTop(slot, Layout.BlockHeight);
                var slotBox = (new System.Numerics.Vector2(line.Element.WorldCenter.X - Layout.BlockWidth / 2f, top - Layout.BlockHeight),
                    new System.Numerics.Vector2(line.Element.WorldCenter.X + Layout.BlockWidth / 2f, top));
                if (Overlap(box, slotBox)) covered.Add($"slot {slot} of line {line.LineNumber}");
            }
        // Every shown control and text outside the badge.
        void Visit(Upshot.Engine.Element e)
        {
            if (!e.ActiveInHierarchy || e == badge) return;
            bool thing = e.GetComponent<Upshot.Engine.Button>() != null || e.Name is "CurrentPlace" or "NextPlace";
            if (thing && Overlap(box, Box(e))) covered.Add(e.Name);
            if (e.GetComponent<Upshot.Engine.Label>() is { } l && TextRects.Of(l, e.Name) is { } t && Overlap(box, (t.Min, t.Max))) covered.Add($"text {t}");
            foreach (var c in e.Children) Visit(c);
        }
        foreach (var root in game.Host.ActiveScene!.Roots) Visit(root);
        Assert.Empty(covered);
    }
}
