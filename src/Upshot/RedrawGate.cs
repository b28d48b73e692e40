namespace Upshot;

/// <summary>
/// What besides the draw list decides the picture in the window: its size, whether it has the focus
/// (a desktop may draw an unfocused window differently and hand back a stale picture on refocus), the
/// frame figures over it (their version changes whenever their text does), and the font's generation
/// (glyphs made again for a new window scale change the letters' look, not the list).
/// </summary>
public readonly record struct WindowFacts(int Width, int Height, bool Focused, bool OverlayShown, int OverlayVersion, int FontGeneration = 0);

/// <summary>
/// Decides whether a frame is drawn. A board at rest is the same picture sixty times a second, and a
/// window keeps the picture it was last given, so a frame is drawn only when something it shows
/// changed: its draw list, the window's facts, or a need from outside (the window was exposed, a
/// screenshot waits). The list is built every frame anyway; comparing it with a copy of the last drawn
/// one is cheap, and allocates nothing once the copy is as long as the longest list.
/// </summary>
public sealed class RedrawGate
{
    DrawCommand[] _last = new DrawCommand[256];
    // A label's entry is reused while its text changes, so the text is compared by the entry's
    // count of encodings as well as by the entry itself.
    int[] _lastEncodings = new int[256];
    int _lastCount;
    WindowFacts _lastFacts;
    bool _anyDrawn;

    public RedrawGate(bool drawAlways = false) => DrawAlways = drawAlways;

    /// <summary>Every frame is drawn (for measuring what a frame costs to draw).</summary>
    public bool DrawAlways { get; }

    /// <summary>Frames judged so far, and how many of them were drawn.</summary>
    public long Frames { get; private set; }
    public long Drawn { get; private set; }

    /// <summary>
    /// Whether this frame must be drawn; when it must, its list and facts become the last drawn ones.
    /// <paramref name="forced"/> is a need the list cannot show (an exposed window, a screenshot).
    /// </summary>
    public bool ShouldDraw(ReadOnlySpan<DrawCommand> commands, in WindowFacts facts, bool forced = false)
    {
        Frames++;
        bool draw = DrawAlways || forced || !_anyDrawn || facts != _lastFacts || !SameAsLast(commands);
        if (!draw) return false;
        Keep(commands);
        _lastFacts = facts;
        _anyDrawn = true;
        Drawn++;
        return true;
    }

    bool SameAsLast(ReadOnlySpan<DrawCommand> commands)
    {
        if (commands.Length != _lastCount) return false;
        for (int i = 0; i < commands.Length; i++)
        {
            if (!Same(in commands[i], in _last[i])) return false;
            if (commands[i].Text is { } text && text.Encodings != _lastEncodings[i]) return false;
        }
        return true;
    }

    void Keep(ReadOnlySpan<DrawCommand> commands)
    {
        if (_last.Length < commands.Length)
        {
            int size = Math.Max(commands.Length, _last.Length * 2);
            _last = new DrawCommand[size];
            _lastEncodings = new int[size];
        }
        commands.CopyTo(_last);
        for (int i = 0; i < commands.Length; i++) _lastEncodings[i] = commands[i].Text?.Encodings ?? 0;
        // Stale references past the end would keep destroyed labels' entries alive for nothing.
        Array.Clear(_last, commands.Length, Math.Max(0, _lastCount - commands.Length));
        _lastCount = commands.Length;
    }

    /// <summary>
    /// Two commands draw the same pixels. A shape's points are compared as the array they are: an
    /// image's points are set whole, never changed in place.
    /// </summary>
    public static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.Shape == b.Shape && a.Origin == b.Origin && a.Rotation == b.Rotation
        && a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height && a.Color == b.Color
        && a.Radius == b.Radius && a.LineWidth == b.LineWidth && ReferenceEquals(a.Points, b.Points)
        && a.Shaded == b.Shaded && a.RimColor == b.RimColor && a.Focus == b.Focus
        && ReferenceEquals(a.Text, b.Text) && a.FontSize == b.FontSize && a.FontTier == b.FontTier;
}
