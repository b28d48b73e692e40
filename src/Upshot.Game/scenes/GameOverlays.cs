using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The overlays that interrupt play: the reward page, the pause menu, game over with keep playing and
/// new game, the reset confirmation, and the unlock, delete and add boxes of a level-up with their
/// confetti and flying diamonds. Builds <see cref="GameoverManager"/> and <see cref="LevelUp"/> on the
/// managers. They are built after every control of the screen, so each lies over all of them, dimmed
/// and out of reach; later overlays lie on top of earlier ones: the confirmation over the pause menu
/// and the game-over box that open it, and a level-up that ends a game is presented before the
/// game-over box.
/// </summary>
static class GameOverlays
{
    static readonly Color KeepColor = Color.FromHex("#3FA45B");
    static readonly Color NewGameColor = Color.FromHex("#3F7FE0");
    static readonly Color YesColor = Color.FromHex("#D9534F");
    static readonly Color NoColor = Color.FromHex("#55607A");
    static readonly Color RaysColor = Color.FromHex("#FFE08A90");

    static readonly Color[] ConfettiColors =
    {
        Color.FromHex("#FFD54F"), Color.FromHex("#F06292"), Color.FromHex("#4FC3F7"),
        Color.FromHex("#81C784"), Color.FromHex("#BA68C8"), Color.FromHex("#FF8A65"),
    };

    public static void Build(Element canvas, Element managers, BlockDesign palette, BlockCreator creator, Element diamondSection)
    {
        var gameover = managers.AddBehaviour<GameoverManager>();
        var controller = managers.GetComponent<UIButtonController>()!;
        var levelUp = managers.AddBehaviour<LevelUp>();

        // Under every overlay: what a player who kept playing on a stuck board is told.
        StuckGuide.Build(canvas, managers, managers.GetComponent<UIManager>()!.SmashButton);
        GamePowerups.PauseMenu(canvas, managers);

        // Tall enough for the story of the game above the two ways on and the row of ways out.
        var boxSize = new Vector2(580f, 940f);
        var (box, panel) = Controls.Overlay(canvas, "GameoverBox", boxSize, "No more moves");
        // The panel pops in a moment after the game ends, from nothing each time.
        panel.LocalScale = Vector2.Zero;
        gameover.Summary = GameoverSummaryView.Build(panel, palette, boxSize.Y / 2f);
        var gameoverCaption = Controls.Text(panel, "Caption", "Keep playing, or start a new game", new Vector2(0f, -45f), new Vector2(520f, 40f), 28f,
            Controls.CaptionColor);
        var keep = Controls.Button(panel, "KeepPlayingButton", new Vector2(0f, -150f), new Vector2(400f, 118f), KeepColor,
            gameover.KeepPlayingClicked);
        Controls.Text(keep.Element, "Label", "Keep playing", new Vector2(0f, 20f), new Vector2(360f, 48f), 38f);
        // Keep playing charges nothing: the line under its label names what it asks the player to hold.
        var need = keep.Element.Add(new Element("NeedLine", new Vector2(360f, 34f)) { LocalPosition = new Vector2(0f, -28f) });
        Controls.Text(need, "Need", "needs " + GameoverManager.KeepPlayingThreshold.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new Vector2(-40f, 0f), new Vector2(180f, 34f), 28f, align: TextAlign.Right);
        Controls.DiamondSign(need, new Vector2(66f, 0f), 28f);
        // Once it can be pressed, it shows no price: it takes nothing.
        gameover.KeepPlayingFree = Controls.Text(keep.Element, "Free", "free: nothing is charged", new Vector2(0f, -28f), new Vector2(360f, 34f), 26f).Element;
        gameover.KeepPlayingFree.SetActive(false);
        gameover.KeepPlayingNeed = need;
        keep.OnRefused = gameover.KeepPlayingRefused;
        Controls.TextButton(panel, "NewGameButton", "New game", new Vector2(0f, -290f), new Vector2(400f, 104f), NewGameColor,
            controller.ResetButtonClicked);
        // Under the two ways on, the ways out of a lost game: take the last shot back, earn the diamonds
        // keep playing asks for (the box stays), or go home.
        const float rowY = -405f, rowStep = 178f;
        var rowSize = new Vector2(164f, 90f);
        var undo = Controls.Button(panel, "GameoverUndoButton", new Vector2(-rowStep, rowY), rowSize, GameHud.RevertColor,
            gameover.UndoClicked);
        Controls.Text(undo.Element, "Label", "Undo", new Vector2(0f, 16f), new Vector2(160f, 36f), 30f);
        Controls.DiamondSign(undo.Element, new Vector2(-30f, -20f), 24f);
        Controls.Text(undo.Element, "Cost", UIManager.RevertCost.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new Vector2(20f, -20f), new Vector2(80f, 30f), 26f, align: TextAlign.Left);
        undo.OnRefused = gameover.UndoRefused;
        var ad = Controls.Button(panel, "GameoverAdButton", new Vector2(0f, rowY), rowSize, Controls.AdColor, controller.AdClicked);
        Controls.Text(ad.Element, "Label", "Watch ad", new Vector2(0f, 16f), new Vector2(160f, 36f), 30f);
        Controls.DiamondSign(ad.Element, new Vector2(-30f, -20f), 24f);
        Controls.Text(ad.Element, "Gift", $"+{ServiceObjects.RewardedAdGiftValue}", new Vector2(20f, -20f), new Vector2(80f, 30f), 26f,
            align: TextAlign.Left);
        Controls.TextButton(panel, "GameoverHomeButton", "Home", new Vector2(rowStep, rowY), rowSize, NoColor, controller.HomeButtonClicked);
        gameover.UndoButton = undo;

        // The dim comes in with the panel, so the board is seen while the box waits to open.
        box.GetComponent<OverlayCover>()!.DimFollows = panel;
        gameover.GameoverBox = box;
        gameover.KeepPlayingButton = keep;
        // In the caption's place: the caption gives way while the note shows and fades, so the two never print through each other.
        gameover.KeepPlayingToast = NeedToast.Build(panel, "KeepPlayingToast");
        gameover.KeepPlayingToast.Replaces = gameoverCaption.Element;
        gameover.KeepPlayingToastPlace = new Vector2(0f, -45f);

        var (reset, resetPanel) = Controls.Overlay(canvas, "SureResetMenu", new Vector2(540f, 420f), "Start a new game?");
        reset.LocalScale = Vector2.Zero; // it grows from nothing when opened, and shrinks back when closed
        Controls.Text(resetPanel, "Caption", "Your score goes back to 0", new Vector2(0f, 60f), new Vector2(480f, 40f), 28f,
            Controls.CaptionColor);
        Controls.TextButton(resetPanel, "YesButton", "Yes", new Vector2(-120f, -100f), new Vector2(210f, 100f), YesColor,
            controller.SayYesToReset);
        Controls.TextButton(resetPanel, "NoButton", "No", new Vector2(120f, -100f), new Vector2(210f, 100f), NoColor,
            controller.SayNoToReset);
        controller.SureResetMenu = reset;

        // Over the game-over box: an advertisement watched from it thanks the player on top of it.
        GameHud.RewardedPage(canvas, managers);

        levelUp.UnlockBlockBox = LevelupBox(canvas, "UnlockBlockBox", "New block!", "Unlocked", "UnlockButton", levelUp.ResumeUnlock,
            button =>
            {
                Controls.Text(button, "Label", "Collect", new Vector2(-34f, 0f), new Vector2(150f, 44f), 36f);
                Controls.DiamondSign(button, new Vector2(62f, 0f), 34f);
                Controls.Text(button, "Reward", LevelUp.UnlockReward.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    new Vector2(108f, 0f), new Vector2(60f, 40f), 34f, align: TextAlign.Left);
            });
        levelUp.DeleteBlockBox = LevelupBox(canvas, "DeleteBlockBox", "Farewell", "Leaves the board and the draw", "DeleteButton",
            levelUp.ResumeDelete, button => Controls.Text(button, "Label", "Next", Vector2.Zero, new Vector2(260f, 44f), 36f));
        levelUp.AddBlockBox = LevelupBox(canvas, "AddBlockBox", "Welcome", "Joins the draw", "AddButton",
            levelUp.ResumeAdd, button => Controls.Text(button, "Label", "OK", Vector2.Zero, new Vector2(260f, 44f), 36f));

        // Above the boxes, so the bursts fly over them; the copies remove themselves when they have played.
        levelUp.LeftConfettiPlace = canvas.Add(new Element("LeftConfettiPlace", Vector2.Zero) { LocalPosition = new Vector2(-340f, -260f) });
        levelUp.RightConfettiPlace = canvas.Add(new Element("RightConfettiPlace", Vector2.Zero) { LocalPosition = new Vector2(340f, -260f) });
        levelUp.LeftConfetti = Confetti("LeftConfetti", 62f);
        levelUp.RightConfetti = Confetti("RightConfetti", 118f);

        var icon = new Element("DiamondIcon", new Vector2(44f, 54f));
        var iconImage = icon.AddBehaviour<Image>();
        iconImage.Shape = ImageShape.Diamond;
        iconImage.Color = Controls.DiamondColor;
        levelUp.DiamondIcon = icon;
        levelUp.Canvas = canvas;
        levelUp.DiamondSection = diamondSection;
        levelUp.BlockData = palette;
        levelUp.BlockCreator = creator;
    }

