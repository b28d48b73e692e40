using System.Globalization;
using System.Numerics;
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Fires the current block into a line (a normal shot flies into the first free slot; a special shot
/// doubles the seventh block of a full line) and rebuilds the saved board when the scene starts.
/// </summary>
public sealed class SpawnManager : Manager<SpawnManager>
{
    /// <summary>How long a restored board settles before its equal neighbours are examined.</summary>
    public const float RestoreSettleTime = 0.5f;

    public GamePlaySetting GameplaySetting = null!;
    public Element BlockTemplate = null!;
    public BlockDesign BlocksData = null!;
    List<Line> _lines = null!;
    public Block? lastBlock;
    public bool firstArrange;
    public bool spawning;

    /// <summary>True only while the restore creates one of its blocks, which then skips its own first examination.</summary>
    public bool PlacingRestoredBlock { get; private set; }

    protected override void Awake()
    {
        _lines = LinesContainer.Instance.lines;
    }

    protected override void Start() => LoadLineBlocks();

    public GamePlaySetting GetSetting() => GameplaySetting;

    /// <summary>True while any part of the board is busy; a shot is then refused without any effect.</summary>
    public static bool IsBoardBusy() =>
        PowerupState.powerupState != PowerupState.States.None
        || BlockCreator.Instance.creating
        || IsBoardSettling();

    /// <summary>
    /// True while blocks of the board still fly, slide, merge or wait for an examination, or an unlock
    /// waits to be shown: the board is not yet what the player will see.
    /// </summary>
    public static bool IsBoardSettling() =>
        LevelUp.Instance.checkForLevelUp
        || Instance.spawning
        || CheckBlock.Instance.checking
        || MergeBlock.Instance.merging
        || Shift.shifting;

    public void Spawn(int lineNumber)
    {
        if (IsBoardBusy()) return;
        spawning = true;
        AudioManager.Instance.PlayShootSound();
        var line = _lines[lineNumber];
        int n = line.blocks.Count;
        var current = BlockCreator.Current!;
        var copy = Instantiate(current, line.Element, worldRotation: current.Rotation);
        var block = copy.GetComponent<Block>()!;
        lastBlock = block;
        block.ShotIntoLine();
        copy.Pivot = new Vector2(0.5f, 1f);
        line.blocks.Add(block);
        LogShot(block, lineNumber);
        RecordsManager.Instance.NoteShot(BlocksData.FirstWithLabel(block.Label)?.Number ?? 0);
        float lineHeight = line.Element.Size.Y;
        float blockHeight = current.Size.Y;
        // Start just below the line (top edge on its bottom edge) and fly up into slot n.
        copy.LocalPosition = new Vector2(0f, -lineHeight / 2f);
        // A flight cut off (the block cleared by a reset on its way) must not leave shots refused for good.
        copy.LocalMoveY(line.SlotTop(n, blockHeight), GameplaySetting.enterAnimSpeed).OnComplete(ShotLanded)
            .OnKill(() => spawning = false);
    }

    /// <summary>
    /// The log follows the value the board takes in, before any save of it: with the removals and merges
    /// it logs elsewhere, a board read back after any quit can be held against the log.
    /// </summary>
    void LogShot(Block shot, int lineNumber)
    {
        int value = BlocksData.FirstWithLabel(shot.Label)?.Number ?? 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"shot: {value} into line {lineNumber}"));
    }

    void ShotLanded()
    {
        BlockCreator.Instance.ReplaceCurrentWithNext();
        StartRoutine(GameoverManager.Instance.CheckGameIsOver());
        spawning = false;
    }

    /// <summary>A full line takes a block equal to its seventh block: that block doubles in place.</summary>
    public void SpawnSpecially(int lineNumber)
    {
        if (IsBoardBusy()) return;
        AudioManager.Instance.PlayShootSound();
        UIButtonController.Instance.AllowRevert = false;
        var seventh = LinesContainer.Instance.lines[lineNumber].blocks[LinesContainer.Capacity - 1];
        LogShot(BlockCreator.Current!.GetComponent<Block>()!, lineNumber);
        RecordsManager.Instance.NoteShot(BlocksData.FirstWithLabel(seventh.Label)?.Number ?? 0);
        // The shot block never joins the line: it is one of the two blocks that make the doubled one, which
        // is its number again at the top of the palette, where there is nothing to double to.
        CheckBlock.Instance.LogMerge(seventh, 2);
        // The doubling is the first link of whatever this shot sets off.
        MergeFeedback.NewChain();
        MergeFeedback.LinkStarts();
        // The number change saves the board with the doubled number.
        CheckBlock.Instance.ChangeBlockNumber(2, seventh);
        BlockCreator.Instance.ReplaceCurrentWithNext();
        // Nothing flies: the supply without the shot block is saved in the frame of the doubled board.
        BlockCreator.Instance.SaveSupply();
        StartRoutine(GameoverManager.Instance.CheckGameIsOver());
    }

    void LoadLineBlocks()
    {
        var formation = new LoadData().LoadLineData();
        if (formation == null)
        {
            LogRestored(0);
            SettleEmptyBoard();
            return;
        }
        var placed = new LineFormationData();
        int skipped = 0;
        string? firstReason = null;
        foreach (var entry in formation.lineData)
        {
            if (AddBlockToLine(entry.lineNum, entry.blockValue) is string why)
            {
                skipped++;
                firstReason ??= why;
            }
            else placed.lineData.Add(entry);
        }
        long total = 0;
        foreach (var entry in placed.lineData) total += entry.blockValue;
        LogRestored(total);
        if (placed.lineData.Count == 0) SettleEmptyBoard();
        // The first examination would save the board without the skipped entries; the file as it was
        // is kept first, so that nothing the player had is lost. The board is written as an examination
        // writes it, line by line (a stable sort keeps each line's order).
        if (skipped == 0) return;
        placed.lineData = placed.lineData.OrderBy(e => e.lineNum).ToList();
        new LoadData().KeepPartlyReadLineFile(placed, skipped, firstReason!);
    }

    /// <summary>
    /// A chain kept from the last game whose board came back empty (its line file was lost or cleared)
    /// has nothing left to go on with: it ends when a restored board would have been examined.
    /// </summary>
    void SettleEmptyBoard()
    {
        if (RecordsManager.Instance.ChainUnderWay) StartRoutine(ExamineOnceSettled());
    }

    IEnumerator<float> ExamineOnceSettled()
    {
        yield return RestoreSettleTime;
        CheckBlock.Instance.ExamineRestoredBoard();
    }

    static void LogRestored(long total) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"restored board: total {total}"));

    /// <summary>Places one saved block; returns why not when the entry cannot be placed.</summary>
    string? AddBlockToLine(int lineNum, int blockValue)
    {
        // A file written by hand or by another version can name a line that does not exist, overfill one
        // or name a number the palette has no kind for; such an entry is skipped, so that no block lands
        // outside the board and every block on it is one the game knows.
        if (lineNum < 0 || lineNum >= _lines.Count) return $"block {blockValue} for line {lineNum}, which is not on the board";
        if (_lines[lineNum].blocks.Count >= LinesContainer.Capacity) return $"block {blockValue} for line {lineNum}, which is already full";
        if (BlocksData.FirstWithNumber(blockValue) is not { } data) return $"block {blockValue} for line {lineNum}, a number with no block kind";
        firstArrange = true;
        var line = _lines[lineNum];
        int n = line.blocks.Count;
        PlacingRestoredBlock = true;
        var copy = Instantiate(BlockTemplate, line.Element, line.Element.Position, BlockTemplate.Rotation);
        PlacingRestoredBlock = false;
        var block = copy.GetComponent<Block>()!;
        block.content.Show(data);
        line.blocks.Add(block);
        RecordsManager.Instance.NoteRestoredBlock(data.Number);
        copy.LocalPosition = new Vector2(0f, line.SlotTop(n, copy.Size.Y));
        StartRoutine(ChangeParameterValue());
        return null;
    }

    IEnumerator<float> ChangeParameterValue()
    {
        yield return RestoreSettleTime;
        // Every restored block started one of these, all in one frame: the first to end does the work.
        if (!firstArrange) yield break;
        firstArrange = false;
        CheckBlock.Instance.ExamineRestoredBoard();
    }
}
