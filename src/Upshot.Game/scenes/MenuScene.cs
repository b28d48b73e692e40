using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Builds the menu: the player's diamonds, best score and highest block, the play button, the
/// advertisement button with its reward page, and the goal guide, shown as a welcome card each
/// time the menu opens.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    static readonly Color AdButtonColor = Color.FromHex("#5C6BC0");

    public static void Build(Scene scene)
    {
        var palette = Palette.Create();
        var canvas = scene.AddRoot(new Element("Canvas", Layout.CanvasSize));
        Widgets.Panel(canvas, "Background", Layout.CanvasSize, Vector2.Zero, Layout.Background, ImageShape.Rectangle);
        var controller = canvas.AddBehaviour<ButtonController>();
        var item = canvas.AddBehaviour<InitializeItem>();
        item.BlocksData = palette;

        var counter = Widgets.Panel(canvas, "DiamondCounter", new Vector2(260f, 76f), new Vector2(200f, 575f), Widgets.CardColor, ImageShape.Rounded, 0.5f);
        Widgets.DiamondIcon(counter, "DiamondIcon", 46f, new Vector2(-90f, 0f));
        item.DiamondValue = Widgets.Text(counter, "DiamondValue", "0", new Vector2(170f, 60f), new Vector2(25f, 0f), 42f, Layout.TitleColor);

        Widgets.Text(canvas, "Title", UpshotGame.Title, new Vector2(640f, 150f), new Vector2(0f, 400f), 130f, Layout.TitleColor);
        Widgets.Text(canvas, "Tagline", "Shoot. Merge. Double up.", new Vector2(640f, 50f), new Vector2(0f, 300f), 36f, Widgets.CaptionColor);

        var best = Widgets.Panel(canvas, "BestScoreCard", new Vector2(440f, 150f), new Vector2(0f, 130f), Widgets.CardColor);
        Widgets.Text(best, "BestScoreCaption", "BEST SCORE", new Vector2(400f, 40f), new Vector2(0f, 40f), 28f, Widgets.CaptionColor);
        item.BestScoreValue = Widgets.Text(best, "BestScoreValue", "0", new Vector2(400f, 70f), new Vector2(0f, -22f), 64f, Layout.TitleColor);

        var highest = Widgets.Panel(canvas, "MaxBlockCard", new Vector2(440f, 240f), new Vector2(0f, -100f), Widgets.CardColor);
        Widgets.Text(highest, "MaxBlockCaption", "HIGHEST BLOCK", new Vector2(400f, 40f), new Vector2(0f, 82f), 28f, Widgets.CaptionColor);
        var (maxFace, maxText) = Widgets.Tile(highest, "MaxBlockColor", new Vector2(Layout.BlockWidth * 1.3f, Layout.BlockHeight * 1.3f),
            new Vector2(0f, -22f), "?", 58f);
        item.MaxBlockColor = maxFace;
        item.MaxBlockValue = maxText;
        maxText.Element.Name = "MaxBlockValue";

        Widgets.Button(canvas, "PlayButton", "PLAY", new Vector2(420f, 124f), new Vector2(0f, -330f), Widgets.GreenButton, controller.PlayClicked, 64f);
        var ad = Widgets.Button(canvas, "MenuAdButton", $"Watch an ad: +{ServiceObjects.RewardedAdGiftValue}", new Vector2(420f, 100f),
            new Vector2(0f, -480f), AdButtonColor, controller.AdClicked, 36f);
        ad.Element.Children[0].LocalPosition = new Vector2(-24f, 0f);
        ad.Element.Children[0].Size = new Vector2(330f, 88f);
        Widgets.DiamondIcon(ad.Element, "MenuAdDiamond", 36f, new Vector2(165f, 0f));

        controller.RewardedPage = RewardedPage(canvas, controller);
        Introduction(canvas, palette);

        ServiceObjects.Add(scene);
    }

    static Element RewardedPage(Element canvas, ButtonController controller)
    {
        var page = Widgets.Blocker(canvas, "RewardedPage", Widgets.Dim);
        var card = Widgets.Panel(page, "RewardCard", new Vector2(520f, 520f), Vector2.Zero, Widgets.CardColor, ImageShape.Rounded, 0.08f);
        Widgets.Text(card, "RewardTitle", "Reward!", new Vector2(460f, 70f), new Vector2(0f, 190f), 60f, Layout.TitleColor);
        Widgets.DiamondIcon(card, "RewardDiamond", 110f, new Vector2(0f, 70f));
        Widgets.Text(card, "RewardAmount", $"+{ServiceObjects.RewardedAdGiftValue} diamonds", new Vector2(460f, 60f), new Vector2(0f, -45f), 46f, Widgets.DiamondColor);
        Widgets.Button(card, "CloseRewardButton", "Collect", new Vector2(300f, 96f), new Vector2(0f, -175f), Widgets.GreenButton,
            controller.DisableRewardedPage, 48f);
        page.SetActive(false);
        return page;
    }

    static void Introduction(Element canvas, BlockDesign palette)
    {
        var overlay = Widgets.Blocker(canvas, "Introduction", Widgets.Dim);
        var card = Widgets.Panel(overlay, "GoalCard", new Vector2(580f, 620f), Vector2.Zero, Widgets.CardColor, ImageShape.Rounded, 0.08f);
        var heading = Widgets.Text(card, "GoalTitle", "Your next goal", new Vector2(520f, 70f), new Vector2(0f, 225f), 54f, Layout.TitleColor);
        var (goalFace, goalText) = Widgets.Tile(card, "GoalBlock", new Vector2(Layout.BlockWidth * 1.6f, Layout.BlockHeight * 1.6f),
            new Vector2(0f, 60f), "?", 72f);
        goalText.Element.Name = "GoalTxt";
        var guide = Widgets.Text(card, "GuideTxt", "Merge equal blocks to make bigger ones!", new Vector2(520f, 60f), new Vector2(0f, -110f), 38f,
            Color.FromHex("#FFD54F"));
        Widgets.Text(card, "GoalHint", "Tap anywhere to start", new Vector2(520f, 44f), new Vector2(0f, -235f), 30f, Widgets.CaptionColor);
        var intro = overlay.AddBehaviour<Introduction>();
        intro.GoalBlock = goalFace;
        intro.GoalTxt = goalText;
        intro.Blocks = palette;
        intro.GuideTxt = guide;
        intro.Heading = heading;
    }
}
