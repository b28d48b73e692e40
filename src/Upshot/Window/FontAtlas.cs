using System.ComponentModel;
using System.Diagnostics;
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
/// </summary>
public sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    /// <summary>The rasterised sizes, in layout units: from captions up to big titles.</summary>
    public static readonly float[] TierLayoutSizes = [24f, 34f, 48f, 68f, 96f];

    const int MinPixels = 10, MaxPixels = 256;
    const int GlyphPadding = 4;

    /// <summary>What the game writes: ASCII and a few signs (times, arrows, ellipsis, bullet).</summary>
    static readonly int[] Codepoints = BuildCodepoints();

    readonly string? _path;
    byte* _file;
    int _fileSize;
    bool _failed;

    float _scale;
    readonly int[] _pixels = new int[TierLayoutSizes.Length];
    readonly Tier?[] _tiers = new Tier?[TierLayoutSizes.Length];
    SharedTexture? _texture;

    // A set of sizes for a new scale: rasterised off the frame, then uploaded one size a frame into a
    // texture of its own, and put in use once all are there.
    Task<Tier?[]>? _pending;
    float _pendingScale;
    Tier?[]? _incoming;
    SharedTexture? _incomingTexture;
    int _incomingNext;

    public FontAtlas(string? path)
    {
        _path = path;
        _failed = path == null;
    }

    public int FontGeneration { get; private set; }

    public int TierCount => TierLayoutSizes.Length;

    /// <summary>True when a TrueType font is in use (false: raylib's built-in pixel font).</summary>
    public bool IsTrueType => !_failed;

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
    /// Follows the window's scale, between frames. New sizes are wanted only when the scale moved far
    /// enough from the one the current sizes were made for; a small change is drawn from the current ones.
    /// </summary>
    public void FitScale(float layoutScale)
    {
        if (_failed) return;
        if (_pending is { IsCompleted: true } || _incoming != null) AdvanceRebuild();
        if (_scale <= 0f)
        {
            _scale = layoutScale;
            PixelsFor(layoutScale, _pixels);
            FontGeneration++;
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
            var made = new Tier?[pixels.Length];
            for (int t = 0; t < made.Length; t++)
                if (wanted[t]) made[t] = Tier.Rasterise(file, size, pixels[t]);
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
            _incomingTexture = SharedTexture.Create(SharedTexture.SizeToHold(_incoming.OfType<Tier>().ToList()));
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
        var made = EnsureFile() ? Tier.Rasterise(_file, _fileSize, _pixels[tier]) : null;
        if (made == null)
        {
            Engine.Log.Warning($"cannot load the font {_path}; using the built-in font");
            Fail();
            return Raylib.GetFontDefault();
        }
        Place(made);
        _tiers[tier] = made;
        return made.Font;
    }

    /// <summary>Puts rasterised sizes into the shared texture, making it anew (big enough for all) when they do not fit.</summary>
    void Place(params Tier[] added)
    {
        if (_texture != null && added.All(_texture.TryPlace)) return;
        // Full (or none yet): a texture that holds every size, all placed again.
        var all = _tiers.OfType<Tier>().Concat(added).ToList();
        _texture?.Dispose();
        _texture = SharedTexture.Create(SharedTexture.SizeToHold(all));
        foreach (var tier in all)
            if (!_texture.TryPlace(tier)) throw new InvalidOperationException("the font does not fit its texture");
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

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        list.AddRange([0xD7, 0x2190, 0x2191, 0x2192, 0x2193, 0x2026, 0x2022, 0xB7]);
        return list.ToArray();
    }

    /// <summary>One rasterised size: its glyphs, their rectangles in the shared texture, and its own atlas image.</summary>
    sealed class Tier : IDisposable
    {
        public Font Font;
        public Image Image;
        public Rectangle[] LocalRecs = [];
        /// <summary>The rows of <see cref="Image"/> that hold glyphs.</summary>
        public int Height;

        /// <summary>Rasterises the glyphs at one size. Touches no graphics state, so it may run on any thread.</summary>
        public static Tier? Rasterise(byte* file, int fileSize, int pixels)
        {
            GlyphInfo* glyphs;
            fixed (int* cps = Codepoints)
                glyphs = Raylib.LoadFontData(file, fileSize, pixels, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var image = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, pixels, GlyphPadding, 0);
            // The glyphs' own images were only needed to fill the atlas.
            for (int i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            if (image.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, Codepoints.Length);
                if (recs != null) Raylib.MemFree(recs);
                Raylib.UnloadImage(image);
                return null;
            }
            var tier = new Tier { Image = image, LocalRecs = new Rectangle[Codepoints.Length] };
            float bottom = 0f;
            for (int i = 0; i < Codepoints.Length; i++)
            {
                tier.LocalRecs[i] = recs[i];
                bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
            }
            // The atlas image is a power of two high; the rows below the last glyph are left out.
            tier.Height = Math.Min(image.Height, (int)MathF.Ceiling(bottom) + GlyphPadding);
            tier.Font = new Font
            {
                BaseSize = pixels,
                GlyphCount = Codepoints.Length,
                GlyphPadding = GlyphPadding,
                Glyphs = glyphs,
                Recs = recs,
            };
            return tier;
        }

        /// <summary>Points the glyph rectangles at where the atlas image sits in the shared texture.</summary>
        public void MoveTo(Texture2D texture, int x, int y)
        {
            Font.Texture = texture;
            for (int i = 0; i < LocalRecs.Length; i++)
            {
                var r = LocalRecs[i];
                Font.Recs[i] = new Rectangle(r.X + x, r.Y + y, r.Width, r.Height);
            }
        }

        public void Dispose()
        {
            // Not UnloadFont: that would also unload the texture, which the other sizes share.
            if (Font.Glyphs != null) Raylib.UnloadFontData(Font.Glyphs, Font.GlyphCount);
            if (Font.Recs != null) Raylib.MemFree(Font.Recs);
            Raylib.UnloadImage(Image);
            Font = default;
            Image = default;
        }
    }

    /// <summary>The texture all sizes share, filled shelf by shelf, with a white block in its corner for shapes.</summary>
    sealed class SharedTexture : IDisposable
    {
        const int White = 4, Gap = 2;

        public uint Id;
        public int Width, Height;
        public Vector2 WhiteUv;
        int _x = White + Gap, _y, _shelf = White;

        /// <summary>
        /// The smallest texture whose shelves hold all <paramref name="tiers"/>: a power-of-two width,
        /// and a height of just the shelves needed (in steps of 64 rows, with room for one more size).
        /// </summary>
        public static (int Width, int Height) SizeToHold(IReadOnlyList<Tier> tiers)
        {
            (int, int) best = (0, 0);
            long bestArea = long.MaxValue;
            for (int width = 256; width <= 4096; width *= 2)
            {
                var trial = new SharedTexture { Width = width, Height = int.MaxValue / 2 };
                if (!tiers.All(t => trial.Reserve(t.Image.Width, t.Height))) continue;
                int room = tiers.Count == 0 ? 256 : tiers.Max(t => t.Height) + Gap;
                int height = (trial._y + trial._shelf + room + 63) / 64 * 64;
                if ((long)width * height < bestArea)
                {
                    bestArea = (long)width * height;
                    best = (width, height);
                }
            }
            return best.Item1 > 0 ? best : (4096, 4096);
        }

        public static SharedTexture Create((int Width, int Height) size)
        {
            var (w, h) = size;
            // Left undefined but for the white block: every texel a glyph is drawn from (its padding
            // included) is uploaded with its size, and nothing else is ever sampled.
            uint id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedGrayAlpha, 1);
            var white = stackalloc byte[White * White * 2];
            new Span<byte>(white, White * White * 2).Fill(255);
            Rlgl.UpdateTexture(id, 0, 0, White, White, PixelFormat.UncompressedGrayAlpha, white);
            var t = new SharedTexture { Id = id, Width = w, Height = h, WhiteUv = new Vector2(White / 2f / w, White / 2f / h) };
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            return t;
        }

        public Texture2D Texture => new() { Id = Id, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };

        /// <summary>Uploads a size's glyphs to the next free place; false when the texture is full.</summary>
        public bool TryPlace(Tier tier)
        {
            int w = tier.Image.Width, h = tier.Height;
            if (Spot(w, h) is not var (x, y)) return false;
            Rlgl.UpdateTexture(Id, x, y, w, h, PixelFormat.UncompressedGrayAlpha, tier.Image.Data);
            tier.MoveTo(Texture, x, y);
            Advance(x, y, w, h);
            return true;
        }

        /// <summary>Takes the place of an image of this size without uploading anything (to try a size).</summary>
        public bool Reserve(int w, int h)
        {
            if (Spot(w, h) is not var (x, y)) return false;
            Advance(x, y, w, h);
            return true;
        }

        /// <summary>Where an image of this size goes: along the current shelf, or at the start of a new one.</summary>
        (int X, int Y)? Spot(int w, int h)
        {
            if (w > Width) return null;
            int x = _x, y = _y;
            if (x + w > Width)
            {
                y += _shelf + Gap;
                x = 0;
            }
            return y + h <= Height ? (x, y) : null;
        }

        void Advance(int x, int y, int w, int h)
        {
            if (y != _y) _shelf = 0;
            _x = x + w + Gap;
            _y = y;
            _shelf = Math.Max(_shelf, h);
        }

        public void Dispose() => Rlgl.UnloadTexture(Id);
    }

    /// <summary>
    /// A bold sans-serif font file of the system. The usual places of the common families are tried
    /// first (a look at a few paths); only when none is there is fontconfig asked, which means starting
    /// a process. Null when there is no such font.
    /// </summary>
    public static string? FindSystemFont() => FindKnownFont(KnownFonts, File.Exists) ?? AskFontconfig();

    /// <summary>Bold sans-serif faces where Linux distributions, macOS and Windows put them.</summary>
    public static readonly string[] KnownFonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>The first of <paramref name="candidates"/> that exists and is a format raylib rasterises.</summary>
    public static string? FindKnownFont(IEnumerable<string> candidates, Func<string, bool> exists)
    {
        foreach (var path in candidates)
            if (IsOutlineFont(path) && exists(path)) return path;
        return null;
    }

    // Raylib rasterises TrueType and OpenType outlines; other formats would fail to load.
    static bool IsOutlineFont(string file) => System.IO.Path.GetExtension(file).ToLowerInvariant() is ".ttf" or ".otf";

    static string? AskFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans:bold");
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            string file = output.Result.Trim();
            if (process.ExitCode != 0 || file.Length == 0 || !File.Exists(file)) return null;
            return IsOutlineFont(file) ? file : null;
        }
        catch (Win32Exception)
        {
            return null; // no fontconfig on this system
        }
    }
}
