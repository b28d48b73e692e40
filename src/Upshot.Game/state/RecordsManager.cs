using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The figures the game-over box shows: the final score, the best score, whether this game beat the best, and its highest block.</summary>
public readonly record struct GameoverSummary(int Score, int BestScore, bool NewBest, int HighestBlock);

/// <summary>
/// Keeps the player's records (<see cref="RecordsData"/>) as play goes on, one small note at a time,
/// and saves them at each change. One in each scene: the game scene notes shots, merges and diamonds,
/// the menu notes the diamonds of its advertisements and shows the records page.
///
/// A game counts as played once: at its first game over, or, when it never reached one, when a new game
/// is started after at least one shot was taken in it. A chain is the run of merges that one shot (or
/// one power-up) sets off until the board's examinations have run out. The count of the chain under
/// way is saved with the board, in the chain file: a game closed in the middle of a chain goes on with
/// the same chain once its restored board has settled, and the chain counts once, at its full length.
/// </summary>
public sealed class RecordsManager : Manager<RecordsManager>
{
    RecordsData _records = null!;
    int _chain;
    bool _chainOpen;
    /// <summary>The count the chain file holds (0 while it is empty or absent).</summary>
    int _savedChain;
    /// <summary>A restored board has raised a record that is not saved yet.</summary>
    bool _unsaved;

    /// <summary>The records as they stand; read only, the notes below change them.</summary>
    public RecordsData Records => _records;

    /// <summary>The figures of the game-over box last opened in this scene; null before one opens.</summary>
    public GameoverSummary? Summary { get; private set; }

    // Only while a restore's notes wait to be saved; an idle board costs nothing.
    protected override bool WantsUpdate => _unsaved;

    // Before any other object starts: the restore of the board notes its blocks as it places them.
    protected override void Awake()
    {
        _records = Load();
        // The game scene's board has woken before this object: a chain cut short on it goes on.
        if (SpawnManager.HasInstance) TakeUpChain();
    }

    protected override void Update()
    {
        if (_unsaved && !(SpawnManager.HasInstance && SpawnManager.Instance.firstArrange)) Save();
    }

    /// <summary>
    /// A chain that was under way when the game stopped is under way again: the restored board finishes
    /// it once it has settled, and its merges count on from where it stood.
    /// </summary>
    void TakeUpChain()
    {
        if (new LoadData().LoadChainData() is not { } kept) return;
        _chain = _savedChain = kept.merges;
        _chainOpen = true;
    }

    /// <summary>True while a chain is under way, one taken up from the chain file included.</summary>
    public bool ChainUnderWay => _chainOpen;

    /// <summary>
    /// The board's examinations have run out (and a restored board's too): the chain under way, if any,
    /// is over, and the chain file is emptied in the frame of the board's last save.
    /// </summary>
    public void ChainEnded() => CloseChain();

    void CloseChain()
    {
        _chainOpen = false;
        _chain = 0;
        SaveChain();
    }

    /// <summary>Writes the chain file when what it holds has changed: the count while a chain runs, else nothing.</summary>
    void SaveChain()
    {
        if (_chain == _savedChain) return;
        _savedChain = _chain;
        if (_chain == 0) new SaveData().SaveNoChainData();
        else new SaveData().SaveChainData(new ChainData { merges = _chain });
    }

    static RecordsData Load()
    {
        if (new LoadData().LoadRecordsData() is { } kept) return kept;
        // No records yet (a first start, or a player from before they were kept): the best score so far
        // is the player's, and so is the mark the game in progress must beat.
        int best = Math.Max(0, new LoadData().LoadPlayerData().bestScore);
        return new RecordsData { bestScore = best, game = new RecordsData.GameRecord { bestAtStart = best } };
    }

    /// <summary>A block of <paramref name="number"/> is shot into a line: a new chain may start.</summary>
    public void NoteShot(int number)
    {
        CloseChain();
        bool changed = !_records.game.shot;
        _records.game.shot = true;
        if (Raise(number) || changed) Save();
    }

    /// <summary>
    /// A saved block of <paramref name="number"/> is back on the board: the game it belongs to has had its
    /// shots. Saved once the restore has settled, as the board's own files are: a start changes no file
    /// in its first moments, and a block that leaves the board later (a hammer, a retirement) stays the
    /// game's highest after a restart.
    /// </summary>
    public void NoteRestoredBlock(int number)
    {
        bool changed = !_records.game.shot;
        _records.game.shot = true;
        if (Raise(number) || changed) _unsaved = true;
    }

    /// <summary>A block has merged and now shows <paramref name="number"/>.</summary>
    public void NoteMerge(int number)
    {
        if (!_chainOpen)
        {
            _chainOpen = true;
            _chain = 0;
        }
        _chain = UIManager.AddSaturated(_chain, 1);
        _records.merges = UIManager.AddSaturated(_records.merges, 1);
        if (_chain > _records.longestChain) _records.longestChain = _chain;
        Raise(number);
        Save();
        // In the frame of the merge, as the board is saved: the records first, so that the chain file
        // never counts a chain longer than the longest one recorded.
        SaveChain();
    }

    /// <summary>The score now totals <paramref name="total"/>.</summary>
    public void NoteScore(int total)
    {
        if (total <= _records.bestScore) return;
        _records.bestScore = total;
        Save();
    }

    /// <summary>The player's diamonds changed by <paramref name="value"/>; only what is received counts.</summary>
    public void NoteDiamonds(int value)
    {
        if (value <= 0) return;
        _records.diamondsEarned = UIManager.AddSaturated(_records.diamondsEarned, value);
        Save();
    }

    /// <summary>A hint was shown.</summary>
    public void NoteHint()
    {
        _records.hints = UIManager.AddSaturated(_records.hints, 1);
        Save();
    }

    /// <summary>
    /// The game is over with <paramref name="score"/> and best score <paramref name="best"/>: it is
    /// counted (once, however often its box opens again), and the summary of the box is made.
    /// </summary>
    public GameoverSummary NoteGameOver(int score, int best)
    {
        var game = _records.game;
        if (!game.counted)
        {
            game.counted = true;
            _records.gamesPlayed = UIManager.AddSaturated(_records.gamesPlayed, 1);
        }
        _records.bestScore = Math.Max(_records.bestScore, Math.Max(score, best));
        Save();
        var summary = new GameoverSummary(score, best, score > game.bestAtStart, game.highestBlock);
        Summary = summary;
        return summary;
    }

    /// <summary>A new game starts, with the best score at <paramref name="best"/>: the game left is counted if it had a shot and was not counted yet.</summary>
    public void NoteNewGame(int best)
    {
        if (_records.game.shot && !_records.game.counted) _records.gamesPlayed = UIManager.AddSaturated(_records.gamesPlayed, 1);
        _records.bestScore = Math.Max(_records.bestScore, best);
        _records.game = new RecordsData.GameRecord { bestAtStart = best };
        Summary = null;
        Save();
        CloseChain(); // the board it ran on is gone, in this frame
    }

    bool Raise(int number)
    {
        bool changed = false;
        if (number > _records.game.highestBlock)
        {
            _records.game.highestBlock = number;
            changed = true;
        }
        if (number > _records.highestBlock)
        {
            _records.highestBlock = number;
            changed = true;
        }
        return changed;
    }

    void Save()
    {
        _unsaved = false;
        new SaveData().SaveRecordsData(_records);
    }
}
