using System.Globalization;
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The unlocking progress of the game scene. A number above the highest one unlocked so far is shown,
/// once the board is at rest, between bursts of confetti and pays 30 diamonds; every third unlock
/// retires the smallest kind still being drawn, moving the draw window up by one palette entry.
/// </summary>
public sealed class LevelUp : Manager<LevelUp>
{
    public const int UnlockReward = 30;

    /// <summary>Every this many unlocks a kind is retired.</summary>
    public const int UnlocksPerRetirement = 3;

    /// <summary>Seconds between looks at the board while an unlock waits for it to come to rest.</summary>
    public const float ValidationInterval = 0.5f;

    public const int DiamondIconCount = 6;

    public bool checkForLevelUp;
    public Element LeftConfetti = null!;
    public Element RightConfetti = null!;
    public Element LeftConfettiPlace = null!;
    public Element RightConfettiPlace = null!;
    public Element UnlockBlockBox = null!;
    public Element AddBlockBox = null!;
    public Element DeleteBlockBox = null!;
    public BlockDesign BlockData = null!;
    public BlockCreator BlockCreator = null!;
    public Element DiamondIcon = null!;
    public Element Canvas = null!;
    public Element DiamondSection = null!;

    int _lastRewardedBlock;
    int _numOfUnlockedBlock;
    int _lastEliminatedIndex;
    List<int> _unlockedBlocks = new();

    /// <summary>
    /// The unlock under way, as its file holds it: from the new highest number until the progress has
    /// recorded it. Null when none is.
    /// </summary>
    UnlockData? _pending;

    /// <summary>True from a new highest number until its unlock (and retirement) is recorded.</summary>
    public bool UnlockUnderWay => _pending != null;

    /// <summary>
    /// Where the draw window starts for the next draw: one above the last retired kind. The supply reads it
    /// from the progress at each draw, so between a retirement and the next draw its own copy is behind.
    /// </summary>
    public int DrawWindowStart => _lastEliminatedIndex + 1;

    protected override void Start()
    {
        checkForLevelUp = false;
        LoadProgressData();
        _unlockedBlocks = new List<int>();
        TakeUpUnfinishedUnlock();
    }

    /// <summary>
    /// An unlock that was not finished when the game stopped (closed with its box open, in the moment
    /// before the box opened, or in the retirement's boxes) goes on where it was: its box is shown again
    /// once the restored board is at rest. A record the progress has already taken in is spent.
    /// </summary>
    void TakeUpUnfinishedUnlock()
    {
        var unlock = new LoadData().LoadUnlockData();
        if (unlock == null || unlock.numOfGainedBlock != UIManager.AddSaturated(_numOfUnlockedBlock, 1) || unlock.unlockedBlock <= _lastRewardedBlock) return;
        _pending = unlock;
        _lastRewardedBlock = unlock.lastGainedBlock;
        _numOfUnlockedBlock = unlock.numOfGainedBlock;
        if (unlock.stage == UnlockData.Paying)
        {
            // The game stopped while the reward was being credited: the player file tells whether the
            // diamonds got there.
            if (new LoadData().LoadPlayerData().diamond == unlock.diamond)
                SavePending(UnlockData.Waiting);
            else if (!RetirementFollows())
            {
                Finish();
                return;
            }
            else SavePending(UnlockData.Retiring);
        }
        // A kept retirement takes the checks a live one takes before its delete box: a third unlock, and a
        // kind above the draw window to join the draw. One that fails them (a progress near the palette's
        // end, or a count out of turn) is no step the game can carry out: the unlock, already paid, is
        // recorded without it.
        else if (unlock.stage == UnlockData.Retiring && !RetirementFollows())
        {
            Log.Warning($"unlock file: the retirement it keeps as under way cannot be carried out (unlock {_numOfUnlockedBlock}, "
                + $"last retired kind {_lastEliminatedIndex}); the unlock is recorded without it");
            Finish();
            return;
        }
        if (_pending.stage == UnlockData.Waiting) _unlockedBlocks.Add(unlock.unlockedBlock);
        checkForLevelUp = true;
        InvokeRepeating(ShowingValidation, ValidationInterval, ValidationInterval);
    }

