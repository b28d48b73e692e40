using System.Numerics;
using System.Text;
using Upshot.Engine;
using Upshot.Game;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>
/// Which frames the window draws: none while nothing changes, and the frame anything does. The real
/// scenes run on the fixed-step clock and are judged by the same gate the window asks.
/// </summary>
public class RedrawGateTests
{
    readonly ITestOutputHelper _output;

    public RedrawGateTests(ITestOutputHelper output) => _output = output;

    static readonly Viewport View = Viewport.Fit(UpshotGame.LayoutSize, 540, 960);
    static readonly WindowFacts Window = new(540, 960, Focused: true, OverlayShown: false, OverlayVersion: 0);

    /// <summary>A game, a draw list and a gate, stepped a frame at a time as the window does.</summary>
    sealed class Frames : IDisposable
    {
        public readonly TempDir Dir = new();
        public Host Host = null!;
        public readonly DrawList List = new(new FixedWidthMeasurer());
        public readonly RedrawGate Gate = new();
        public WindowFacts Facts = Window;
        public string LastChange = "";

        /// <summary>Steps once and asks the gate; true when the frame is drawn.</summary>
        public bool Next(bool forced = false)
        {
            Host.Step();
            var commands = List.Build(Host, View);
            int before = ChangedAt(commands);
            bool drawn = Gate.ShouldDraw(commands, Facts, forced);
            if (drawn) LastChange = before < 0 ? "" : Describe(commands, before);
            return drawn;
        }

        /// <summary>How many of the next <paramref name="frames"/> frames are drawn.</summary>
        public int Drawn(int frames)
        {
            int drawn = 0;
            for (int i = 0; i < frames; i++) if (Next()) drawn++;
            return drawn;
        }

        // For failure messages: the first command that differs from the previous frame's list.
        DrawCommand[] _previous = [];
        int ChangedAt(ReadOnlySpan<DrawCommand> commands)
        {
            int at = -1;
            for (int i = 0; i < commands.Length && at < 0; i++)
                if (i >= _previous.Length || !RedrawGate.Same(commands[i], _previous[i])) at = i;
            if (at < 0 && commands.Length != _previous.Length) at = commands.Length;
            _previous = commands.ToArray();
            return at;
        }

        static string Describe(ReadOnlySpan<DrawCommand> commands, int at)
        {
            if (at >= commands.Length) return $"the list ends at {commands.Length}";
            var c = commands[at];
            string text = c.Text is { } t ? Encoding.UTF8.GetString(t.Utf8, 0, t.ByteCount) : "";
            return $"command {at} of {commands.Length}: {c.Kind} {c.Shape} at {c.Origin} '{text}' colour {c.Color}";
        }

        public void Dispose()
        {
            Host?.Dispose();
            Dir.Dispose();
        }
    }

    /// <summary>A saved board with all 35 slots taken and no two equal neighbours (2 up to 1M).</summary>
    static void WriteFullBoard(TempDir dir)
    {
        var entries = new List<string>();
        for (int line = 0; line < 5; line++)
            for (int slot = 0; slot < 7; slot++)
                entries.Add($"{{\"lineNum\":{line},\"blockValue\":{1 << (1 + (line * 3 + slot * 2) % 20)}}}");
        dir.Write("LineData.json", "{\"lineData\":[" + string.Join(",", entries) + "]}");
    }

    static void Tap(Host host, string name)
    {
        var point = UpshotGame.ElementTapPoint(host, name);
        Assert.True(point.HasValue, $"{name} is not shown");
        host.Tap(point!.Value);
    }

    /// <summary>The screens a player leaves open: each is drawn once it has settled, then not again.</summary>
    public static TheoryData<string> Screens => new() { "full board", "menu after the goal card", "pause menu" };

