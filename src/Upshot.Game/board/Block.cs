using System.Globalization;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// A numbered block. It has no number of its own: its label shows a palette abbreviation, and two
/// blocks are equal when their labels show the same text.
/// </summary>
public sealed class Block : Behaviour, ITapHandler
{
    public delegate void ShiftUp(Line line, int from);

    static readonly HostLocal<ShiftUp?> _shift = new();

    /// <summary>Raised when a block leaves a line, with that line and the index the block had; the lines of the running host listen.</summary>
    public static event ShiftUp? Shift
    {
        add => _shift.Value += value;
        remove => _shift.Value -= value;
    }

    public BlockContent content = null!;
    public GamePlaySetting GameplaySetting = null!;

    /// <summary>Index of the line the block was last found in; -1 until it is first found. Never copied.</summary>
    [RuntimeState] int _lineNum = -1;

    public int LineNum => _lineNum;

    /// <summary>Set when the block is destroyed by a merge, a smash or a revert, which save the board once it has left.</summary>
    [RuntimeState] bool _saveWhenGone;

    /// <summary>
    /// Ends the block (after its merge move, a smash or a revert): it is destroyed at the end of the frame
    /// and, once it has left its line, the board is saved, so the file never holds a block that is no
    /// longer on the board.
    /// </summary>
    public void DestroyAndSaveBoard()
    {
        _saveWhenGone = true;
        Element.Destroy();
    }

    /// <summary>Set by an exchange of places, which moves a block to another line.</summary>
    public void SetLineNum(int lineNum) => _lineNum = lineNum;

    public string Label => content.number.Text;

    /// <summary>
    /// True from the moment the block starts sliding into a merged block until it is gone. The merged
    /// block already counts its value, so the block is no longer part of the board: it is neither saved,
    /// nor a neighbour, nor examined.
    /// </summary>
    [field: RuntimeState] public bool MergingAway { get; private set; }

    /// <summary>The block starts its merge move into another block.</summary>
    public void StartMergingAway() => MergingAway = true;

    /// <summary>
    /// True for a shot block from its tap until its first examination. It stands in its line from the
    /// first frame of its flight, but the supply file still holds it as the current block until that
    /// examination, which saves the board with it and the supply without it in one frame: until then it
    /// is neither saved with the board (a quit would give it twice) nor anyone's neighbour (a merge into
    /// another block would save its value on the board before the supply had let it go).
    /// </summary>
    [field: RuntimeState] public bool AwaitsFirstExamination { get; private set; }

    /// <summary>The block has just been shot: it joins the saved board at its first examination.</summary>
    public void ShotIntoLine() => AwaitsFirstExamination = true;

    /// <summary>
    /// True from the moment a power-up is paid to take the block off the board (a smash at the tap on it,
    /// a revert at its press) until the power-up destroys it. The board is saved without it in the frame
    /// of the charge, as an exchange saves the exchanged board with its charge: a quit while the hammer
    /// flies or the block flies back comes back to the board that was paid for.
    /// </summary>
    [field: RuntimeState] public bool Leaving { get; private set; }

    /// <summary>
    /// A power-up has been paid to take the block away: it leaves the board as it is saved now, and the log
    /// says so before the save that follows.
    /// </summary>
    public void LeaveBoard()
    {
        if (Leaving) return;
        LogRemoval(FindLine());
        Leaving = true;
    }

    /// <summary>
    /// Whether the block belongs to the board as it is saved and examined: not on its way into another,
    /// not paid to go, nor a shot still to be examined.
    /// </summary>
    public bool CountsOnBoard => !MergingAway && !Leaving && !AwaitsFirstExamination;

    protected override void OnEnable()
    {
        StartRoutine(GetLinesOfBlock());
        StartRoutine(CheckNewBlock());
    }

    /// <summary>In play, a block takes the shot of its line; in the smash and swap modes, any block of the board is picked.</summary>
    public bool CanBePressed => PowerupState.powerupState switch
    {
        PowerupState.States.None => LinesContainer.Instance.WouldShoot(_lineNum),
        PowerupState.States.Swap or PowerupState.States.Smash => _lineNum != -1,
        _ => false,
    };

