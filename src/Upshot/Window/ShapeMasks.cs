namespace Upshot.Window;

/// <summary>
/// Whole soft-edged shapes kept in a texture of their own, one texel to a pixel, so that a rounded
/// rectangle, a square-cornered one or a round disc that stays where it is from one frame to the next
/// is drawn as one textured quad instead of a nine-slice's nine. A software rasteriser's cost for a
/// frame goes mostly with the number of triangles it sets up, not with the pixels they cover: a full
/// board's frame takes a fifth less with the tiles drawn this way.
///
/// A mask is made for a shape's size and corner radius and for where it lies inside its pixel (each
/// to an eighth of a pixel), so that its texels land one to one on the window's pixels and its edge is
/// exactly where the shape's is, a pixel soft. A shape is given its mask the second frame running it
/// is drawn: a tile at rest gets one, while one that moves or pops (a new size or place every frame)
/// stays a nine-slice, and no frame makes masks that are used once. When the texture is full it is
/// emptied and the masks still drawn are made again, a few a frame; a texture that fills again soon
/// after (more shapes than it holds) makes no more for a while. Plain arithmetic and bytes: the
/// painter uploads the texels and draws the quads.
/// </summary>
public sealed class ShapeMasks
{
    /// <summary>Positions and sizes are kept in eighths of a pixel.</summary>
    public const int Steps = 8;

    /// <summary>Texels a mask may have: bigger shapes (panels, overlays) stay nine-slices, being few.</summary>
    public const int MaxTexels = 48 * 1024;

    /// <summary>Texels of new masks a frame may make, so that no frame pays for many at once.</summary>
    public const int TexelsPerFrame = 96 * 1024;

    const int Gap = 1;

    /// <summary>A shape's mask: its size, corner radius and place inside its pixel, in eighths of a pixel.</summary>
    public readonly record struct Key(int Width, int Height, int Radius, int PhaseX, int PhaseY);

    /// <summary>Where a made mask is in the texture, and its size in texels.</summary>
    public readonly record struct Place(int U, int V, int Width, int Height);

    struct Entry
    {
        public long LastSeen;
        public bool Made;
        public Place Place;
    }

    readonly Dictionary<Key, Entry> _entries = new();
    ShelfPacker _packer;
    long _frame;
    int _madeThisFrame;
    long _emptiedAt = long.MinValue / 2;
    long _restUntil = long.MinValue;

    public ShapeMasks(int side)
    {
        Side = side;
        _packer = new ShelfPacker(side, side, 0, Gap);
    }

    /// <summary>The texture is a square of this many texels on a side.</summary>
    public int Side { get; }

    public void BeginFrame()
    {
        _frame++;
        _madeThisFrame = 0;
        // Shapes seen once and never again (sizes of an animation) are forgotten now and then.
        if (_entries.Count > 1024)
            foreach (var (key, entry) in _entries)
                if (!entry.Made && entry.LastSeen < _frame - 2) _entries.Remove(key);
    }

    /// <summary>
    /// The key of a shape at (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="w"/> by
    /// <paramref name="h"/> pixels with corners of <paramref name="radius"/>, and the window pixel its
    /// mask's first texel lands on; false for a shape too big (or too small) for a mask.
    /// </summary>
    public static bool KeyOf(float x, float y, float w, float h, float radius, out Key key, out int left, out int top)
    {
        key = default;
        left = top = 0;
        if (!(w >= 1f && h >= 1f) || !float.IsFinite(x) || !float.IsFinite(y) || MathF.Abs(x) > 1e6f || MathF.Abs(y) > 1e6f) return false;
        int wq = (int)MathF.Round(w * Steps), hq = (int)MathF.Round(h * Steps);
        int rq = Math.Clamp((int)MathF.Round(radius * Steps), 0, Math.Min(wq, hq) / 2);
        var (px, fx) = Split(x);
        var (py, fy) = Split(y);
        key = new Key(wq, hq, rq, fx, fy);
        var (tw, th) = SizeOf(key);
        if ((long)tw * th > MaxTexels) return false;
        // A texel of soft edge before the shape.
        left = px - 1;
        top = py - 1;
        return true;
    }

