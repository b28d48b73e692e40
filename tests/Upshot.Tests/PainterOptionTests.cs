using Upshot.Game;

namespace Upshot.Tests;

/// <summary>`--painter` picks the game's painter or raylib's own shape calls, and nothing else.</summary>
public class PainterOptionTests
{
    static readonly string[] Scenes = { UpshotGame.DefaultScene };

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--painter", "game" }, false)]
    [InlineData(new[] { "--painter", "stock" }, true)]
    [InlineData(new[] { "--painter=stock" }, true)]
    public void The_painter_is_the_game_s_unless_stock_is_asked_for(string[] args, bool stock)
    {
        var outcome = Startup.ReadCommandLine(args, Scenes);
        Assert.Null(outcome.Error);
        Assert.Equal(stock, outcome.Options!.StockPainter);
    }

    [Fact]
    public void The_painter_is_named_once()
    {
        Assert.Equal("option --painter is given twice", Startup.ReadCommandLine(["--painter", "stock", "--painter", "game"], Scenes).Error);
    }

    [Theory]
    [InlineData("Stock")]
    [InlineData("fancy")]
    [InlineData("")]
    public void Any_other_painter_is_refused_with_the_names_it_takes(string name)
    {
        var outcome = Startup.ReadCommandLine(["--painter", name], Scenes);
        Assert.Null(outcome.Options);
        Assert.Contains("--painter", outcome.Error);
        Assert.Contains("expected game or stock", outcome.Error);
    }
}
