using System.Globalization;
using System.Numerics;
using System.Text;
using CsCheck;
using Upshot.Engine;

namespace Upshot.Game.Tests.Board;

/// <summary>
/// Random games in the headless host. Each game is a seed and a list of actions in the script language
/// of the command line, played with the script player's timing (one action per frame boundary, a wait
/// holds for whole frames), so a failing game printed as a script replays with
/// <c>--headless --seed N --script FILE</c>. After every action the board is checked; whenever nothing
/// moves or waits, it must be a board a player could see: no line over seven blocks, only palette labels,
/// every block in the slot of its index, no busy flag up, and the line file equal to the board.
/// </summary>
public class RandomPlayTests
{
    /// <summary>Games per run: a few hundred by default; UPSHOT_RANDOM_GAMES=10000 for the long run.</summary>
    static long Games => long.TryParse(Environment.GetEnvironmentVariable("UPSHOT_RANDOM_GAMES"), out var n) && n > 0 ? n : 300;

    /// <summary>Shots (line and block taps) per game.</summary>
    const int ShotsPerGame = 100;

    public abstract record Act
    {
        public abstract string Script { get; }
    }

    public sealed record TapLine(int Line) : Act
    {
        public override string Script => $"tap line {Line}";
    }

    public sealed record TapBlock(int Line, int Index) : Act
    {
        public override string Script => $"tap block {Line} {Index}";
    }

    /// <summary>A tap anywhere on the canvas, in layout units (origin top left, y down).</summary>
    public sealed record TapPoint(int X, int Y) : Act
    {
        public override string Script => $"tap {X} {Y}";
    }

    /// <summary>Lets whole frames pass; 0 lets the next action run at the same frame boundary.</summary>
    public sealed record Wait(int Frames) : Act
    {
        public override string Script =>
            "wait " + (Frames / 60.0).ToString("0.################", CultureInfo.InvariantCulture);
    }

    public sealed record Game(ulong Seed, Act[] Acts)
    {
        public string AsScript()
        {
            var sb = new StringBuilder();
            sb.Append("# replay on an empty data directory: --headless --data-dir \"$(mktemp -d)\" --seed ").Append(Seed).Append(" --script FILE\n");
            foreach (var a in Acts) sb.Append(a.Script).Append('\n');
            return sb.ToString();
        }

        public override string ToString() => AsScript();
    }

    static readonly Gen<Act> Shot = Gen.Frequency(
        (6, Gen.Int[0, 4].Select(l => (Act)new TapLine(l))),
        (2, Gen.Select(Gen.Int[0, 4], Gen.Int[0, 7], (l, i) => (Act)new TapBlock(l, i))),
        (1, Gen.Select(Gen.Int[0, 719], Gen.Int[0, 1279], (x, y) => (Act)new TapPoint(x, y))));

    // Mostly waits long enough for a shot to settle, often too short, so that taps meet a busy board.
    static readonly Gen<Act> Pause = Gen.Frequency(
        (3, Gen.Int[0, 12].Select(f => (Act)new Wait(f))),
        (4, Gen.Int[13, 60].Select(f => (Act)new Wait(f))),
        (3, Gen.Int[61, 150].Select(f => (Act)new Wait(f))));

    static readonly Gen<Game> Games_ = Gen.Select(
        Gen.ULong,
        Gen.Select(Shot, Pause, (s, p) => new[] { s, p }).Array[ShotsPerGame],
        (seed, pairs) => new Game(seed, pairs.SelectMany(p => p).ToArray()));

    [Fact]
    public void Random_games_keep_the_board_whole()
    {
        Games_.Sample(Play, iter: Games, threads: 1, print: g => g.AsScript());
    }

    /// <summary>Plays one game to its end and then lets it settle, checking after every action.</summary>
    static void Play(Game g)
    {
        using var game = new GameHarness(seed: g.Seed, dataRoot: FastTempRoot);
        int step = 0;
        foreach (var act in g.Acts)
        {
            step++;
            Perform(game, act);
            Check(game, g, step, act);
        }
        game.Settle(60);
        Check(game, g, step, null);
    }

    static void Perform(GameHarness game, Act act)
    {
        var host = game.Host;
        switch (act)
        {
            case TapLine t:
                game.TapLine(t.Line);
                host.Step();
                break;
            case TapBlock t:
                // A script skips a tap on a block that is not there; so does the game here.
                if (UpshotGame.BlockTapPoint(host, t.Line, t.Index) is Vector2 p) host.Tap(p);
                host.Step();
                break;
            case TapPoint t:
                var world = host.LayoutToWorld(new Vector2(t.X, t.Y));
                if (host.HitTest(world) != null) host.Tap(world);
                host.Step();
                break;
            case Wait w:
                host.RunFrames(w.Frames);
                break;
        }
    }

    static void Check(GameHarness game, Game g, int step, Act? act)
    {
        var errors = new List<string>();
        bool still = game.Host.Tweens.ActiveCount == 0 && game.Host.Routines.ActiveRoutineCount == 0;
        if (still)
        {
            errors.AddRange(BoardChecks.AtRestErrors(game));
            if (!game.AtRest) errors.Add("a busy flag is up with nothing moving or waiting");
        }
        else
        {
            foreach (var line in game.Lines)
                if (line.blocks.Count > LinesContainer.Capacity) errors.Add($"line {line.LineNumber} holds {line.blocks.Count} blocks");
        }
        if (errors.Count > 0)
            throw new Xunit.Sdk.XunitException(
                $"after action {step} ({act?.Script ?? "the final settle"}) of the game with seed {g.Seed}: " +
                $"{string.Join("; ", errors)}. Board: {game.Board}; {game.State}");
    }

    /// <summary>Memory-backed temporary storage where there is some: random games write the board thousands of times.</summary>
    static string? FastTempRoot => Directory.Exists("/dev/shm") ? "/dev/shm" : null;
}