    /// <summary>Writes the unlock under way at <paramref name="stage"/>, from the working copies.</summary>
    void SavePending(int stage, int diamondsBefore = 0)
    {
        _pending ??= new UnlockData();
        _pending.lastGainedBlock = _lastRewardedBlock;
        _pending.numOfGainedBlock = _numOfUnlockedBlock;
        _pending.stage = stage;
        _pending.diamond = diamondsBefore;
        new SaveData().SaveUnlockData(_pending);
    }

    /// <summary>
    /// The unlock is over: the progress records it first, and only then is its own file emptied, so that
    /// a stop between the two finds a record the progress has already taken in.
    /// </summary>
    void Finish()
    {
        AddBlockBox.SetActive(false);
        SaveProgress();
        ForgetPending();
        checkForLevelUp = false;
    }

    void ForgetPending()
    {
        if (_pending == null) return;
        _pending = null;
        new SaveData().SaveNoUnlockData();
    }

    void LoadProgressData()
    {
        var progress = new LoadData().LoadProgreesData();
        _lastRewardedBlock = progress.LastGainedBlock;
        _lastEliminatedIndex = progress.LastDeletedBlockIndex;
        _numOfUnlockedBlock = progress.NumOfGainedBlock;
    }

    /// <summary>
    /// Before a game reset writes the new player's progress: an unlock that was still waiting for the
    /// board belongs to the old game and is dropped, its file first, so that no stop during the reset
    /// leaves it to be paid against the new progress.
    /// </summary>
    public void DropWaitingUnlock()
    {
        if (BoxShown) return;
        _unlockedBlocks.Clear();
        CancelInvoke(ShowingValidation);
        ForgetPending();
        checkForLevelUp = false;
    }

    /// <summary>After a game reset: the working copies follow the reset progress file.</summary>
    public void FollowResetProgress() => LoadProgressData();

    bool BoxShown => UnlockBlockBox.ActiveSelf || DeleteBlockBox.ActiveSelf || AddBlockBox.ActiveSelf;

    /// <summary>Called after every number change with the new number and its palette entry's look (unused).</summary>
    public void CheckForReward(int value, Color color, string abbreviation, Color txtColor)
    {
        checkForLevelUp = true;
        Log.Info("last: " + _lastRewardedBlock.ToString(CultureInfo.InvariantCulture));
        // While a paid unlock's retirement is still to come (taken up after a restart), a new maximum
        // waits for a later number change: the retirement's boxes come first, and its record is not
        // overwritten by an unlock that has not been paid.
        if (value > _lastRewardedBlock && _pending is not { stage: UnlockData.Retiring })
        {
            LoadProgressData();
            _unlockedBlocks.Add(value);
            // The count stays at the largest number the file holds rather than turn negative.
            _numOfUnlockedBlock = UIManager.AddSaturated(_numOfUnlockedBlock, 1);
            _lastRewardedBlock = value;
            // Kept at once: a game closed before the box has been closed shows it again.
            (_pending ??= new UnlockData()).unlockedBlock = _unlockedBlocks[0];
            SavePending(UnlockData.Waiting);
            // Each new maximum starts one more timer; the first tick at rest cancels them all.
            InvokeRepeating(ShowingValidation, ValidationInterval, ValidationInterval);
            return;
        }
        // A smaller number later in the chain must not let shots in while an unlock waits for its box.
        checkForLevelUp = UnlockUnderWay;
    }

    void ShowingValidation()
    {
        if (_pending == null || CheckBlock.Instance.checking || MergeBlock.Instance.merging || Shift.shifting
            || SpawnManager.Instance.firstArrange)
            return;
        if (_pending.stage == UnlockData.Retiring) ShowDeleteBlock(); // paid before the game stopped
        else ShowUnlockBlock(_pending.unlockedBlock);
        _unlockedBlocks.Clear(); // later maxima of the same cascade get no box of their own
        CancelInvoke(ShowingValidation);
    }