    static Element LevelupBox(Element canvas, string name, string title, string caption, string buttonName, Action onClick,
        Action<Element> buttonContent)
    {
        var (box, panel) = Controls.Overlay(canvas, name, new Vector2(560f, 700f), title);
        var data = panel.AddBehaviour<LevelupBoxData>();
        data.lightingBox = Pictures.Rays(panel, "LightingBox", new Vector2(0f, 50f), 470f, RaysColor);
        data.blockSprite = Controls.Shape(panel, "BlockSprite", new Vector2(0f, 50f), new Vector2(200f, 172f), Color.FromHex("#9E9E9E"),
            ImageShape.Rounded, 0.18f);
        data.blockNum = Controls.Text(data.blockSprite.Element, "BlockNum", "", Vector2.Zero, new Vector2(180f, 150f), 80f);
        Controls.Text(panel, "Caption", caption, new Vector2(0f, -160f), new Vector2(500f, 44f), 30f, Controls.CaptionColor);
        var button = Controls.Button(panel, buttonName, new Vector2(0f, -262f), new Vector2(320f, 100f), KeepColor, onClick);
        buttonContent(button.Element);
        return box;
    }

    static Element Confetti(string name, float direction)
    {
        var e = new Element(name, Vector2.Zero);
        var effect = e.AddBehaviour<ParticleEffect>();
        effect.Count = 80;
        effect.Colors = ConfettiColors;
        effect.Direction = direction;
        effect.Spread = 22f;
        effect.MinSpeed = 900f;
        effect.MaxSpeed = 1500f;
        effect.DestroyWhenDone = true;
        return e;
    }
}
