using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The little looping picture of one how-to-play page: blocks with the game's own look, moved by the
/// engine's tweens on a timeline of steps. It plays only while its page is shown: showing the page
/// puts every piece back where the picture starts and runs the steps from the top, over and over;
/// hiding it stops the steps and the moves where they stand, so a closed page costs nothing.
/// </summary>
public sealed class HelpDemo : Behaviour
{
    // Records rather than tuples: the standard list's code over a tuple of the game's values would be
    // compiled at every start, since every screen with a "?" builds its pictures as it loads.
    sealed record Step(float At, Action Do);
    sealed record Pose(Element Piece, Vector2 Position, Vector2 Scale, bool Active);

    readonly List<Step> _steps = new();
    readonly List<Pose> _start = new();
    readonly List<(BlockContent Block, BlockData Look)> _looks = new();
    Routine? _run;

    /// <summary>Seconds from the start of one run of the picture to the start of the next.</summary>
    public float Loop = 4f;

    /// <summary>How many times the picture has started from the top since the page was last shown.</summary>
    public int Runs => _runs;
    [RuntimeState] int _runs;
    [RuntimeState] double _runStart;

    /// <summary>Seconds since the picture last started from the top.</summary>
    public float Elapsed => (float)(Host.Time - _runStart);

    /// <summary>Keeps where <paramref name="piece"/> stands now (place, scale, shown) as the start of every run.</summary>
    public Element Piece(Element piece)
    {
        _start.Add(new Pose(piece, piece.LocalPosition, piece.LocalScale, piece.ActiveSelf));
        return piece;
    }

    /// <summary>Keeps the number <paramref name="block"/> shows at the start of every run.</summary>
    public void StartsAs(BlockContent block, BlockData look) => _looks.Add((block, look));

    /// <summary>Adds a step <paramref name="seconds"/> after the start of a run; steps run in the order of their times.</summary>
    public HelpDemo At(float seconds, Action step)
    {
        int i = _steps.Count;
        while (i > 0 && _steps[i - 1].At > seconds) i--;
        _steps.Insert(i, new Step(seconds, step));
        return this;
    }

    protected override void OnEnable()
    {
        _runs = 0;
        _run = StartRoutine(Run());
    }

    protected override void OnDisable()
    {
        _run?.Stop();
        _run = null;
        foreach (var (piece, _, _, _) in _start) piece.KillTweens();
    }

    IEnumerator<float> Run()
    {
        while (true)
        {
            Rewind();
            _runs++;
            _runStart = Host.Time;
            float now = 0f;
            foreach (var (at, step) in _steps)
            {
                if (at > now) yield return at - now;
                now = Math.Max(now, at);
                step();
            }
            yield return Math.Max(Loop - now, 0.1f);
        }
    }

    void Rewind()
    {
        foreach (var (piece, position, scale, active) in _start)
        {
            piece.KillTweens();
            piece.LocalPosition = position;
            piece.LocalScale = scale;
            piece.SetActive(active);
        }
        foreach (var (block, look) in _looks) block.Show(look);
    }
}

/// <summary>Animation calls the pictures use beside the engine's own.</summary>
static class HelpMoves
{
    /// <summary>Moves to a place in the parent's own coordinates, which the pictures are laid out in.</summary>
    public static Tween LocalMoveTo(this Element e, Vector2 local, float duration) =>
        (e.Host ?? App.Host).Tweens.Add(new VectorTween(e, VectorProperty.LocalPosition, local, duration));
}
