using System.Numerics;

namespace Upshot.Window;

/// <summary>
/// The outlines the shapes are made of, in pixels: rounded rectangles as point loops and the even
/// dashes of a dashed border. Plain maths, so the window only turns the points into triangles.
/// </summary>
public static class ShapeGeometry
{
    /// <summary>Points per quarter circle of a corner of radius <paramref name="radius"/> pixels: smooth, not wasteful.</summary>
    public static int CornerSegments(float radius) => radius <= 0.5f ? 0 : Math.Clamp((int)MathF.Ceiling(radius / 2.5f), 3, 24);

    /// <summary>How many points <see cref="RoundedRect"/> writes for a corner of this many segments.</summary>
    public static int RoundedRectPointCount(int segments) => 4 * (segments + 1);

    /// <summary>
    /// Writes the loop of a rectangle with round corners, clockwise on screen (y down) starting at
    /// the right end of the top edge. The radius is clamped to half the shorter side. Every corner
    /// has <paramref name="segments"/> + 1 points, also when the radius is zero, so that two loops
    /// with equal segments pair up point by point (an outline is the band between two of them).
    /// </summary>
    public static int RoundedRect(float x, float y, float w, float h, float radius, int segments, Span<Vector2> dest)
    {
        float r = Math.Clamp(radius, 0f, MathF.Min(w, h) / 2f);
        int n = 0;
        // Corner centres: top right, bottom right, bottom left, top left; each sweeps 90 degrees clockwise.
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(x + w - r, y + r), new(x + w - r, y + h - r), new(x + r, y + h - r), new(x + r, y + r),
        };
        for (int corner = 0; corner < 4; corner++)
        {
            // Screen angles (y down): top right corner runs from straight up (-90) to the right (0).
            float start = -90f + 90f * corner;
            for (int s = 0; s <= segments; s++)
            {
                float a = (start + 90f * s / Math.Max(1, segments)) * (MathF.PI / 180f);
                dest[n++] = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        }
        return n;
    }

    /// <summary>The length of a closed loop of points.</summary>
    public static float LoopLength(ReadOnlySpan<Vector2> loop)
    {
        float length = 0f;
        for (int i = 0; i < loop.Length; i++) length += Vector2.Distance(loop[i], loop[(i + 1) % loop.Length]);
        return length;
    }

    /// <summary>
    /// Splits a loop of length <paramref name="perimeter"/> into whole dash-and-gap periods close to
    /// the wanted dash and gap, so the pattern closes evenly with no short dash where it meets itself.
    /// </summary>
    public static (int Count, float Period, float Dash) Dashes(float perimeter, float dash, float gap)
    {
        if (perimeter <= 0f || dash <= 0f) return (0, 0f, 0f);
        int count = Math.Max(2, (int)MathF.Round(perimeter / (dash + MathF.Max(gap, 0f))));
        float period = perimeter / count;
        float share = dash / (dash + MathF.Max(gap, 0f));
        return (count, period, period * share);
    }

    /// <summary>
    /// Writes the points of the part of a closed loop from arc length <paramref name="from"/> to
    /// <paramref name="to"/> (both within one loop length from the start): its two ends and the
    /// loop's corners between them. Returns how many points it wrote.
    /// </summary>
    public static int Stretch(ReadOnlySpan<Vector2> loop, float from, float to, Span<Vector2> dest)
    {
        int n = 0;
        float walked = 0f;
        for (int i = 0; i < loop.Length * 2 && n < dest.Length; i++)
        {
            var a = loop[i % loop.Length];
            var b = loop[(i + 1) % loop.Length];
            float len = Vector2.Distance(a, b);
            float end = walked + len;
            if (end >= from && len > 0f)
            {
                if (n == 0) dest[n++] = Vector2.Lerp(a, b, Math.Clamp((from - walked) / len, 0f, 1f));
                if (end >= to)
                {
                    dest[n++] = Vector2.Lerp(a, b, Math.Clamp((to - walked) / len, 0f, 1f));
                    return n;
                }
                dest[n++] = b;
            }
            walked = end;
        }
        return n;
    }
}
