using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The visible half of a merge: an equal neighbour slides onto the merged block and is destroyed when
/// the move ends (its line then closes the gap).
/// </summary>
public sealed class MergeBlock : Manager<MergeBlock>
{
    List<Line> _lines = null!;
    public GamePlaySetting GameplaySetting = null!;
    public bool merging;

    protected override void Awake() => _lines = LinesContainer.Instance.lines;

    /// <summary>The block above slides down onto the merged block, along its line.</summary>
    public void MergeTop(int lineNum, Block block)
    {
        int i = CheckBlock.Instance.GetIndexOfBlock(lineNum, block);
        var neighbour = i == -1 ? null : At(lineNum, i - 1);
        if (neighbour == null) return;
        StartMove(neighbour, e => e.LocalMoveY(block.Element.LocalPosition.Y, GameplaySetting.mergeAndShiftAnimSpeed));
    }

    /// <summary>The block at the same index in the line to the right slides left onto the merged block.</summary>
    public void MergeRight(int lineNum, Block block)
    {
        int i = CheckBlock.Instance.GetIndexOfBlock(lineNum, block);
        var neighbour = i == -1 ? null : At(lineNum + 1, i);
        if (neighbour == null) return;
        StartMove(neighbour, e => e.MoveX(block.Element.Position.X, GameplaySetting.mergeAndShiftAnimSpeed));
    }

    /// <summary>The block at the same index in the line to the left slides right onto the merged block.</summary>
    public void MergeLeft(int lineNum, Block block)
    {
        int i = CheckBlock.Instance.GetIndexOfBlock(lineNum, block);
        var neighbour = i == -1 ? null : At(lineNum - 1, i);
        if (neighbour == null) return;
        StartMove(neighbour, e => e.MoveX(block.Element.Position.X, GameplaySetting.mergeAndShiftAnimSpeed));
    }

    /// <summary>The block below slides up onto the merged block, along its line.</summary>
    public void MergeBottom(int lineNum, Block block)
    {
        int i = CheckBlock.Instance.GetIndexOfBlock(lineNum, block);
        var neighbour = i == -1 ? null : At(lineNum, i + 1);
        if (neighbour == null) return;
        StartMove(neighbour, e => e.LocalMoveY(block.Element.LocalPosition.Y, GameplaySetting.mergeAndShiftAnimSpeed));
    }

    Block? At(int lineNum, int index)
    {
        if (lineNum < 0 || lineNum >= _lines.Count) return null;
        var blocks = _lines[lineNum].blocks;
        return index >= 0 && index < blocks.Count ? blocks[index] : null;
    }

    void StartMove(Block neighbour, Func<Element, Tween> move)
    {
        // The last shot sliding into another block is no longer there to take back, even before it is gone.
        if (neighbour == SpawnManager.Instance.lastBlock) UIButtonController.Instance.LastShotLeftBoard();
        // From now on its value is the merged block's: it is saved, matched and examined no more.
        neighbour.StartMergingAway();
        merging = true;
        AudioManager.Instance.PlayMergeSound();
        // Only the neighbour that moved is destroyed, whatever the line's list holds by then.
        move(neighbour.Element).OnComplete(() =>
        {
            neighbour.DestroyAndSaveBoard();
            merging = false;
        }).OnKill(() => merging = false); // the neighbour was destroyed on its way (a reset, a retirement)
    }
}
