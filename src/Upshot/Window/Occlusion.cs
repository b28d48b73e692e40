using Upshot.Engine;

namespace Upshot.Window;

/// <summary>
/// What of a frame's shapes and labels lies under opaque shapes drawn after them, so that the painter
/// leaves it out: the window shows the later shape there whatever was drawn before. A tile or label
/// wholly under a box (the pause menu's panel, the unlock box) is not drawn at all, and the solid
/// middle of a big shape (a line's panel, the dark veil over the board) is drawn only around the
/// opaque shapes above it: the tiles along a line, the box over the veil. A software rasteriser pays
/// for every pixel it blends, so the board under a box costs nothing.
///
/// Only upright, fully opaque rectangles and rounded rectangles drawn solid hide anything, and only
/// where they are solid: a pixel and a half in from their edges, clear of their round corners. Plain
/// arithmetic over the draw list: the painter asks, and draws what is left.
/// </summary>
public sealed class Occlusion
{
    /// <summary>An axis-aligned rectangle in window pixels, from (X0, Y0) to (X1, Y1).</summary>
    public readonly record struct Rect(float X0, float Y0, float X1, float Y1)
    {
        public bool Contains(Rect r) => r.X0 >= X0 && r.X1 <= X1 && r.Y0 >= Y0 && r.Y1 <= Y1;
        public bool Overlaps(Rect r) => r.X0 < X1 && r.X1 > X0 && r.Y0 < Y1 && r.Y1 > Y0;
        public float Area => MathF.Max(X1 - X0, 0f) * MathF.Max(Y1 - Y0, 0f);
        public Rect Intersect(Rect r) => new(MathF.Max(X0, r.X0), MathF.Max(Y0, r.Y0), MathF.Min(X1, r.X1), MathF.Min(Y1, r.Y1));
    }

    /// <summary>How far in from a shape's edge it is solid for certain: past its soft edge and the pixel its edge falls in.</summary>
    public const float Inset = 1.5f;

    /// <summary>Shapes smaller than this (in square pixels) hide nothing worth the looking.</summary>
    public const float MinArea = 1500f;

    /// <summary>The most pieces a shape's middle is drawn in; one that would need more is drawn whole.</summary>
    public const int MaxPieces = 48;

    const int MaxCovers = 128;
    const int MaxBands = 24;

    // The solid parts of the frame's opaque shapes, in drawing order: two per shape (its middle as a
    // cross of two rectangles), with the index of the command that draws them.
    readonly Rect[] _covers = new Rect[MaxCovers];
    readonly int[] _coverOf = new int[MaxCovers];
    int _count;

    /// <summary>Finds the frame's opaque shapes; call before asking about any of the frame's commands.</summary>
    public void Plan(ReadOnlySpan<DrawCommand> commands)
    {
        _count = 0;
        for (int i = 0; i < commands.Length && _count + 2 <= MaxCovers; i++)
        {
            ref readonly var c = ref commands[i];
            if (!Hides(c)) continue;
            float x = c.Origin.X + c.X, y = c.Origin.Y + c.Y, w = c.Width, h = c.Height;
            float r = c.Shape == ImageShape.Rounded ? Math.Clamp(c.Radius, 0f, MathF.Min(w, h) / 2f) : 0f;
            const float e = Inset;
            // The cross: full width between the corners' rows, full height between their columns.
            Add(new Rect(x + e, y + MathF.Max(r, e), x + w - e, y + h - MathF.Max(r, e)), i);
            if (r > e) Add(new Rect(x + r, y + e, x + w - r, y + h - e), i);
        }
    }

    void Add(Rect r, int index)
    {
        if (r.X1 <= r.X0 || r.Y1 <= r.Y0) return;
        _covers[_count] = r;
        _coverOf[_count] = index;
        _count++;
    }

    /// <summary>Whether a command hides what lies under its middle: upright, opaque, solid, and big enough to matter.</summary>
    static bool Hides(in DrawCommand c) =>
        c.Kind == DrawKind.Shape && !c.Shaded && c.Rotation == 0f && c.Color.A == 255
        && c.Shape is ImageShape.Rectangle or ImageShape.Rounded
        && c.Width * c.Height >= MinArea && float.IsFinite(c.Origin.X + c.X) && float.IsFinite(c.Origin.Y + c.Y);

