using Upshot.Window;

namespace Upshot.Tests;

/// <summary>
/// Whole shapes drawn as one quad each from a mask, one texel to a pixel: each mask lands on the
/// window's pixels where its shape is, solid inside, clear a pixel out, half covered on the outline;
/// a mask is made only for a shape drawn two frames running, a few a frame, and a full texture is
/// emptied without writing over what the frame already drew from it.
/// </summary>
public class ShapeMasksTests
{
    /// <summary>
    /// What the window pixel (<paramref name="px"/>, <paramref name="py"/>) shows of the shape's mask, 0
    /// to 1: the texel under the pixel's centre, or nothing where the quad does not reach.
    /// </summary>
    static float Pixel(float x, float y, float w, float h, float radius, int px, int py) => Mask.Of(x, y, w, h, radius).Pixel(px, py);

    /// <summary>A shape's mask, made once for all the pixels a test looks at.</summary>
    sealed record Mask(byte[] Alpha, int Width, int Height, int Left, int Top)
    {
        [ThreadStatic] static Dictionary<(float, float, float, float, float), Mask>? _made;

        public static Mask Of(float x, float y, float w, float h, float radius)
        {
            _made ??= new();
            if (_made.TryGetValue((x, y, w, h, radius), out var made)) return made;
            Assert.True(ShapeMasks.KeyOf(x, y, w, h, radius, out var key, out int left, out int top));
            var (tw, th) = ShapeMasks.SizeOf(key);
            var alpha = new byte[tw * th];
            ShapeMasks.Fill(key, alpha);
            return _made[(x, y, w, h, radius)] = new Mask(alpha, tw, th, left, top);
        }

        public float Pixel(int px, int py)
        {
            int i = px - Left, j = py - Top;
            if (i < 0 || j < 0 || i >= Width || j >= Height) return 0f;
            return Alpha[j * Width + i] / 255f;
        }
    }

    /// <summary>How much of pixel (<paramref name="px"/>, <paramref name="py"/>) the shape covers, sampled finely: what a perfect edge would show.</summary>
    static float TrueCover(float x, float y, float w, float h, float radius, int px, int py)
    {
        float r = MathF.Min(radius, MathF.Min(w, h) / 2f);
        int inside = 0;
        const int n = 16;
        for (int a = 0; a < n; a++)
            for (int b = 0; b < n; b++)
            {
                float sx = px + (a + 0.5f) / n, sy = py + (b + 0.5f) / n;
                float cx = Math.Clamp(sx, x + r, x + w - r), cy = Math.Clamp(sy, y + r, y + h - r);
                if (sx >= x && sx <= x + w && sy >= y && sy <= y + h && (sx - cx) * (sx - cx) + (sy - cy) * (sy - cy) <= r * r) inside++;
            }
        return inside / (float)(n * n);
    }