    void ShowUnlockBlock(int value)
    {
        Instantiate(LeftConfetti, LeftConfettiPlace, LeftConfettiPlace.Position, LeftConfetti.Rotation);
        Instantiate(RightConfetti, RightConfettiPlace, RightConfettiPlace.Position, RightConfetti.Rotation);
        UnlockBlockBox.SetActive(true);
        if (BlockData.LastWithNumber(value) is { } data) Box(UnlockBlockBox).Fill(data);
        AnalyticsManager.Instance.CreateGetNewBlockEvent(value);
    }

    static LevelupBoxData Box(Element box) => box.GetComponentInChildren<LevelupBoxData>()!;

    /// <summary>The player closes the unlock box: six diamonds fly to the counter and 30 are credited at once.</summary>
    public void ResumeUnlock()
    {
        for (int k = 1; k <= DiamondIconCount; k++)
        {
            var icon = Instantiate(DiamondIcon, Canvas, System.Numerics.Vector2.Zero, DiamondIcon.Rotation);
            icon.MoveTo(DiamondSection.Position, 1.0f).SetEase(Ease.InBounce).SetDelay(0.2f + 0.2f * k)
                .OnComplete(() => icon.ScaleTo(0f, 0.5f).OnComplete(icon.Destroy));
        }
        // The unlock's file says that the reward is being paid, and from what, before the player file
        // gets it: a game stopped between the two writes then learns at its next start whether the
        // diamonds arrived, and pays them neither twice nor never.
        SavePending(UnlockData.Paying, UIManager.Instance.GetDiamondNumber());
        UpdateDiamondNumber();
        UnlockBlockBox.SetActive(false);
        if (!RetirementFollows())
        {
            Finish();
            GameoverManager.Instance.CheckAgain();
            return;
        }
        SavePending(UnlockData.Retiring);
        ShowDeleteBlock();
    }

    bool RetirementFollows() => _numOfUnlockedBlock % UnlocksPerRetirement == 0 && CanRetire();

    void ShowDeleteBlock()
    {
        DeleteBlockBox.SetActive(true);
        Box(DeleteBlockBox).Fill(BlockData.Datas[_lastEliminatedIndex + 1]);
    }

    /// <summary>
    /// A retirement shows the kind that joins the draw, six entries above the retired one; near the end
    /// of the palette there is none, and the draw window then stays where it is.
    /// </summary>
    bool CanRetire() => _lastEliminatedIndex + BlockCreator.WindowSize + 1 < BlockData.Datas.Count;

    public void ResumeDelete()
    {
        DeleteBlockBox.SetActive(false);
        AddBlockBox.SetActive(true);
        Box(AddBlockBox).Fill(BlockData.Datas[_lastEliminatedIndex + BlockCreator.WindowSize + 1]);
    }

    public void ResumeAdd()
    {
        AddBlockBox.SetActive(false);
        DeleteBlockInLines();
    }

    void DeleteBlockInLines()
    {
        string retired = BlockData.Datas[_lastEliminatedIndex + 1].Abbreviation;
        // Destruction takes effect at the end of the frame, so this pass sees the lists unchanged.
        // Each retired block saves the board once it has left its line, so the line file never brings it back.
        foreach (var line in LinesContainer.Instance.lines)
            foreach (var block in line.blocks)
                if (block.Label == retired) block.DestroyAndSaveBoard();
        // Before the save: the supply still compares with, and draws from, the window saved before.
        BlockCreator.CheckCurrentAndNext();
        _lastEliminatedIndex++;
        StartRoutine(FinishRetirement());
    }

    /// <summary>
    /// The progress records the retirement in the frame after the retired blocks have left the board
    /// (and the line file): a game stopped in between retires the kind again at its next start, from
    /// a board that no longer holds it, and nothing comes back.
    /// </summary>
    IEnumerator<float> FinishRetirement()
    {
        yield return 0f;
        Finish();
        GameoverManager.Instance.CheckAgain(); // the retirement may have freed a line
    }

    void SaveProgress() => new SaveData().SaveProgressData(new GameProgressData
    {
        LastGainedBlock = _lastRewardedBlock,
        LastDeletedBlockIndex = _lastEliminatedIndex,
        NumOfGainedBlock = _numOfUnlockedBlock,
    });

    void UpdateDiamondNumber() => UIManager.Instance.UpdateDiamond(UnlockReward);
}
