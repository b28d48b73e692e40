using System.Numerics;

namespace Upshot.Window;

/// <summary>
/// The outlines the shapes are made of, in pixels: rounded rectangles, ellipses and polygons as point
/// loops, the even dashes of a dashed border, and the normals that offset a loop or a line for its
/// soft edge. Plain maths, so the window only turns the points into triangles. Loops run clockwise on
/// screen (y down), which is a positive <see cref="SignedArea"/>.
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

    /// <summary>
    /// Writes an ellipse's loop about <paramref name="centre"/>: enough points for a smooth rim at its
    /// size (at least 24, at most the room in <paramref name="dest"/>), clockwise on screen from the right.
    /// </summary>
    public static int Ellipse(Vector2 centre, float rx, float ry, Span<Vector2> dest)
    {
        int segments = Math.Clamp((int)MathF.Ceiling(MathF.Max(rx, ry) * 0.75f), 24, dest.Length);
        for (int i = 0; i < segments; i++)
        {
            float a = i * (MathF.Tau / segments);
            dest[i] = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return segments;
    }

    /// <summary>Twice the area a loop encloses, positive when it runs clockwise on screen (y down).</summary>
    public static float SignedArea(ReadOnlySpan<Vector2> loop)
    {
        float area = 0f;
        for (int i = 0; i < loop.Length; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area;
    }

    /// <summary>
    /// Writes a polygon given as fractions of a rectangle's size from its centre, y up (as an image
    /// holds it), in the pixels of the rectangle at (<paramref name="x"/>, <paramref name="y"/>) on
    /// screen, turned clockwise on screen whichever way it was given. Writes at most the room in
    /// <paramref name="dest"/>; returns how many points it wrote.
    /// </summary>
    public static int Polygon(ReadOnlySpan<Vector2> fractions, float x, float y, float w, float h, Span<Vector2> dest)
    {
        int n = Math.Min(fractions.Length, dest.Length);
        for (int i = 0; i < n; i++) dest[i] = FractionToScreen(fractions[i], x, y, w, h);
        if (SignedArea(dest[..n]) < 0f) dest[..n].Reverse();
        return n;
    }

    /// <summary>A point given as a fraction of a rectangle's size from its centre, y up, in screen pixels.</summary>
    public static Vector2 FractionToScreen(Vector2 fraction, float x, float y, float w, float h) =>
        new(x + w * (0.5f + fraction.X), y + h * (0.5f - fraction.Y));

    /// <summary>
    /// Outward normals of a closed loop, mitred so that an offset along them keeps every edge
    /// parallel. Repeated points (the corners of a loop with no rounding) take their neighbours'.
    /// </summary>
    public static void OutwardNormals(ReadOnlySpan<Vector2> loop, Span<Vector2> normals)
    {
        int n = loop.Length;
        float side = SignedArea(loop) >= 0f ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            int prev = i, next = i;
            for (int k = 1; k < n; k++)
            {
                prev = (i - k + n) % n;
                if (Vector2.DistanceSquared(loop[prev], loop[i]) > 1e-8f) break;
            }
            for (int k = 1; k < n; k++)
            {
                next = (i + k) % n;
                if (Vector2.DistanceSquared(loop[next], loop[i]) > 1e-8f) break;
            }
            normals[i] = Mitre(EdgeNormal(loop[prev], loop[i]) * side, EdgeNormal(loop[i], loop[next]) * side);
        }
    }

    /// <summary>The side normal of an open polyline at point <paramref name="i"/>, mitred at bends.</summary>
    public static Vector2 JoinNormal(ReadOnlySpan<Vector2> p, int i)
    {
        var n0 = i > 0 ? EdgeNormal(p[i - 1], p[i]) : Vector2.Zero;
        var n1 = i < p.Length - 1 ? EdgeNormal(p[i], p[i + 1]) : Vector2.Zero;
        return Mitre(n0, n1);
    }

    /// <summary>The right-hand normal of an edge (outward for a loop of positive area), or zero for a point.</summary>
    public static Vector2 EdgeNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len < 1e-5f ? Vector2.Zero : new Vector2(d.Y, -d.X) / len;
    }

    /// <summary>
    /// The offset direction where an edge of normal <paramref name="n0"/> meets one of normal
    /// <paramref name="n1"/>: along the bisector, longer at a bend so both edges stay parallel to the
    /// path when offset, capped at twice the length for very sharp bends.
    /// </summary>
    public static Vector2 Mitre(Vector2 n0, Vector2 n1)
    {
        if (n0 == Vector2.Zero) return n1;
        if (n1 == Vector2.Zero) return n0;
        var mid = n0 + n1;
        float len = mid.Length();
        if (len < 1e-5f) return n1;
        mid /= len;
        return mid / MathF.Max(Vector2.Dot(mid, n1), 0.5f);
    }
}
