namespace Upshot.Game;

/// <summary>
/// A player that looks ahead: it knows the current and the next block, and averages over every block the
/// draw window can give after them (each of the six equally likely), choosing at each shot the line that
/// is best on that average (expectimax). It has no randomness of its own, so a seed's game is always the
/// same game.
/// </summary>
/// <remarks>
/// Past the look-ahead a board is judged by how it will go on, not by its score: room left, blocks that
/// wait under a block one kind larger (the next equal shot sets off a chain), and the penalty of a small
/// block stacked above larger ones, which no shot can reach any more until the line empties from above.
/// </remarks>
public sealed class Bot : Player
{
    public const string Kind = "bot";

    const double Lost = -1e6;
    const int WindowSize = BlockCreator.WindowSize;

    public Bot(RulesModel model) : base(model) { }

    public override string Name => Kind;

    /// <summary>
    /// Off unless asked: when no line takes the block, the bot keeps playing at the game-over box while it
    /// has the diamonds and smashes the block it picks (<see cref="ChooseSmash"/>).
    /// </summary>
    public bool UsePowerups { get; init; }

    /// <summary>Draws looked at beyond the next block; each costs five lines times six draws more.</summary>
    public int Depth { get; init; } = 1;

    public override int ChooseLine(in Turn turn)
    {
        int best = -1;
        double bestValue = double.NegativeInfinity;
        for (int l = 0; l < BoardState.Lines; l++)
        {
            var outcome = Model.Shoot(turn.Board, l, turn.Current, out var after);
            if (!outcome.Taken) continue;
            double value = Reward(outcome) + BestShot(after, turn.Next, turn.WindowStart, Depth);
            if (value > bestValue) (best, bestValue) = (l, value);
        }
        return best;
    }

    /// <summary>
    /// The block to smash when no line takes the current block: the one whose removal leaves the board
    /// the bot likes best for that block, or (-1, -1) when the board is empty.
    /// </summary>
    public (int Line, int Index) ChooseSmash(in Turn turn)
    {
        (int, int) best = (-1, -1);
        double bestValue = double.NegativeInfinity;
        for (int l = 0; l < BoardState.Lines; l++)
            for (int i = 0; i < turn.Board.Count(l); i++)
            {
                var outcome = Model.Remove(turn.Board, l, i, out var after);
                double value = Reward(outcome) + BestShot(after, turn.Current, turn.WindowStart, 0);
                if (value > bestValue) (best, bestValue) = ((l, i), value);
            }
        return best;
    }

    /// <summary>The value of the best line for a block of this kind on this board.</summary>
    double BestShot(in BoardState board, int kind, int windowStart, int depth)
    {
        double best = Lost;
        for (int l = 0; l < BoardState.Lines; l++)
        {
            var outcome = Model.Shoot(board, l, kind, out var after);
            if (!outcome.Taken) continue;
            double value = Reward(outcome) + (depth > 0 ? Average(after, windowStart, depth - 1) : Judge(after, windowStart));
            if (value > best) best = value;
        }
        return best;
    }

    /// <summary>The mean over the six blocks the window can draw next.</summary>
    double Average(in BoardState board, int windowStart, int depth)
    {
        double sum = 0;
        for (int d = 0; d < WindowSize; d++) sum += BestShot(board, windowStart + d, windowStart, depth);
        return sum / WindowSize;
    }

    /// <summary>A shot is worth the number changes it makes, larger ones a little more.</summary>
    static double Reward(in ShotOutcome outcome) => outcome.Changes * 2.0 + (outcome.Highest > 0 ? Math.Log2(outcome.Highest) * 0.1 : 0);

    /// <summary>How well a board will go on.</summary>
    static double Judge(in BoardState board, int windowStart)
    {
        double value = 0;
        for (int l = 0; l < BoardState.Lines; l++)
        {
            int n = board.Count(l);
            value += (BoardState.Capacity - n) * 3.0;
            for (int i = 0; i < n; i++)
            {
                int kind = board.KindAt(l, i);
                if (i > 0)
                {
                    int above = board.KindAt(l, i - 1);
                    if (above == kind + 1) value += 1.5;
                    else if (above < kind) value -= (kind - above) * 1.0;
                }
                if (l > 0 && i < board.Count(l - 1) && Math.Abs(board.KindAt(l - 1, i) - kind) == 1) value += 0.5;
            }
            // The bottom block is where the next shots land: one the window can draw is easy to take in.
            if (n > 0 && board.KindAt(l, n - 1) < windowStart + WindowSize) value += 0.5;
            if (n == BoardState.Capacity) value -= 4;
        }
        return value;
    }
}
