using System.Globalization;
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Decides whether a block merges with its neighbours and carries out what follows: the merge moves,
/// the number change, the next examination and the save of the board.
/// </summary>
public sealed class CheckBlock : Manager<CheckBlock>
{
    /// <summary>The text <see cref="GetBlockNumber"/> gives for a position that holds no block.</summary>
    public const string NoBlock = "null";

    /// <summary>Line index of the right-most line, which has no right neighbour.</summary>
    public const int LastLine = 4;

    public BlockDesign BlockData = null!;
    List<Line> _lines = null!;
    public bool checking;

    /// <summary>Re-examinations that wait for their moment; while any waits, a chain is still going on.</summary>
    int _reexaminations;

    /// <summary>True while a restored board is being examined; it keeps <see cref="checking"/> up throughout.</summary>
    bool _examiningRestoredBoard;

    protected override void Start() => _lines = LinesContainer.Instance.lines;

    List<Line> Lines => _lines;

    /// <summary>
    /// Compares the block with its neighbours (top, right, left, bottom, in that order), starts a merge
    /// for each equal one and multiplies the number by 2 per merge. True when anything merged.
    /// </summary>
    public bool Check(int lineNum, Block block)
    {
        bool inBoard = false;
        foreach (var line in Lines)
            if (line.blocks.Contains(block)) { inBoard = true; break; }
        // A block on its way into another one has already given its value to that one; a block paid to go
        // is gone from the board; a shot is first examined by itself.
        if (!inBoard || !block.CountsOnBoard) return false;

        checking = true;
        int multiplier = 1;
        // The four tests see the board as it was when the examination began: a merging neighbour is still
        // in its line (so the indices hold) but is no longer anyone's neighbour.
        bool top = CheckTopSide(lineNum, block), right = CheckRightSide(lineNum, block);
        bool left = CheckLeftSide(lineNum, block), bottom = CheckBottomSide(lineNum, block);
        if (top || right || left || bottom) MergeFeedback.LinkStarts(); // before the merge sounds, which climb per link
        if (top) { MergeBlock.Instance.MergeTop(lineNum, block); multiplier = 2; }
        if (right) { MergeBlock.Instance.MergeRight(lineNum, block); multiplier *= 2; }
        if (left) { MergeBlock.Instance.MergeLeft(lineNum, block); multiplier *= 2; }
        if (bottom) { MergeBlock.Instance.MergeBottom(lineNum, block); multiplier *= 2; }
        if (multiplier == 1)
        {
            SaveLineData();
            EndChecking();
            return false;
        }
        LogMerge(block, multiplier);
        // The flag comes down for this examination; the re-examination that the number change schedules
        // raises it again at once and holds it through its wait, so no shot slips in before the block
        // has been looked at in its new situation. The number change saves the board.
        EndChecking();
        ChangeBlockNumber(multiplier, block);
        return true;
    }

