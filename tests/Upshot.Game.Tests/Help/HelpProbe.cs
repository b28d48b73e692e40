/*
 * Traces the "Current" block on the first help page's stage after the goal card is tapped; with no
 * assertions, the result is read from the test output.
 */
using Upshot.Engine;
using Xunit.Abstractions;

namespace Upshot.Game.Tests.Help;

public class HelpProbe
{
    readonly ITestOutputHelper _o;
    public HelpProbe(ITestOutputHelper o) => _o = o;

    [Fact]
    public void Probe()
    {
        using var game = new GameHarness(start: false);
        game.StartIn(MenuScene.Name);
        game.TapControl("Introduction");
        var stage = game.Named("HelpPage1").Find("Stage")!;
        var cur = stage.Find("Current")!;
        for (int i = 0; i < 120; i++)
        {
            game.Host.Step();
            // Logs every sixth step, i = 0 to 114, so 20 lines.
            if (i % 6 == 0) _o.WriteLine($"{game.Host.Time:0.00} {cur.LocalPosition} active={cur.ActiveInHierarchy} tweens={game.Host.Tweens.ActiveCount}");
        }
    }
}
