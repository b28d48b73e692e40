using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The look of the local advertising service: a full-window house card for the game itself, with a
/// badge that says it is an advertisement, a countdown with a progress bar, and a close button.
/// </summary>
public static class AdOverlayView
{
    public const string Name = "AdOverlay";
    public const string CloseButtonName = "AdCloseButton";

    static readonly Color Backdrop = Color.FromHex("#0B0F1A");
    static readonly Color BadgeColor = Color.FromHex("#FFD54F");

    public static Element Build()
    {
        var palette = Palette.Create();
        var root = new Element(Name, Layout.CanvasSize) { RaycastTarget = true };
        var backdrop = root.AddBehaviour<Image>();
        backdrop.Color = Backdrop;

        var badge = Widgets.Panel(root, "AdBadge", new Vector2(84f, 44f), new Vector2(-290f, 585f), BadgeColor, ImageShape.Rounded, 0.3f);
        Widgets.Text(badge, "AdBadgeText", "AD", new Vector2(70f, 36f), Vector2.Zero, 26f, Color.FromHex("#263238"));
        var close = Widgets.Button(root, CloseButtonName, "×", new Vector2(84f, 84f), new Vector2(290f, 585f),
            Color.FromHex("#3A4664"), () => { }, 60f, ImageShape.Circle);

        var card = Widgets.Panel(root, "HouseCard", new Vector2(620f, 820f), new Vector2(0f, 20f), Layout.Background, ImageShape.Rounded, 0.06f);
        // A little board: a line of blocks doubling up, the way the game is played.
        string[] labels = ["2", "4", "8", "16", "32"];
        for (int i = 0; i < labels.Length; i++)
        {
            var entry = palette.FirstWithLabel(labels[i])!;
            var (face, number) = Widgets.Tile(card, "AdTile" + labels[i], new Vector2(96f, 84f),
                new Vector2((i - 2) * 108f, 250f - Math.Abs(i - 2) * 24f), labels[i], 38f);
            face.Color = entry.Color;
            number.Color = entry.TextColor;
        }
        Widgets.Text(card, "AdTitle", UpshotGame.Title.ToUpperInvariant(), new Vector2(560f, 130f), new Vector2(0f, 60f), 110f, Layout.TitleColor);
        Widgets.Text(card, "AdTagline", "Shoot. Merge. Reach 1B.", new Vector2(560f, 56f), new Vector2(0f, -40f), 42f, BadgeColor);
        Widgets.Text(card, "AdPitch", "Equal blocks join and double.", new Vector2(560f, 44f), new Vector2(0f, -130f), 32f, Widgets.CaptionColor);
        Widgets.Text(card, "AdPitch2", "How far can you go?", new Vector2(560f, 44f), new Vector2(0f, -180f), 32f, Widgets.CaptionColor);
        Widgets.Text(card, "AdThanks", "Thanks for watching!", new Vector2(560f, 44f), new Vector2(0f, -320f), 32f, Layout.TitleColor);

        var countdown = Widgets.Text(root, "AdCountdown", "", new Vector2(620f, 50f), new Vector2(0f, -500f), 34f, Layout.TitleColor);
        Widgets.Panel(root, "AdProgressTrack", new Vector2(620f, 16f), new Vector2(0f, -560f), Widgets.CardColor, ImageShape.Rounded, 0.5f);
        var fill = Widgets.Panel(root, "AdProgressFill", new Vector2(620f, 16f), new Vector2(-310f, -560f), BadgeColor, ImageShape.Rounded, 0.5f);
        fill.Pivot = new Vector2(0f, 0.5f);

        var overlay = root.AddBehaviour<AdOverlay>();
        overlay.CountdownLabel = countdown;
        overlay.ProgressFill = fill;
        overlay.CloseButton = close;
        return root;
    }
}
