using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The view of a level-up box: light rays that turn behind a block, and the block's face and label.</summary>
public sealed class LevelupBoxData : Behaviour
{
    /// <summary>Degrees per second the light rays turn while the box is shown.</summary>
    public const float RaysSpeed = 60f;

    public Element lightingBox = null!;
    public Image blockSprite = null!;
    public Label blockNum = null!;

    protected override bool WantsUpdate => true;

    // Only called while the box is shown: a hidden element's behaviours are not updated.
    protected override void Update() => lightingBox.LocalRotation += RaysSpeed * Host.DeltaTime;

    /// <summary>Shows palette entry <paramref name="data"/>: face colour, label and label colour.</summary>
    public void Fill(BlockData data)
    {
        blockSprite.Color = data.Color;
        blockNum.Text = data.Abbreviation;
        blockNum.Color = data.TextColor;
    }
}
