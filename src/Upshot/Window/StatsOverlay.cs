using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Upshot.Window;

/// <summary>
/// F3 shows and hides the frame figures of <see cref="FrameStats"/> in the window's top left corner.
/// The text is made again only twice a second, so a shown overlay costs a few small strings a
/// second and a hidden one nothing at all.
/// </summary>
public sealed unsafe class StatsOverlay
{
    const double RefreshSeconds = 0.5;
    const float FontSize = 16f;

    readonly FrameStats _stats;
    readonly FontAtlas _font;
    byte[] _utf8 = new byte[128];
    double _refreshedAt = double.NegativeInfinity;

    public StatsOverlay(FrameStats stats, FontAtlas font)
    {
        _stats = stats;
        _font = font;
    }

    public bool Shown { get; private set; }

    /// <summary>Changes whenever the figures' text does, so the window knows to draw them again.</summary>
    public int Version { get; private set; }

    /// <summary>Reads F3 (whether or not a script plays: looking costs the game nothing) and makes the figures' text when it is due.</summary>
    /// <remarks>
    /// Call before the frame's drawing begins: the first time the figures show, their font size is made
    /// here, since making a size can replace the font texture, which the shapes and labels already
    /// batched for a frame still draw from.
    /// </remarks>
    public void PollToggle()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            Shown = !Shown;
            _refreshedAt = double.NegativeInfinity;
            Version++;
        }
        if (!Shown) return;
        _font.FontOf(_font.TierFor(FontSize));
        double now = Raylib.GetTime();
        if (now - _refreshedAt >= RefreshSeconds)
        {
            var text = _stats.Live();
            int count = Encoding.UTF8.GetByteCount(text);
            if (_utf8.Length < count + 1) _utf8 = new byte[count + 1];
            Encoding.UTF8.GetBytes(text, 0, text.Length, _utf8, 0);
            _utf8[count] = 0;
            _refreshedAt = now;
            Version++;
        }
    }

    /// <summary>Draws the figures over everything else; call inside the frame's drawing.</summary>
    public void Draw()
    {
        if (!Shown) return;
        var font = _font.FontOf(_font.TierFor(FontSize));
        fixed (byte* p = _utf8)
        {
            var size = Raylib.MeasureTextEx(font, (sbyte*)p, FontSize, _font.Spacing(FontSize));
            Raylib.DrawRectangle(4, 4, (int)MathF.Ceiling(size.X) + 12, (int)MathF.Ceiling(size.Y) + 8, new RlColor(0, 0, 0, 190));
            Raylib.DrawTextEx(font, (sbyte*)p, new Vector2(10f, 8f), FontSize, _font.Spacing(FontSize), new RlColor(235, 240, 250, 255));
        }
    }
}
