using System.Globalization;
using System.Numerics;
using System.Text;
using AdditionalLibrary;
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

    /// <summary>A tap on the middle of a shown control, where a click would land (on whatever lies on top).</summary>
    public sealed record TapElement(string Name) : Act
    {
        public override string Script => $"tap element {Name}";
    }

    /// <summary>Home from the pause menu, and back to the board from the menu as a player would.</summary>
    public sealed record HomeAndBack : Act
    {
        public static readonly string[] Controls = ["HomeButton", "Introduction", "PlayButton"];

        public override string Script => string.Join("\n", Controls.Select(c => $"tap element {c}"));
    }

    /// <summary>New game from the game-over box or the pause menu, confirmed as soon as the question shows.</summary>
    public sealed record NewGame(string From) : Act
    {
        public override string Script => $"tap element {From}\ntap element YesButton";
    }

    /// <summary>A rewarded advertisement watched to its end and closed.</summary>
    public sealed record WatchAd : Act
    {
        public const int Frames = (int)(AdOverlay.Countdown * 60) + 30;

        public override string Script => $"tap element AdButton\nwait {Frames / 60.0}\ntap element {AdOverlayView.CloseButtonName}";
    }

    /// <summary>The Esc key: the pause menu opens or closes.</summary>
    public sealed record Escape : Act
    {
        public override string Script => "key esc";
    }

    /// <summary>Lets whole frames pass; 0 lets the next action run at the same frame boundary.</summary>
    public sealed record Wait(int Frames) : Act
    {
        public override string Script =>
            "wait " + (Frames / 60.0).ToString("0.################", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A game from given files: the player's diamonds, the progress (null: a new player's) and the board
    /// (null: none saved). Progress close to an unlock, and boards of large numbers, make unlocks and
    /// retirements happen within a game's hundred shots.
    /// </summary>
    public sealed record Game(ulong Seed, int Diamonds, string? Progress, string? Board, Act[] Acts)
    {
        public string PlayerFile => PlayerFixtures.PlayerJson(0, 0, Diamonds);

        public string AsScript()
        {
            var sb = new StringBuilder();
            sb.Append("# replay on a data directory that holds PlayerData.json with ").Append(PlayerFile);
            if (Progress != null) sb.Append(", ProgressData.json with ").Append(Progress);
            if (Board != null) sb.Append(", LineData.json with ").Append(GameHarness.FormationJson(Board)).Append(" (").Append(Board).Append(')');
            sb.Append(":\n");
            sb.Append("# --headless --data-dir DIR --seed ").Append(Seed).Append(" --script FILE\n");
            foreach (var a in Acts) sb.Append(a.Script).Append('\n');
            return sb.ToString();
        }

        public override string ToString() => AsScript();
    }

    /// <summary>The power-up buttons most, then the boxes' back button and the pause menu's entries.</summary>
    static readonly Gen<Act> Control = Gen.Frequency(
        (3, Gen.Int[0, 2].Select(i => new[] { "SmashButton", "SwapButton", "RevertButton" }[i]).Select(n => (Act)new TapElement(n))),
        (2, Gen.Const((Act)new TapElement("BackButton"))),
        (1, Gen.Int[0, 4].Select(i => new[] { "PauseButton", "ResumeButton", "ResetButton", "YesButton", "NoButton" }[i]).Select(n => (Act)new TapElement(n))),
        (1, Gen.Const((Act)new Escape())),
        (1, Gen.Const((Act)new HomeAndBack())),
        // The boxes of an unlock and of a game over, and the reward page.
        (8, Gen.Int[0, 2].Select(i => new[] { "UnlockButton", "DeleteButton", "AddButton" }[i]).Select(n => (Act)new TapElement(n))),
        (1, Gen.Int[0, 1].Select(i => new[] { "KeepPlayingButton", "GotRewardButton" }[i]).Select(n => (Act)new TapElement(n))),
        (1, Gen.Int[0, 1].Select(i => (Act)new NewGame(i == 0 ? "NewGameButton" : "ResetButton"))),
        (1, Gen.Const((Act)new WatchAd())));

    static readonly Gen<Act> Shot = Gen.Frequency(
        (6, Gen.Int[0, 4].Select(l => (Act)new TapLine(l))),
        (4, Gen.Select(Gen.Int[0, 4], Gen.Int[0, 7], (l, i) => (Act)new TapBlock(l, i))),
        (1, Gen.Select(Gen.Int[0, 719], Gen.Int[0, 1279], (x, y) => (Act)new TapPoint(x, y))),
        (3, Control));

    // Mostly waits long enough for a shot to settle, often too short, so that taps meet a busy board.
    static readonly Gen<Act> Pause = Gen.Frequency(
        (3, Gen.Int[0, 12].Select(f => (Act)new Wait(f))),
        (4, Gen.Int[13, 60].Select(f => (Act)new Wait(f))),
        (3, Gen.Int[61, 150].Select(f => (Act)new Wait(f))));

    // A new player's progress in some games; in the others the next unlock is a number or two away
    // (the highest one unlocked may be as low as 16), often the third of a retirement.
    static readonly Gen<string?> Progress = Gen.Frequency(
        (1, Gen.Const((string?)null)),
        (3, Gen.Select(Gen.Int[0, 4], Gen.Int[-1, 3], Gen.Frequency((1, Gen.Int[0, 8]), (2, Gen.Int[0, 2].Select(k => 3 * k + 2))),
            (gained, deleted, count) => (string?)PlayerFixtures.ProgressJson(16 << gained, deleted, count))));

    static readonly string[] BoardLabels = ["2", "4", "8", "16", "32", "64", "128", "256"];

    static Gen<string?> BoardOf(int fromLabel, int minPerLine, int maxPerLine) =>
        Gen.Int[fromLabel, BoardLabels.Length - 1].Array[minPerLine, maxPerLine].Array[5]
            .Select(lines => (string?)string.Join(" | ", lines.Select(l => string.Join(" ", l.Select(i => BoardLabels[i])))));

    /// <summary>
    /// A board close to full with no two equal blocks side by side: a restored board merges its equal
    /// neighbours once it has settled, so only such a board is still close to full when play begins.
    /// </summary>
    static Gen<string?> NearlyFullBoard() =>
        Gen.Int[0, BoardLabels.Length - 1].Array[6, 7].Array[5].Select(lines =>
        {
            for (int l = 0; l < lines.Length; l++)
                for (int i = 0; i < lines[l].Length; i++)
                    while ((i > 0 && lines[l][i] == lines[l][i - 1]) || (l > 0 && i < lines[l - 1].Length && lines[l][i] == lines[l - 1][i]))
                        lines[l][i] = (lines[l][i] + 1) % BoardLabels.Length;
            return (string?)string.Join(" | ", lines.Select(line => string.Join(" ", line.Select(i => BoardLabels[i]))));
        });

    // No saved board in some games; a few large numbers to build on in others; a board close to
    // full, where games end, in the rest: often enough that the short run never misses a game over.
    static readonly Gen<string?> StartBoard = Gen.Frequency(
        (2, Gen.Const((string?)null)),
        (3, BoardOf(3, 0, 3)),
        (3, NearlyFullBoard()));

    // Enough diamonds for a few power-ups in most games, for none in some.
    static readonly Gen<Game> Games_ = Gen.Select(
        Gen.ULong,
        Gen.Int[0, 3000],
        Progress,
        StartBoard,
        Gen.Select(Shot, Pause, (s, p) => new[] { s, p }).Array[ShotsPerGame],
        (seed, diamonds, progress, board, pairs) => new Game(seed, diamonds, progress, board, pairs.SelectMany(p => p).ToArray()));

    /// <summary>How often the run got somewhere, by what was pressed while it showed (games run on every core at once).</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Reached = new();

    static void Count(string what) => Reached.AddOrUpdate(what, 1, (_, n) => n + 1);

    readonly Xunit.Abstractions.ITestOutputHelper _output;

    public RandomPlayTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    [Fact]
    public void Random_games_keep_the_board_whole()
    {
        Reached.Clear();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Each game is a host of its own on its sampling thread, so the games play on every core.
        Games_.Sample(Play, iter: Games, threads: Environment.ProcessorCount, print: g => g.AsScript());
        _output.WriteLine($"{Games} games in {clock.Elapsed.TotalSeconds:0.0} s: "
            + string.Join(", ", Reached.OrderBy(r => r.Key).Select(r => $"{r.Key} {r.Value}")));
        // Every road must have been taken, or the games no longer reach what they are meant to test.
        if (Games >= 100)
            foreach (var what in new[] { "unlock collected", "retirement done", "game over", "new game", "advertisement paid" })
                Assert.True(Reached.GetValueOrDefault(what) > 0, $"no game got to: {what}");
    }

    /// <summary>Plays one game to its end and then lets it settle, checking after every action.</summary>
    static void Play(Game g)
    {
        using var game = new GameHarness(seed: g.Seed, board: g.Board, dataRoot: FastTempRoot, prepareDataDir: dir =>
        {
            File.WriteAllText(dir + AdditionalLibrary.SaveData.PlayerFile, g.PlayerFile);
            if (g.Progress != null) File.WriteAllText(dir + AdditionalLibrary.SaveData.ProgressFile, g.Progress);
        });
        int step = 0;
        foreach (var act in g.Acts)
        {
            step++;
            Perform(game, act);
            Check(game, g, step, act);
        }
        // A smash or a swap that still waits for block taps keeps its box moving: leave it, as a player
        // would (a game-over box may lie over its back button; the player would close that first).
        game.Host.RunSeconds(4);
        if (game.Host.ActiveSceneName != GameScene.Name) Perform(game, new HomeAndBack());
        if (PowerupState.powerupState is PowerupState.States.Smash or PowerupState.States.Swap)
            UIButtonController.Instance.ClickBackButton();
        game.Settle(60);
        Check(game, g, step, null);
    }

    static void Perform(GameHarness game, Act act)
    {
        var host = game.Host;
        switch (act)
        {
            case TapLine t:
                // Outside the game scene there is no line to tap; a script skips the tap too.
                if (UpshotGame.LineTapPoint(host, t.Line) is Vector2 l) host.Tap(l);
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
            case TapElement t:
                if (t.Name == "UnlockButton" && game.IsShown("UnlockBlockBox")) Count("unlock collected");
                if (t.Name == "AddButton" && game.IsShown("AddBlockBox")) Count("retirement done");
                if (t.Name == "KeepPlayingButton" && game.IsShown("GameoverBox")) Count("game over");
                TapShown(host, t.Name);
                break;
            case HomeAndBack:
                foreach (var name in HomeAndBack.Controls) TapShown(host, name);
                break;
            case NewGame n:
                if (n.From == "NewGameButton" && game.IsShown("GameoverBox")) Count("game over");
                TapShown(host, n.From);
                if (game.IsShown("YesButton")) Count("new game");
                TapShown(host, "YesButton");
                break;
            case WatchAd:
                TapShown(host, "AdButton");
                host.RunFrames(WatchAd.Frames);
                if (game.IsShown(AdOverlayView.Name)) Count("advertisement paid");
                TapShown(host, AdOverlayView.CloseButtonName);
                break;
            case Escape:
                if (UpshotGame.EscapeTapPoint(host) is Vector2 e) host.Tap(e);
                host.Step();
                break;
            case Wait w:
                host.RunFrames(w.Frames);
                break;
        }
    }

    /// <summary>A script taps the middle of a shown control, whatever lies on top of it; so does the game here.</summary>
    static void TapShown(Host host, string name)
    {
        if (UpshotGame.ShownElement(host, name) is { } control) host.Tap(control.WorldCenter);
        host.Step();
    }

    static void Check(GameHarness game, Game g, int step, Act? act)
    {
        // In the menu there is no board to look at; a game scene just loaded sets itself up on its first frame.
        if (game.Host.ActiveSceneName != GameScene.Name || BlockCreator.Current is not { IsDestroyed: false }) return;
        var errors = new List<string>();
        bool still = game.Host.Tweens.ActiveCount == 0 && game.Host.Routines.ActiveRoutineCount == 0;
        if (still)
        {
            errors.AddRange(BoardChecks.AtRestErrors(game));
            errors.AddRange(BoardChecks.PowerupErrors(game));
            if (!game.AtRest) errors.Add("a busy flag is up with nothing moving or waiting");
        }
        // No shot may slip in while an unlock waits for its box or its boxes are open.
        bool boxShown = game.IsShown("UnlockBlockBox") || game.IsShown("DeleteBlockBox") || game.IsShown("AddBlockBox");
        if ((boxShown || LevelUp.Instance.UnlockUnderWay) && !LevelUp.Instance.checkForLevelUp)
            errors.Add(boxShown ? "a level-up box is shown with checkForLevelUp down" : "an unlock waits with checkForLevelUp down");
        if (boxShown && game.IsShown("GameoverBox")) errors.Add("the game-over box is open under a level-up box");
        if (still && !boxShown && game.FileExists(AdditionalLibrary.SaveData.UnlockFile)
            && game.ReadFile(AdditionalLibrary.SaveData.UnlockFile).Length > 0 && !LevelUp.Instance.UnlockUnderWay)
            errors.Add("the unlock file holds an unlock that no longer waits");
        if (still && SaveJson.TryRead<AdditionalLibrary.PlayerData>(game.ReadFile(AdditionalLibrary.SaveData.PlayerFile)) is { } saved
            && (saved.score.ToString(CultureInfo.InvariantCulture) != PlayerFixtures.Score || saved.bestScore < int.Parse(PlayerFixtures.Best, CultureInfo.InvariantCulture)))
            errors.Add($"the player file holds score {saved.score} and best {saved.bestScore}, the screen shows {PlayerFixtures.Score} and {PlayerFixtures.Best}");
        if (UIManager.Instance.GetDiamondNumber() < 0) errors.Add($"the diamonds went down to {UIManager.Instance.GetDiamondNumber()}");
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
