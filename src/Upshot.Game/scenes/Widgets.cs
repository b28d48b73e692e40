using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The pieces the menu and the overlays are built from: panels, texts, tiles and buttons.</summary>
static class Widgets
{
    public static readonly Color CardColor = Color.FromHex("#26304A");
    public static readonly Color CaptionColor = Color.FromHex("#8A96B4");
    public static readonly Color GreenButton = Color.FromHex("#43A047");
    public static readonly Color DiamondColor = Color.FromHex("#4FC3F7");
    /// <summary>Dims what lies under an overlay, so the overlay reads as the one thing to look at.</summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.72f);

    public static Element Panel(Element parent, string name, Vector2 size, Vector2 position, Color color,
        ImageShape shape = ImageShape.Rounded, float roundness = 0.12f)
    {
        var e = parent.Add(new Element(name, size) { LocalPosition = position });
        var image = e.AddBehaviour<Image>();
        image.Color = color;
        image.Shape = shape;
        image.Roundness = roundness;
        return e;
    }

    public static Label Text(Element parent, string name, string text, Vector2 size, Vector2 position, float fontSize, Color color)
    {
        var e = parent.Add(new Element(name, size) { LocalPosition = position });
        var label = e.AddBehaviour<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }

    /// <summary>A full-canvas layer that takes every tap, so nothing beneath it can be pressed.</summary>
    public static Element Blocker(Element parent, string name, Color color)
    {
        var e = Panel(parent, name, Layout.CanvasSize, Vector2.Zero, color, ImageShape.Rectangle);
        e.RaycastTarget = true;
        return e;
    }

    /// <summary>A block tile: its face takes a block colour and its label the abbreviation.</summary>
    public static (Image Face, Label Number) Tile(Element parent, string name, Vector2 size, Vector2 position, string text, float fontSize)
    {
        var tile = Panel(parent, name, size, position, Color.FromHex("#9E9E9E"), ImageShape.Rounded, 0.18f);
        var number = Text(tile, name + "Text", text, size - new Vector2(16f, 16f), Vector2.Zero, fontSize, Color.White);
        return (tile.GetComponent<Image>()!, number);
    }

    public static Button Button(Element parent, string name, string text, Vector2 size, Vector2 position, Color color,
        Action onClick, float fontSize = 48f, ImageShape shape = ImageShape.Rounded)
    {
        var e = Panel(parent, name, size, position, color, shape, 0.3f);
        Text(e, name + "Label", text, size - new Vector2(24f, 12f), Vector2.Zero, fontSize, Color.White);
        var button = e.AddBehaviour<Button>();
        button.OnClick = onClick;
        return button;
    }

    /// <summary>The diamond currency's icon.</summary>
    public static Element DiamondIcon(Element parent, string name, float size, Vector2 position) =>
        Panel(parent, name, new Vector2(size, size), position, DiamondColor, ImageShape.Diamond);
}
