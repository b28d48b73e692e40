using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The game screen's displays and controls: score, best score and diamonds at the top, the three
/// power-up buttons under the block supply, the advertisement button, and the page that thanks the
/// player for a rewarded advertisement. Builds <see cref="UIManager"/> and <see cref="UIButtonController"/>
/// on the managers.
/// </summary>
static class GameHud
{
    const float TopRowY = 572f;
    static readonly Vector2 CounterSize = new(190f, 96f);
    internal const float PowerupRowY = -565f;
    static readonly Vector2 PowerupSize = new(212f, 104f);

    static readonly Color SmashColor = Color.FromHex("#D9534F");
    static readonly Color SwapColor = Color.FromHex("#3F7FE0");
    internal static readonly Color RevertColor = Color.FromHex("#E59A2E");
    static readonly Color ConfirmColor = Color.FromHex("#3FA45B");

    /// <summary>The diamond counter, where the diamonds of an unlock fly to.</summary>
    public static Element Build(Element canvas, Element managers)
    {
        var hud = canvas.Add(new Element("Hud", Layout.CanvasSize));
        var ui = managers.AddBehaviour<UIManager>();
        var controller = managers.AddBehaviour<UIButtonController>();

        Controls.Text(hud, "ScoreCaption", "SCORE", new Vector2(0f, TopRowY + 36f), new Vector2(200f, 34f), Layout.CaptionText, Controls.CaptionColor);
        ui.Score = Controls.Text(hud, "Score", "0", new Vector2(0f, TopRowY - 14f), new Vector2(280f, 70f), 64f);

        var best = Counter(hud, "BestSection", new Vector2(-250f, TopRowY));
        Controls.Text(best, "BestCaption", "BEST", new Vector2(0f, 25f), new Vector2(150f, 30f), 26f, Controls.CaptionColor);
        ui.BestScore = Controls.Text(best, "BestScore", "0", new Vector2(0f, -14f), new Vector2(160f, 44f), 38f);

        var diamonds = Counter(hud, "DiamondSection", new Vector2(250f, TopRowY));
        Controls.DiamondSign(diamonds, new Vector2(-58f, 0f), 50f);
        ui.Diamond = Controls.Text(diamonds, "Diamonds", "0", new Vector2(22f, 0f), new Vector2(112f, 50f), 40f);

        // What each press does is wired with the power-up boxes (GamePowerups).
        ui.SmashButton = Powerup(hud, "SmashButton", -236f, SmashColor, "Smash", UIManager.SmashCost, SmashIcon);
        ui.SwapButton = Powerup(hud, "SwapButton", 0f, SwapColor, "Swap", UIManager.SwapCost, SwapIcon);
        ui.RevertButton = Powerup(hud, "RevertButton", 236f, RevertColor, "Undo", UIManager.RevertCost, UndoIcon);
        controller.RevertButton = ui.RevertButton;

        AdButton(hud, controller);
        return diamonds;
    }

    /// <summary>
    /// The page that thanks the player for a rewarded advertisement. An overlay like the boxes: it is
    /// built with them, over every control of the screen, the pause button too.
    /// </summary>
    public static void RewardedPage(Element canvas, Element managers)
    {
        var ui = managers.GetComponent<UIManager>()!;
        var controller = managers.GetComponent<UIButtonController>()!;
        var (page, panel) = Controls.Overlay(canvas, "RewardedPage", new Vector2(520f, 470f), "Thank you!");
        Controls.DiamondSign(panel, new Vector2(0f, 50f), 110f);
        Controls.Text(panel, "Caption", "Your reward is in your diamonds", new Vector2(0f, -60f), new Vector2(460f, 40f), 28f,
            Controls.CaptionColor);
        Controls.TextButton(panel, "GotRewardButton", "Got it", new Vector2(0f, -160f), new Vector2(260f, 96f), ConfirmColor,
            controller.GotRewardClicked);
        ui.RewardedPage = page;
        controller.RewardedPage = page;
    }

    /// <summary>Left of the current block, across from the next one: watch an advertisement for diamonds.</summary>
    static void AdButton(Element hud, UIButtonController controller)
    {
        var e = Controls.Button(hud, "AdButton", new Vector2(-200f, Layout.CurrentPlace.Y), new Vector2(190f, 104f),
            Controls.AdColor, controller.AdClicked).Element;
        Controls.Text(e, "Label", "Watch ad", new Vector2(0f, 20f), new Vector2(170f, 36f), 30f);
        Controls.DiamondSign(e, new Vector2(-26f, -22f), 28f);
        Controls.Text(e, "Gift", $"+{ServiceObjects.RewardedAdGiftValue}", new Vector2(22f, -22f), new Vector2(80f, 32f), 30f,
            align: TextAlign.Left);
    }

    static Element Counter(Element parent, string name, Vector2 position) =>
        Controls.Shape(parent, name, position, CounterSize, Layout.PlaceColor, ImageShape.Rounded, 0.3f).Element;

    static Button Powerup(Element parent, string name, float x, Color face, string text, int cost, Action<Element> icon)
    {
        var button = Controls.Button(parent, name, new Vector2(x, PowerupRowY), PowerupSize, face, onClick: null);
        var e = button.Element;
        icon(e.Add(new Element("Icon", new Vector2(64f, 64f)) { LocalPosition = new Vector2(-62f, 0f) }));
        Controls.Text(e, "Label", text, new Vector2(30f, 18f), new Vector2(124f, 40f), 32f);
        Controls.DiamondSign(e, new Vector2(2f, -22f), 24f);
        Controls.Text(e, "Cost", cost.ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(48f, -22f),
            new Vector2(76f, 32f), Layout.CaptionText, align: TextAlign.Left);
        return button;
    }

    static void SmashIcon(Element icon) =>
        Pictures.Hammer(icon.Add(new Element("Hammer", new Vector2(64f, 64f))), Color.FromHex("#F4F4F4"));

    static void SwapIcon(Element icon)
    {
        Controls.Text(icon, "Right", "\u2192", new Vector2(0f, 13f), new Vector2(64f, 32f), 40f);
        Controls.Text(icon, "Left", "\u2190", new Vector2(0f, -13f), new Vector2(64f, 32f), 40f);
    }

    static void UndoIcon(Element icon)
    {
        var ring = Controls.Shape(icon, "Ring", Vector2.Zero, new Vector2(58f, 58f), Color.FromHex("#F4F4F4"), ImageShape.Outline, 0.5f);
        ring.LineWidth = 5f;
        Controls.Text(icon, "Arrow", "\u2190", new Vector2(0f, 2f), new Vector2(44f, 40f), 38f);
    }
}
