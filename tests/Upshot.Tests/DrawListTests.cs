using System.Numerics;
using System.Text;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>A font where every byte is half the font size wide, and two rasterised sizes.</summary>
sealed class FixedWidthMeasurer : ITextMeasurer
{
    /// <summary>
    /// Raising this stands for loading another font: widths measured under the earlier number must
    /// be measured again.
    /// </summary>
    public int FontGeneration { get; set; }
    public int TierCount => 2;
    /// <summary>
    /// Sizes below 30 use tier 0 and sizes from 30 up use tier 1, so shrinking a text from 32 to 20
    /// also changes its tier.
    /// </summary>
    public int TierFor(float pixelSize) => pixelSize < 30f ? 0 : 1;
    /// <summary>
    /// Counts the calls to UnitWidth, which lets a test prove that a width was reused.
    /// </summary>
    public int Measures { get; private set; }

    /// <summary>
    /// The width is for font size 1 and the caller scales it: "abcd" is 4 bytes, so 2 units, or 40
    /// at font size 20. The count leaves out the terminating zero.
    /// </summary>
    public float UnitWidth(byte[] utf8z, int byteCount, int tier)
    {
        Measures++;
        return 0.5f * byteCount;
    }
}

public class DrawListTests
{
    /// <summary>
    /// At 720 by 1280 one layout unit is one pixel, so tests with this viewport can state their
    /// expected numbers in layout units.
    /// </summary>
    static readonly Viewport FullSize = Viewport.Fit(UpshotGame.LayoutSize, 720, 1280);

    /// <summary>
    /// Decodes ByteCount bytes and no more, because a terminating zero follows the text in the
    /// buffer. Call it for text commands alone; Text is taken to be non-null.
    /// </summary>
    static string TextOf(in DrawCommand c) => Encoding.UTF8.GetString(c.Text!.Utf8, 0, c.Text.ByteCount);