    /// <summary>A coordinate as its whole pixel and its eighths within it.</summary>
    static (int Pixel, int Phase) Split(float v)
    {
        int q = (int)MathF.Round(v * Steps);
        int pixel = (int)Math.Floor(q / (double)Steps);
        return (pixel, q - pixel * Steps);
    }

    /// <summary>The mask's size in texels: the shape, a texel before it and enough after for its soft edge's outer half.</summary>
    public static (int Width, int Height) SizeOf(Key key)
    {
        int w = (int)MathF.Ceiling(1f + (key.PhaseX + key.Width) / (float)Steps + 0.5f);
        int h = (int)MathF.Ceiling(1f + (key.PhaseY + key.Height) / (float)Steps + 0.5f);
        return (w, h);
    }

    /// <summary>
    /// The mask for this shape if it has one, made now (its alpha written to <paramref name="made"/>
    /// for the painter to upload) when the shape was drawn the frame before too and the frame's budget
    /// allows; false when the shape is drawn another way this frame.
    /// </summary>
    public bool TryGet(Key key, out Place place, out bool fresh)
    {
        fresh = false;
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out bool existed);
        long seen = existed ? entry.LastSeen : long.MinValue;
        entry.LastSeen = _frame;
        if (entry.Made)
        {
            place = entry.Place;
            return true;
        }
        place = default;
        if (seen != _frame - 1 || _frame < _restUntil) return false;
        var (w, h) = SizeOf(key);
        if (_madeThisFrame + w * h > TexelsPerFrame) return false;
        if (_packer.Place(w, h) is not (int u, int v))
        {
            Empty();
            return false;
        }
        _madeThisFrame += w * h;
        entry.Made = true;
        entry.Place = place = new Place(u, v, w, h);
        fresh = true;
        return true;
    }

    /// <summary>
    /// Forgets every mask: the next frames make again those still drawn. None is made again this
    /// frame: quads already sent this frame read the places the new masks would be written to.
    /// </summary>
    void Empty()
    {
        // Full twice within a couple of seconds: more shapes than the texture holds. Rest a while.
        if (_frame - _emptiedAt < 120) _restUntil = _frame + 600;
        _emptiedAt = _frame;
        // What was seen when is kept: a shape drawn last frame gets its mask again the next.
        foreach (var key in _entries.Keys)
            System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_entries, key).Made = false;
        _packer = new ShelfPacker(Side, Side, 0, Gap);
        _madeThisFrame = TexelsPerFrame + 1;
    }

    /// <summary>
    /// The coverage (0 to 255) of every texel of <paramref name="key"/>'s mask, row by row: a ramp a
    /// pixel wide centred on the shape's edge, from the distance of the texel's centre to the rounded
    /// rectangle (a disc where the radius is half the side).
    /// </summary>
    public static void Fill(Key key, Span<byte> alpha)
    {
        var (tw, th) = SizeOf(key);
        float w = key.Width / (float)Steps, h = key.Height / (float)Steps, r = key.Radius / (float)Steps;
        float cx = 1f + key.PhaseX / (float)Steps + w / 2f, cy = 1f + key.PhaseY / (float)Steps + h / 2f;
        float hx = w / 2f - r, hy = h / 2f - r;
        for (int j = 0; j < th; j++)
        {
            float qy = MathF.Abs(j + 0.5f - cy) - hy;
            for (int i = 0; i < tw; i++)
            {
                float qx = MathF.Abs(i + 0.5f - cx) - hx;
                float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
                float d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
                alpha[j * tw + i] = (byte)MathF.Round(255f * Math.Clamp(0.5f - d, 0f, 1f));
            }
        }
    }
}
