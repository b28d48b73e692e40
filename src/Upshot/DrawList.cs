using System.Numerics;
using System.Text;
using Upshot.Engine;

namespace Upshot;

/// <summary>A colour as four bytes, ready for the window.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public static Rgba From(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rgba(r, g, b, a);
    }
}

public enum DrawKind : byte { Shape, Text, Particle }

/// <summary>
/// One thing to draw, already in window pixels: a rectangle given relative to <see cref="Origin"/>
/// (x right, y down) and turned about that origin by <see cref="Rotation"/> degrees clockwise.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public ImageShape Shape;
    public Vector2 Origin;
    public float Rotation;
    public float X, Y, Width, Height;
    public Rgba Color;
    /// <summary>Corner radius in pixels (rounded shapes and outlines).</summary>
    public float Radius;
    /// <summary>Outline width in pixels.</summary>
    public float LineWidth;
    /// <summary>A polygon's points, as fractions of the rectangle's size from its centre, y up (the image's own).</summary>
    public Vector2[]? Points;
    /// <summary>When <see cref="Shaded"/>, the shape runs from <see cref="Color"/> at <see cref="Focus"/> to this colour at its outline.</summary>
    public Rgba RimColor;
    public bool Shaded;
    /// <summary>Where the shading starts, in the same fractions as <see cref="Points"/>.</summary>
    public Vector2 Focus;
    /// <summary>The label's text (text commands); X and Y are then the top left of the text.</summary>
    public TextEntry? Text;
    public float FontSize;
    /// <summary>Which rasterised size of the font draws the text.</summary>
    public int FontTier;
}

/// <summary>Measures text in the font the window draws with.</summary>
public interface ITextMeasurer
{
    /// <summary>Changes whenever the font changes, so that cached widths are measured again.</summary>
    int FontGeneration { get; }

    /// <summary>How many rasterised sizes of the font there are.</summary>
    int TierCount { get; }

    /// <summary>The rasterised size that draws text of <paramref name="pixelSize"/> pixels best.</summary>
    int TierFor(float pixelSize);

    /// <summary>The width of a null-terminated UTF-8 text at a font size of one pixel, drawn from tier <paramref name="tier"/>.</summary>
    float UnitWidth(byte[] utf8z, int byteCount, int tier);
}

/// <summary>
/// A label's text prepared for drawing: its UTF-8 bytes (null-terminated, as the native text calls
/// want them) and its measured width. It is prepared again only when the label's text changes or
/// the font does, so an unchanged frame encodes and allocates nothing.
/// </summary>
public sealed class TextEntry
{
    public byte[] Utf8 = new byte[16];
    public int ByteCount;
    /// <summary>How many times the text was encoded; a cache that works keeps this at one per change.</summary>
    public int Encodings { get; private set; }

    string _text = "";
    int _version = -1;
    int _fontGeneration = int.MinValue;
    float[] _widths = [];
    internal long LastUsedFrame;

    /// <summary>
    /// The width at a font size of one pixel when drawn from <paramref name="tier"/> (each rasterised
    /// size rounds its glyph advances a little differently, so each is measured on its own).
    /// </summary>
    public float UnitWidth(ITextMeasurer measurer, int tier)
    {
        if (ByteCount == 0) return 0f;
        float w = _widths[tier];
        if (float.IsNaN(w)) _widths[tier] = w = measurer.UnitWidth(Utf8, ByteCount, tier);
        return w;
    }

    internal void Refresh(Label label, ITextMeasurer measurer)
    {
        var text = label.Text;
        bool changed = label.Version != _version || !ReferenceEquals(text, _text);
        if (changed)
        {
            int count = Encoding.UTF8.GetByteCount(text);
            if (Utf8.Length < count + 1) Utf8 = new byte[Math.Max(count + 1, Utf8.Length * 2)];
            Encoding.UTF8.GetBytes(text, 0, text.Length, Utf8, 0);
            Utf8[count] = 0;
            ByteCount = count;
            _text = text;
            _version = label.Version;
            Encodings++;
        }
        if (changed || _fontGeneration != measurer.FontGeneration || _widths.Length != measurer.TierCount)
        {
            if (_widths.Length != measurer.TierCount) _widths = new float[measurer.TierCount];
            Array.Fill(_widths, float.NaN);
            _fontGeneration = measurer.FontGeneration;
        }
    }
}

