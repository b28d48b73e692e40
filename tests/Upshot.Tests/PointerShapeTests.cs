using System.Numerics;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>The window's pointer: where it lands on the layout, the hand over what a click would press, and idle frames under it.</summary>
public class PointerShapeTests
{
    // A window wider than the layout's shape: bars left and right of the canvas.
    const int WindowWidth = 900, WindowHeight = 960;

    static Viewport View => Viewport.Fit(UpshotGame.LayoutSize, WindowWidth, WindowHeight);

    static Host Game(TempDir dir, int diamonds)
    {
        dir.Write("PlayerData.json", $"{{\"score\":0,\"bestScore\":0,\"diamond\":{diamonds}}}");
        var host = GameHosts.Game(dir);
        host.RunFrames(120);
        return host;
    }

    static Vector2 PixelOf(Host host, string name) =>
        View.WorldToScreen(UpshotGame.ShownElement(host, name)?.WorldCenter ?? throw new ArgumentException($"{name} is not shown"));

    public static TheoryData<string, PointerShape> Places => new()
    {
        { "SmashButton", PointerShape.Hand },   // 200 diamonds pay for it
        { "SwapButton", PointerShape.Hand },
        { "RevertButton", PointerShape.Arrow }, // greyed: nothing to take back
        { "Score", PointerShape.Arrow },        // a display, not a control
        { "Line2", PointerShape.Hand },          // an empty line takes a shot
        { "CurrentPlace", PointerShape.Arrow },
        { "bar", PointerShape.Arrow },           // the letterbox beside the canvas
        { "away", PointerShape.Arrow },          // no pointer in the window
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_pointer_is_a_hand_over_what_a_click_would_press_and_an_arrow_elsewhere(string place, PointerShape shape)
    {
        using var dir = new TempDir();
        using var host = Game(dir, 200);
        Vector2? pixel = place switch
        {
            "bar" => new Vector2(View.CanvasRect.X / 2f, WindowHeight / 2f),
            "away" => null,
            _ => PixelOf(host, place),
        };
        WindowInput.PointAt(host, View, pixel);
        host.Step();
        Assert.Equal(shape, WindowInput.ShapeFor(host));
        if (place is "bar" or "away") Assert.Null(host.Pointer);
        else Assert.Equal(UpshotGame.ShownElement(host, place)!.WorldCenter.X, host.Pointer!.Value.X, 0.5f);
    }

    [Fact]
    public void Idle_frames_under_a_hovered_button_and_over_a_lit_line_allocate_nothing()
    {
        using var dir = new TempDir();
        using var host = Game(dir, 200);
        GameHosts.WaitForAnalytics(host);
        foreach (var place in new[] { "SmashButton", "Line1" })
        {
            var pixel = PixelOf(host, place);
            WindowInput.PointAt(host, View, pixel);
            host.RunFrames(2);
            Assert.Equal(PointerShape.Hand, WindowInput.ShapeFor(host));
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++)
            {
                WindowInput.PointAt(host, View, pixel + new Vector2(i % 3, 0f));
                host.Step();
                WindowInput.ShapeFor(host);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