    [Theory]
    // rotation, scale x, scale y, pivot x, pivot y, parent rotation, parent scale
    [InlineData(0f, 1f, 1f, 0.5f, 0.5f, 0f, 1f)]
    [InlineData(30f, 1f, 1f, 0.5f, 1f, 0f, 1f)]
    [InlineData(0f, 2f, 0.5f, 0f, 0f, 0f, 1f)]
    [InlineData(45f, 1f, 1f, 0.2f, 0.7f, 30f, 1.5f)]
    [InlineData(-120f, 0.8f, 0.8f, 0.5f, 0.5f, 200f, 0.5f)]
    [InlineData(0f, -1f, 1f, 0.5f, 0.5f, 0f, 1f)]
    public void A_shape_lands_where_the_element_is_in_the_window(float rotation, float sx, float sy, float px, float py, float parentRotation, float parentScale)
    {
        using var dir = new TempDir();
        Element? child = null;
        using var host = GameHosts.Custom(dir, scene =>
        {
            // The parent is off centre, and in some cases turned and scaled, so the child lands
            // correctly only if both transforms are combined.
            var parent = scene.AddRoot(new Element("Parent", new Vector2(200, 100))
            {
                LocalPosition = new Vector2(-50, 120), LocalRotation = parentRotation, LocalScale = new Vector2(parentScale),
            });
            child = GameHosts.Box(parent, "Child", new Vector2(40, -30), new Vector2(120, 60), "#FF0000", ImageShape.Rounded);
            child.Pivot = new Vector2(px, py);
            child.LocalRotation = rotation;
            child.LocalScale = new Vector2(sx, sy);
        });
        // A window wider for its height than the usual 720 by 1280, so the viewport's scaling and
        // offset take part in the result.
        var view = Viewport.Fit(UpshotGame.LayoutSize, 600, 960);
        var list = new DrawList(new FixedWidthMeasurer());
        var commands = list.Build(host, view).ToArray();
        // Pure red picks out the child's command, and Single fails if it was drawn twice or not at
        // all.
        var c = Assert.Single(commands, x => x.Color == new Rgba(255, 0, 0, 255));

        // The command's corners, turned clockwise on screen (y down) about its origin, as the window draws them.
        float a = c.Rotation * MathF.PI / 180f;
        Vector2 Turn(Vector2 p) => c.Origin + new Vector2(p.X * MathF.Cos(a) - p.Y * MathF.Sin(a), p.X * MathF.Sin(a) + p.Y * MathF.Cos(a));
        // The command's rectangle is relative to its Origin and not yet turned; Turn adds both the
        // rotation and the origin.
        var drawn = new[] { new Vector2(c.X, c.Y), new Vector2(c.X + c.Width, c.Y), new Vector2(c.X + c.Width, c.Y + c.Height), new Vector2(c.X, c.Y + c.Height) }
            .Select(Turn).ToArray();
        // The expected corners take a separate route, from the element's local rectangle through
        // its world matrix and the viewport, so they don't depend on the command's own numbers.
        var (min, max) = child!.LocalRect;
        var expected = new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) }
            .Select(p => view.WorldToScreen(Vector2.Transform(p, child.WorldMatrix))).ToArray();
        // Corners are matched in whatever order they come: a scale of -1 mirrors the shape and
        // swaps its left and right corners while covering the same area.
        foreach (var corner in expected)
            Assert.Contains(drawn, d => Vector2.Distance(d, corner) < 0.01f);
        // The radius is a fifth of the shorter side, so a 120 by 60 box has 12 before scaling.
        Assert.Equal(0.2f * MathF.Min(c.Width, c.Height), c.Radius, 3);
    }

    [Fact]
    public void Trees_are_drawn_in_order_shapes_before_text_and_hidden_subtrees_not_at_all()
    {
        using var dir = new TempDir();
        Element? hidden = null;
        using var host = GameHosts.Custom(dir, scene =>
        {
            // The red channel, 1 to 6, serves as each box's name in the expected order.
            var root = GameHosts.Box(scene.AddRoot(new Element("Canvas", new Vector2(720, 1280))), "Root", Vector2.Zero, new Vector2(300, 300), "#010101");
            var tile = root.Add(new Element("Tile", new Vector2(100, 100)));
            var label = tile.AddBehaviour<Label>(); // added before the face, drawn after it
            label.Text = "tile";
            tile.AddBehaviour<Image>().Color = Color.FromHex("#020202");
            hidden = GameHosts.Box(root, "Hidden", Vector2.Zero, new Vector2(50, 50), "#030303");
            GameHosts.Box(hidden, "UnderHidden", Vector2.Zero, new Vector2(20, 20), "#040404");
            GameHosts.Box(root, "Last", Vector2.Zero, new Vector2(10, 10), "#050505");
        });
        // This tree is kept apart from the scene's own by DontDestroyOnLoad and has to be drawn
        // after them, as the last "6" in both lists shows.
        var overlay = GameHosts.Box(new Element("Overlay"), "OverlayBox", Vector2.Zero, new Vector2(10, 10), "#060606");
        host.ActiveScene!.AddRoot(overlay.Parent!);
        host.DontDestroyOnLoad(overlay);
        hidden!.SetActive(false);

        var list = new DrawList(new FixedWidthMeasurer());
        string Describe(DrawCommand c) => c.Kind == DrawKind.Text ? TextOf(c) : c.Color.R.ToString();
        var order = list.Build(host, FullSize).ToArray().Select(Describe);
        // 3 is missing because it was switched off, and 4 because it lies under 3, though 4 itself
        // was not touched.
        Assert.Equal(new[] { "1", "2", "tile", "5", "6" }, order);

        // Built again with the same list, so nothing remembered from the hidden frame may linger;
        // 3 and 4 return to their place before their sibling 5.
        hidden.SetActive(true);
        order = list.Build(host, FullSize).ToArray().Select(Describe);
        Assert.Equal(new[] { "1", "2", "tile", "3", "4", "5", "6" }, order);
    }

    /// <summary>
    /// The text is 40 wide in a rectangle of 200, which leaves 160 free: none of it goes to the
    /// left, half (80) when centred, or the whole 160 when aligned right.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 0f)]
    [InlineData(TextAlign.Center, 80f)]
    [InlineData(TextAlign.Right, 160f)]
    public void Text_is_placed_by_its_alignment_and_centred_vertically(TextAlign align, float fromLeft)
    {
        using var dir = new TempDir();
        using var host = GameHosts.Custom(dir, scene =>
        {
            var e = scene.AddRoot(new Element("Text", new Vector2(200, 50)) { LocalPosition = new Vector2(10, 20) });
            var label = e.AddBehaviour<Label>();
            label.Text = "abcd"; // 4 bytes: 2 font sizes wide
            label.FontSize = 20;
            label.Align = align;
        });
        var c = Assert.Single(new DrawList(new FixedWidthMeasurer()).Build(host, FullSize).ToArray());
        // The element's rectangle: left edge at world x -90 (layout 270), top edge at world y 45 (layout 595).
        Assert.Equal(270f + fromLeft, c.Origin.X + c.X, 3);
        // A font size of 20 in a height of 50 leaves 30, so the text starts 15 below the top edge.
        Assert.Equal(595f + 15f, c.Origin.Y + c.Y, 3);
        Assert.Equal((20f, 40f), (c.FontSize, c.Width));
    }

    /// <summary>
    /// Ten bytes at size 32 are 160 wide in a rectangle of 100. Shrinking gives 32 * 100 / 160 =
    /// 20; without it the text keeps its size and runs over the edges.
    /// </summary>
    [Theory]
    [InlineData(true, 20f, 100f)]
    [InlineData(false, 32f, 160f)]
    public void Text_too_wide_for_its_rectangle_shrinks_when_asked(bool shrink, float fontSize, float width)
    {
        using var dir = new TempDir();
        using var host = GameHosts.Custom(dir, scene =>
        {
            var e = scene.AddRoot(new Element("Text", new Vector2(100, 50)));
            var label = e.AddBehaviour<Label>();
            label.Text = "abcdefghij";
            label.FontSize = 32;
            label.ShrinkToFit = shrink;
        });
        var c = Assert.Single(new DrawList(new FixedWidthMeasurer()).Build(host, FullSize).ToArray());
        Assert.Equal(fontSize, c.FontSize, 3);
        Assert.Equal(width, c.Width, 3);
        // The tier has to follow the size after shrinking, or the text would be drawn from the
        // wrong rasterised size.
        Assert.Equal(fontSize < 30f ? 0 : 1, c.FontTier);
    }

    [Fact]
    public void Label_text_is_encoded_and_measured_again_only_when_it_changes()
    {
        using var dir = new TempDir();
        Label? label = null;
        using var host = GameHosts.Custom(dir, scene =>
        {
            label = scene.AddRoot(new Element("Text", new Vector2(400, 50))).AddBehaviour<Label>();
            label.Text = "2×4 → 8";
        });
        var measurer = new FixedWidthMeasurer();
        var list = new DrawList(measurer);
        // The entry is kept and looked at again after later builds, since its Encodings counter
        // shows whether the list reused it.
        var entry = list.Build(host, FullSize)[0].Text!;
        var utf8 = Encoding.UTF8.GetBytes("2×4 → 8");
        // The text has 7 characters but 10 bytes, as × takes two and → three, so counting
        // characters would cut it short. One further byte checks the terminating zero.
        Assert.Equal(utf8.Concat(new byte[] { 0 }), entry.Utf8.Take(utf8.Length + 1));
        for (int i = 0; i < 5; i++) list.Build(host, FullSize);
        // Six builds so far, with one encoding and one measurement between them.
        Assert.Equal((1, 1), (entry.Encodings, measurer.Measures));

        label!.Text = "16";
        Assert.Equal("16", TextOf(list.Build(host, FullSize)[0]));
        Assert.Equal((2, 2), (entry.Encodings, measurer.Measures));

        measurer.FontGeneration++; // a new font: same bytes, new widths
        list.Build(host, FullSize);
        // Just the measurement is repeated: the bytes don't depend on the font, so the encoding
        // count stays at 2.
        Assert.Equal((2, 3), (entry.Encodings, measurer.Measures));
    }

    [Fact]
    public void An_unchanged_frame_allocates_nothing()
    {
        using var dir = new TempDir();
        using var host = GameHosts.Game(dir);
        GameHosts.Play(host, "tap line 1\nwait 0.6\ntap line 3\nwait 0.6\n");
        var list = new DrawList(new FixedWidthMeasurer());
        var view = Viewport.Fit(UpshotGame.LayoutSize, 540, 960);
        // These builds come before the count starts, so that setting up buffers and text entries
        // is not charged to an unchanged frame.
        list.Build(host, view);
        list.Build(host, view);
        // Counts this thread's allocations, so tests running in parallel don't disturb the number.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int commands = 0;
        // Reads the length directly; a ToArray here would allocate and spoil the measurement.
        for (int i = 0; i < 50; i++) commands += list.Build(host, view).Length;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Guards against passing with nothing drawn, which would also allocate nothing.
        Assert.True(commands > 0);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_game_board_is_drawn_with_its_blocks_where_they_are()
    {
        using var dir = new TempDir();
        using var host = GameHosts.Game(dir);
        GameHosts.Play(host, "tap line 1\nwait 0.6\ntap line 3\nwait 0.6\n");
        var view = Viewport.Fit(UpshotGame.LayoutSize, 600, 960);
        var commands = new DrawList(new FixedWidthMeasurer()).Build(host, view).ToArray();
        var lines = GameHosts.Lines(host);
        foreach (int line in new[] { 1, 3 })
        {
            var centre = view.WorldToScreen(UpshotGame.BlockTapPoint(host, line, 0)!.Value);
            // Finds the block by hit testing at its tap point, so the expected shape and colour
            // come from the element a player would touch there.
            var face = host.HitTest(UpshotGame.BlockTapPoint(host, line, 0)!.Value)!.GetComponentInChildren<Image>()!;
            // Adds half the size to the rectangle's corner to get its centre, without regard to
            // rotation, so it suits commands that are not turned.
            Assert.Contains(commands, c => c.Kind == DrawKind.Shape && c.Shape == face.Shape && c.Color == Rgba.From(face.Color)
                && Vector2.Distance(c.Origin + new Vector2(c.X + c.Width / 2f, c.Y + c.Height / 2f), centre) < 0.5f);
            Assert.Contains(commands, c => c.Kind == DrawKind.Text && TextOf(c) == lines[line][0]
                && Vector2.Distance(c.Origin + new Vector2(c.X + c.Width / 2f, c.Y + c.Height / 2f), centre) < 0.5f);
        }
    }

    [Fact]
    public void Particles_are_drawn_in_their_colours_and_fade_out_at_the_end_of_their_life()
    {
        using var dir = new TempDir();
        using var host = GameHosts.Custom(dir, scene =>
        {
            var e = scene.AddRoot(new Element("Burst", new Vector2(10, 10)));
            var effect = e.AddBehaviour<ParticleEffect>();
            effect.Count = 12;
            // Equal limits give the whole burst a life of exactly one second, so the particles
            // fade and vanish together.
            effect.MinLife = effect.MaxLife = 1f;
            effect.Colors = [Color.FromHex("#FF0000"), Color.FromHex("#00FF00")];
        });
        var list = new DrawList(new FixedWidthMeasurer());
        host.RunFrames(6);
        var early = list.Build(host, FullSize).ToArray();
        Assert.Equal(12, early.Length);
        // Six frames are 0.1 s, before fading begins, so alpha is still 255. Both colours lack
        // blue, and one of red or green is full.
        Assert.All(early, c => Assert.True(c.Kind == DrawKind.Particle && c.Color.A == 255 && c.Color.B == 0 && (c.Color.R == 255 || c.Color.G == 255)));
        host.RunFrames(48); // 0.9 s old: a third of the fading time is left
        // A third of 255 is 85; the range leaves a little room for rounding.
        Assert.All(list.Build(host, FullSize).ToArray(), c => Assert.InRange(c.Color.A, 82, 88));
        // 61 frames in total, just past the one second of life.
        host.RunFrames(7);
        Assert.Empty(list.Build(host, FullSize).ToArray());
    }

    [Fact]
    public void The_focus_ring_is_drawn_last_around_the_focused_control_and_only_once_a_key_has_moved_it()
    {
        using var dir = new TempDir();
        using var host = GameHosts.Game(dir);
        host.RunFrames(60);
        var list = new DrawList(new FixedWidthMeasurer());
        // The comparison is strict, so the pause button's own 92-wide outline is not counted but a
        // ring with its margin is.
        int OutlinesWider(float width) => list.Build(host, FullSize).ToArray().Count(c => c.Shape == ImageShape.Outline && c.Width > width);
        // The pause button is 92 units square, drawn 1:1 here; nothing else of the board is outlined wider.
        Assert.Equal(0, OutlinesWider(92f));
        GameInput.Press(host, ScriptAction.ShiftTabKey); // from nothing, the last control: the pause button, right of the current block
        // The key press takes effect in the next step, so focus is read after it.
        host.Step();
        Assert.Equal("PauseButton", KeyboardFocus.Instance.Focused?.Name);
        var last = list.Build(host, FullSize).ToArray()[^1];
        Assert.Equal(ImageShape.Outline, last.Shape);
        Assert.Equal(92f + 2 * 10f, last.Width, 0.5f); // the button and a margin each side
        Assert.Equal(92f + 2 * 10f, last.Height, 0.5f);
        // The pause menu covers the button; opened with a key, it hands the ring to its Resume, drawn last
        // round that button once the menu has grown.
        GameInput.Press(host, ScriptAction.EscapeKey);
        // The ring follows the button's size on screen, so the menu has to finish growing before
        // the ring can be compared with the full size of Resume.
        host.RunFrames(40);
        Assert.Equal("ResumeButton", KeyboardFocus.Instance.Focused?.Name);
        var resume = KeyboardFocus.Instance.Focused!;
        last = list.Build(host, FullSize).ToArray()[^1];
        Assert.Equal(ImageShape.Outline, last.Shape);
        Assert.Equal(resume.Size.X + 2 * 10f, last.Width, 0.5f);
        Assert.Equal(resume.Size.Y + 2 * 10f, last.Height, 0.5f);
    }
}
