using System.Globalization;
using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The records page of the menu: games played, best score, the highest block ever reached (as a tile of
/// its colour), the longest chain, merges, diamonds earned and hints used, read from the records each time it opens.
/// An overlay like the others; its button sits in the menu's top row.
/// </summary>
public sealed class RecordsPageView : Behaviour
{
    public const string Name = "RecordsPage";

    static readonly Color ButtonColor = Color.FromHex("#3A4663");
    static readonly Color DoneColor = Color.FromHex("#3FA45B");
    static readonly Color RowColor = Color.FromHex("#2E3956");

    public Element Page = null!;
    public Label GamesPlayed = null!;
    public Label BestScore = null!;
    public Image HighestFace = null!;
    public Label HighestValue = null!;
    public Label LongestChain = null!;
    public Label Merges = null!;
    public Label DiamondsEarned = null!;
    public Label Hints = null!;
    public BlockDesign Blocks = null!;

    public void Open()
    {
        AudioManager.Instance.PlayTapSound();
        Page.SetActive(true);
    }

    public void CloseClicked()
    {
        AudioManager.Instance.PlayTapSound();
        Page.SetActive(false);
    }

    protected override void OnEnable() => Show();

    /// <summary>Fills the rows from the records as they stand.</summary>
    public void Show()
    {
        if (!RecordsManager.HasInstance) return;
        var r = RecordsManager.Instance.Records;
        GamesPlayed.Text = Decimal(r.gamesPlayed);
        BestScore.Text = Decimal(r.bestScore);
        LongestChain.Text = Decimal(r.longestChain);
        Merges.Text = Decimal(r.merges);
        DiamondsEarned.Text = Decimal(r.diamondsEarned);
        Hints.Text = Decimal(r.hints);
        if (Blocks.FirstWithNumber(r.highestBlock) is { } entry)
        {
            HighestFace.Color = entry.Color;
            HighestValue.Text = entry.Abbreviation;
            HighestValue.Color = entry.TextColor;
        }
        else
        {
            // No block reached yet: a grey tile with a dash.
            HighestFace.Color = Controls.DisabledColor;
            HighestValue.Text = "-";
            HighestValue.Color = Controls.TextColor;
        }
    }

    static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The button that opens the page, built with the screen's other controls, under every overlay.</summary>
    public static Button Opener(Element canvas, Vector2 place)
    {
        var opener = Controls.TextButton(canvas, "RecordsButton", "Records", place, new Vector2(190f, 84f), ButtonColor, null);
        opener.Element.GetComponent<Image>()!.Roundness = 0.3f;
        opener.Element.Find("Label")!.GetComponent<Label>()!.FontSize = 32f;
        return opener;
    }

    /// <summary>Builds the page, hidden, over everything built before it, and makes <paramref name="opener"/> open it.</summary>
    public static RecordsPageView Build(Element canvas, Button opener, BlockDesign palette)
    {

        var size = new Vector2(600f, 960f);
        var (overlay, panel) = Controls.Overlay(canvas, Name, size, "Records");
        var view = overlay.AddBehaviour<RecordsPageView>();
        view.Page = overlay;
        view.Blocks = palette;
        float y = size.Y / 2f - 160f;
        const float step = 96f;
        view.GamesPlayed = Row(panel, "GamesPlayed", "Games played", y);
        view.BestScore = Row(panel, "BestScore", "Best score", y -= step);
        var highest = RowBand(panel, "HighestBlock", "Highest block", y -= step);
        var tile = new Vector2(Layout.BlockWidth, Layout.BlockHeight) * 0.8f;
        view.HighestFace = Controls.Shape(highest, "RecordHighestBlockTile", new Vector2(250f - tile.X / 2f, 0f), tile, Controls.DisabledColor, ImageShape.Rounded, 0.18f);
        view.HighestValue = Controls.Text(view.HighestFace.Element, "RecordHighestBlockValue", "-", Vector2.Zero, tile - new Vector2(10f, 10f), 36f);
        view.LongestChain = Row(panel, "LongestChain", "Longest chain", y -= step);
        view.Merges = Row(panel, "Merges", "Merges", y -= step);
        // The diamonds' figure stands before the currency sign, as the counters show them.
        view.DiamondsEarned = Row(panel, "DiamondsEarned", "Diamonds earned", y -= step, valueRight: 212f);
        Controls.DiamondSign(view.DiamondsEarned.Element.Parent!, new Vector2(238f, 0f), 34f);
        view.Hints = Row(panel, "Hints", "Hints used", y -= step);
        Controls.TextButton(panel, "RecordsCloseButton", "Done", new Vector2(0f, -size.Y / 2f + 80f), new Vector2(300f, 96f), DoneColor,
            view.CloseClicked);
        opener.OnClick = view.Open;
        return view;
    }

    /// <summary>A band across the panel with its caption on the left.</summary>
    static Element RowBand(Element panel, string name, string caption, float y)
    {
        var band = Controls.Shape(panel, "Record" + name + "Row", new Vector2(0f, y), new Vector2(540f, 84f), RowColor, ImageShape.Rounded, 0.2f).Element;
        Controls.Text(band, "Record" + name + "Caption", caption, new Vector2(-90f, 0f), new Vector2(320f, 44f), 32f, Controls.CaptionColor, TextAlign.Left);
        return band;
    }

    /// <summary>A band with its caption on the left and its figure on the right.</summary>
    static Label Row(Element panel, string name, string caption, float y, float valueRight = 250f)
    {
        var band = RowBand(panel, name, caption, y);
        return Controls.Text(band, "Record" + name + "Value", "0", new Vector2(valueRight - 100f, 0f), new Vector2(200f, 50f), 40f,
            align: TextAlign.Right);
    }
}
