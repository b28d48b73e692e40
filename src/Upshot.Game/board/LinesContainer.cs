using Upshot.Engine;

namespace Upshot.Game;

/// <summary>Holds the board's lines, left to right, and routes shots into them.</summary>
public sealed class LinesContainer : Manager<LinesContainer>
{
    /// <summary>The most blocks a line holds; a full line looks at its seventh block.</summary>
    public const int Capacity = 7;

    public List<Line> lines = new();

    /// <summary>True when a line holds the block; the current and the next block stand in none.</summary>
    public bool HoldsBlock(Block block)
    {
        foreach (var line in lines)
            if (line.blocks.Contains(block)) return true;
        return false;
    }

    // Blocks leave and gap moves end with the scene that ran them; the count of running moves belongs
    // to the board of this scene alone.
    protected override void Awake() => Shift.Reset();

    /// <summary>
    /// A tap on a line, or on a block of it, in normal play: a line with room takes a normal shot; a full
    /// line takes the current block only when its seventh block shows the same label.
    /// </summary>
    /// <summary>True when a tap on the line now would shoot the current block into it (the checks of <see cref="RouteShot"/> and of the shot itself).</summary>
    public bool WouldShoot(int lineIndex)
    {
        if (lineIndex < 0 || lineIndex >= lines.Count || SpawnManager.IsBoardBusy()) return false;
        var line = lines[lineIndex];
        if (line.blocks.Count < Capacity) return true;
        var current = BlockCreator.Current?.GetComponent<Block>();
        return current != null && current.content.number.Text == line.blocks[Capacity - 1].content.number.Text;
    }

    /// <summary>The line whose shot a tap at the pointer would take (its own area or one of its blocks), or -1.</summary>
    public int ShotLineUnderPointer()
    {
        int line = Host.PointedHandler switch
        {
            Line l => l.LineNumber,
            Block b when PowerupState.powerupState == PowerupState.States.None => b.LineNum,
            _ => -1,
        };
        return WouldShoot(line) ? line : -1;
    }

    public void RouteShot(int lineIndex)
    {
        var line = lines[lineIndex];
        if (line.blocks.Count < Capacity)
        {
            SpawnManager.Instance.Spawn(lineIndex);
            return;
        }
        var current = BlockCreator.Current?.GetComponent<Block>();
        if (current != null && current.content.number.Text == line.blocks[Capacity - 1].content.number.Text)
            SpawnManager.Instance.SpawnSpecially(lineIndex);
        else StuckGuide.Refused(lineIndex); // the full line shakes: the click was heard, and refused
    }
}
