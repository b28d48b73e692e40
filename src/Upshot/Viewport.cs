using System.Numerics;

namespace Upshot;

/// <summary>
/// Where the portrait layout sits in the window: scaled uniformly to fit and centred, with bars on
/// the sides (or above and below) that the layout does not cover.
/// </summary>
public readonly record struct Viewport(Vector2 LayoutSize, float Scale, Vector2 Offset)
{
    public static Viewport Fit(Vector2 layoutSize, float windowWidth, float windowHeight)
    {
        float scale = MathF.Min(windowWidth / layoutSize.X, windowHeight / layoutSize.Y);
        if (!(scale > 0f)) scale = 1e-3f; // a minimised window: keep the maths finite
        var offset = new Vector2((windowWidth - layoutSize.X * scale) / 2f, (windowHeight - layoutSize.Y * scale) / 2f);
        return new Viewport(layoutSize, scale, offset);
    }

    /// <summary>The window rectangle the layout covers: (x, y, width, height) in pixels.</summary>
    public (float X, float Y, float Width, float Height) CanvasRect => (Offset.X, Offset.Y, LayoutSize.X * Scale, LayoutSize.Y * Scale);

    public Vector2 LayoutToScreen(Vector2 layout) => Offset + layout * Scale;

    public Vector2 ScreenToLayout(Vector2 screen) => (screen - Offset) / Scale;

    /// <summary>World space (origin at the layout's centre, y up) to window pixels (y down).</summary>
    public Vector2 WorldToScreen(Vector2 world) =>
        Offset + new Vector2(world.X + LayoutSize.X / 2f, LayoutSize.Y / 2f - world.Y) * Scale;

    public bool ContainsLayout(Vector2 layout) =>
        layout.X >= 0f && layout.Y >= 0f && layout.X <= LayoutSize.X && layout.Y <= LayoutSize.Y;
}
