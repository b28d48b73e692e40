using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Upshot.Window;

/// <summary>
/// The one font the window draws text with: a TrueType font of the system, rasterised at a few sizes a
/// half-octave apart that follow the window's scale, so every label is drawn from glyphs a little larger
/// than itself (sharp, never magnified much). Raylib's built-in font stands in when there is no such font.
///
/// All sizes live in one texture that also holds a block of white texels, and the painter draws its
/// shapes from that white block: shapes and labels then share one texture and the whole frame goes to
/// the driver in one batch, however labels and shapes interleave. A size is rasterised the first time a
/// label asks for it, so start-up pays only for the sizes on screen. When the window is resized far
/// enough to want new sizes, they are rasterised on a worker thread (raylib's rasteriser touches no
/// graphics state) while the current ones keep drawing, uploaded one a frame between frames, and put
/// in use once all are there, so a resize never stalls a frame.
///
/// This class keeps the sizes and decides when to make them; <see cref="SystemFont"/> finds the font
/// file, <see cref="FontTier"/> rasterises one size, and <see cref="GlyphTexture"/> (laid out by
/// <see cref="ShelfPacker"/>) holds them all.
/// </summary>
public sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    /// <summary>The rasterised sizes, in layout units: from captions up to big titles.</summary>
    public static readonly float[] TierLayoutSizes = [24f, 34f, 48f, 68f, 96f];

    const int MinPixels = 10, MaxPixels = 256;

    readonly string? _path;
    byte* _file;
    int _fileSize;
    bool _failed;

    float _scale;
    readonly int[] _pixels = new int[TierLayoutSizes.Length];
    readonly FontTier?[] _tiers = new FontTier?[TierLayoutSizes.Length];
    GlyphTexture? _texture;

    // A set of sizes for a new scale: rasterised off the frame, then uploaded one size a frame into a
    // texture of its own, and put in use once all are there.
    Task<FontTier?[]>? _pending;
    float _pendingScale;
    FontTier?[]? _incoming;
    GlyphTexture? _incomingTexture;
    int _incomingNext;

    readonly bool _measureOnly;

    // The sizes for the scale the window is expected to open at, rasterised on a thread of their own
    // while the window opens; taken (or, for another scale, dropped) at the first use of the font.
    Thread? _early;
    int[]? _earlyPixels;
    FontTier?[]? _earlyTiers;
    // Rasterised sizes not yet put into the texture: each goes in when a label first asks for it.
    FontTier?[]? _ready;

    public FontAtlas(string? path) : this(path, measureOnly: false) { }

    FontAtlas(string? path, bool measureOnly)
    {
        _path = path;
        _failed = path == null;
        _measureOnly = measureOnly;
    }

    /// <summary>
    /// The same font with the same sizes, for measuring text where there is no window (tools, and tests
    /// of how large labels come out): the sizes are rasterised, which needs no graphics device, but never
    /// put into a texture, so it measures exactly as the window does and draws nothing.
    /// </summary>
    public static FontAtlas ForMeasuring(string? path) => new(path, measureOnly: true);

    public int FontGeneration { get; private set; }

    public int TierCount => TierLayoutSizes.Length;

    /// <summary>True while sizes for a new window scale are being rasterised.</summary>
    public bool Rebuilding => _pending != null || _incoming != null;

    /// <summary>Spacing between letters: TrueType advances already include it; the built-in font needs some.</summary>
    public float Spacing(float fontSize) => _failed ? fontSize / 10f : 0f;

    /// <summary>The texture shapes are drawn from and the centre of its white block, in texture coordinates.</summary>
    public (uint TextureId, Vector2 WhiteUv) ShapeTexel
    {
        get
        {
            if (_texture != null) return (_texture.Id, _texture.WhiteUv);
            var t = Raylib.GetShapesTexture();
            var r = Raylib.GetShapesTextureRectangle();
            return (t.Id, new Vector2((r.X + r.Width / 2f) / t.Width, (r.Y + r.Height / 2f) / t.Height));
        }
    }

    /// <summary>
    /// Starts rasterising every size for <paramref name="layoutScale"/> on a thread of its own, for a
    /// window that is about to open at that scale: the work then overlaps the window's opening instead of
    /// holding up its first frame. Nothing of the graphics device is touched until the sizes are used.
    /// </summary>
    public void BeginEarly(float layoutScale)
    {
        if (_failed || _measureOnly || _early != null || _scale > 0f) return;
        var pixels = new int[_pixels.Length];
        PixelsFor(layoutScale, pixels);
        _earlyPixels = pixels;
        _early = new Thread(() =>
        {
            if (!EnsureFile()) return;
            var made = new FontTier?[pixels.Length];
            for (int t = 0; t < made.Length; t++) made[t] = FontTier.Rasterise(_file, _fileSize, pixels[t]);
            _earlyTiers = made;
        }) { IsBackground = true, Name = "font sizes" };
        _early.Start();
    }

    /// <summary>Waits for the early sizes, and keeps them if they are the sizes of the scale in use.</summary>
    void TakeEarly()
    {
        if (_early == null) return;
        _early.Join();
        _early = null;
        var made = _earlyTiers;
        _earlyTiers = null;
        if (made == null) return;
        bool same = _scale > 0f;
        for (int t = 0; t < _pixels.Length; t++) same &= _earlyPixels![t] == _pixels[t];
        if (same) _ready = made;
        else foreach (var tier in made) tier?.Dispose();
    }

    /// <summary>
    /// Follows the window's scale, between frames. New sizes are wanted only when the scale moved far
    /// enough from the one the current sizes were made for; a small change is drawn from the current ones.
    /// </summary>
    public void FitScale(float layoutScale)
    {
        if (_failed) return;
        if (_measureOnly)
        {
            if (layoutScale == _scale) return;
            DropAll();
            _scale = layoutScale;
            PixelsFor(layoutScale, _pixels);
            FontGeneration++;
            return;
        }
        if (_pending is { IsCompleted: true } || _incoming != null) AdvanceRebuild();
        if (_scale <= 0f)
        {
            _scale = layoutScale;
            PixelsFor(layoutScale, _pixels);
            FontGeneration++;
            TakeEarly();
            return;
        }
        float ratio = layoutScale / _scale;
        if (ratio > 0.85f && ratio < 1.18f) return;
        if (Rebuilding) return; // the next call looks again once this one is in
        StartRebuild(layoutScale);
    }

    static void PixelsFor(float scale, int[] pixels)
    {
        for (int t = 0; t < pixels.Length; t++)
            pixels[t] = Math.Clamp((int)MathF.Round(TierLayoutSizes[t] * scale), MinPixels, MaxPixels);
    }

    void StartRebuild(float scale)
    {
        TakeEarly();
        if (!EnsureFile()) return;
        var pixels = new int[_pixels.Length];
        PixelsFor(scale, pixels);
        // Only the sizes in use now are made ahead; any other is made when first asked for.
        var wanted = new bool[_tiers.Length];
        for (int t = 0; t < wanted.Length; t++) wanted[t] = _tiers[t] != null;
        byte* file = _file;
        int size = _fileSize;
        _pendingScale = scale;
        _pending = Task.Run(() =>
        {
            var made = new FontTier?[pixels.Length];
            for (int t = 0; t < made.Length; t++)
                if (wanted[t]) made[t] = FontTier.Rasterise(file, size, pixels[t]);
            return made;
        });
    }

    /// <summary>One step of a rebuild between frames: take the rasterised sizes, upload one, or put them all in use.</summary>
    void AdvanceRebuild()
    {
        if (_incoming == null)
        {
            _incoming = _pending!.Result;
            _pending = null;
            _incomingTexture = GlyphTexture.Create(GlyphTexture.SizeToHold(Made(_incoming)));
            _incomingNext = 0;
            return;
        }
        while (_incomingNext < _incoming.Length && _incoming[_incomingNext] == null) _incomingNext++;
        if (_incomingNext < _incoming.Length)
        {
            if (!_incomingTexture!.TryPlace(_incoming[_incomingNext]!)) throw new InvalidOperationException("the font does not fit its texture");
            _incomingNext++;
            return;
        }
        DropAll();
        _scale = _pendingScale;
        PixelsFor(_scale, _pixels);
        _texture = _incomingTexture;
        for (int t = 0; t < _incoming.Length; t++) _tiers[t] = _incoming[t];
        _incoming = null;
        _incomingTexture = null;
        FontGeneration++;
    }

    public int TierFor(float pixelSize)
    {
        if (_failed || _scale <= 0f) return 0;
        for (int t = 0; t < _pixels.Length; t++)
            if (_pixels[t] >= pixelSize * 0.95f) return t;
        return _pixels.Length - 1;
    }

    /// <summary>The font of a tier, rasterised the first time it is asked for.</summary>
    public Font FontOf(int tier)
    {
        if (_failed || _scale <= 0f) return Raylib.GetFontDefault();
        if (_tiers[tier] is { } ready) return ready.Font;
        TakeEarly();
        var made = _ready?[tier];
        if (made != null) _ready![tier] = null;
        else made = EnsureFile() ? FontTier.Rasterise(_file, _fileSize, _pixels[tier]) : null;
        if (made == null)
        {
            Engine.Log.Warning($"cannot load the font {_path}; using the built-in font");
            Fail();
            return Raylib.GetFontDefault();
        }
        if (!_measureOnly) Place(made);
        _tiers[tier] = made;
        return made.Font;
    }

    /// <summary>Puts rasterised sizes into the shared texture, making it anew (big enough for all) when they do not fit.</summary>
    void Place(params FontTier[] added)
    {
        if (_texture != null)
        {
            bool placed = true;
            foreach (var tier in added) placed = placed && _texture.TryPlace(tier);
            if (placed) return;
        }
        // Full (or none yet): a texture that holds every size, all placed again, with room for the
        // sizes rasterised ahead that are still to come.
        var all = Made(_tiers);
        all.AddRange(added);
        var room = new List<FontTier>(all);
        if (_ready != null) room.AddRange(Made(_ready));
        _texture?.Dispose();
        _texture = GlyphTexture.Create(GlyphTexture.SizeToHold(room));
        foreach (var tier in all)
            if (!_texture.TryPlace(tier)) throw new InvalidOperationException("the font does not fit its texture");
    }

    /// <summary>The sizes made so far of <paramref name="tiers"/>, smallest first.</summary>
    static List<FontTier> Made(FontTier?[] tiers)
    {
        var made = new List<FontTier>(tiers.Length);
        foreach (var tier in tiers)
            if (tier != null) made.Add(tier);
        return made;
    }

    bool EnsureFile()
    {
        if (_file != null) return true;
        if (_failed) return false;
        try
        {
            var bytes = File.ReadAllBytes(_path!);
            _file = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>(_file, bytes.Length));
            _fileSize = bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    void Fail()
    {
        DropAll();
        _failed = true;
        FontGeneration++;
    }

    public float UnitWidth(byte[] utf8z, int byteCount, int tier)
    {
        var font = FontOf(tier);
        float size = font.BaseSize;
        if (size <= 0f) return 0f;
        fixed (byte* p = utf8z)
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X / size;
    }

    void DropAll()
    {
        if (_ready != null)
        {
            foreach (var tier in _ready) tier?.Dispose();
            _ready = null;
        }
        for (int t = 0; t < _tiers.Length; t++)
        {
            _tiers[t]?.Dispose();
            _tiers[t] = null;
        }
        _texture?.Dispose();
        _texture = null;
    }

    public void Dispose()
    {
        TakeEarly();
        if (_pending != null)
        {
            foreach (var tier in _pending.Result) tier?.Dispose();
            _pending = null;
        }
        if (_incoming != null)
        {
            foreach (var tier in _incoming) tier?.Dispose();
            _incoming = null;
            _incomingTexture?.Dispose();
            _incomingTexture = null;
        }
        DropAll();
        if (_file != null) NativeMemory.Free(_file);
        _file = null;
    }
}
