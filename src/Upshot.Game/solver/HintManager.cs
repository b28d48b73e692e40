using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The hint: on a press of the hint button (or H) the bot chooses a line for the current block, and that
/// line glows with an arrow over it until the board or the block to shoot changes (a shot, a smash, a
/// swap, an undo, a new game). A press while blocks are still moving is kept until they come to rest, so
/// the hint is always for the board the player is about to shoot into. Hints are free.
/// </summary>
public sealed class HintManager : Manager<HintManager>
{
    /// <summary>One glow per line, each hidden until its line is hinted; the arrow is a child of each.</summary>
    public List<Element> Glows = new();

    /// <summary>Said each time a hint is shown (not when a press finds no line that takes the block).</summary>
    public event Action? HintShown;

    [RuntimeState] int _shown = -1;
    [RuntimeState] bool _wanted;
    [RuntimeState] BoardState _board;
    Element? _current;
    Bot? _bot;

    /// <summary>The line the hint shows, or null when none does.</summary>
    public int? ShownLine => _shown >= 0 ? _shown : null;

    /// <summary>True while a press waits for the board to come to rest.</summary>
    public bool Waiting => _wanted;

    protected override bool WantsUpdate => true;

    /// <summary>The hint button's press.</summary>
    public void HintClicked()
    {
        Hide();
        _wanted = true;
        TryShow();
    }

    protected override void Update()
    {
        if (_wanted)
        {
            TryShow();
            return;
        }
        if (_shown < 0) return;
        // Anything that changes the block to shoot or the board makes the hint stale: a shot, a strike or
        // a swap sets blocks moving at once. An undo, once pressed, always takes the shot back, but keeps
        // the block to shoot (it turns into the shot block) and the board busy until it is over: the
        // hint goes as it starts, not a frame after the board it was for has gone.
        if (SpawnManager.IsBoardSettling() || !ReferenceEquals(BlockCreator.Current, _current)
            || (RevertManager.HasInstance && RevertManager.Instance.IsReverting)
            || (!SpawnManager.IsBoardBusy() && ReadBoard() != _board)) Hide();
    }

    void TryShow()
    {
        if (SpawnManager.IsBoardBusy() || BlockCreator.Current is not { IsDestroyed: false } current || BlockCreator.Next is not { } next) return;
        _wanted = false;
        var bot = _bot ??= new Bot(RulesModel.ForGame());
        // The turn as the bot player reads it, so the hint is the line autoplay would shoot.
        if (!PlayerDriver.TryReadTurn(bot.Rules.Palette, out var turn)) return;
        var board = turn.Board;
        int line = bot.ChooseLine(turn);
        if (line < 0 || line >= Glows.Count) return;
        _board = board;
        _current = current;
        _shown = line;
        Glows[line].SetActive(true);
        Log.Info($"hint: line {line}");
        if (RecordsManager.HasInstance) RecordsManager.Instance.NoteHint();
        HintShown?.Invoke();
    }

    void Hide()
    {
        _wanted = false;
        if (_shown >= 0 && _shown < Glows.Count) Glows[_shown].SetActive(false);
        _shown = -1;
        _current = null;
    }

    BoardState ReadBoard() => BoardState.Of(LinesContainer.Instance.lines, (_bot ??= new Bot(RulesModel.ForGame())).Rules.Palette);
}
