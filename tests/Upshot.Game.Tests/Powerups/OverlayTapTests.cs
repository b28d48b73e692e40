using System.Numerics;
using Upshot.Engine;
using static Upshot.Game.Tests.PlayerFixtures;

namespace Upshot.Game.Tests.Powerups;

/// <summary>
/// Every overlay lies over every control beneath it, drawn over it and taking its taps, from the moment
/// it shows until it has finished hiding. Each case is played twice from the same seed, once with and
/// once without the extra taps; the two games must end in the same state, so the taps did nothing.
/// </summary>
public class OverlayTapTests
{
    // No two neighbours are equal; line 0 has room for one more block, whose neighbours are a 4 and an 8.
    const string AlmostFull = "2 4 2 4 2 4 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2 | 8 16 8 16 8 16 8 | 2 4 2 4 2 4 2";

    /// <summary>The overlays, each with the name of the element that is shown and the way a player opens it.</summary>
    static readonly Dictionary<string, (string Shown, Func<GameHarness> Open)> Overlays = new()
    {
        ["unlock box"] = ("UnlockBlockBox", () => Unlock(retires: false)),
        ["unlock box before a retirement"] = ("UnlockBlockBox", () => Unlock(retires: true)),
        ["delete box"] = ("DeleteBlockBox", () => Retirement(upTo: "DeleteBlockBox")),
        ["add box"] = ("AddBlockBox", () => Retirement(upTo: "AddBlockBox")),
        ["reward page"] = ("RewardedPage", () =>
        {
            var game = Board("2 4 | | | |");
            game.WatchAdvertisement("AdButton", AdOverlay.Countdown);
            return game;
        }),
        ["advertisement"] = (AdOverlayView.Name, () =>
        {
            var game = Board("2 4 | | | |");
            game.WaitForAdvertisement();
            game.TapControl("AdButton");
            return game;
        }),
        ["pause menu"] = ("PauseMenu", () => Paused(Board("2 4 | 8 | | |"))),
        ["confirmation over the pause menu"] = ("SureResetMenu", () =>
        {
            var game = Paused(Board("2 4 | 8 | | |"));
            game.TapControl("ResetButton");
            game.WaitForShown("SureResetMenu");
            return game;
        }),
        ["game over"] = ("GameoverBox", Over),
        ["confirmation over game over"] = ("SureResetMenu", () =>
        {
            var game = Over();
            game.TapControl("NewGameButton");
            game.WaitForShown("SureResetMenu");
            return game;
        }),
        ["welcome card"] = ("Introduction", () =>
        {
            var game = new GameHarness(start: false);
            game.StartIn(MenuScene.Name);
            return game;
        }),
        ["menu reward page"] = ("RewardedPage", () =>
        {
            var game = new GameHarness(start: false);
            game.OpenMenu();
            game.WatchAdvertisement("MenuAdButton", AdOverlay.Countdown);
            return game;
        }),
        ["records page"] = (RecordsPageView.Name, () =>
        {
            var game = new GameHarness(start: false);
            game.OpenMenu();
            game.TapControl("RecordsButton");
            game.WaitForShown(RecordsPageView.Name);
            return game;
        }),
    };

    static GameHarness Board(string board)
    {
        var game = NewGame(board: board, player: PlayerJson(0, 0, 400));
        game.WaitForRestoreToSettle();
        return game;
    }

    static GameHarness Unlock(bool retires)
    {
        var game = NewGame(board: "8 | 256 | | |", progress: ProgressJson(256, -1, retires ? 2 : 0));
        game.WaitForRestoreToSettle();
        game.SetCurrent("256");
        game.TapLine(1);
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box");
        return game;
    }

    static GameHarness Retirement(string upTo)
    {
        var game = Unlock(retires: true);
        game.TapControl("UnlockButton");
        game.WaitForHidden("UnlockBlockBox");
        if (upTo == "DeleteBlockBox") return game;
        game.TapControl("DeleteButton");
        game.WaitForHidden("DeleteBlockBox");
        return game;
    }

    static GameHarness Paused(GameHarness game)
    {
        game.TapControl("PauseButton");
        game.WaitForShown("PauseMenu");
        return game;
    }

    static GameHarness Over()
    {
        var game = NewGame(board: AlmostFull, player: PlayerJson(0, 0, 400));
        game.WaitForRestoreToSettle();
        game.SetCurrent("32");
        game.Next.content.Show(GameHarness.Entry("64"));
        game.TapLine(0);
        game.WaitForShown("GameoverBox");
        return game;
    }

    /// <summary>Opens the overlay, runs <paramref name="act"/> and lets three seconds pass; the state the game ends in.</summary>
    static string Play(string overlay, Action<GameHarness> act)
    {
        using var game = Overlays[overlay].Open();
        Assert.True(game.IsShown(Overlays[overlay].Shown), $"{overlay} did not open; shown: {string.Join(", ", game.Shown())}");
        act(game);
        game.Host.RunSeconds(3);
        return UpshotGame.StateJson(game.Host);
    }

