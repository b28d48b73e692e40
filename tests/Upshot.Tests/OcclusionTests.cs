using System.Numerics;
using Upshot.Engine;
using Upshot.Window;

namespace Upshot.Tests;

/// <summary>
/// What of a frame the painter leaves out: only what lies under the solid part of an upright, opaque
/// shape drawn after it, and all of the rest.
/// </summary>
public class OcclusionTests
{
    static DrawCommand Shape(float x, float y, float w, float h, float radius = 0f, byte alpha = 255, float rotation = 0f,
        ImageShape shape = ImageShape.Rounded) => new()
    {
        Kind = DrawKind.Shape, Shape = shape, Origin = new Vector2(x, 0f), X = 0f, Y = y, Width = w, Height = h, Radius = radius,
        Color = new Rgba(200, 100, 50, alpha), Rotation = rotation,
    };

    static DrawCommand Label(float x, float y, float w, float h) => new()
    {
        Kind = DrawKind.Text, Origin = Vector2.Zero, X = x, Y = y, Width = w, Height = h, Color = new Rgba(0, 0, 0, 255),
    };

    // A tile, then over it a box from (100, 100) to (400, 500) with corners of 30.
    static readonly DrawCommand Tile = Shape(150f, 200f, 93f, 70f, 13f);
    static readonly DrawCommand Box = Shape(100f, 100f, 300f, 400f, 30f);

    public static TheoryData<string, DrawCommand, DrawCommand, bool> Covers => new()
    {
        { "an opaque box over it", Tile, Box, true },
        { "a label under the box", Label(160f, 220f, 60f, 30f), Box, true },
        { "a box not quite opaque", Tile, Shape(100f, 100f, 300f, 400f, 30f, alpha: 254), false },
        { "a box turned a little", Tile, Shape(100f, 100f, 300f, 400f, 30f, rotation: 1f), false },
        { "a box shaded to its rim", Tile, Shape(100f, 100f, 300f, 400f, 30f) with { Shaded = true }, false },
        { "a box's outline only", Tile, Shape(100f, 100f, 300f, 400f, 30f, shape: ImageShape.Outline), false },
        { "a tile reaching the box's soft edge", Shape(101f, 200f, 93f, 70f, 13f), Box, false },
        { "a tile in the box's round corner", Shape(103f, 103f, 40f, 40f, 8f), Box, false },
        { "a tile just inside the corner's round", Shape(112f, 112f, 40f, 40f, 8f), Shape(100f, 100f, 300f, 400f, 8f), true },
        { "a plain rectangle over it", Tile, Shape(100f, 100f, 300f, 400f, shape: ImageShape.Rectangle), true },
        { "a shape too small to count", Shape(10f, 10f, 10f, 10f), Shape(5f, 5f, 30f, 30f), false },
        { "a tile turned under the box", Shape(150f, 200f, 93f, 70f, 13f, rotation: 20f), Box, false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Only_what_lies_under_the_solid_part_of_an_opaque_upright_shape_drawn_after_it_is_left_out(string what, DrawCommand under, DrawCommand over, bool hidden)
    {
        var plan = new Occlusion();
        plan.Plan([under, over]);
        Assert.True(hidden == plan.Hidden(0, under), what);
        Assert.False(plan.Hidden(1, over), what);
        // Drawn the other way round, the box hides nothing: the later one shows.
        plan.Plan([over, under]);
        Assert.False(plan.Hidden(0, over), what);
        Assert.False(plan.Hidden(1, under), what);
    }

    /// <summary>The solid part of an opaque shape: a cross, a pixel and a half in from its edges and clear of its corners.</summary>
    static Occlusion.Rect[] Solid(DrawCommand c)
    {
        float x = c.Origin.X + c.X, y = c.Origin.Y + c.Y, r = Math.Max(c.Radius, 1.5f);
        return [new(x + 1.5f, y + r, x + c.Width - 1.5f, y + c.Height - r), new(x + r, y + 1.5f, x + c.Width - r, y + c.Height - 1.5f)];
    }

    /// <summary>
    /// The pieces of <paramref name="area"/> left to draw, sampled every half pixel: every point no
    /// later shape hides is drawn exactly once, no point twice, and the points under <paramref name="mustGo"/> not at all.
    /// </summary>
    static void AssertPieces(Occlusion.Rect area, ReadOnlySpan<Occlusion.Rect> pieces, Occlusion.Rect[] hiding, Occlusion.Rect[] mustGo)
    {
        // Off every edge here (they lie on quarters of a pixel), where pieces meet and share their edge.
        for (float y = area.Y0 + 0.2f; y < area.Y1; y += 0.5f)
            for (float x = area.X0 + 0.2f; x < area.X1; x += 0.5f)
            {
                var point = new Occlusion.Rect(x, y, x, y);
                int drawn = 0;
                foreach (var p in pieces) if (p.Contains(point)) drawn++;
                Assert.True(drawn <= 1, $"({x}, {y}) is drawn {drawn} times");
                if (!hiding.Any(h => h.Contains(point))) Assert.True(drawn == 1, $"({x}, {y}), which nothing hides, is not drawn");
                if (mustGo.Any(h => h.Contains(point))) Assert.True(drawn == 0, $"({x}, {y}) is drawn under a shape that hides it");
            }
    }

    [Fact]
    public void A_line_s_panel_is_drawn_only_between_the_tiles_on_it_and_the_veil_only_around_a_box()
    {
        // A line's panel with three tiles on it, wider than the panel's middle.
        var panel = Shape(119f, 127f, 97.5f, 562.5f, 12f);
        var tiles = new[] { Shape(121.5f, 131f, 93f, 70.5f, 13f), Shape(121.5f, 206f, 93f, 70.5f, 13f), Shape(121.5f, 281f, 93f, 70.5f, 13f) };
        var plan = new Occlusion();
        plan.Plan([panel, .. tiles]);
        var middle = new Occlusion.Rect(131f, 139f, 204.5f, 677.5f);
        var pieces = new Occlusion.Rect[Occlusion.MaxPieces];
        int n = plan.Visible(0, middle, pieces);
        Assert.True(n > 0);
        // Left out at least: each tile's solid rows, between its corners, across the panel's whole middle.
        var rows = tiles.Select(t => new Occlusion.Rect(middle.X0, t.Y + t.Radius, middle.X1, t.Y + t.Height - t.Radius)).ToArray();
        AssertPieces(middle, pieces.AsSpan(0, n), tiles.SelectMany(Solid).ToArray(), rows);
        // A tile's own middle: nothing after it covers it.
        Assert.Equal(-1, plan.Visible(1, new Occlusion.Rect(134f, 144f, 202f, 188f), pieces));

        // A veil over the window and a box over the veil.
        var veil = Shape(0f, 0f, 540f, 960f, alpha: 200, shape: ImageShape.Rectangle);
        plan.Plan([veil, Box]);
        var whole = new Occlusion.Rect(1.25f, 1.25f, 538.75f, 958.75f);
        n = plan.Visible(0, whole, pieces);
        Assert.InRange(n, 1, 4);
        // Left out: the box's middle at least, between its corners' rows.
        AssertPieces(whole, pieces.AsSpan(0, n), Solid(Box), [Solid(Box)[0]]);
        // A veil wholly under the box draws nothing of its middle.
        plan.Plan([Shape(150f, 150f, 100f, 100f, alpha: 100), Box]);
        Assert.True(plan.Hidden(0, Shape(150f, 150f, 100f, 100f, alpha: 100)));
    }
}
