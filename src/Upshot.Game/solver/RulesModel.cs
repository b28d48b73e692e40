namespace Upshot.Game;

/// <summary>What one shot (or a retirement) did to the board.</summary>
/// <param name="Taken">False when the line refused the shot: it was full and its seventh block differed.</param>
/// <param name="Score">The points the number changes added (each change adds the new number).</param>
/// <param name="Highest">The highest number a change made, or 0 when nothing changed.</param>
/// <param name="Changes">How many number changes the shot set off (the special shot's doubling counts).</param>
public readonly record struct ShotOutcome(bool Taken, long Score, int Highest, int Changes);

/// <summary>
/// The rules of a shot without time, elements or engine: board and shot in, settled board out.
/// </summary>
/// <remarks>
/// A shot's outcome depends on the order in which the game looks at blocks again, and that order comes
/// from the game's timings: a merged block is looked at again a short wait after its number changed, a
/// block that moved up a while after its move ended, and two chains of one shot can run side by side.
/// So the model replays the same steps on the same frame clock: checks (the game's routines) run in the
/// order they were started, then move ends (its animations) in the order they were created, then the
/// blocks destroyed in the frame leave their lines and open the gaps. A block sliding into a merged block
/// still holds its place in its line until its move ends, but is no one's neighbour any more. One instance
/// keeps its working arrays, so a shot allocates nothing; it is not for two threads at once.
/// </remarks>
public sealed class RulesModel
{
    const int MaxBlocks = BoardState.Lines * BoardState.Capacity + 1;
    const int LastLine = CheckBlock.LastLine;

    readonly int[] _numbers;
    // _times[kind * 5 + k]: the kind a block of this kind becomes when multiplied by 2^k, or -1.
    readonly int[] _times;
    readonly int _kinds;

    readonly int _moveFrames, _recheckFrames, _firstCheckFrames;

    // Blocks of the shot being played, by id.
    readonly int[] _kind = new int[MaxBlocks];
    readonly bool[] _gone = new bool[MaxBlocks];
    readonly bool[] _mergingAway = new bool[MaxBlocks];
    int _blocks;

    // Each line's list of block ids, top first, with blocks that are sliding away still in it.
    readonly int[] _line = new int[BoardState.Lines * BoardState.Capacity];
    readonly int[] _count = new int[BoardState.Lines];

    // Checks waiting for their frame, in the order they were started.
    int[] _checkAt = new int[64], _checkBlock = new int[64];
    int _checks;

    // Moves running, in the order they were created: a merge move (line -1) or a gap move.
    int[] _moveAt = new int[64], _moveBlock = new int[64], _moveLine = new int[64], _moveIndex = new int[64];
    int _moves;

    readonly int[] _leaving = new int[MaxBlocks];
    int _leavingCount;

    long _score;
    int _highest, _changes;

    public RulesModel(BlockDesign palette, GamePlaySetting setting, float frameTime = 1f / 60f)
    {
        _kinds = palette.Datas.Count;
        _numbers = new int[_kinds];
        for (int i = 0; i < _kinds; i++) _numbers[i] = palette.Datas[i].Number;
        _times = new int[_kinds * 5];
        for (int i = 0; i < _kinds; i++)
            for (int k = 0; k < 5; k++)
            {
                // The number change looks the product up in the palette: the first entry with that number.
                var entry = palette.FirstWithNumber((long)_numbers[i] << k);
                _times[i * 5 + k] = entry == null ? -1 : palette.Datas.IndexOf(entry);
            }
        Palette = palette;
        _moveFrames = RuleTimings.MoveFrames(setting.mergeAndShiftAnimSpeed, frameTime);
        _recheckFrames = RuleTimings.WaitFrames(setting.mergeAndShiftAnimSpeed + 0.2f, frameTime);
        _firstCheckFrames = RuleTimings.WaitFrames(setting.enterAnimSpeed + 0.02f, frameTime);
    }

    /// <summary>The model of the game's own palette and timings.</summary>
    public static RulesModel ForGame() => new(Game.Palette.Create(), GameSettings.Create());

    public BlockDesign Palette { get; }

    public int Kinds => _kinds;

    public int NumberOf(int kind) => _numbers[kind];

