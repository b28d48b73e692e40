using Upshot.Engine;

namespace Upshot.Game;

/// <summary>What a player sees before a shot: the board, the current and the next block, and where the draw window starts.</summary>
public readonly record struct Turn(BoardState Board, int Current, int Next, int WindowStart);

/// <summary>A player of the rules model: it picks the line for the current block.</summary>
public abstract class Player
{
    protected Player(RulesModel model) => Model = model;

    protected RulesModel Model { get; }

    /// <summary>The rules the player looks ahead with.</summary>
    public RulesModel Rules => Model;

    /// <summary>The kind of player, as the balance figures name it.</summary>
    public abstract string Name { get; }

    /// <summary>The line to shoot into, or -1 when no line takes the current block (the game is over).</summary>
    public abstract int ChooseLine(in Turn turn);

    /// <summary>Makes a player by its name: "random", "greedy" or "bot".</summary>
    public static Player Create(string name, RulesModel model, ulong seed) => name switch
    {
        RandomPlayer.Kind => new RandomPlayer(model, seed),
        GreedyPlayer.Kind => new GreedyPlayer(model),
        Bot.Kind => new Bot(model),
        _ => throw new ArgumentException($"no player \"{name}\": random, greedy or bot"),
    };

    public static readonly string[] Names = [RandomPlayer.Kind, GreedyPlayer.Kind, Bot.Kind];
}

/// <summary>Shoots into any line that takes the block, each as likely as the others.</summary>
public sealed class RandomPlayer : Player
{
    public const string Kind = "random";
    readonly GameRandom _random;

    public RandomPlayer(RulesModel model, ulong seed) : base(model) => _random = new GameRandom(seed ^ 0x5DEECE66DUL);

    public override string Name => Kind;

    public override int ChooseLine(in Turn turn)
    {
        Span<int> open = stackalloc int[BoardState.Lines];
        int n = 0;
        for (int l = 0; l < BoardState.Lines; l++)
            if (turn.Board.Accepts(l, turn.Current)) open[n++] = l;
        return n == 0 ? -1 : open[_random.Range(0, n)];
    }
}

/// <summary>
/// Looks one shot ahead: the line whose shot scores most now; between equal scores, the one that leaves
/// the most room, then the leftmost.
/// </summary>
public sealed class GreedyPlayer : Player
{
    public const string Kind = "greedy";

    public GreedyPlayer(RulesModel model) : base(model) { }

    public override string Name => Kind;

    public override int ChooseLine(in Turn turn)
    {
        int best = -1;
        long bestScore = -1;
        int bestRoom = -1;
        for (int l = 0; l < BoardState.Lines; l++)
        {
            var outcome = Model.Shoot(turn.Board, l, turn.Current, out var after);
            if (!outcome.Taken) continue;
            int room = BoardState.Lines * BoardState.Capacity - after.TotalBlocks;
            if (outcome.Score > bestScore || (outcome.Score == bestScore && room > bestRoom))
                (best, bestScore, bestRoom) = (l, outcome.Score, room);
        }
        return best;
    }
}
