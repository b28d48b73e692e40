using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Where things sit, in layout units: a 720 × 1280 portrait canvas, origin at its centre, y up.
/// </summary>
public static class Layout
{
    public static readonly Vector2 CanvasSize = new(720f, 1280f);

    public const int LineCount = 5;
    // Blocks are wide enough for the widest label (three digits and M) at full size, with no shrinking:
    // the next block shows it at half scale, and at the smallest window that is just the smallest size
    // text may have (below). The lines stand a little closer to make the room.
    public const float LineWidth = 130f;
    public const float LineGap = 6f;
    public const float BlockWidth = 124f;
    public const float BlockHeight = 100f;

    /// <summary>Room for seven slots below the top margin, and a strip under them that is always the line's own.</summary>
    public const float LineHeight = Line.TopMargin + LinesContainer.Capacity * BlockHeight + 48f;

    /// <summary>The top edge of the lines.</summary>
    public const float BoardTop = 470f;

    public static readonly Vector2 CurrentPlace = new(0f, -420f);
    public static readonly Vector2 NextPlace = new(178f, -420f);

    /// <summary>
    /// The size of captions and hints. The smallest window is 360 × 640, half the canvas: there a layout
    /// unit is half a pixel, and no text may come out smaller than 11 pixels (22 units, after shrinking
    /// to fit its box). Captions are set a little above that, so they have room to shrink.
    /// </summary>
    public const float CaptionText = 28f;

    public static float LineX(int index) => (index - (LineCount - 1) / 2f) * (LineWidth + LineGap);

    public static float LineCentreY => BoardTop - LineHeight / 2f;

    public static readonly Color Background = Color.FromHex("#1B2233");
    public static readonly Color LineColor = Color.FromHex("#2A344A");
    public static readonly Color LineStripColor = Color.FromHex("#334060");
    /// <summary>The light over the line a shot would go into, and the outline of the slot it would fill.</summary>
    public static readonly Color ShotGuideColor = Color.FromHex("#FFFFFF14");
    public static readonly Color GhostColor = Color.FromHex("#FFFFFF70");
    public static readonly Color PlaceColor = Color.FromHex("#26304A");
}
