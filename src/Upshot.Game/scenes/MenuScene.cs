using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Builds the menu: the player's diamonds, best score and highest block, the play button, the
/// advertisement button with its reward page, the goal guide, shown as a welcome card each
/// time the menu opens, the gear that opens the settings, and the "?" that opens the how-to-play pages.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";

    static readonly Color PlayColor = Color.FromHex("#3FA45B");
    static readonly Color GuideColor = Color.FromHex("#FFD54F");

    public static void Build(Scene scene)
    {
        var palette = Palette.Create();
        var canvas = scene.AddRoot(new Element("Canvas", Layout.CanvasSize));
        canvas.Add(GameScene.Panel("Background", Layout.CanvasSize, Vector2.Zero, Layout.Background, ImageShape.Rectangle));
        var controller = canvas.AddBehaviour<ButtonController>();
        var item = canvas.AddBehaviour<InitializeItem>();
        item.BlocksData = palette;

        var counter = Controls.Shape(canvas, "DiamondCounter", new Vector2(200f, 575f), new Vector2(260f, 84f), Layout.PlaceColor,
            ImageShape.Rounded, 0.3f).Element;
        Controls.DiamondSign(counter, new Vector2(-90f, 0f), 50f);
        // Across the top from the diamonds, where a player looks for the settings.
        var gear = SettingsPanelView.Gear(canvas, new Vector2(-290f, 575f), 84f, onClick: null);
        var question = HelpPageView.QuestionButton(canvas, new Vector2(-190f, 575f), 84f);
        // Beside the gear and the "?", across the top from the diamonds.
        var records = RecordsPageView.Opener(canvas, new Vector2(-40f, 575f));
        item.DiamondValue = Controls.Text(counter, "DiamondValue", "0", new Vector2(25f, 0f), new Vector2(170f, 60f), 42f);

        Controls.Text(canvas, "Title", UpshotGame.Title, new Vector2(0f, 400f), new Vector2(640f, 150f), 130f);
        Controls.Text(canvas, "Tagline", "Shoot. Merge. Double up.", new Vector2(0f, 300f), new Vector2(640f, 50f), 36f, Controls.CaptionColor);

        var best = Controls.Shape(canvas, "BestScoreCard", new Vector2(0f, 130f), new Vector2(440f, 150f), Controls.BoxColor,
            ImageShape.Rounded, 0.12f).Element;
        Controls.Text(best, "BestScoreCaption", "BEST SCORE", new Vector2(0f, 40f), new Vector2(400f, 40f), 28f, Controls.CaptionColor);
        item.BestScoreValue = Controls.Text(best, "BestScoreValue", "0", new Vector2(0f, -22f), new Vector2(400f, 70f), 64f);

        var highest = Controls.Shape(canvas, "MaxBlockCard", new Vector2(0f, -100f), new Vector2(440f, 240f), Controls.BoxColor,
            ImageShape.Rounded, 0.12f).Element;
        Controls.Text(highest, "MaxBlockCaption", "HIGHEST BLOCK", new Vector2(0f, 82f), new Vector2(400f, 40f), 28f, Controls.CaptionColor);
        (item.MaxBlockColor, item.MaxBlockValue) = Tile(highest, "MaxBlockColor", "MaxBlockValue", new Vector2(0f, -22f), 1.3f, 58f);

        var play = Controls.Button(canvas, "PlayButton", new Vector2(0f, -330f), new Vector2(420f, 124f), PlayColor, controller.PlayClicked).Element;
        Controls.Text(play, "Label", "PLAY", Vector2.Zero, new Vector2(380f, 100f), 64f);
        var ad = Controls.Button(canvas, "MenuAdButton", new Vector2(0f, -480f), new Vector2(420f, 100f), Controls.AdColor, controller.AdClicked).Element;
        Controls.Text(ad, "Label", $"Watch an ad: +{ServiceObjects.RewardedAdGiftValue}", new Vector2(-24f, 0f), new Vector2(330f, 80f), 36f);
        Controls.DiamondSign(ad, new Vector2(165f, 0f), 40f);

        controller.RewardedPage = RewardedPage(canvas, controller);
        RecordsPageView.Build(canvas, records, palette);
        var intro = Introduction(canvas, palette);
        SettingsPanelView.Build(canvas, gear);
        // The first start shows the pages right after the goal card.
        intro.Help = HelpPageView.Build(canvas, palette, question);
        OverlayCover.GuardAll(canvas); // over everything built above
        UpshotGame.SoundNotice(canvas, new Vector2(0f, -585f)); // under the advertisement button, where nothing else is

        ServiceObjects.Add(scene);
    }

    /// <summary>A block tile in the scene's own grey with a "?", until a palette entry colours it.</summary>
    static (Image Face, Label Number) Tile(Element parent, string name, string textName, Vector2 position, float scale, float fontSize)
    {
        // Scale 1.3 gives a tile of 150.8 by 130, and 1.6 one of 185.6 by 160.
        var size = new Vector2(Layout.BlockWidth, Layout.BlockHeight) * scale;
        var face = Controls.Shape(parent, name, position, size, Color.FromHex("#9E9E9E"), ImageShape.Rounded, 0.18f);
        // The text box is 8 units smaller on each side at every scale; the font size is passed
        // separately and does not follow the scale.
        var number = Controls.Text(face.Element, textName, "?", Vector2.Zero, size - new Vector2(16f, 16f), fontSize);
        return (face, number);
    }

    static Element RewardedPage(Element canvas, ButtonController controller)
    {
        var (page, panel) = Controls.Overlay(canvas, "RewardedPage", new Vector2(520f, 520f), "Reward!");
        Controls.DiamondSign(panel, new Vector2(0f, 60f), 120f);
        Controls.Text(panel, "RewardAmount", $"+{ServiceObjects.RewardedAdGiftValue} diamonds", new Vector2(0f, -55f), new Vector2(460f, 60f),
            46f, Controls.DiamondColor);
        Controls.TextButton(panel, "CloseRewardButton", "Collect", new Vector2(0f, -175f), new Vector2(300f, 96f), PlayColor,
            controller.DisableRewardedPage);
        // Returns the whole overlay, not just its panel, so that switching it on or off takes the
        // dim along.
        return page;
    }

    static Introduction Introduction(Element canvas, BlockDesign palette)
    {
        var (overlay, panel) = Controls.Overlay(canvas, "Introduction", new Vector2(580f, 620f), "Your next goal");
        var (goalFace, goalText) = Tile(panel, "GoalBlock", "GoalTxt", new Vector2(0f, 50f), 1.6f, 72f);
        var guide = Controls.Text(panel, "GuideTxt", "Merge equal blocks to make bigger ones!", new Vector2(0f, -115f), new Vector2(520f, 60f),
            38f, GuideColor);
        Controls.Text(panel, "GoalHint", "Tap anywhere to start", new Vector2(0f, -235f), new Vector2(520f, 44f), 30f, Controls.CaptionColor);
        var intro = overlay.AddBehaviour<Introduction>();
        intro.GoalBlock = goalFace;
        intro.GoalTxt = goalText;
        intro.Blocks = palette;
        intro.GuideTxt = guide;
        intro.Card = panel;
        var heading = panel.Find("Title")!;
        heading.Name = "GoalTitle";
        intro.Heading = heading.GetComponent<Label>();
        // The card greets the player each time the menu opens.
        overlay.SetActive(true);
        return intro;
    }
}