    /// <summary>
    /// Shoots a block of <paramref name="kind"/> into <paramref name="line"/> of a board at rest and plays
    /// everything it sets off to the end. A full line takes only a block equal to its seventh block, which
    /// then doubles in place; any other full line refuses the shot and the board stays as it was.
    /// </summary>
    public ShotOutcome Shoot(in BoardState board, int line, int kind, out BoardState after)
    {
        Load(board);
        if (_count[line] < BoardState.Capacity)
        {
            int id = _blocks++;
            _kind[id] = kind;
            _line[line * BoardState.Capacity + _count[line]++] = id;
            StartCheck(id, _firstCheckFrames);
        }
        else if (_kind[BlockAt(line, BoardState.Capacity - 1)] == kind)
            ChangeNumber(1, BlockAt(line, BoardState.Capacity - 1), 0);
        else
        {
            after = board;
            return new ShotOutcome(false, 0, 0, 0);
        }
        Run();
        after = Store();
        return new ShotOutcome(true, _score, _highest, _changes);
    }

    /// <summary>
    /// Takes every block of <paramref name="kind"/> off a board at rest (the retirement that ends an
    /// unlock sequence) and plays what the closing gaps set off.
    /// </summary>
    public ShotOutcome Retire(in BoardState board, int kind, out BoardState after)
    {
        Load(board);
        for (int l = 0; l < BoardState.Lines; l++)
            for (int i = 0; i < _count[l]; i++)
            {
                int id = BlockAt(l, i);
                if (_kind[id] == kind) _leaving[_leavingCount++] = id;
            }
        ApplyLeaving(0);
        Run();
        after = Store();
        return new ShotOutcome(true, _score, _highest, _changes);
    }

    /// <summary>Takes one block off a board at rest (a smash) and plays what the closing gap sets off.</summary>
    public ShotOutcome Remove(in BoardState board, int line, int index, out BoardState after)
    {
        Load(board);
        _leaving[_leavingCount++] = BlockAt(line, index);
        ApplyLeaving(0);
        Run();
        after = Store();
        return new ShotOutcome(true, _score, _highest, _changes);
    }

    void Load(in BoardState board)
    {
        _blocks = 0;
        _checks = _moves = _leavingCount = 0;
        _score = 0;
        _highest = _changes = 0;
        for (int l = 0; l < BoardState.Lines; l++)
        {
            _count[l] = board.Count(l);
            for (int i = 0; i < _count[l]; i++)
            {
                int id = _blocks++;
                _kind[id] = board.KindAt(l, i);
                _line[l * BoardState.Capacity + i] = id;
            }
        }
        Array.Clear(_gone, 0, MaxBlocks);
        Array.Clear(_mergingAway, 0, MaxBlocks);
    }

    BoardState Store()
    {
        var after = new BoardState();
        for (int l = 0; l < BoardState.Lines; l++)
            for (int i = 0; i < _count[l]; i++) after.Push(l, _kind[BlockAt(l, i)]);
        return after;
    }

    int BlockAt(int line, int index) => _line[line * BoardState.Capacity + index];

    /// <summary>Frame by frame, only the frames where something is due, until nothing waits or moves.</summary>
    void Run()
    {
        while (true)
        {
            int frame = int.MaxValue;
            for (int c = 0; c < _checks; c++) if (_checkAt[c] >= 0 && _checkAt[c] < frame) frame = _checkAt[c];
            for (int m = 0; m < _moves; m++) if (_moveAt[m] >= 0 && _moveAt[m] < frame) frame = _moveAt[m];
            if (frame == int.MaxValue) return;
            RunFrame(frame);
            Compact();
        }
    }

    void RunFrame(int frame)
    {
        // The checks due, in the order they were started; those started now wait for a later frame.
        int checks = _checks;
        for (int c = 0; c < checks; c++)
        {
            if (_checkAt[c] != frame) continue;
            _checkAt[c] = -1;
            Recheck(_checkBlock[c], frame);
        }
        // The moves that end now, in the order they were created. A move whose block left the board in an
        // earlier frame was cut off and ends without its completion.
        int moves = _moves;
        for (int m = 0; m < moves; m++)
        {
            if (_moveAt[m] != frame) continue;
            _moveAt[m] = -1;
            int block = _moveBlock[m];
            if (_gone[block]) continue;
            if (_moveLine[m] < 0) _leaving[_leavingCount++] = block;
            else if (_moveIndex[m] < _count[_moveLine[m]]) StartCheck(BlockAt(_moveLine[m], _moveIndex[m]), frame + _recheckFrames);
        }
        ApplyLeaving(frame);
    }

    /// <summary>The blocks destroyed in this frame leave their lines, in order; the blocks below each gap move up.</summary>
    void ApplyLeaving(int frame)
    {
        for (int d = 0; d < _leavingCount; d++)
        {
            int block = _leaving[d];
            if (_gone[block]) continue;
            _gone[block] = true;
            for (int l = 0; l < BoardState.Lines; l++)
            {
                int index = IndexIn(l, block);
                if (index < 0) continue;
                int baseAt = l * BoardState.Capacity;
                for (int i = index; i < _count[l] - 1; i++) _line[baseAt + i] = _line[baseAt + i + 1];
                _count[l]--;
                for (int i = index; i < _count[l]; i++) AddMove(_line[baseAt + i], l, i, frame + _moveFrames);
                break;
            }
        }
        _leavingCount = 0;
    }

