using System.Numerics;
using Upshot.Window;

namespace Upshot.Tests;

public class ShapeGeometryTests
{
    [Theory]
    [InlineData(10f, 20f, 100f, 60f, 12f, 8)]
    [InlineData(0f, 0f, 50f, 50f, 25f, 12)]
    [InlineData(5f, 5f, 80f, 40f, 0f, 4)]
    [InlineData(0f, 0f, 40f, 20f, 30f, 6)] // a radius beyond half the shorter side is clamped
    public void A_rounded_rectangle_loop_follows_its_outline(float x, float y, float w, float h, float radius, int segments)
    {
        var points = new Vector2[ShapeGeometry.RoundedRectPointCount(segments)];
        int n = ShapeGeometry.RoundedRect(x, y, w, h, radius, segments, points);
        Assert.Equal(points.Length, n);
        Assert.Equal(x, points.Min(p => p.X), 3);
        Assert.Equal(x + w, points.Max(p => p.X), 3);
        Assert.Equal(y, points.Min(p => p.Y), 3);
        Assert.Equal(y + h, points.Max(p => p.Y), 3);
        float r = MathF.Min(radius, MathF.Min(w, h) / 2f);
        float exact = 2f * (w + h) - 8f * r + MathF.Tau * r;
        float length = ShapeGeometry.LoopLength(points);
        Assert.InRange(length, exact * 0.99f, exact * 1.0001f);
        // Every point lies on the outline: inside the box, and on a corner's circle where it is in a corner.
        foreach (var p in points)
        {
            var c = new Vector2(Math.Clamp(p.X, x + r, x + w - r), Math.Clamp(p.Y, y + r, y + h - r));
            if (c != p) Assert.Equal(r, Vector2.Distance(p, c), 2);
        }
    }

    [Theory]
    [InlineData(400f, 12f, 8f)]
    [InlineData(437.3f, 10f, 6f)]
    [InlineData(30f, 12f, 8f)]
    public void Dashes_split_the_loop_into_equal_periods(float perimeter, float dash, float gap)
    {
        var (count, period, length) = ShapeGeometry.Dashes(perimeter, dash, gap);
        Assert.True(count >= 2);
        Assert.Equal(perimeter, count * period, 2);
        Assert.Equal(dash / (dash + gap), length / period, 3);
        Assert.InRange(period, (dash + gap) * 0.66f, (dash + gap) * 1.5f);
    }

    [Theory]
    [InlineData(0f, 30f)]
    [InlineData(95f, 130f)] // across a corner
    [InlineData(300f, 319.5f)]
    public void A_stretch_of_the_loop_is_as_long_as_asked(float from, float to)
    {
        var loop = new Vector2[ShapeGeometry.RoundedRectPointCount(6)];
        int n = ShapeGeometry.RoundedRect(0, 0, 100, 60, 10, 6, loop);
        var part = new Vector2[loop.Length + 2];
        int m = ShapeGeometry.Stretch(loop.AsSpan(0, n), from, to, part);
        float length = 0f;
        for (int i = 1; i < m; i++) length += Vector2.Distance(part[i - 1], part[i]);
        Assert.Equal(to - from, length, 2);
    }
}
