using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests.Menu;

public class MenuTests
{
    static GameHarness Menu(string? player = null, string? progress = null)
    {
        var game = new GameHarness(start: false, prepareDataDir: dir =>
        {
            if (player != null) File.WriteAllText(dir + SaveData.PlayerFile, player);
            if (progress != null) File.WriteAllText(dir + SaveData.ProgressFile, progress);
        });
        game.StartIn(MenuScene.Name);
        return game;
    }

    public static TheoryData<string?, string?, string, string, string, string, string?, string> Displays => new()
    {
        // player file, progress file; diamonds, best score, highest tile, goal tile, the palette entry
        // whose colours the goal takes (null: the scene's own look), a word of the guide text
        { null, null, "100", "0", "256", "512", "512", "512" }, // a first start
        { PlayerFixtures.PlayerJson(40, 9000, 345), PlayerFixtures.ProgressJson(2048, 2, 3), "345", "9000", "2K", "4K", "4K", "4K" },
        // After retirements the tile still shows the last unlocked number, not the draw window.
        { PlayerFixtures.PlayerJson(0, 12, 7), PlayerFixtures.ProgressJson(65536, 8, 9), "7", "12", "64K", "128K", "128K", "128K" },
        // An unknown number leaves both tiles as the scene drew them.
        { PlayerFixtures.PlayerJson(0, 0, 100), PlayerFixtures.ProgressJson(300, -1, 0), "100", "0", "?", "?", null, "bigger" },
        // The top block has nothing after it: the guide says it has been reached.
        { PlayerFixtures.PlayerJson(5, 6, 8), PlayerFixtures.ProgressJson(1 << 30, 20, 60), "8", "6", "1B", "1B", "1B", "top block" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void The_menu_shows_the_saved_totals_the_highest_block_and_the_next_goal(
        string? player, string? progress, string diamonds, string best, string highest, string goal, string? goalEntry, string guideWord)
    {
        using var game = Menu(player, progress);
        Assert.Equal(diamonds, game.ShownText("DiamondValue"));
        Assert.Equal(best, game.ShownText("BestScoreValue"));
        Assert.Equal(highest, game.ShownText("MaxBlockValue"));
        var tile = game.Named("MaxBlockColor").GetComponent<Image>()!.Color;
        if (highest != "?") Assert.Equal(GameHarness.Entry(highest).Color, tile);

        Assert.True(game.IsShown("Introduction"), "the goal guide greets the player");
        Assert.Equal(goal, game.ShownText("GoalTxt"));
        var goalFace = game.Named("GoalBlock").GetComponent<Image>()!.Color;
        if (goalEntry != null)
        {
            Assert.Equal(GameHarness.Entry(goalEntry).Color, goalFace);
            Assert.Equal(GameHarness.Entry(goalEntry).TextColor, game.Named("GoalTxt").GetComponent<Label>()!.Color);
        }
        else Assert.Equal(tile, goalFace); // both keep the scene's grey
        Assert.Contains(guideWord, game.ShownText("GuideTxt"));
        Assert.Equal(guideWord == "top block" ? "Top block reached" : "Your next goal", game.ShownText("GoalTitle"));

        // A first start makes both files with their defaults; the menu writes nothing else.
        Assert.Equal(player ?? PlayerFixtures.PlayerJson(0, 0, 100), game.ReadFile(SaveData.PlayerFile));
        Assert.Equal(progress ?? PlayerFixtures.ProgressJson(256, -1, 0), game.ReadFile(SaveData.ProgressFile));
        Assert.False(game.FileExists(SaveData.LineFile));
    }

    [Fact]
    public void The_guide_pulses_until_tapped_and_then_stops_where_it_stands_and_the_tap_presses_nothing_beneath()
    {
        using var game = Menu();
        var guide = game.Named("GuideTxt");
        game.Host.RunSeconds(0.3 - 1 / 60.0); // the pulse began as the scene woke, one frame before this
        Assert.Equal(0.9f, guide.LocalScale.X, 2);
        game.Host.RunSeconds(0.3);
        Assert.Equal(1f, guide.LocalScale.X, 2);
        game.Host.RunSeconds(0.1);
        float there = guide.LocalScale.X;
        Assert.InRange(there, 0.91f, 0.99f);

        // The play button lies under the card's dimmed backdrop: the tap only dismisses the guide.
        game.TapElement(game.Named("PlayButton"));
        game.Host.Step();
        Assert.False(game.IsShown("Introduction"));
        Assert.Equal(MenuScene.Name, game.Host.ActiveSceneName);
        Assert.Equal(new[] { "intro" }, game.Sounds);
        float stopped = guide.LocalScale.X;
        Assert.NotEqual(1f, stopped);
        Assert.NotEqual(0.9f, stopped);
        game.Host.RunSeconds(1);
        Assert.Equal(stopped, guide.LocalScale.X);
        Assert.False(guide.IsAnimating());
    }

    [Fact]
    public void Play_taps_and_opens_the_game_and_the_menu_greets_again_when_it_is_loaded_again()
    {
        using var game = Menu(progress: PlayerFixtures.ProgressJson(512, -1, 1));
        game.TapControl("Introduction");
        game.WaitForUncovered(); // the card's dim takes the taps of a double click until it has faded
        game.TapControl("PlayButton");
        Assert.Equal(GameScene.Name, game.Host.ActiveSceneName);
        game.Host.Step(); // the game's objects start on its first frame
        Assert.Equal("tap", game.Host.Sounds[^1].Clip);
        Assert.Empty(game.Sounds);
        Assert.Equal("| | | |", game.Board);
        Assert.NotNull(BlockCreator.Current);

        game.Host.LoadScene("Scenes/Menu");
        game.Host.RunFrames(2);
        Assert.True(game.IsShown("Introduction"));
        Assert.Equal("1K", game.ShownText("GoalTxt"));
    }

    [Fact]
    public void The_menu_allocates_nothing_per_frame_once_its_guide_is_put_away()
    {
        using var game = Menu();
        game.TapControl("Introduction");
        game.WaitForAnalytics();
        // A first run of the same frames: what is set up once on this thread (a test thread of the
        // parallel run may be new to the game) is not what an idle frame does.
        game.Host.RunFrames(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