    int IndexIn(int line, int block)
    {
        int baseAt = line * BoardState.Capacity;
        for (int i = 0; i < _count[line]; i++) if (_line[baseAt + i] == block) return i;
        return -1;
    }

    int FindLine(int block)
    {
        for (int l = 0; l < BoardState.Lines; l++) if (IndexIn(l, block) >= 0) return l;
        return -1;
    }

    /// <summary>A check comes due: the block is looked up afresh; one gone or sliding away is left alone.</summary>
    void Recheck(int block, int frame)
    {
        int line = FindLine(block);
        if (line < 0 || _mergingAway[block]) return;
        Check(line, block, frame);
    }

    /// <summary>Top, right, left, bottom: every equal neighbour slides in, and the number doubles once for each.</summary>
    void Check(int line, int block, int frame)
    {
        int i = IndexIn(line, block);
        if (i < 0) return;
        int kind = _kind[block];
        bool top = i > 0 && NeighbourKind(line, i - 1) == kind;
        bool right = line != LastLine && _count[line + 1] != 0 && NeighbourKind(line + 1, i) == kind;
        bool left = line != 0 && _count[line - 1] != 0 && NeighbourKind(line - 1, i) == kind;
        bool bottom = NeighbourKind(line, i + 1) == kind;
        int k = 0;
        if (top) { MergeAway(BlockAt(line, i - 1), frame); k++; }
        if (right) { MergeAway(BlockAt(line + 1, i), frame); k++; }
        if (left) { MergeAway(BlockAt(line - 1, i), frame); k++; }
        if (bottom) { MergeAway(BlockAt(line, i + 1), frame); k++; }
        if (k > 0) ChangeNumber(k, block, frame);
    }

    /// <summary>The kind of a neighbour, or -1 where there is none or it is already sliding into another block.</summary>
    int NeighbourKind(int line, int index)
    {
        if (index < 0 || index >= _count[line]) return -1;
        int block = BlockAt(line, index);
        return _mergingAway[block] ? -1 : _kind[block];
    }

    void MergeAway(int block, int frame)
    {
        _mergingAway[block] = true;
        AddMove(block, -1, 0, frame + _moveFrames);
    }

    /// <summary>Multiplies by 2^k; a product the palette has no kind for leaves the block as it was. It is looked at again in every case.</summary>
    void ChangeNumber(int k, int block, int frame)
    {
        int target = _times[_kind[block] * 5 + k];
        if (target >= 0)
        {
            _kind[block] = target;
            _score += _numbers[target];
            _changes++;
            if (_numbers[target] > _highest) _highest = _numbers[target];
        }
        StartCheck(block, frame + _recheckFrames);
    }

    void StartCheck(int block, int at)
    {
        if (_checks == _checkAt.Length)
        {
            Array.Resize(ref _checkAt, _checks * 2);
            Array.Resize(ref _checkBlock, _checks * 2);
        }
        _checkAt[_checks] = at;
        _checkBlock[_checks++] = block;
    }

    void AddMove(int block, int line, int index, int at)
    {
        if (_moves == _moveAt.Length)
        {
            Array.Resize(ref _moveAt, _moves * 2);
            Array.Resize(ref _moveBlock, _moves * 2);
            Array.Resize(ref _moveLine, _moves * 2);
            Array.Resize(ref _moveIndex, _moves * 2);
        }
        _moveAt[_moves] = at;
        _moveBlock[_moves] = block;
        _moveLine[_moves] = line;
        _moveIndex[_moves++] = index;
    }

    /// <summary>Drops finished checks and moves, keeping the order of the rest.</summary>
    void Compact()
    {
        int w = 0;
        for (int c = 0; c < _checks; c++)
            if (_checkAt[c] >= 0) { _checkAt[w] = _checkAt[c]; _checkBlock[w++] = _checkBlock[c]; }
        _checks = w;
        w = 0;
        for (int m = 0; m < _moves; m++)
            if (_moveAt[m] >= 0)
            {
                _moveAt[w] = _moveAt[m]; _moveBlock[w] = _moveBlock[m];
                _moveLine[w] = _moveLine[m]; _moveIndex[w++] = _moveIndex[m];
            }
        _moves = w;
    }
}