    public static TheoryData<float, float, float, float, float> Shapes => new()
    {
        // x, y, width, height, corner radius (pixels)
        { 20.4f, 300.7f, 93.1f, 70f, 13f },   // a tile at 540x960, off the pixel grid
        { 40f, 80f, 186f, 140f, 26f },        // a tile at 1080x1920, on it
        { -3.3f, 10.5f, 30f, 30f, 15f },      // a disc, part off the window's left edge
        { 100.875f, 5.125f, 60f, 9f, 0f },    // a plain bar with square corners
        { 7.6f, 7.6f, 2.5f, 2.5f, 1.25f },    // a dot
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_mask_shows_its_shape_where_it_lies_within_a_fraction_of_a_pixel_everywhere(float x, float y, float w, float h, float radius)
    {
        for (int py = (int)MathF.Floor(y) - 3; py <= (int)MathF.Ceiling(y + h) + 3; py++)
            for (int px = (int)MathF.Floor(x) - 3; px <= (int)MathF.Ceiling(x + w) + 3; px++)
            {
                float shown = Pixel(x, y, w, h, radius, px, py), truth = TrueCover(x, y, w, h, radius, px, py);
                // A one-pixel ramp on an eighth-of-a-pixel grid against exact area: within a third either way.
                Assert.True(MathF.Abs(shown - truth) <= 0.34f, $"pixel ({px}, {py}) shows {shown:F2} of the shape, which covers {truth:F2} of it");
                if (truth == 1f && TrueCover(x, y, w, h, radius, px - 1, py) == 1f && TrueCover(x, y, w, h, radius, px + 1, py) == 1f
                    && TrueCover(x, y, w, h, radius, px, py - 1) == 1f && TrueCover(x, y, w, h, radius, px, py + 1) == 1f)
                    Assert.Equal(1f, shown); // solid well inside
                if (truth == 0f && TrueCover(x, y, w, h, radius, px - 1, py) == 0f && TrueCover(x, y, w, h, radius, px + 1, py) == 0f
                    && TrueCover(x, y, w, h, radius, px, py - 1) == 0f && TrueCover(x, y, w, h, radius, px, py + 1) == 0f)
                    Assert.Equal(0f, shown); // clear a pixel out
            }
    }

    [Theory]
    [InlineData(10f, 10, 0)]
    [InlineData(10.26f, 10, 2)]     // 10.26 is nearest 10 and two eighths
    [InlineData(10.97f, 11, 0)]     // rounds up to the next pixel
    [InlineData(-0.3f, -1, 6)]      // left of the window: the pixel before 0
    public void A_shape_s_place_is_its_pixel_and_the_eighths_within_it(float x, int pixel, int phase)
    {
        Assert.True(ShapeMasks.KeyOf(x, 50f, 40f, 30f, 6f, out var key, out int left, out _));
        Assert.Equal(phase, key.PhaseX);
        Assert.Equal(pixel - 1, left); // a texel of soft edge before it
        // Places an eighth of a pixel apart share no mask; places closer than a sixteenth do.
        Assert.True(ShapeMasks.KeyOf(x + 0.02f, 50f, 40f, 30f, 6f, out var near, out int nearLeft, out _));
        Assert.Equal((key, left), (near, nearLeft));
        Assert.True(ShapeMasks.KeyOf(x + 0.125f, 50f, 40f, 30f, 6f, out var next, out _, out _));
        Assert.NotEqual(key, next);
    }

    [Theory]
    [InlineData(300f, 600f)]      // a panel: nine quads of its own are cheaper than a mask that big
    [InlineData(0.5f, 20f)]       // thinner than a pixel
    [InlineData(float.NaN, 20f)]
    public void Shapes_too_big_too_thin_or_nowhere_have_no_mask(float w, float h)
    {
        Assert.False(ShapeMasks.KeyOf(10f, 10f, w, h, 4f, out _, out _, out _));
    }

    static ShapeMasks.Key Tile(int n) => new(93 * 8 + n, 70 * 8, 13 * 8, 0, 0);

    [Fact]
    public void A_mask_is_made_the_second_frame_running_its_shape_is_drawn_and_kept_while_it_is()
    {
        var masks = new ShapeMasks(1024);
        var still = Tile(0);
        var moving = new[] { Tile(1), Tile(2), Tile(3) };
        masks.BeginFrame();
        Assert.False(masks.TryGet(still, out _, out _));
        Assert.False(masks.TryGet(moving[0], out _, out _));
        masks.BeginFrame();
        Assert.True(masks.TryGet(still, out var place, out bool fresh));
        Assert.True(fresh);
        Assert.False(masks.TryGet(moving[1], out _, out _)); // a new place every frame
        masks.BeginFrame();
        Assert.True(masks.TryGet(still, out var again, out fresh));
        Assert.False(fresh);
        Assert.Equal(place, again);
        Assert.False(masks.TryGet(moving[2], out _, out _));
        // Seen, then not for a frame, then again: not two frames running.
        masks.BeginFrame();
        masks.BeginFrame();
        Assert.False(masks.TryGet(moving[0], out _, out _));
        // A made mask outlives frames it is not drawn in.
        Assert.True(masks.TryGet(still, out again, out fresh));
        Assert.Equal(place, again);
        Assert.False(fresh);
    }

    [Fact]
    public void A_frame_makes_masks_up_to_its_budget_and_the_rest_the_frames_after()
    {
        var masks = new ShapeMasks(2048);
        var keys = Enumerable.Range(0, 40).Select(Tile).ToArray();
        var (w, h) = ShapeMasks.SizeOf(keys[0]);
        masks.BeginFrame();
        foreach (var k in keys) masks.TryGet(k, out _, out _);
        var madeEachFrame = new List<int>();
        var places = new HashSet<ShapeMasks.Place>();
        while (places.Count < keys.Length && madeEachFrame.Count < 10)
        {
            masks.BeginFrame();
            int made = 0;
            foreach (var k in keys)
                if (masks.TryGet(k, out var p, out bool fresh) && fresh)
                {
                    made++;
                    Assert.True(places.Add(p), "two masks in one place");
                }
            madeEachFrame.Add(made);
        }
        Assert.Equal(keys.Length, places.Count);
        Assert.All(madeEachFrame, made => Assert.True(made * w * h <= ShapeMasks.TexelsPerFrame, $"{made} masks of {w}x{h} in a frame"));
        Assert.True(madeEachFrame.Count > 1);
        // No two masks overlap in the texture, and all lie inside it.
        var list = places.ToList();
        foreach (var a in list)
        {
            Assert.InRange(a.U + a.Width, 1, masks.Side);
            Assert.InRange(a.V + a.Height, 1, masks.Side);
            foreach (var b in list)
                if (a != b) Assert.False(a.U < b.U + b.Width && b.U < a.U + a.Width && a.V < b.V + b.Height && b.V < a.V + a.Height, $"{a} overlaps {b}");
        }
    }

    [Fact]
    public void A_full_texture_is_emptied_and_filled_again_from_the_next_frame_and_one_that_keeps_filling_rests()
    {
        // A texture that holds two tiles; three are drawn.
        var masks = new ShapeMasks(150);
        var keys = new[] { Tile(0), Tile(1), Tile(2) };
        var later = Tile(3);
        masks.BeginFrame();
        foreach (var k in keys) masks.TryGet(k, out _, out _);
        masks.TryGet(later, out _, out _);
        masks.BeginFrame();
        Assert.True(masks.TryGet(keys[0], out var first, out _));
        Assert.True(masks.TryGet(keys[1], out _, out _));
        Assert.False(masks.TryGet(keys[2], out _, out _)); // full: emptied
        // The frame's quads already read the old places: nothing is written over them this frame,
        // not even for a shape drawn last frame and first asked for now.
        Assert.False(masks.TryGet(keys[0], out _, out _));
        Assert.False(masks.TryGet(later, out _, out _));
        masks.BeginFrame();
        Assert.True(masks.TryGet(keys[0], out var again, out bool fresh));
        Assert.True(fresh);
        Assert.Equal(first, again);
        Assert.True(masks.TryGet(keys[1], out _, out _));
        Assert.False(masks.TryGet(keys[2], out _, out _)); // full again soon after: more than it holds
        // Resting: no masks are made for a while, the frame after and many after.
        for (int f = 0; f < 100; f++)
        {
            masks.BeginFrame();
            foreach (var k in keys) Assert.False(masks.TryGet(k, out _, out _));
        }
    }
}
