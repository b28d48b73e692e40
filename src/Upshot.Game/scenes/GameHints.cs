using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The hint's pieces on the game screen: the hint button, stacked over the pause button between the board
/// and the block supply, and for each line a glow round it with an arrow over its top, pointing down into
/// it, hidden until the hint names that line.
/// </summary>
static class GameHints
{
    public const string ButtonName = "HintButton";

    static readonly Color HintColor = Color.FromHex("#F2C94C");
    static readonly Color ButtonFace = Color.FromHex("#3A4766");
    static readonly Vector2 ButtonSize = new(92f, 60f);

    /// <summary>The button sits midway between the foot of the lines and the top of the pause button.</summary>
    static float ButtonY => ((Layout.LineCentreY - Layout.LineHeight / 2f) + (Layout.CurrentPlace.Y + 46f)) / 2f;

    public static void Build(Element canvas, Element board, Element managers)
    {
        var hints = managers.AddBehaviour<HintManager>();
        for (int i = 0; i < Layout.LineCount; i++)
        {
            var glow = board.Add(new Element($"Hint{i}", new Vector2(Layout.LineWidth + 8f, Layout.LineHeight + 8f))
            {
                LocalPosition = new Vector2(Layout.LineX(i), 0f),
            });
            var ring = glow.AddBehaviour<Image>();
            ring.Shape = ImageShape.Outline;
            ring.Roundness = 0.12f;
            ring.LineWidth = 6f;
            ring.Color = HintColor;
            // Over the top of the line, in the strip between the board and the counters.
            var arrow = Controls.Shape(glow, "Arrow", new Vector2(0f, Layout.LineHeight / 2f + 30f), new Vector2(44f, 34f), HintColor,
                ImageShape.Polygon);
            arrow.Points = [new Vector2(-0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -0.5f)];
            glow.SetActive(false);
            hints.Glows.Add(glow);
        }

        var button = Controls.Button(canvas, ButtonName, new Vector2(294f, ButtonY), ButtonSize, ButtonFace, hints.HintClicked);
        Controls.Text(button.Element, "Label", "Hint", Vector2.Zero, ButtonSize - new Vector2(12f, 8f), 30f, HintColor);
    }
}
