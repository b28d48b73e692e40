using BenchmarkDotNet.Attributes;
using Upshot.Game;

namespace Upshot.Bench;

/// <summary>
/// One shot on the rules model, from a board at rest to the settled board: a shot that merges with
/// nothing, one that sets off a chain of three number changes, and a typical shot (each of the five lines
/// of a half-full board in turn, with the blocks the draw window gives at the start of a game).
/// </summary>
[MemoryDiagnoser]
public class RulesModelBenchmarks
{
    RulesModel _model = null!;
    BoardState _halfFull, _chain;
    int _two, _eight;
    int _turn;

    [GlobalSetup]
    public void Setup()
    {
        _model = RulesModel.ForGame();
        var palette = _model.Palette;
        _halfFull = BoardState.Parse("2 8 32 4 | 16 4 64 | 8 2 16 32 | 4 64 | 32 16 2 8", palette);
        // 2 into the 2 makes 4; then the 4 above and the 8 beside follow, one after the other.
        _chain = BoardState.Parse("8 4 2 | 16 8 | 4 | | 64", palette);
        _two = palette.IndexOfLabel("2");
        _eight = palette.IndexOfLabel("8");
    }

    [Benchmark]
    public BoardState ShotWithoutMerge()
    {
        _model.Shoot(_halfFull, 3, _eight, out var after);
        return after;
    }

    [Benchmark]
    public BoardState ShotWithChain()
    {
        _model.Shoot(_chain, 0, _two, out var after);
        return after;
    }

    [Benchmark]
    public BoardState TypicalShot()
    {
        int t = _turn++;
        _model.Shoot(_halfFull, t % BoardState.Lines, t % 6, out var after);
        return after;
    }
}
