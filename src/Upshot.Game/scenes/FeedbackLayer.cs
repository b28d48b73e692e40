using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The layer of merge and smash feedback, built right over the board (and the block supply) and under
/// the score display, the power-up buttons and every box: the pooled "+N" labels, the chain caption,
/// the glow round a new highest number and the pieces of a struck block.
/// </summary>
static class FeedbackLayer
{
    /// <summary>How many "+N" can rise at once: more merges than this within their 0.8 s reuse the oldest.</summary>
    public const int PointLabelCount = 8;

    static readonly Color PointsColor = Color.FromHex("#FFE27A");
    static readonly Color ShadowColor = Color.FromHex("#1B2233C0");
    static readonly Color ChainColor = Color.FromHex("#FFB74D");
    static readonly Color GlowColor = Color.FromHex("#FFF3B0");

    /// <summary>The chain caption's place: in the band between the score display and the top of the lines.</summary>
    public static readonly Vector2 ChainPlace = new(0f, Layout.BoardTop + 27f);

    public static void Build(Element canvas, BlockDesign palette)
    {
        var layer = canvas.Add(new Element("Feedback", Layout.CanvasSize));

        var glow = layer.Add(new Element("MergeGlow", new Vector2(Layout.BlockWidth + 10f, Layout.BlockHeight + 4f)));
        var ring = glow.AddBehaviour<Image>();
        ring.Shape = ImageShape.Outline;
        ring.Roundness = 0.2f;
        ring.LineWidth = 8f;
        ring.Color = GlowColor;

        var points = new Label[PointLabelCount];
        for (int i = 0; i < points.Length; i++)
        {
            // A dark copy under the text keeps it readable over a block of any colour. No wider than a
            // line, so a "+N" in an empty slot stays clear of the labels in the lines beside it: long
            // points shrink to fit.
            var size = new Vector2(Layout.LineWidth, 48f);
            var e = layer.Add(new Element("MergePoints", size));
            var shadow = e.AddBehaviour<Label>();
            shadow.FontSize = 40f;
            shadow.Color = ShadowColor;
            var text = e.Add(new Element("Text", size) { LocalPosition = new Vector2(-2f, 3f) });
            points[i] = text.AddBehaviour<Label>();
            points[i].FontSize = 40f;
            points[i].Color = PointsColor;
        }

        var chain = layer.Add(new Element("ChainCaption", new Vector2(360f, 50f)) { LocalPosition = ChainPlace });
        var chainLabel = chain.AddBehaviour<Label>();
        chainLabel.FontSize = 42f;
        chainLabel.Color = ChainColor;

        var burst = layer.Add(new Element("SmashBurst", Vector2.Zero));
        var pieces = burst.AddBehaviour<ParticleEffect>();
        pieces.PlayOnAwake = false;
        pieces.Count = 28;
        pieces.Direction = 90f;
        pieces.Spread = 180f; // all round the block
        pieces.MinSpeed = 260f;
        pieces.MaxSpeed = 640f;
        pieces.Gravity = -1500f;
        pieces.MinLife = 0.35f;
        pieces.MaxLife = 0.7f;
        pieces.MinSize = 10f;
        pieces.MaxSize = 22f;

        var feedback = layer.AddBehaviour<MergeFeedback>();
        feedback.BlockData = palette;
        feedback.PointLabels = points;
        feedback.ChainLabel = chainLabel;
        feedback.Glow = ring;
        layer.AddBehaviour<SmashImpact>().Burst = pieces;
    }

    /// <summary>
    /// The layer the diamonds of an unlock fly in: over the board and the score display, under the
    /// power-up boxes and every box built after it.
    /// </summary>
    public static Element FlyingLayer(Element canvas) => canvas.Add(new Element("FlyingDiamonds", Layout.CanvasSize));
}
