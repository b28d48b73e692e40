using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The power-up modes and the pause menu on the game screen: the panel that closes the controls below
/// the board while a smash or a swap waits for block taps, the smash box with the hammer and the swap
/// box with its two small blocks (each with a back button), the pause button, and the pause menu with
/// resume, settings, home and new game (built with the other overlays, over all of these). Builds <see cref="SmashManager"/>, <see cref="SwapManager"/> and
/// <see cref="RevertManager"/> on the managers and wires the power-up buttons.
/// </summary>
static class GamePowerups
{
    static readonly Color BackColor = Color.FromHex("#55607A");
    static readonly Color PauseColor = Color.FromHex("#3A4663");
    static readonly Color ResumeColor = Color.FromHex("#3FA45B");
    static readonly Color HomeColor = Color.FromHex("#3F7FE0");
    static readonly Color ResetColor = Color.FromHex("#D9534F");
    static readonly Color SettingsColor = Color.FromHex("#55607A");
    static readonly Color HammerColor = Color.FromHex("#F4F4F4");

    static readonly Vector2 BoxSize = new(690f, 128f);
    static readonly Vector2 BackSize = new(180f, 88f);
    const float BackX = 238f;

    /// <summary>The area below the board: the block supply and every control but the power-up boxes.</summary>
    static float BoardBottom => Layout.BoardTop - Layout.LineHeight;

    public static void Build(Element canvas, Element managers, BlockDesign palette)
    {
        var controller = managers.GetComponent<UIButtonController>()!;
        var ui = managers.GetComponent<UIManager>()!;
        var smash = managers.AddBehaviour<SmashManager>();
        var swap = managers.AddBehaviour<SwapManager>();
        var revert = managers.AddBehaviour<RevertManager>();
        ui.SmashButton.OnClick = controller.ClickSmash;
        ui.SwapButton.OnClick = controller.ClickSwap;
        ui.RevertButton.OnClick = controller.ClickRevert;
        ui.SmashButton.OnRefused = controller.RefusedSmash;
        ui.SwapButton.OnRefused = controller.RefusedSwap;
        ui.RevertButton.OnRefused = controller.RefusedRevert;

        PauseButton(canvas, controller);

        // Covers the supply and the controls (the pause button too) while the board waits for block taps.
        float panelHeight = BoardBottom - 4f + Layout.CanvasSize.Y / 2f;
        var disable = canvas.Add(GameScene.Panel("DisablePanel", new Vector2(Layout.CanvasSize.X, panelHeight),
            new Vector2(0f, -Layout.CanvasSize.Y / 2f + panelHeight / 2f), Controls.DimColor, ImageShape.Rectangle));
        disable.RaycastTarget = true;
        disable.SetActive(false);
        controller.DisablePanel = disable;

        var smashBox = Box(canvas, "SmashBox", "Tap a block", "to smash it", -20f, controller);
        var hammer = smashBox.Add(new Element("SmashIcon", new Vector2(130f, 130f)) { LocalPosition = new Vector2(-272f, 4f) });
        Pictures.Hammer(hammer, HammerColor);
        controller.SmashBox = smashBox;
        controller.SmashIcon = hammer;
        smash.SmashBox = smashBox;
        smash.SmashIcon = hammer;
        smash.Canvas = canvas;

        var swapBox = Box(canvas, "SwapBox", "Tap two blocks", "to swap them", -10f, controller);
        controller.firstLogoBlockTransform = LogoBlock(swapBox, "FirstLogoBlock", new Vector2(-298f, 0f), palette.Datas[0]);
        controller.secondLogoBlockTransform = LogoBlock(swapBox, "SecondLogoBlock", new Vector2(-206f, 0f), palette.Datas[2]);
        controller.SwapBox = swapBox;
        swap.Canvas = canvas;
        revert.Canvas = canvas;

        // Over the power-up row and its boxes, under the overlays built after it.
        // A slim note, to fit the gap between the power-up row and the row above it (Watch ad, the current
        // block), so it covers neither the button it speaks for nor the one that earns the diamonds.
        controller.PowerupToast = NeedToast.Build(canvas, "PowerupToast", UIButtonController.ToastHeight, 24f);
    }

