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
/// one power-up) sets off while the board does not come to rest.
/// </summary>
public sealed class RecordsManager : Manager<RecordsManager>
{
    RecordsData _records = null!;
    int _chain;
    bool _chainOpen;
    /// <summary>A restored board has raised a record that is not saved yet.</summary>
    bool _unsaved;

    /// <summary>The records as they stand; read only, the notes below change them.</summary>
    public RecordsData Records => _records;

    /// <summary>The figures of the game-over box last opened in this scene; null before one opens.</summary>
    public GameoverSummary? Summary { get; private set; }

    // Only while a chain runs, to see it end, or a restore's notes wait to be saved; an idle board costs nothing.
    protected override bool WantsUpdate => _chainOpen || _unsaved;

    // Before any other object starts: the restore of the board notes its blocks as it places them.
    protected override void Awake() => _records = Load();

    protected override void Update()
    {
        if (!SpawnManager.HasInstance || !SpawnManager.IsBoardSettling()) _chainOpen = false;
        if (_unsaved && !(SpawnManager.HasInstance && SpawnManager.Instance.firstArrange)) Save();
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
        _chainOpen = false;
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
        _chain++;
        _records.merges = UIManager.AddSaturated(_records.merges, 1);
        if (_chain > _records.longestChain) _records.longestChain = _chain;
        Raise(number);
        Save();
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
        _chainOpen = false;
        Summary = null;
        Save();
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
