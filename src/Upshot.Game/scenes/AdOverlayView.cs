using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The look of the local advertising service: a full-window house card for the game itself, with a
/// badge that says it is an advertisement, a countdown with a progress bar, and a close button.
/// Its backdrop and its tap guard (<see cref="OverlayCover"/>) are roots of their own, which the service
/// keeps just under it and just over it.
/// </summary>
public static class AdOverlayView
{
    public const string Name = "AdOverlay";
    public const string CloseButtonName = "AdCloseButton";

    static readonly Color Backdrop = Color.FromHex("#0B0F1A");
    static readonly Color BadgeColor = Color.FromHex("#FFD54F");
    static readonly Color CloseColor = Color.FromHex("#3A4664");
    static readonly Vector2 CloseAt = new(290f, 585f), CloseSize = new(84f, 84f);
    // The pill keeps the round button's right edge and its row.
    static readonly Vector2 SkipSize = new(300f, 84f), SkipAt = new(290f + 42f - 150f, 585f);

    public static Element Build()
    {
        var palette = Palette.Create();
        var root = GameScene.Panel(Name, Layout.CanvasSize, Vector2.Zero, Backdrop, ImageShape.Rectangle);
        root.RaycastTarget = true;
        // The card vanishes at once when closed; its dim stays a moment, taking the taps of a double click.
        Controls.Cover(root, Controls.Backdrop(null, Name));
        OverlayCover.Give(root, Controls.Guard(null));

        var badge = Controls.Shape(root, "AdBadge", new Vector2(-290f, 585f), new Vector2(84f, 44f), BadgeColor, ImageShape.Rounded, 0.3f).Element;
        Controls.Text(badge, "AdBadgeText", "AD", Vector2.Zero, new Vector2(70f, 36f), 26f, Color.FromHex("#263238"));
        var close = Controls.Button(root, CloseButtonName, CloseAt, CloseSize, CloseColor, onClick: null);
        close.Element.GetComponent<Image>()!.Shape = ImageShape.Circle;
        var cross = Controls.Text(close.Element, "Label", "×", Vector2.Zero, new Vector2(70f, 70f), 60f).Element;
        // Until the countdown has run out the button is a wider pill that says what closing costs.
        var skip = Controls.Text(close.Element, "SkipLabel", AdOverlay.SkipText, Vector2.Zero, SkipSize - new Vector2(24f, 16f), 30f).Element;

        var card = Controls.Shape(root, "HouseCard", new Vector2(0f, 20f), new Vector2(620f, 820f), Layout.Background, ImageShape.Rounded, 0.06f).Element;
        // A little board: a line of blocks doubling up, the way the game is played.
        string[] labels = ["2", "4", "8", "16", "32"];
        for (int i = 0; i < labels.Length; i++)
        {
            var entry = palette.FirstWithLabel(labels[i])!;
            var size = new Vector2(96f, 84f);
            var tile = Controls.Shape(card, "AdTile" + labels[i], new Vector2((i - 2) * 108f, 250f - Math.Abs(i - 2) * 24f), size,
                entry.Color, ImageShape.Rounded, 0.18f);
            Controls.Text(tile.Element, "AdTileText", labels[i], Vector2.Zero, size - new Vector2(16f, 16f), 38f, entry.TextColor);
        }
        Controls.Text(card, "AdTitle", UpshotGame.Title.ToUpperInvariant(), new Vector2(0f, 60f), new Vector2(560f, 130f), 110f);
        Controls.Text(card, "AdTagline", "Shoot. Merge. Reach 1B.", new Vector2(0f, -40f), new Vector2(560f, 56f), 42f, BadgeColor);
        Controls.Text(card, "AdPitch", "Equal blocks join and double.", new Vector2(0f, -130f), new Vector2(560f, 44f), 32f, Controls.CaptionColor);
        Controls.Text(card, "AdPitch2", "How far can you go?", new Vector2(0f, -180f), new Vector2(560f, 44f), 32f, Controls.CaptionColor);
        var thanks = Controls.Text(card, "AdThanks", "Thanks for watching!", new Vector2(0f, -320f), new Vector2(560f, 44f), 32f);

        var countdown = Controls.Text(root, "AdCountdown", "", new Vector2(0f, -500f), new Vector2(620f, 50f), 34f);
        Controls.Shape(root, "AdProgressTrack", new Vector2(0f, -560f), new Vector2(620f, 16f), Controls.BoxColor, ImageShape.Rounded, 0.5f);
        var fill = Controls.Shape(root, "AdProgressFill", new Vector2(-310f, -560f), new Vector2(620f, 16f), BadgeColor, ImageShape.Rounded, 0.5f).Element;
        fill.Pivot = new Vector2(0f, 0.5f);

        var overlay = root.AddBehaviour<AdOverlay>();
        overlay.CountdownLabel = countdown;
        overlay.ProgressFill = fill;
        overlay.CloseButton = close;
        overlay.SkipLook = new AdOverlay.CloseLook(SkipAt, SkipSize, ImageShape.Rounded, skip);
        overlay.CloseLookEarned = new AdOverlay.CloseLook(CloseAt, CloseSize, ImageShape.Circle, cross);
        overlay.ThanksLabel = thanks.Element;
        return root;
    }
}
