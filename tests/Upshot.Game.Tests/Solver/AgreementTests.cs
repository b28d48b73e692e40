using System.Globalization;
using CsCheck;

namespace Upshot.Game.Tests.Solver;

/// <summary>
/// The rules model against the game: the same board and shot give the same settled board and score. A
/// table of shots worked out from the rules is played by both; then random games in the headless host,
/// where every shot that comes to rest (and every retirement) is held against the model's prediction from
/// the board before it.
/// </summary>
public class AgreementTests
{
    static readonly RulesModel Model = RulesModel.ForGame();

    /// <summary>(board, line, shot, board after, points), each worked out by hand from the rules; every shot is taken but the one marked.</summary>
    public static TheoryData<string, int, string, string, int> Shots => new()
    {
        // Nothing equal beside it: the block stays where it landed.
        { "2 | | | |", 1, "4", "2 | 4 | | |", 0 },
        // The block above slides in: 2 becomes 4, and the line closes up.
        { "2 | | | |", 0, "2", "4 | | | |", 4 },
        // A chain: 2 into 2 makes 4, which then meets the 4 above once it has moved up: 4 + 8 points.
        { "4 2 | | | |", 0, "2", "8 | | | |", 12 },
        // Equal blocks left and right at the same index: two merges at once multiply by 4, scoring only the 8.
        { "2 | | 2 | |", 1, "2", "| 8 | | |", 8 },
        // Top, right and left at once: times 8; the 8s beside the new 16 stay.
        { "8 2 | 2 | 8 2 | |", 1, "2", "8 | 16 | 8 | |", 16 },
        // Only the lines next to it count: the 4 two lines away stays.
        { "4 | 2 | | |", 2, "4", "4 | 2 | 4 | |", 0 },
        // A neighbour line shorter than the landing index gives nothing, even with an equal last block.
        { "2 | 8 | | |", 1, "2", "2 | 8 2 | | |", 0 },
        // A full line takes a block equal to its seventh block: it doubles in place, then meets the 128 above.
        { "2 4 8 16 32 128 64 | | | |", 0, "64", "2 4 8 16 32 256 | | | |", 384 },
        // A full line refuses any other block.
        { "2 4 8 16 32 128 64 | | | |", 0, "2", "2 4 8 16 32 128 64 | | | |", 0 },
        // The top of the palette has nothing to double to: the neighbour goes, the block stays, no points.
        { "1B | | | |", 0, "1B", "1B | | | |", 0 },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_settles_alike_in_the_model_and_the_game(string board, int line, string shot, string expected, int points)
    {
        var before = BoardState.Parse(board, GameHarness.Palette);
        var outcome = Model.Shoot(before, line, GameHarness.Palette.IndexOfLabel(shot), out var after);
        Assert.Equal(expected, after.Describe(GameHarness.Palette));
        Assert.Equal(points, outcome.Score);
        bool refused = before.IsFull(line) && before.KindAt(line, BoardState.Capacity - 1) != GameHarness.Palette.IndexOfLabel(shot);
        Assert.Equal(!refused, outcome.Taken);

        using var game = new GameHarness(board: board);
        game.WaitForRestoreToSettle();
        game.Settle();
        int score = int.Parse(PlayerFixtures.Score, CultureInfo.InvariantCulture);
        game.Shoot(line, shot);
        Assert.Equal(expected, game.Board);
        Assert.Equal(points, int.Parse(PlayerFixtures.Score, CultureInfo.InvariantCulture) - score);
    }

    [Fact]
    public void A_retirement_settles_what_its_gaps_set_off()
    {
        // The 2 leaves; the lower 4 moves up under the other 4 and takes it in (8), and once the gap above
        // has closed, the 8 meets the 8 beside it (16): 24 points.
        var before = BoardState.Parse("4 2 4 | 8 | | |", GameHarness.Palette);
        var outcome = Model.Retire(before, GameHarness.Palette.IndexOfLabel("2"), out var after);
        Assert.Equal("16 | | | |", after.Describe(GameHarness.Palette));
        Assert.Equal(24, outcome.Score);
        Assert.Equal(16, outcome.Highest);
        Assert.Equal(2, outcome.Changes);
    }

    /// <summary>
    /// One game: a seed, the files it starts from (progress and board, null for a new player's) and the
    /// lines it shoots into, one after the other, each once the board has come to rest. A shot with a
    /// pick of 0 to 4 first gives the current block the label of the bottom block of that line (when it
    /// has one), so that merges, chains and full lines' doublings come often; any other pick shoots the
    /// block drawn.
    /// </summary>
    public sealed record Game(ulong Seed, string? Progress, string? Board, (int Line, int Pick)[] Shots)
    {
        public override string ToString() =>
            $"seed {Seed}, progress {Progress ?? "new"}, board \"{Board ?? ""}\", shots [{string.Join(",", Shots.Select(s => $"{s.Line}/{s.Pick}"))}]";
    }

    static readonly string[] Small = ["2", "4", "8", "16", "32", "64"];

    // The top of the palette, where a product can run past its last kind.
    static readonly string[] Top = ["2", "4", "8", "128M", "256M", "512M", "1B"];

    /// <summary>Boards of the given labels with no two equal neighbours, so that shots merge often and chains run long.</summary>
    static Gen<string?> BoardOf(string[] labels) =>
        Gen.Int[0, labels.Length - 1].Array[0, 6].Array[5].Select(lines =>
        {
            for (int l = 0; l < lines.Length; l++)
                for (int i = 0; i < lines[l].Length; i++)
                    while ((i > 0 && lines[l][i] == lines[l][i - 1]) || (l > 0 && i < lines[l - 1].Length && lines[l][i] == lines[l - 1][i]))
                        lines[l][i] = (lines[l][i] + 1) % labels.Length;
            return (string?)string.Join(" | ", lines.Select(line => string.Join(" ", line.Select(i => labels[i]))));
        });

    static readonly Gen<string?> StartBoard = Gen.Frequency((1, Gen.Const((string?)null)), (4, BoardOf(Small)), (1, BoardOf(Top)));

    // Often an unlock or two away, so that retirements come within a game.
    static readonly Gen<string?> StartProgress = Gen.Frequency(
        (1, Gen.Const((string?)null)),
        (2, Gen.Select(Gen.Int[0, 3], Gen.Int[-1, 1], Gen.Int[0, 2].Select(k => 3 * k + 2),
            (gained, deleted, count) => (string?)PlayerFixtures.ProgressJson(16 << gained, deleted, count))));

    static Gen<Game> Games(int shots) =>
        Gen.Select(Gen.ULong, StartProgress, StartBoard, Gen.Select(Gen.Int[0, 4], Gen.Int[0, 9]).Array[1, shots], (seed, progress, board, lines) => new Game(seed, progress, board, lines));

    /// <summary>Shots per run: a few thousand by default; UPSHOT_AGREEMENT_SHOTS=100000 for the long run.</summary>
    static long ShotsPerRun =>
        long.TryParse(Environment.GetEnvironmentVariable("UPSHOT_AGREEMENT_SHOTS"), out var n) && n > 0 ? n : 3000;

    const int ShotsPerGame = 60;

    readonly Xunit.Abstractions.ITestOutputHelper _output;

    public AgreementTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    [Fact]
    public void Random_games_agree_with_the_model_shot_by_shot()
    {
        long shots = 0, retirements = 0, chains = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Games(ShotsPerGame).Sample(g =>
        {
            var (s, r, c) = Play(g);
            Interlocked.Add(ref shots, s);
            Interlocked.Add(ref retirements, r);
            Interlocked.Add(ref chains, c);
        }, iter: Math.Max(1, ShotsPerRun / (ShotsPerGame / 2)), threads: Environment.ProcessorCount, print: g => g.ToString());
        _output.WriteLine($"{shots} shots ({chains} with two or more number changes) and {retirements} retirements agreed, in {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.True(shots > 0 && chains > 0 && retirements > 0, $"the games reached too little: {shots} shots, {chains} chains, {retirements} retirements");
    }

    /// <summary>Plays a game shot by shot, holding each settled board against the model; returns what it reached.</summary>
    static (int Shots, int Retirements, int Chains) Play(Game g)
    {
        var model = RulesModel.ForGame();
        var palette = model.Palette;
        using var game = PlayerFixtures.NewGame(g.Board, progress: g.Progress, seed: g.Seed);
        game.WaitForRestoreToSettle();
        game.Settle();
        int shots = 0, retirements = 0, chains = 0;
        for (int n = 0; n < g.Shots.Length; n++)
        {
            if (game.IsShown("GameoverBox")) break;
            var (line, pick) = g.Shots[n];
            if (pick < BoardState.Lines && game.Lines[pick].blocks.Count > 0) game.SetCurrent(game.Lines[pick].blocks[^1].Label);
            var before = BoardState.Of(game.Lines, palette);
            int kind = palette.IndexOfLabel(game.Current.Label);
            var outcome = model.Shoot(before, line, kind, out var predicted);
            long score = ScoreShown;
            game.TapLine(line);
            game.Settle();
            Compare(g, $"shot {n} of a {palette.Datas[kind].Abbreviation} into line {line}", before, predicted, outcome, score, game);
            shots++;
            if (outcome.Changes > 1) chains++;
            if (LevelUp.Instance.UnlockUnderWay && CollectUnlock(game, model, g, before: $"after shot {n}")) retirements++;
        }
        return (shots, retirements, chains);
    }

    /// <summary>Closes the unlock's boxes as a player does; a retirement is held against the model too. True when one was.</summary>
    static bool CollectUnlock(GameHarness game, RulesModel model, Game g, string before)
    {
        game.WaitForShown("UnlockBlockBox");
        game.TapControl("UnlockButton");
        game.WaitForHidden("UnlockBlockBox");
        game.Host.RunFrames(2);
        if (!game.IsShown("DeleteBlockBox")) return false;
        game.WaitForShown("DeleteBlockBox");
        game.TapControl("DeleteButton");
        game.WaitForHidden("DeleteBlockBox");
        game.WaitForShown("AddBlockBox");
        // The kind that leaves is the smallest one still drawn, the bottom of the draw window.
        int retired = BlockCreator.Instance.RandomRange;
        var board = BoardState.Of(game.Lines, model.Palette);
        var outcome = model.Retire(board, retired, out var predicted);
        long score = ScoreShown;
        game.TapControl("AddButton");
        game.Settle();
        Compare(g, $"the retirement of {model.Palette.Datas[retired].Abbreviation} {before}", board, predicted, outcome, score, game);
        if (LevelUp.Instance.UnlockUnderWay) CollectUnlock(game, model, g, before);
        return true;
    }

    static long ScoreShown => long.Parse(PlayerFixtures.Score, CultureInfo.InvariantCulture);

    static void Compare(Game g, string what, BoardState before, BoardState predicted, ShotOutcome outcome, long score, GameHarness game)
    {
        var palette = GameHarness.Palette;
        string expected = predicted.Describe(palette);
        // The score is a 32-bit number that stops at its largest value rather than wrap.
        long gained = Math.Min(score + outcome.Score, int.MaxValue) - score;
        if (game.Board != expected || ScoreShown - score != gained)
            throw new Xunit.Sdk.XunitException(
                $"{what} of {g}: from {before.Describe(palette)} the model makes {expected} (+{gained}), "
                + $"the game {game.Board} (+{ScoreShown - score})");
    }
}