/// <summary>
/// Walks the element trees of a host and lists what to draw, in order, in window pixels. It holds no
/// window: the window draws the list, and tests read it. The list and the text cache are reused from
/// frame to frame.
/// </summary>
public sealed class DrawList
{
    /// <summary>Particles fade out over this last part of their life.</summary>
    public const float ParticleFadeFraction = 0.3f;

    /// <summary>Particle pieces are longer than they are wide, so their spin shows.</summary>
    public const float ParticleAspect = 0.6f;

    const int PruneInterval = 600;

    readonly ITextMeasurer _measurer;
    readonly Dictionary<Label, TextEntry> _texts = new(ReferenceEqualityComparer.Instance);
    readonly List<Label> _stale = new();
    DrawCommand[] _commands = new DrawCommand[256];
    int _count;
    long _frame;
    Viewport _view;

    public DrawList(ITextMeasurer measurer) => _measurer = measurer;

    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, _count);

    public ReadOnlySpan<DrawCommand> Build(Host host, Viewport view)
    {
        _view = view;
        _count = 0;
        _frame++;
        if (host.ActiveScene is { } scene)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        }
        var persistent = host.Persistent.Roots;
        for (int i = 0; i < persistent.Count; i++) Visit(persistent[i]);
        if (_frame % PruneInterval == 0) PruneTexts();
        return Commands;
    }

    /// <summary>
    /// True when the list starts with an opaque, unturned rectangle that covers the whole window: the
    /// window then clears to its colour instead of filling every pixel twice (clear, then the rectangle).
    /// </summary>
    public static bool StartsWithBackdrop(ReadOnlySpan<DrawCommand> commands, float windowWidth, float windowHeight, out Rgba color)
    {
        color = default;
        if (commands.Length == 0) return false;
        ref readonly var c = ref commands[0];
        if (c.Kind != DrawKind.Shape || c.Shape != ImageShape.Rectangle || c.Rotation != 0f || c.Color.A != 255) return false;
        float x = c.Origin.X + c.X, y = c.Origin.Y + c.Y;
        if (x > 0f || y > 0f || x + c.Width < windowWidth || y + c.Height < windowHeight) return false;
        color = c.Color;
        return true;
    }

    void Visit(Element e)
    {
        if (!e.ActiveSelf || e.IsDestroyed) return;
        var behaviours = e.Behaviours;
        if (behaviours.Count > 0) DrawOwn(e, behaviours);
        var children = e.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    void DrawOwn(Element e, IReadOnlyList<Behaviour> behaviours)
    {
        bool hasPose = false;
        Pose pose = default;
        // Shapes first, then text over them, then particles, so a label is never hidden by its own face.
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not Image image || image.IsDestroyed) continue;
            if (!hasPose) { pose = PoseOf(e); hasPose = true; }
            if (pose.Visible) AddShape(image, pose);
        }
        for (int i = 0; i < behaviours.Count; i++)
        {
            if (behaviours[i] is not Label label || label.IsDestroyed) continue;
            if (!hasPose) { pose = PoseOf(e); hasPose = true; }
            if (pose.Visible) AddText(label, pose);
        }
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is ParticleEffect effect && !effect.IsDestroyed) AddParticles(effect);
    }

    /// <summary>An element's rectangle in window pixels, relative to its pivot, and its turn.</summary>
    struct Pose
    {
        public bool Visible;
        public Vector2 Origin;
        public float Rotation;
        public float X, Y, Width, Height;
        /// <summary>Pixels per layout unit of the element's own space (for line widths and text).</summary>
        public float UnitScale;
    }

    Pose PoseOf(Element e)
    {
        var m = e.WorldMatrix;
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (sx < 1e-6f || MathF.Abs(det) < 1e-9f) return default; // scaled to nothing
        float sy = det / sx;
        float k = _view.Scale;
        var (min, max) = e.LocalRect;
        float x0 = k * sx * min.X, x1 = k * sx * max.X;
        // Own space has y up; the window has y down.
        float y0 = -k * sy * max.Y, y1 = -k * sy * min.Y;
        float rotation = -MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        if (MathF.Abs(rotation) < 0.01f) rotation = 0f;
        return new Pose
        {
            Visible = true,
            Origin = _view.WorldToScreen(new Vector2(m.M31, m.M32)),
            Rotation = rotation,
            X = MathF.Min(x0, x1),
            Y = MathF.Min(y0, y1),
            Width = MathF.Abs(x1 - x0),
            Height = MathF.Abs(y1 - y0),
            UnitScale = k * MathF.Sqrt(MathF.Abs(sx * sy)),
        };
    }

    ref DrawCommand Add()
    {
        if (_count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[_count++];
        c = default;
        return ref c;
    }

    void AddShape(Image image, in Pose pose)
    {
        var color = Rgba.From(image.Color);
        // A shaded shape shows while either end of its shading does.
        if (color.A == 0 && (image.RimColor is not { } r || Rgba.From(r).A == 0)) return;
        ref var c = ref Add();
        c.Kind = DrawKind.Shape;
        c.Shape = image.Shape;
        c.Origin = pose.Origin;
        c.Rotation = pose.Rotation;
        c.X = pose.X;
        c.Y = pose.Y;
        c.Width = pose.Width;
        c.Height = pose.Height;
        c.Color = color;
        c.Radius = image.Shape is ImageShape.Rectangle ? 0f : MathF.Max(0f, image.Roundness) * MathF.Min(pose.Width, pose.Height);
        c.LineWidth = MathF.Max(0f, image.LineWidth) * pose.UnitScale;
        c.Points = image.Points;
        if (image.RimColor is { } rim)
        {
            c.Shaded = true;
            c.RimColor = Rgba.From(rim);
            c.Focus = image.Focus;
        }
    }

    void AddText(Label label, in Pose pose)
    {
        var color = Rgba.From(label.Color);
        if (color.A == 0) return;
        if (!_texts.TryGetValue(label, out var entry))
        {
            entry = new TextEntry();
            _texts.Add(label, entry);
        }
        entry.LastUsedFrame = _frame;
        entry.Refresh(label, _measurer);
        if (entry.ByteCount == 0) return;

        float size = label.FontSize * pose.UnitScale;
        if (size < 0.5f) return; // smaller than a pixel: nothing to read
        int tier = _measurer.TierFor(size);
        float width = size * entry.UnitWidth(_measurer, tier);
        if (label.ShrinkToFit && width > pose.Width && width > 0f)
        {
            size *= pose.Width / width;
            if (size < 0.5f) return;
            tier = _measurer.TierFor(size);
            width = size * entry.UnitWidth(_measurer, tier);
        }

        ref var c = ref Add();
        c.Kind = DrawKind.Text;
        c.Origin = pose.Origin;
        c.Rotation = pose.Rotation;
        c.X = label.Align switch
        {
            TextAlign.Left => pose.X,
            TextAlign.Right => pose.X + pose.Width - width,
            _ => pose.X + (pose.Width - width) / 2f,
        };
        c.Y = pose.Y + (pose.Height - size) / 2f;
        c.Width = width;
        c.Height = size;
        c.Color = color;
        c.Text = entry;
        c.FontSize = size;
        c.FontTier = tier;
    }

    void AddParticles(ParticleEffect effect)
    {
        var particles = effect.Particles;
        float k = _view.Scale;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!p.Alive || p.Life <= 0f) continue;
            float fade = Math.Clamp((p.Life - p.Age) / (ParticleFadeFraction * p.Life), 0f, 1f);
            var color = Rgba.From(p.Color.WithAlpha(p.Color.A * fade));
            if (color.A == 0) continue;
            ref var c = ref Add();
            c.Kind = DrawKind.Particle;
            c.Shape = ImageShape.Rectangle;
            c.Origin = _view.WorldToScreen(p.Position);
            c.Rotation = -p.Rotation;
            c.Width = p.Size * k;
            c.Height = p.Size * ParticleAspect * k;
            c.X = -c.Width / 2f;
            c.Y = -c.Height / 2f;
            c.Color = color;
        }
    }

    void PruneTexts()
    {
        _stale.Clear();
        foreach (var (label, entry) in _texts)
            if (_frame - entry.LastUsedFrame >= PruneInterval || label.IsDestroyed) _stale.Add(label);
        for (int i = 0; i < _stale.Count; i++) _texts.Remove(_stale[i]);
        _stale.Clear();
    }
}
