using System.Runtime.CompilerServices;
using System.Text;

namespace Upshot.Game;

/// <summary>
/// The board as plain values: five lines of at most seven blocks, each block a palette index (its kind),
/// top first. It is a value type with its cells inline, so copying a board for a look-ahead costs no
/// allocation.
/// </summary>
public struct BoardState : IEquatable<BoardState>
{
    public const int Lines = 5, Capacity = LinesContainer.Capacity;

    [InlineArray(Lines * Capacity)]
    struct Cells { byte _first; }

    [InlineArray(Lines)]
    struct Counts { byte _first; }

    // A cell holds the kind + 1, so that a fresh board is empty.
    Cells _cells;
    Counts _counts;

    public readonly int Count(int line) => _counts[line];

    public readonly bool IsFull(int line) => _counts[line] == Capacity;

    /// <summary>The palette index of the block at (line, index).</summary>
    public readonly int KindAt(int line, int index) => _cells[line * Capacity + index] - 1;

    public readonly int TotalBlocks
    {
        get
        {
            int n = 0;
            for (int l = 0; l < Lines; l++) n += _counts[l];
            return n;
        }
    }

    /// <summary>The highest kind on the board, or -1 for an empty board.</summary>
    public readonly int HighestKind
    {
        get
        {
            int best = -1;
            for (int l = 0; l < Lines; l++)
                for (int i = 0; i < _counts[l]; i++) best = Math.Max(best, KindAt(l, i));
            return best;
        }
    }

    /// <summary>Appends a block at the bottom of a line.</summary>
    public void Push(int line, int kind)
    {
        int n = _counts[line];
        if (n >= Capacity) throw new InvalidOperationException($"line {line} is full");
        _cells[line * Capacity + n] = (byte)(kind + 1);
        _counts[line] = (byte)(n + 1);
    }

    /// <summary>True when a shot of this kind into the line would be taken: room in it, or a seventh block of the same kind.</summary>
    public readonly bool Accepts(int line, int kind) => !IsFull(line) || KindAt(line, Capacity - 1) == kind;

    /// <summary>No line takes a shot of this kind: the game is over.</summary>
    public readonly bool IsStuck(int kind)
    {
        for (int l = 0; l < Lines; l++)
            if (Accepts(l, kind)) return false;
        return true;
    }

    /// <summary>The board of the scene's lines, read by label through the palette.</summary>
    public static BoardState Of(IReadOnlyList<Line> lines, BlockDesign palette)
    {
        var board = new BoardState();
        for (int l = 0; l < lines.Count && l < Lines; l++)
            foreach (var block in lines[l].blocks) board.Push(l, palette.IndexOfLabel(block.Label));
        return board;
    }

    /// <summary>A board from its description, such as "2 4 | 8 | | | 16" (lines left to right, top first).</summary>
    public static BoardState Parse(string description, BlockDesign palette)
    {
        var board = new BoardState();
        var lines = BoardText.Parse(description);
        for (int l = 0; l < lines.Count && l < Lines; l++)
            foreach (var label in lines[l])
            {
                int kind = palette.IndexOfLabel(label);
                if (kind < 0) throw new ArgumentException($"no palette entry {label}");
                board.Push(l, kind);
            }
        return board;
    }

    /// <summary>The description <see cref="BoardText"/> gives for the same board.</summary>
    public readonly string Describe(BlockDesign palette)
    {
        var sb = new StringBuilder();
        for (int l = 0; l < Lines; l++)
        {
            if (l > 0) sb.Append(" | ");
            for (int i = 0; i < _counts[l]; i++)
            {
                if (i > 0) sb.Append(' ');
                int kind = KindAt(l, i);
                sb.Append(kind >= 0 && kind < palette.Datas.Count ? palette.Datas[kind].Abbreviation : "?");
            }
        }
        return string.Join(' ', sb.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    public readonly bool Equals(BoardState other)
    {
        for (int l = 0; l < Lines; l++)
        {
            if (_counts[l] != other._counts[l]) return false;
            for (int i = 0; i < _counts[l]; i++)
                if (_cells[l * Capacity + i] != other._cells[l * Capacity + i]) return false;
        }
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is BoardState b && Equals(b);

    public override readonly int GetHashCode()
    {
        var hash = new HashCode();
        for (int l = 0; l < Lines; l++)
        {
            hash.Add(_counts[l]);
            for (int i = 0; i < _counts[l]; i++) hash.Add(_cells[l * Capacity + i]);
        }
        return hash.ToHashCode();
    }

    public static bool operator ==(BoardState a, BoardState b) => a.Equals(b);
    public static bool operator !=(BoardState a, BoardState b) => !a.Equals(b);
}
