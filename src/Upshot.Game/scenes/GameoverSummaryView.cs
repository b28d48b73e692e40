using System.Globalization;
using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The story of the game just played, at the top of the game-over box: the final score, the best score
/// with "New best!" when this game beat it, and the highest block of the game as a tile of its colour.
/// </summary>
public sealed class GameoverSummaryView : Behaviour
{
    public static readonly Color NewBestColor = Color.FromHex("#FFD54F");

    public Label ScoreValue = null!;
    public Label BestValue = null!;
    public Element NewBest = null!;
    public Image HighestFace = null!;
    public Label HighestValue = null!;
    public BlockDesign Blocks = null!;

    public void Show(GameoverSummary summary)
    {
        ScoreValue.Text = summary.Score.ToString(CultureInfo.InvariantCulture);
        BestValue.Text = summary.BestScore.ToString(CultureInfo.InvariantCulture);
        NewBest.SetActive(summary.NewBest);
        // A game with no block yet (it cannot end so, but a damaged file could say it) keeps the grey "?".
        if (Blocks.FirstWithNumber(summary.HighestBlock) is { } entry)
        {
            HighestFace.Color = entry.Color;
            HighestValue.Text = entry.Abbreviation;
            HighestValue.Color = entry.TextColor;
        }
    }

    /// <summary>Builds the summary into the box's panel, whose top is at <paramref name="top"/>.</summary>
    public static GameoverSummaryView Build(Element panel, BlockDesign palette, float top)
    {
        var view = panel.AddBehaviour<GameoverSummaryView>();
        view.Blocks = palette;
        Controls.Text(panel, "SummaryScoreCaption", "SCORE", new Vector2(0f, top - 140f), new Vector2(300f, 36f), 28f, Controls.CaptionColor);
        view.ScoreValue = Controls.Text(panel, "SummaryScore", "0", new Vector2(0f, top - 196f), new Vector2(520f, 76f), 72f);

        const float column = 135f, captionY = -282f;
        Controls.Text(panel, "SummaryBestCaption", "BEST", new Vector2(-column, top + captionY), new Vector2(250f, 34f), 26f, Controls.CaptionColor);
        view.BestValue = Controls.Text(panel, "SummaryBest", "0", new Vector2(-column, top + captionY - 52f), new Vector2(250f, 54f), 46f);
        view.NewBest = Controls.Text(panel, "NewBest", "New best!", new Vector2(-column, top + captionY - 104f), new Vector2(250f, 38f), 30f,
            NewBestColor).Element;
        view.NewBest.SetActive(false);

        Controls.Text(panel, "SummaryHighestCaption", "HIGHEST BLOCK", new Vector2(column, top + captionY), new Vector2(250f, 34f), 26f,
            Controls.CaptionColor);
        var size = new Vector2(Layout.BlockWidth, Layout.BlockHeight) * 0.9f;
        view.HighestFace = Controls.Shape(panel, "SummaryHighestBlock", new Vector2(column, top + captionY - 78f), size, Color.FromHex("#9E9E9E"),
            ImageShape.Rounded, 0.18f);
        view.HighestValue = Controls.Text(view.HighestFace.Element, "SummaryHighestValue", "?", Vector2.Zero, size - new Vector2(12f, 12f), 40f,
            Palette.DarkText);
        return view;
    }
}
