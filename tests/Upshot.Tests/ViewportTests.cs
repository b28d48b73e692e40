/*
 * Checks how the fixed layout is fitted into a window of another shape, and how points and clicks
 * carry over. Viewport.Fit gives the scale and offset; the later tests pair it with a game host to
 * compare the coordinate conversions and to send clicks through WindowInput.
 */
using System.Numerics;
using Upshot.Game;

namespace Upshot.Tests;

public class ViewportTests
{
    /// <summary>
    /// The smaller of the two ratios wins and the spare room is halved: 1000 x 1000 gives 1000 /
    /// 1280 = 0.78125, a canvas 562.5 wide and (1000 - 562.5) / 2 = 218.75 on each side.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1f, 0f, 0f)]
    [InlineData(540, 960, 0.75f, 0f, 0f)]
    [InlineData(600, 960, 0.75f, 30f, 0f)]
    [InlineData(1000, 1000, 0.78125f, 218.75f, 0f)]
    [InlineData(720, 2000, 1f, 0f, 360f)]
    public void The_layout_is_scaled_to_fit_and_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var view = Viewport.Fit(UpshotGame.LayoutSize, width, height);
        Assert.Equal(scale, view.Scale, 5);
        Assert.Equal(offsetX, view.Offset.X, 3);
        Assert.Equal(offsetY, view.Offset.Y, 3);
        // The canvas touches two opposite window edges and is centred between the other two.
        var (x, y, w, h) = view.CanvasRect;
        Assert.True(MathF.Abs(w - width) < 0.01f || MathF.Abs(h - height) < 0.01f);
        Assert.Equal(width - w, 2 * x, 3);
        Assert.Equal(height - h, 2 * y, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(360f, 640f)]
    [InlineData(700f, 15f)]
    public void Layout_world_and_window_points_agree(float lx, float ly)
    {
        using var dir = new TempDir();
        using var host = GameHosts.Custom(dir, _ => { });
        // This window has side bars, so a conversion that forgot the offset would show.
        var view = Viewport.Fit(UpshotGame.LayoutSize, 600, 960);
        var layout = new Vector2(lx, ly);
        var screen = view.LayoutToScreen(layout);
        // Layout to window must agree with the way through world coordinates, and going back must
        // return the starting point.
        Assert.True(Vector2.Distance(screen, view.WorldToScreen(host.LayoutToWorld(layout))) < 1e-3f);
        Assert.True(Vector2.Distance(layout, view.ScreenToLayout(screen)) < 1e-3f);
    }

    [Fact]
    public void A_click_on_the_letterbox_taps_nothing_and_a_click_on_the_canvas_taps_there()
    {
        using var dir = new TempDir();
        int clicks = 0;
        using var host = GameHosts.Custom(dir, scene =>
        {
            // Covers the whole canvas, so any tap that reaches the host is counted.
            var all = GameHosts.Box(scene.AddRoot(new Engine.Element("Canvas", UpshotGame.LayoutSize)), "All", Vector2.Zero, UpshotGame.LayoutSize * 2f, "#000000");
            all.AddBehaviour<Engine.Button>().OnClick = () => clicks++;
        });
        var view = Viewport.Fit(UpshotGame.LayoutSize, 600, 960);
        // The canvas spans x from 30 to 570 here, so 10 and 590 fall on the bars and 300 on the
        // middle.
        Assert.False(WindowInput.TapScreen(host, view, new Vector2(10, 480)));
        Assert.False(WindowInput.TapScreen(host, view, new Vector2(590, 480)));
        Assert.True(WindowInput.TapScreen(host, view, new Vector2(300, 480)));
        host.Step();
        Assert.Equal(1, clicks);
    }
}
