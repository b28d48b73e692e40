/*
 * Checks how Startup.ReadCommandLine treats the painter option: which value each spelling gives,
 * what applies when it is absent, and which errors refuse a bad one. The tests only read the
 * outcome, which carries either options or an error, so no window or game is started.
 */
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>`--painter` picks the game's painter, the same drawing every shape whole, or raylib's own shape calls, and nothing else.</summary>
public class PainterOptionTests
{
    static readonly string[] Scenes = { UpshotGame.DefaultScene };

    [Theory]
    [InlineData(new string[0], PainterKind.Game)]
    [InlineData(new[] { "--painter", "game" }, PainterKind.Game)]
    [InlineData(new[] { "--painter", "stock" }, PainterKind.Stock)]
    [InlineData(new[] { "--painter=stock" }, PainterKind.Stock)]
    [InlineData(new[] { "--painter", "plain" }, PainterKind.Plain)]
    public void The_painter_is_the_game_s_unless_another_is_asked_for(string[] args, PainterKind painter)
    {
        var outcome = Startup.ReadCommandLine(args, Scenes);
        Assert.Null(outcome.Error);
        Assert.Equal(painter, outcome.Options!.Painter);
    }

    [Fact]
    public void The_painter_is_named_once()
    {
        // Both values are valid on their own, so the repetition alone causes the error.
        Assert.Equal("option --painter is given twice", Startup.ReadCommandLine(["--painter", "stock", "--painter", "game"], Scenes).Error);
    }

    [Theory]
    [InlineData("Stock")]
    [InlineData("fancy")]
    [InlineData("")]
    public void Any_other_painter_is_refused_with_the_names_it_takes(string name)
    {
        // Names are matched by exact case: Stock is refused although stock is accepted. An empty
        // name is refused too, rather than falling back to the default.
        var outcome = Startup.ReadCommandLine(["--painter", name], Scenes);
        Assert.Null(outcome.Options);
        Assert.Contains("--painter", outcome.Error);
        Assert.Contains("expected game, plain or stock", outcome.Error);
    }
}
