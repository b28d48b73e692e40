using System.Text.Json;
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests.Menu;

/// <summary>The records page of the menu: opened and closed as a player does, showing the records file's figures.</summary>
public class RecordsPageTests
{
    static GameHarness Menu(string? records)
    {
        var game = new GameHarness(start: false, prepareDataDir: dir =>
        {
            if (records != null) File.WriteAllText(dir + SaveData.RecordsFile, records);
        });
        game.OpenMenu();
        return game;
    }

    static string Text(GameHarness game, string name) => game.Named(name).GetComponent<Label>()!.Text;

    public static TheoryData<string?, string[], string> Pages => new()
    {
        // the records file (null: none), then games played, best score, longest chain, merges, diamonds earned as shown, and the highest block's label
        { null, ["0", "0", "0", "0", "0"], "-" },
        {
            "{\"gamesPlayed\":12,\"bestScore\":48210,\"highestBlock\":2048,\"longestChain\":5,\"merges\":977,\"diamondsEarned\":390,\"hints\":0,"
            + "\"game\":{\"highestBlock\":512,\"bestAtStart\":48210,\"shot\":true,\"counted\":false}}",
            ["12", "48210", "5", "977", "390"], "2K"
        },
        // A file from before some records were kept: what it lacks reads as 0.
        { "{\"gamesPlayed\":1,\"highestBlock\":64}", ["1", "0", "0", "0", "0"], "64" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void The_page_opens_from_the_menu_shows_the_records_and_closes_with_done(string? records, string[] figures, string highest)
    {
        using var game = Menu(records);
        Assert.False(game.IsShown(RecordsPageView.Name));
        game.TapControl("RecordsButton");
        game.WaitForShown(RecordsPageView.Name);
        Assert.Equal([RecordsPageView.Name], game.Shown());
        Assert.Equal("tap", game.Sounds.Last());
        Assert.Equal(figures, new[] { "RecordGamesPlayedValue", "RecordBestScoreValue", "RecordLongestChainValue", "RecordMergesValue", "RecordDiamondsEarnedValue" }
            .Select(n => Text(game, n)));
        Assert.Equal(highest, Text(game, "RecordHighestBlockValue"));
        if (highest != "-")
            Assert.Equal(GameHarness.Entry(highest).Color, game.Named("RecordHighestBlockTile").GetComponent<Image>()!.Color);
        // The snapshot gives the same records.
        using (var doc = JsonDocument.Parse(UpshotGame.StateJson(game.Host)))
        {
            var r = doc.RootElement.GetProperty("records");
            Assert.Equal(figures[0], r.GetProperty("gamesPlayed").GetInt64().ToString());
            Assert.Equal(figures[3], r.GetProperty("merges").GetInt64().ToString());
            // The hints shown are counted on the page and in the snapshot alike.
            Assert.Equal(Text(game, "RecordHintsValue"), r.GetProperty("hints").GetInt64().ToString());
        }
        game.TapControl("RecordsCloseButton");
        game.WaitForUncovered();
        Assert.Empty(game.Shown());
        // Nothing the page shows is written: the file is as it was.
        Assert.Equal(records != null, game.FileExists(SaveData.RecordsFile));
        if (records != null) Assert.Equal(records, game.ReadFile(SaveData.RecordsFile));
    }

    [Fact]
    public void Esc_closes_the_page_and_the_page_shows_what_the_game_just_added()
    {
        using var game = new GameHarness(board: "2 | | | |");
        game.WaitForRestoreToSettle();
        game.Shoot(0, "2"); // one merge, to 4
        game.OpenMenu();
        game.TapControl("RecordsButton");
        game.WaitForShown(RecordsPageView.Name);
        Assert.Equal(("1", "1", "4", "0"), (Text(game, "RecordMergesValue"), Text(game, "RecordLongestChainValue"), Text(game, "RecordHighestBlockValue"),
            Text(game, "RecordGamesPlayedValue")));
        var parsed = ScriptParser.Parse("key esc", "keys");
        var player = new ScriptPlayer(parsed.Actions, game.Host, new StringWriter());
        player.NextFrame();
        game.Host.Step();
        game.WaitForUncovered();
        Assert.Empty(game.Shown());
    }
}
