using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// One vertical line of the board. Its blocks are its children, top first in <see cref="blocks"/>.
/// Positions of blocks are local to the line, whose pivot is its centre: slot k has its top edge at
/// y = H/2 - 2 - k·h.
/// </summary>
public sealed class Line : Behaviour, ITapHandler
{
    /// <summary>Space between the line's top edge and its first block.</summary>
    public const float TopMargin = 2f;

    public int LineNumber;
    public List<Block> blocks = new();
    public GamePlaySetting GameplaySetting = null!;

    /// <summary>Local y of the top edge of slot <paramref name="slot"/> for blocks of height <paramref name="blockHeight"/>.</summary>
    public float SlotTop(int slot, float blockHeight) => Element.Size.Y / 2f - TopMargin - blockHeight * slot;

    protected override void OnEnable() => Block.Shift += RearrangeBlocks;

    protected override void OnDisable() => Block.Shift -= RearrangeBlocks;

    /// <summary>A tap on the line's own area (outside its blocks) is routed like a tap on one of its blocks.</summary>
    public void OnTap(TapEvent tap) => LinesContainer.Instance.RouteShot(LineNumber);

    public bool CanBePressed => LinesContainer.Instance.WouldShoot(LineNumber);

    /// <summary>
    /// A block left <paramref name="line"/> from index <paramref name="from"/>: the blocks that were below it
    /// (already one index up in the list) move up into the slots of their new indices and are examined again.
    /// </summary>
    /// <remarks>
    /// Each block goes to the slot of its index from wherever it stands. For a block at rest that is one
    /// block height up; when one line loses two blocks in the same frame (a block merged from above and
    /// below at once), the second event's moves start from the same place as the first's and would stop
    /// one slot short if they only added a height.
    /// </remarks>
    public void RearrangeBlocks(Line line, int from)
    {
        if (line != this) return;
        float duration = GameplaySetting.mergeAndShiftAnimSpeed;
        for (int i = from; i < blocks.Count; i++)
        {
            var element = blocks[i].Element;
            int index = i;
            global::Upshot.Game.Shift.MoveStarted();
            element.LocalMoveY(SlotTop(index, element.Size.Y), duration)
                .OnComplete(() => OnShiftMoveDone(index))
                .OnKill(global::Upshot.Game.Shift.MoveEnded);
        }
    }

    void OnShiftMoveDone(int index)
    {
        // Another block of the line may have left meanwhile; then there is nothing at this index to
        // examine, but the move still counts as ended.
        if (index < blocks.Count) StartRoutine(blocks[index].CheckEditedBlock());
        global::Upshot.Game.Shift.MoveEnded();
    }
}
