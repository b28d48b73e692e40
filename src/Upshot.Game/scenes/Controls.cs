using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The pieces the game screen's panels and buttons are made of.</summary>
static class Controls
{
    public static readonly Color TextColor = Color.FromHex("#F2F5FA");
    /// <summary>Light enough to stand at 4.5:1 or more from every box and place it is set on.</summary>
    public static readonly Color CaptionColor = Color.FromHex("#9AA6C4");
    public static readonly Color DiamondColor = Color.FromHex("#5CE1E6");
    public static readonly Color DimColor = Color.FromHex("#070A12C8");
    public static readonly Color BoxColor = Color.FromHex("#26304A");
    /// <summary>The face of the buttons that play a rewarded advertisement.</summary>
    public static readonly Color AdColor = Color.FromHex("#5C6BC0");
    /// <summary>The grey face of a button that cannot be pressed.</summary>
    public static readonly Color DisabledColor = Color.FromHex("#4A5268");

    public static Label Text(Element parent, string name, string text, Vector2 position, Vector2 size, float fontSize,
        Color? color = null, TextAlign align = TextAlign.Center)
    {
        var e = parent.Add(new Element(name, size) { LocalPosition = position });
        var label = e.AddBehaviour<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? TextColor;
        label.Align = align;
        return label;
    }

    public static Image Shape(Element parent, string name, Vector2 position, Vector2 size, Color color, ImageShape shape,
        float roundness = 0.2f)
    {
        var e = parent.Add(GameScene.Panel(name, size, position, color, shape));
        var image = e.GetComponent<Image>()!;
        image.Roundness = roundness;
        return image;
    }

    /// <summary>A diamond, the game's currency sign, drawn as a shape.</summary>
    public static Image DiamondSign(Element parent, Vector2 position, float height) =>
        Shape(parent, "Diamond", position, new Vector2(height * 0.8f, height), DiamondColor, ImageShape.Diamond);

    /// <summary>
    /// A rounded button that calls <paramref name="onClick"/> when pressed, with a pressed and a
    /// disabled look. Its label and icons are added by the caller, before the scene starts.
    /// </summary>
    public static Button Button(Element parent, string name, Vector2 position, Vector2 size, Color face, Action? onClick)
    {
        var e = parent.Add(new Element(name, size) { LocalPosition = position, RaycastTarget = true });
        var image = e.AddBehaviour<Image>();
        image.Color = face;
        image.Shape = ImageShape.Rounded;
        image.Roundness = 0.22f;
        var button = e.AddBehaviour<Button>();
        button.OnClick = onClick;
        var look = e.AddBehaviour<ButtonLook>();
        look.Button = button;
        look.Face = image;
        look.DisabledFace = DisabledColor;
        return button;
    }

    /// <summary>A button with one line of text.</summary>
    public static Button TextButton(Element parent, string name, string text, Vector2 position, Vector2 size, Color face, Action? onClick)
    {
        var button = Button(parent, name, position, size, face, onClick);
        Text(button.Element, "Label", text, Vector2.Zero, size - new Vector2(28f, 16f), 36f);
        return button;
    }

    /// <summary>
    /// A full-screen overlay that dims the game and takes every tap (nothing under it can be pressed),
    /// with a panel in the middle. Hidden until the game shows it. The dim is its backdrop, and the
    /// screen's tap guard takes the taps while it hides (<see cref="OverlayCover"/>).
    /// </summary>
    public static (Element Overlay, Element Panel) Overlay(Element canvas, string name, Vector2 panelSize, string title)
    {
        var backdrop = Backdrop(canvas, name);
        var overlay = canvas.Add(new Element(name, Layout.CanvasSize) { RaycastTarget = true });
        Cover(overlay, backdrop);
        var panel = Shape(overlay, "Panel", new Vector2(0f, 20f), panelSize, BoxColor, ImageShape.Rounded, 0.08f).Element;
        Text(panel, "Title", title, new Vector2(0f, panelSize.Y / 2f - 62f), new Vector2(panelSize.X - 60f, 64f), 48f);
        overlay.SetActive(false);
        return (overlay, panel);
    }

    /// <summary>The dim under an overlay, hidden until the overlay shows; add it to the parent before the overlay.</summary>
    public static Element Backdrop(Element? parent, string overlayName)
    {
        var backdrop = GameScene.Panel(overlayName + "Backdrop", Layout.CanvasSize, Vector2.Zero, DimColor, ImageShape.Rectangle);
        backdrop.RaycastTarget = true;
        parent?.Add(backdrop);
        backdrop.SetActive(false);
        return backdrop;
    }

    /// <summary>The screen's tap guard (<see cref="TapGuard"/>), hidden until an overlay hides; add it after everything else.</summary>
    public static TapGuard Guard(Element? parent)
    {
        var e = GameScene.Panel("TapGuard", Layout.CanvasSize, Vector2.Zero, DimColor, ImageShape.Rectangle);
        e.RaycastTarget = true;
        var guard = e.AddBehaviour<TapGuard>();
        guard.Dim = e.GetComponent<Image>()!;
        parent?.Add(e);
        e.SetActive(false);
        return guard;
    }

    public static void Cover(Element overlay, Element backdrop)
    {
        var cover = overlay.AddBehaviour<OverlayCover>();
        cover.Backdrop = backdrop;
        cover.Dim = backdrop.GetComponent<Image>()!;
    }
}
