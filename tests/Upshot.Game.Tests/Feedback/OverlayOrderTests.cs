using System.Numerics;
using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.Feedback;

/// <summary>
/// The advertisement's thanks come once it has been watched; the diamonds of an unlock fly over the
/// board and under every box, and land beside the counter's digits, never over them.
/// </summary>
public class OverlayOrderTests
{
    [Fact]
    public void The_thanks_show_only_once_the_countdown_has_ended_and_again_only_after_the_next_one()
    {
        using var game = NewGame(board: "2 4 | | | |");
        game.WaitForRestoreToSettle();
        game.WaitForAdvertisement();
        for (int round = 0; round < 2; round++)
        {
            game.WaitForUncovered();
            game.TapControl("AdButton");
            Assert.True(game.IsShown(AdOverlayView.Name));
            var thanks = game.Named("AdThanks");
            double opened = game.Host.Time;
            // (seconds after opening, whether the thanks show)
            foreach (var (at, shown) in new[] { (0.0, false), (1.0, false), (AdOverlay.Countdown - 0.05, false), (AdOverlay.Countdown + 0.02, true), (AdOverlay.Countdown + 2, true) })
            {
                while (game.Host.Time - opened < at) game.Host.Step();
                Assert.True(shown == thanks.ActiveInHierarchy, $"round {round}, {at:0.00} s after opening: thanks {(shown ? "hidden" : "shown")}");
                if (shown) Assert.Equal("Reward earned! Close to collect", game.ShownText("AdCountdown"));
            }
            game.TapControl(AdOverlayView.CloseButtonName);
            game.Host.Step();
            game.WaitForHidden(AdOverlayView.Name);
            game.TapControl("GotRewardButton");
        }
    }

    /// <summary>The place of an element's top-level part of the canvas in drawing order: later is drawn over earlier.</summary>
    static int DrawnAt(Element canvas, Element e)
    {
        while (e.Parent != canvas) e = e.Parent!;
        return canvas.Children.ToList().IndexOf(e);
    }

    [Theory]
    // A first unlock: the 512 pays 30 diamonds and nothing retires.
    [InlineData("4 | 256 | | |", 1, "256", 256, 0, false)]
    // A third unlock: the farewell box opens at once, over the diamonds still flying.
    [InlineData("4 | 1K | | |", 1, "1K", 1024, 2, true)]
    public void The_unlock_diamonds_fly_over_the_board_under_every_box_and_land_clear_of_the_counters_digits(
        string board, int line, string shot, int lastGained, int gained, bool retires)
    {
        using var game = NewGame(board: board, progress: ProgressJson(lastGained, -1, gained));
        game.WaitForRestoreToSettle();
        game.SetCurrent(shot);
        game.TapLine(line);
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box");
        game.TapControl("UnlockButton");
        Assert.Equal(retires, game.IsShown("DeleteBlockBox"));

        var canvas = game.Host.ActiveScene!.Roots[0];
        var digits = game.Named("Diamonds");
        var boxes = new[] { "SmashBox", "SwapBox", "GameoverBox", "UnlockBlockBox", "DeleteBlockBox", "AddBlockBox", "RewardedPage", "SureResetMenu" };
        int seen = 0;
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            game.Host.Step();
            var icons = All(canvas).Where(c => c.Name == "DiamondIcon").ToArray();
            seen = Math.Max(seen, icons.Length);
            foreach (var icon in icons)
            {
                int at = DrawnAt(canvas, icon);
                Assert.True(at > DrawnAt(canvas, game.Named("Board")) && at > DrawnAt(canvas, game.Named("Hud")), "a diamond under the board or the counters");
                foreach (var box in boxes)
                    Assert.True(at < DrawnAt(canvas, game.Named(box)), $"a diamond drawn over {box}");
                Assert.False(Overlaps(Rect(icon), DigitsRect(digits.GetComponent<Label>()!)), $"a diamond over the counter's digits at {icon.Position}");
            }
        }
        Assert.Equal(LevelUp.DiamondIconCount, seen);
        Assert.DoesNotContain(All(canvas), c => c.Name == "DiamondIcon");
    }

    static IEnumerable<Element> All(Element e) => e.Children.SelectMany(c => All(c).Prepend(c));

    static (Vector2 Min, Vector2 Max) Rect(Element e)
    {
        var half = e.Size * e.LossyScale / 2f;
        return (e.WorldCenter - half, e.WorldCenter + half);
    }

    /// <summary>Where the digits lie: the label's height, and a width generous for its digits (0.7 of the font size each), centred.</summary>
    static (Vector2 Min, Vector2 Max) DigitsRect(Label label)
    {
        var half = new Vector2(0.7f * label.FontSize * label.Text.Length, label.FontSize) / 2f;
        return (label.Element.WorldCenter - half, label.Element.WorldCenter + half);
    }

    static bool Overlaps((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