    /// <summary>
    /// A box over the power-up buttons with a caption in two lines (one would have to shrink between the
    /// picture and the back button) and a back button; hidden until its mode is chosen.
    /// </summary>
    static Element Box(Element canvas, string name, string caption, string captionEnd, float captionX, UIButtonController controller)
    {
        var box = Controls.Shape(canvas, name, new Vector2(0f, GameHud.PowerupRowY), BoxSize, Controls.BoxColor, ImageShape.Rounded, 0.2f).Element;
        box.RaycastTarget = true; // a tap beside the back button goes nowhere
        Controls.Text(box, "Caption", caption, new Vector2(captionX, 19f), new Vector2(290f, 38f), 32f);
        Controls.Text(box, "CaptionEnd", captionEnd, new Vector2(captionX, -19f), new Vector2(290f, 38f), 32f);
        var back = Controls.TextButton(box, "BackButton", "Back", new Vector2(BackX, 0f), BackSize, BackColor, controller.ClickBackButton);
        controller.BackButtons.Add(back);
        box.SetActive(false);
        return box;
    }

    /// <summary>One of the two small blocks that trade places in the swap box.</summary>
    static Element LogoBlock(Element box, string name, Vector2 position, BlockData look)
    {
        var image = Controls.Shape(box, name, position, new Vector2(76f, 66f), look.Color, ImageShape.Rounded, 0.18f);
        Controls.Text(image.Element, "Number", look.Abbreviation, Vector2.Zero, new Vector2(64f, 50f), 36f, look.TextColor);
        return image.Element;
    }

    /// <summary>Right of the next block, across the supply from the advertisement button.</summary>
    static void PauseButton(Element canvas, UIButtonController controller)
    {
        var button = Controls.Button(canvas, "PauseButton", new Vector2(294f, Layout.CurrentPlace.Y), new Vector2(92f, 92f),
            PauseColor, controller.PauseMenuClicked).Element;
        Controls.Shape(button, "LeftBar", new Vector2(-12f, 0f), new Vector2(14f, 44f), Controls.TextColor, ImageShape.Rounded, 0.4f);
        Controls.Shape(button, "RightBar", new Vector2(12f, 0f), new Vector2(14f, 44f), Controls.TextColor, ImageShape.Rounded, 0.4f);
    }

    /// <summary>The pause menu, an overlay built with the others, over every control of the screen.</summary>
    public static void PauseMenu(Element canvas, Element managers)
    {
        var controller = managers.GetComponent<UIButtonController>()!;
        controller.PauseMenu = BuildPauseMenu(canvas, controller, out var settings);
        // Over the pause menu it opens from; closed, it leaves the pause menu open.
        SettingsPanelView.Build(canvas, settings);
        // So are the how-to-play pages, from the "?" in the pause menu's corner.
        var panel = controller.PauseMenu.Find("Panel")!;
        HelpPageView.Build(canvas, Palette.Create(), HelpPageView.QuestionButton(panel, new Vector2(178f, 258f), 76f));
    }

    static Element BuildPauseMenu(Element canvas, UIButtonController controller, out Button settings)
    {
        var (menu, panel) = Controls.Overlay(canvas, "PauseMenu", new Vector2(500f, 640f), "Paused");
        var size = new Vector2(360f, 96f);
        // The lowest button stays above the lines' feet, where a tap meant for the board would land.
        Controls.TextButton(panel, "ResumeButton", "Resume", new Vector2(0f, 140f), size, ResumeColor, controller.PlayButtonClicked);
        settings = Controls.TextButton(panel, "SettingsButton", "Settings", new Vector2(0f, 25f), size, SettingsColor, onClick: null);
        Controls.TextButton(panel, "HomeButton", "Home", new Vector2(0f, -90f), size, HomeColor, controller.HomeButtonClicked);
        Controls.TextButton(panel, "ResetButton", "New game", new Vector2(0f, -205f), size, ResetColor, controller.ResetButtonClicked);
        // It grows from nothing when opened; closed, it stays active at zero scale.
        menu.LocalScale = Vector2.Zero;
        return menu;
    }
}