    /// <summary>
    /// Whether command <paramref name="index"/> lies wholly under the solid part of one shape drawn after
    /// it (a pixel of soft edge around it included), so that none of it would show.
    /// </summary>
    public bool Hidden(int index, in DrawCommand c)
    {
        if (c.Rotation != 0f || _count == 0) return false;
        float x = c.Origin.X + c.X, y = c.Origin.Y + c.Y;
        var box = new Rect(x - 1f, y - 1f, x + c.Width + 1f, y + c.Height + 1f);
        for (int k = _count - 1; k >= 0 && _coverOf[k] > index; k--)
            if (_covers[k].Contains(box)) return true;
        return false;
    }

    /// <summary>
    /// The parts of <paramref name="area"/> (the solid middle of command <paramref name="index"/>) that
    /// no later opaque shape covers, written to <paramref name="pieces"/> (at least <see cref="MaxPieces"/>
    /// long): the area cut into bands by the shapes that span its width, and the bands cut around the
    /// biggest shape that does not. Returns how many pieces, 0 when none shows, or -1 to draw the area whole.
    /// </summary>
    public int Visible(int index, Rect area, Span<Rect> pieces)
    {
        if (_count == 0 || area.X1 <= area.X0 || area.Y1 <= area.Y0) return -1;
        Span<float> from = stackalloc float[MaxBands], to = stackalloc float[MaxBands];
        from[0] = area.Y0;
        to[0] = area.Y1;
        int bands = 1;
        bool any = false;
        int widest = -1;
        float widestArea = 0f;
        for (int k = _count - 1; k >= 0 && _coverOf[k] > index; k--)
        {
            var cover = _covers[k];
            if (!cover.Overlaps(area)) continue;
            any = true;
            if (cover.X0 <= area.X0 && cover.X1 >= area.X1)
            {
                bands = Cut(from, to, bands, cover.Y0, cover.Y1);
                if (bands < 0) return -1;
            }
            else
            {
                float a = cover.Intersect(area).Area;
                if (a > widestArea)
                {
                    widestArea = a;
                    widest = k;
                }
            }
        }
        if (!any) return -1;
        int n = 0;
        for (int b = 0; b < bands; b++)
        {
            var band = new Rect(area.X0, from[b], area.X1, to[b]);
            if (widest < 0 || !_covers[widest].Overlaps(band))
            {
                if (n >= pieces.Length) return -1;
                pieces[n++] = band;
                continue;
            }
            // The band around the one shape: above it, below it, and either side of it.
            var c = _covers[widest].Intersect(band);
            Span<Rect> around =
            [
                new Rect(band.X0, band.Y0, band.X1, c.Y0),
                new Rect(band.X0, c.Y1, band.X1, band.Y1),
                new Rect(band.X0, c.Y0, c.X0, c.Y1),
                new Rect(c.X1, c.Y0, band.X1, c.Y1),
            ];
            foreach (var p in around)
            {
                if (p.X1 <= p.X0 || p.Y1 <= p.Y0) continue;
                if (n >= pieces.Length) return -1;
                pieces[n++] = p;
            }
        }
        return n;
    }

    /// <summary>Takes the rows from <paramref name="y0"/> to <paramref name="y1"/> out of the sorted bands; -1 when there would be too many.</summary>
    static int Cut(Span<float> from, Span<float> to, int bands, float y0, float y1)
    {
        Span<float> nf = stackalloc float[MaxBands], nt = stackalloc float[MaxBands];
        int n = 0;
        for (int b = 0; b < bands; b++)
        {
            if (y1 <= from[b] || y0 >= to[b])
            {
                if (n >= MaxBands) return -1;
                nf[n] = from[b];
                nt[n++] = to[b];
                continue;
            }
            if (y0 > from[b])
            {
                if (n >= MaxBands) return -1;
                nf[n] = from[b];
                nt[n++] = y0;
            }
            if (y1 < to[b])
            {
                if (n >= MaxBands) return -1;
                nf[n] = y1;
                nt[n++] = to[b];
            }
        }
        nf[..n].CopyTo(from);
        nt[..n].CopyTo(to);
        return n;
    }
}
