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
        if (!inBoard) return false;

        checking = true;
        int multiplier = 1;
        // All four tests see the board as it was: a merging neighbour stays in its line until its move ends.
        if (CheckTopSide(lineNum, block)) { MergeBlock.Instance.MergeTop(lineNum, block); multiplier = 2; }
        if (CheckRightSide(lineNum, block)) { MergeBlock.Instance.MergeRight(lineNum, block); multiplier *= 2; }
        if (CheckLeftSide(lineNum, block)) { MergeBlock.Instance.MergeLeft(lineNum, block); multiplier *= 2; }
        if (CheckBottomSide(lineNum, block)) { MergeBlock.Instance.MergeBottom(lineNum, block); multiplier *= 2; }
        SaveLineData();
        if (multiplier == 1)
        {
            checking = false;
            return false;
        }
        // The flag comes down for this examination; the re-examination that the number change schedules
        // raises it again at once and holds it through its wait, so no shot slips in before the block
        // has been looked at in its new situation.
        checking = false;
        ChangeBlockNumber(multiplier, block);
        return true;
    }

    public bool CheckTopSide(int lineNum, Block block)
    {
        int i = GetIndexOfBlock(lineNum, block);
        if (i == -1 || i == 0) return false;
        return GetBlockNumber(lineNum, i) == GetBlockNumber(lineNum, i - 1);
    }

    public bool CheckRightSide(int lineNum, Block block)
    {
        int i = GetIndexOfBlock(lineNum, block);
        if (i == -1 || lineNum == LastLine || GetLineBlocksCount(lineNum + 1) == 0) return false;
        return GetBlockNumber(lineNum + 1, i) == GetBlockNumber(lineNum, i);
    }

    public bool CheckLeftSide(int lineNum, Block block)
    {
        int i = GetIndexOfBlock(lineNum, block);
        if (i == -1 || lineNum == 0 || GetLineBlocksCount(lineNum - 1) == 0) return false;
        return GetBlockNumber(lineNum - 1, i) == GetBlockNumber(lineNum, i);
    }

    public bool CheckBottomSide(int lineNum, Block block)
    {
        int i = GetIndexOfBlock(lineNum, block);
        if (i == -1) return false;
        return GetBlockNumber(lineNum, i) == GetBlockNumber(lineNum, i + 1);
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
            Log.Info("value: " + entry.Number);
            UIManager.Instance.UpdateScore(entry.Number);
            LevelUp.Instance.CheckForReward(entry.Number, entry.Color, entry.Abbreviation, entry.TextColor);
        }
        // The routine belongs to this object, not to the block, so it outlives a block merged away.
        StartRoutine(block.CheckEditedBlock());
    }

    /// <summary>Writes the whole board, line 0 first and each line top first.</summary>
    public void SaveLineData()
    {
        var formation = new LineFormationData();
        for (int l = 0; l < Lines.Count; l++)
        {
            foreach (var block in Lines[l].blocks)
            {
                int value = BlockData.FirstWithLabel(block.content.number.Text)?.Number ?? 0;
                formation.lineData.Add(new LineFormationData.Data(l, value));
            }
        }
        new SaveData().SaveLinesData(formation);
    }
}