    public static TheoryData<string, string, int> DoubleClicks => new()
    {
        // the overlay, the button clicked twice, frames between the clicks (4 frames: 67 ms)
        { "unlock box", "UnlockButton", 4 },
        { "unlock box", "UnlockButton", 1 },
        { "unlock box before a retirement", "UnlockButton", 4 },
        { "delete box", "DeleteButton", 4 },
        { "add box", "AddButton", 4 },
        { "add box", "AddButton", 12 },
        { "reward page", "GotRewardButton", 4 },
        { "advertisement", AdOverlayView.CloseButtonName, 4 },
        { "pause menu", "ResumeButton", 4 },
        { "confirmation over the pause menu", "NoButton", 4 },
        { "confirmation over the pause menu", "YesButton", 4 },
        { "game over", "KeepPlayingButton", 4 },
        { "welcome card", "PlayButton", 4 }, // the card takes a tap anywhere: here, over the play button
        { "menu reward page", "CloseRewardButton", 4 },
        { "records page", "RecordsCloseButton", 4 },
    };

    [Theory]
    [MemberData(nameof(DoubleClicks))]
    public void The_second_click_of_a_double_click_on_a_box_reaches_nothing(string overlay, string button, int frames)
    {
        Vector2 point = default;
        void First(GameHarness game)
        {
            point = UpshotGame.ElementTapPoint(game.Host, button) ?? throw new ArgumentException($"{button} is not shown");
            game.Host.Tap(point);
            game.Host.Step();
        }
        var once = Play(overlay, First);
        var twice = Play(overlay, game =>
        {
            First(game);
            game.Host.RunFrames(frames - 1);
            game.Host.Tap(point);
        });
        Assert.Equal(once, twice);
    }

    public static TheoryData<string, string, int> OpenerDoubleClicks => new()
    {
        // where the opener is ("the board" opens nothing first), the button that opens a menu, frames between the clicks
        { "the board", "PauseButton", 1 },
        { "the board", "PauseButton", 4 },
        { "pause menu", "ResetButton", 1 },
        { "pause menu", "ResetButton", 4 },
        { "game over", "NewGameButton", 1 },
        { "game over", "NewGameButton", 4 },
    };

    /// <summary>
    /// A menu that grows open takes every tap from the frame it is asked for: the second click of a
    /// double click on its opener neither sounds again nor starts the opening over.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpenerDoubleClicks))]
    public void The_second_click_on_a_button_that_opens_a_menu_reaches_nothing(string where, string button, int frames)
    {
        string Run(bool twice)
        {
            using var game = where == "the board" ? Board("2 4 | 8 | | |") : Overlays[where].Open();
            var point = UpshotGame.ElementTapPoint(game.Host, button) ?? throw new ArgumentException($"{button} is not shown");
            game.Host.Tap(point);
            game.Host.Step();
            game.Host.RunFrames(frames - 1);
            if (twice) game.Host.Tap(point);
            game.Host.RunSeconds(3);
            return UpshotGame.StateJson(game.Host);
        }
        Assert.Equal(Run(twice: false), Run(twice: true));
    }

    public static TheoryData<string> All => new(Overlays.Keys);

    [Theory]
    [MemberData(nameof(All))]
    public void An_overlay_covers_every_control_and_every_line_and_block_beneath_it(string overlay)
    {
        var untouched = Play(overlay, _ => { });
        int tapped = 0, covered = 0;
        var tappedAll = Play(overlay, game =>
        {
            var shown = UpshotGame.ShownElement(game.Host, Overlays[overlay].Shown)!;
            var points = new List<(string What, Vector2 Point)>();
            foreach (var name in UpshotGame.ControlNames)
                if (UpshotGame.ShownElement(game.Host, name) is { } control && !Within(control, shown))
                    points.Add((name, control.WorldCenter));
            for (int line = 0; line < Layout.LineCount; line++)
            {
                if (UpshotGame.LineTapPoint(game.Host, line) is { } foot) points.Add(($"line {line}", foot));
                for (int i = 0; UpshotGame.BlockTapPoint(game.Host, line, i) is { } block; i++) points.Add(($"block {line}/{i}", block));
            }
            foreach (var (what, point) in points)
            {
                var hit = game.Host.HitTest(point);
                Assert.True(hit != null && (Within(hit, shown) || hit.Name == shown.Name + "Backdrop"),
                    $"{what} under the {overlay} is reached by a tap (it hits {hit?.Name ?? "nothing"})");
                covered++;
                // Where one of the overlay's own buttons lies over the control, the tap would press that button.
                if (OwnControl(hit!, shown)) continue;
                game.Host.Tap(point);
                game.Host.Step();
                tapped++;
            }
        });
        Assert.True(covered > 0, $"nothing lies under the {overlay}");
        Assert.True(tapped > 0 || overlay == "welcome card", $"every tap under the {overlay} fell on its own buttons");
        Assert.Equal(untouched, tappedAll);
    }

    /// <summary>The hit element is, or lies in, a control of the overlay itself (the welcome card takes a tap anywhere).</summary>
    static bool OwnControl(Element hit, Element overlay)
    {
        for (var e = hit; e != null; e = e.Parent)
        {
            if (e.Behaviours.Any(b => b is ITapHandler)) return true;
            if (e == overlay) return false;
        }
        return false;
    }

    static bool Within(Element e, Element ancestor)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
