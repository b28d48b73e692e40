using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The view parts of a block: its face, its label and the dashed outline of a swap selection.</summary>
public sealed class BlockContent : Behaviour
{
    public Image sprite = null!;
    public Label number = null!;
    public Image dashedBorder = null!;

    /// <summary>Shows a palette entry: face colour, label text and label colour.</summary>
    public void Show(BlockData data)
    {
        sprite.Color = data.Color;
        number.Text = data.Abbreviation;
        number.Color = data.TextColor;
    }
}