    static void Open(Frames f, string screen)
    {
        switch (screen)
        {
            case "full board":
                WriteFullBoard(f.Dir);
                f.Host = GameHosts.Game(f.Dir);
                break;
            case "menu after the goal card":
                // A player who has seen the how-to-play pages, whose pictures would move after the card.
                File.WriteAllText(f.Dir.File("HelpData.json"), "{\"seen\":true}");
                f.Host = UpshotGame.CreateHost(f.Dir.Path, GameHosts.Seed, null, Program.FixedStep);
                f.Host.LoadSceneNow(MenuScene.Name);
                f.Host.RunSeconds(1);
                Tap(f.Host, "Introduction");
                break;
            case "pause menu":
                f.Host = GameHosts.Game(f.Dir);
                f.Host.RunSeconds(1);
                Tap(f.Host, "PauseButton");
                break;
        }
        // Settled: whatever opened the screen has finished moving.
        f.Host.RunSeconds(3);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_settled_screen_is_drawn_once_and_then_not_again_while_the_game_steps(string screen)
    {
        using var f = new Frames();
        Open(f, screen);
        Assert.True(f.Next(), "the first frame is always drawn");
        int drawn = f.Drawn(600);
        Assert.True(drawn == 0, $"{screen}: {drawn} of 600 idle frames drawn; last change: {f.LastChange}");
        Assert.Equal((601, 1), (f.Gate.Frames, f.Gate.Drawn));
    }

    [Fact]
    public void A_shot_is_drawn_from_the_frame_it_lands_until_its_block_rests_then_idle_again()
    {
        using var f = new Frames();
        f.Host = GameHosts.Game(f.Dir);
        f.Host.RunSeconds(2);
        Assert.True(f.Next());
        Assert.Equal(0, f.Drawn(60));

        // The frame the tap reaches the game is drawn (the block sets off), and so is every frame of its flight.
        f.Host.Tap(UpshotGame.LineTapPoint(f.Host, 2)!.Value);
        Assert.True(f.Next(), "the frame of the tap was not drawn");
        int flight = 0;
        while (f.Next()) flight++;
        Assert.True(flight >= 5, $"only {flight} frames of the shot were drawn");
        Assert.Single(GameHosts.Lines(f.Host)[2]);
        // At rest again: nothing more is drawn.
        Assert.Equal(0, f.Drawn(300));
    }

    [Fact]
    public void The_pointer_over_a_button_changes_its_look_and_that_frame_is_drawn()
    {
        using var f = new Frames();
        f.Host = GameHosts.Game(f.Dir);
        f.Host.RunSeconds(2);
        f.Next();
        Assert.Equal(0, f.Drawn(30));
        f.Host.Pointer = UpshotGame.ElementTapPoint(f.Host, "PauseButton");
        Assert.True(f.Drawn(30) >= 1, "the hover look was never drawn");
        Assert.Equal(0, f.Drawn(60));
        f.Host.Pointer = null;
        Assert.True(f.Drawn(30) >= 1, "the look going back was never drawn");
    }

    /// <summary>What the draw list cannot show: each makes the next frame drawn, once.</summary>
    public static TheoryData<string> WindowChanges => new()
    {
        "resized", "fullscreen size", "focus lost", "stats overlay shown", "stats text refreshed", "glyphs made again", "exposed",
    };

    [Theory]
    [MemberData(nameof(WindowChanges))]
    public void A_change_of_the_window_is_drawn_on_its_frame_and_only_then(string change)
    {
        using var f = new Frames();
        f.Host = GameHosts.Game(f.Dir);
        f.Host.RunSeconds(2);
        f.Next();
        Assert.Equal(0, f.Drawn(10));
        bool forced = false;
        switch (change)
        {
            case "resized": f.Facts = f.Facts with { Width = 600 }; break;
            case "fullscreen size": f.Facts = f.Facts with { Width = 1280, Height = 1024 }; break;
            case "focus lost": f.Facts = f.Facts with { Focused = false }; break;
            case "stats overlay shown": f.Facts = f.Facts with { OverlayShown = true, OverlayVersion = 1 }; break;
            case "stats text refreshed": f.Facts = f.Facts with { OverlayVersion = 7 }; break;
            case "glyphs made again": f.Facts = f.Facts with { FontGeneration = 2 }; break;
            case "exposed": forced = true; break;
        }
        Assert.True(f.Next(forced), $"{change}: the frame was not drawn");
        Assert.Equal(0, f.Drawn(10));
    }

    [Fact]
    public void Drawing_always_draws_every_frame_of_a_board_at_rest()
    {
        using var dir = new TempDir();
        WriteFullBoard(dir);
        using var host = GameHosts.Game(dir);
        host.RunSeconds(2);
        var list = new DrawList(new FixedWidthMeasurer());
        var gate = new RedrawGate(drawAlways: true);
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            Assert.True(gate.ShouldDraw(list.Build(host, View), Window));
        }
        Assert.Equal((120, 120), (gate.Frames, gate.Drawn));
    }

    [Fact]
    public void A_label_whose_text_changes_in_place_is_drawn_again()
    {
        // The same label, the same width of text (the measurer gives every byte the same width):
        // only the text itself tells the frames apart.
        using var dir = new TempDir();
        Label? label = null;
        using var host = GameHosts.Custom(dir, scene =>
        {
            var e = scene.AddRoot(new Element("Tile", new Vector2(200, 100)));
            label = e.AddBehaviour<Label>();
            label.Text = "12";
            label.FontSize = 40f;
        });
        var list = new DrawList(new FixedWidthMeasurer());
        var gate = new RedrawGate();
        host.Step();
        Assert.True(gate.ShouldDraw(list.Build(host, View), Window));
        host.Step();
        Assert.False(gate.ShouldDraw(list.Build(host, View), Window));
        label!.Text = "34";
        host.Step();
        Assert.True(gate.ShouldDraw(list.Build(host, View), Window), "a changed text of the same width was not drawn");
        host.Step();
        Assert.False(gate.ShouldDraw(list.Build(host, View), Window));
    }
}