    /// <summary>
    /// Says in the log what a merge makes of the board's value: k + 1 equal blocks give one block of
    /// 2^k times the number, which is more than they were worth from three blocks on, and a product the
    /// palette has no kind for leaves the block as it was while its neighbours still go.
    /// </summary>
    public void LogMerge(Block block, int multiplier)
    {
        long number = BlockData.LastWithLabel(block.Label)?.Number ?? 0;
        long result = BlockData.FirstWithNumber(number * multiplier)?.Number ?? number;
        int blocks = 1 + System.Numerics.BitOperations.Log2((uint)multiplier);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"merge: {blocks} blocks of {number} into {result}"));
    }

    /// <summary>
    /// Lowers the examination flag, unless another look of the chain still waits for its moment (two
    /// blocks moved or changed by one merge are looked at one after the other, and the first may find
    /// nothing while the second will merge) or a restored board is being examined: the flag then holds
    /// until the last look of the last chain has ended, and no unlock box or shot comes in between.
    /// </summary>
    public void EndChecking()
    {
        checking = _examiningRestoredBoard || _reexaminations > 0;
        // The last look of the last chain: nothing moves that will be looked at again, so the chain is over.
        if (!checking && !MergeBlock.Instance.merging && !Shift.shifting) RecordsManager.Instance.ChainEnded();
    }

    /// <summary>A block's re-examination starts its wait.</summary>
    public void ReexaminationStarted() => _reexaminations++;

    /// <summary>A block's re-examination is due.</summary>
    public void ReexaminationEnded()
    {
        if (_reexaminations > 0) _reexaminations--;
    }

    /// <summary>
    /// A restored board has settled. A game closed during a chain left equal neighbours on it, and the
    /// chain goes on now: the first block (line by line, top first) with an equal neighbour is examined as
    /// a shot block would be, the chain that follows runs to its end, and so on until no block has an
    /// equal neighbour. The examination flag stays up throughout, so no shot comes between.
    /// </summary>
    public void ExamineRestoredBoard()
    {
        if (_examiningRestoredBoard) return;
        StartRoutine(ExamineRestoredBoardSteps());
    }

    IEnumerator<float> ExamineRestoredBoardSteps()
    {
        _examiningRestoredBoard = true;
        checking = true;
        while (true)
        {
            // A shot taken while the restore settled goes first: it flies, lands and is examined, and
            // whatever it sets off ends before the board is looked at again.
            while (ChainGoesOn) yield return 0f;
            var found = FirstWithEqualNeighbour();
            if (found == null) break;
            MergeFeedback.NewChain();
            Check(found.Value.Item1, found.Value.Item2);
        }
        _examiningRestoredBoard = false;
        checking = false;
        // A chain taken up with the board ends here, whether or not the board still had a merge in it.
        RecordsManager.Instance.ChainEnded();
        // A game left with its board stuck (closed with the game-over box open) is judged again: no shot
        // can be taken on it, and without the box the player would not be offered a way on. Any other
        // board waits for its next shot as before.
        if (GameoverManager.IsStuck()) GameoverManager.Instance.CheckAgain();
    }

    /// <summary>True while a shot flies or has yet to be examined, a block slides, or a re-examination waits.</summary>
    bool ChainGoesOn =>
        SpawnManager.Instance.spawning || BlockCreator.Instance.creating || MergeBlock.Instance.merging
        || Shift.shifting || _reexaminations > 0;

    (int, Block)? FirstWithEqualNeighbour()
    {
        for (int l = 0; l < Lines.Count; l++)
            foreach (var block in Lines[l].blocks)
                if (block.CountsOnBoard && (CheckTopSide(l, block) || CheckRightSide(l, block)
                    || CheckLeftSide(l, block) || CheckBottomSide(l, block)))
                    return (l, block);
        return null;
    }

    public bool CheckTopSide(int lineNum, Block block)
    {
        int i = GetIndexOfBlock(lineNum, block);
        if (i == -1 || i == 0) return false;
        return GetBlockNumber(lineNum, i) == NeighbourNumber(lineNum, i - 1);
    }

    public bool CheckRightSide(int lineNum, Block block)
    {
        int i = GetIndexOfBlock(lineNum, block);
        if (i == -1 || lineNum == LastLine || GetLineBlocksCount(lineNum + 1) == 0) return false;
        return NeighbourNumber(lineNum + 1, i) == GetBlockNumber(lineNum, i);
    }

    public bool CheckLeftSide(int lineNum, Block block)
    {
        int i = GetIndexOfBlock(lineNum, block);
        if (i == -1 || lineNum == 0 || GetLineBlocksCount(lineNum - 1) == 0) return false;
        return NeighbourNumber(lineNum - 1, i) == GetBlockNumber(lineNum, i);
    }

    public bool CheckBottomSide(int lineNum, Block block)
    {
        int i = GetIndexOfBlock(lineNum, block);
        if (i == -1) return false;
        return GetBlockNumber(lineNum, i) == NeighbourNumber(lineNum, i + 1);
    }

    /// <summary>
    /// The label of a neighbour, or "null" for a block already on its way into another (merged twice, its
    /// value would count twice), for a block paid to go, and for a shot not yet examined, which finds its
    /// neighbours itself.
    /// </summary>
    string NeighbourNumber(int lineNum, int blockNum)
    {
        var label = GetBlockNumber(lineNum, blockNum);
        return label != NoBlock && !Lines[lineNum].blocks[blockNum].CountsOnBoard ? NoBlock : label;
    }

    public int GetLineBlocksCount(int lineNum) => Lines[lineNum].blocks.Count;

    /// <summary>The label at a position, or "null" when the position holds no block (never equal to a label).</summary>
    public string GetBlockNumber(int lineNum, int blockNum)
    {
        if (lineNum < 0 || lineNum >= Lines.Count) return NoBlock;
        var blocks = Lines[lineNum].blocks;
        if (blockNum < 0 || blockNum >= blocks.Count) return NoBlock;
        return blocks[blockNum].content.number.Text;
    }

    public int GetIndexOfBlock(int lineNum, Block block) =>
        lineNum < 0 || lineNum >= Lines.Count ? -1 : Lines[lineNum].blocks.IndexOf(block);

    /// <summary>
    /// Multiplies the block's number by <paramref name="sum"/>: it takes the look of the palette entry
    /// with the product, and is examined again a little later in every case.
    /// </summary>
    public void ChangeBlockNumber(int sum, Block block)
    {
        // A last shot that has merged since (after a smash or a swap moved it) is not the block that was
        // shot any more: taking it back would hand over the merged number.
        if (block == SpawnManager.Instance.lastBlock) UIButtonController.Instance.LastShotLeftBoard();
        long blockNumerical = BlockData.LastWithLabel(block.content.number.Text)?.Number ?? 0;
        var entry = BlockData.FirstWithNumber(blockNumerical * sum);
        if (entry != null && !block.IsDestroyed)
        {
            block.content.Show(entry);
            Log.Info("value: " + entry.Number.ToString(CultureInfo.InvariantCulture));
            // The board first, then the score: a game closed between the two loses the points of this
            // change, where the other order would bring back the unmerged blocks with their points
            // already counted, to be counted again.
            SaveLineData();
            UIManager.Instance.UpdateScore(entry.Number);
            RecordsManager.Instance.NoteMerge(entry.Number);
            LevelUp.Instance.CheckForReward(entry.Number, entry.Color, entry.Abbreviation, entry.TextColor);
            MergeFeedback.NumberChanged(block, entry);
        }
        else SaveLineData(); // neighbours that merged in are gone from the board all the same
        // The routine belongs to this object, not to the block, so it outlives a block merged away.
        StartRoutine(block.CheckEditedBlock());
    }

    /// <summary>
    /// Writes the whole board, line 0 first and each line top first, as the player is about to see it:
    /// a block sliding into a merged block is left out (the merged block already shows its value), so the
    /// blocks below it stand one place higher, as they will once the gap has closed. A block a power-up has
    /// been paid to take away is left out the same way, and a shot not yet examined too: the supply file
    /// still holds it as the current block.
    /// </summary>
    public void SaveLineData()
    {
        var formation = new LineFormationData();
        for (int l = 0; l < Lines.Count; l++)
        {
            foreach (var block in Lines[l].blocks)
            {
                if (!block.CountsOnBoard) continue;
                int value = BlockData.FirstWithLabel(block.content.number.Text)?.Number ?? 0;
                formation.lineData.Add(new LineFormationData.Data(l, value));
            }
        }
        new SaveData().SaveLinesData(formation);
    }
}