    public void OnTap(TapEvent tap)
    {
        switch (PowerupState.powerupState)
        {
            case PowerupState.States.None:
                // The current and next blocks, and a block whose flight just began, are in no line yet.
                if (_lineNum == -1) return;
                LinesContainer.Instance.RouteShot(_lineNum);
                return;
            case PowerupState.States.Swap:
                SwapManager.Instance.SwapBlocks(this);
                return;
            case PowerupState.States.Smash:
                SmashManager.Instance.SmashBlock(this);
                return;
            default:
                return; // a revert is under way
        }
    }

    IEnumerator<float> GetLinesOfBlock()
    {
        yield return GameplaySetting.enterAnimSpeed + 0.01f;
        UpdateLinesOfBlock();
    }

    IEnumerator<float> CheckNewBlock()
    {
        // A block the restore places is examined with the rest of the restored board once it has settled;
        // a block shot meanwhile is a block like any other.
        if (SpawnManager.Instance.PlacingRestoredBlock) yield break;
        UIButtonController.Instance.AllowRevert = false;
        yield return GameplaySetting.enterAnimSpeed + 0.02f;
        if (_lineNum == -1) yield break; // the supply's blocks stand in no line and set nothing off
        MergeFeedback.NewChain();
        bool shot = AwaitsFirstExamination;
        AwaitsFirstExamination = false;
        // Only a shot that merged with nothing may be taken back.
        if (!CheckBlock.Instance.Check(_lineNum, this)) UIButtonController.Instance.AllowRevert = true;
        // The examination has saved the board with the shot block on it (merged or not); in the same frame
        // the supply is saved without it, so that the files hold it in one place at every moment.
        if (shot) BlockCreator.Instance.SaveSupply();
    }

    /// <summary>Looks the block up in the lines, in order; when no line holds it the cached index stays.</summary>
    public void UpdateLinesOfBlock()
    {
        int found = FindLine();
        if (found != -1) _lineNum = found;
    }

    int FindLine()
    {
        var lines = LinesContainer.Instance.lines;
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].blocks.Contains(this)) return i;
        return -1;
    }

    /// <summary>
    /// Examines the block again once its number changed or it moved up: raises the examination flag at
    /// once, waits for the moves to settle and then checks it, unless it has left the board meanwhile.
    /// </summary>
    public IEnumerator<float> CheckEditedBlock()
    {
        var check = CheckBlock.Instance;
        check.checking = true;
        check.ReexaminationStarted();
        yield return GameplaySetting.mergeAndShiftAnimSpeed + 0.2f;
        check.ReexaminationEnded();
        // It may have moved to another index or line meanwhile, or left the board (merged, removed), or
        // be on its way into another block or out of the board.
        int found = FindLine();
        if (found == -1 || MergingAway || Leaving)
        {
            check.EndChecking();
            yield break;
        }
        _lineNum = found;
        check.Check(_lineNum, this);
    }

    protected override void OnDestroy()
    {
        if (Element.Scene is { IsUnloading: true }) return; // the whole scene goes: no line is left to tidy
        // A revert takes the last shot back off the board; once that block is gone for any reason
        // (merged after a swap, retired, cleared by a reset) there is nothing left to take back.
        if (this == SpawnManager.Instance.lastBlock) UIButtonController.Instance.LastShotLeftBoard();
        if (GameoverManager.Instance.IsRemovedByReset(this))
        {
            // The reset has emptied the lines itself.
            LogRemoval(_lineNum);
            return;
        }
        if (SpawnManager.Instance.spawning) SpawnManager.Instance.spawning = false;
        var lines = LinesContainer.Instance.lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            int index = line.blocks.IndexOf(this);
            if (index < 0) continue;
            LogRemoval(i);
            line.blocks.RemoveAt(index);
            _shift.Value?.Invoke(line, index);
        }
        // Between the end of a merge move and the merged block's next examination nothing else saves
        // the board, and a smash or a revert of a bottom block moves nothing that would be examined:
        // a player who quit then would get the block back.
        if (_saveWhenGone) CheckBlock.Instance.SaveLineData();
    }

    /// <summary>
    /// A block that leaves the board other than into a merged block (a smash, a revert, a retirement, a
    /// reset) takes its value with it. The log says so before the save that follows, so that the value of
    /// the board can be followed from the log alone (shots in, removals out).
    /// </summary>
    void LogRemoval(int lineNum)
    {
        if (MergingAway || Leaving) return; // its value went into a merged block, or was logged when it was paid to go
        int value = CheckBlock.Instance.BlockData.FirstWithLabel(Label)?.Number ?? 0;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"removed: {value} from line {lineNum}"));
    }
}
