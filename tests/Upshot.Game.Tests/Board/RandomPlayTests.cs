using System.Globalization;
using System.Numerics;
using System.Text;
using AdditionalLibrary;
using CsCheck;
using Upshot.Engine;

namespace Upshot.Game.Tests.Board;

/// <summary>
/// Random games in the headless host. Each game is a seed, the files it starts from and a script, played
/// by the script player as the app plays one, so a failing game printed as a script replays with
/// <c>--headless --scene Game --seed N --script FILE</c>, and does (see the replay test below). After every
/// action the board is checked; whenever nothing moves or waits, it must be a board a player could see:
/// no line over seven blocks, only palette labels, every block in the slot of its index, no busy flag
/// up, and the line file equal to the board.
/// </summary>
public class RandomPlayTests
{
    /// <summary>Games per run: a few hundred by default; UPSHOT_RANDOM_GAMES=10000 for the long run.</summary>
    static long Games => long.TryParse(Environment.GetEnvironmentVariable("UPSHOT_RANDOM_GAMES"), out var n) && n > 0 ? n : 300;

    /// <summary>Shots (line and block taps) per game.</summary>
    const int ShotsPerGame = 100;

    static ScriptAction Tap(string control) => new ScriptAction.TapElement(control);

    static ScriptAction[] Taps(params string[] controls) => controls.Select(Tap).ToArray();

    /// <summary>Home from the pause menu, and back to the board from the menu as a player would.</summary>
    static ScriptAction[] HomeAndBack => Taps("HomeButton", "Introduction", "PlayButton");

    /// <summary>New game from the game-over box or the pause menu, confirmed as soon as the question shows.</summary>
    static ScriptAction[] NewGame(string from) => Taps(from, "YesButton");

    /// <summary>The frames a rewarded advertisement is watched for: its countdown and half a second more.</summary>
    const int AdFrames = (int)(AdOverlay.Countdown * 60) + 30;

    /// <summary>A rewarded advertisement watched to its end and closed.</summary>
    static ScriptAction[] WatchAd => [Tap("AdButton"), new ScriptAction.WaitFrames(AdFrames + 1), Tap(AdOverlayView.CloseButtonName)];

    /// <summary>
    /// A game from given files: the player's diamonds, the progress (null: a new player's) and the board
    /// (null: none saved). Progress close to an unlock, and boards of large numbers, make unlocks and
    /// retirements happen within a game's hundred shots.
    /// </summary>
    public sealed record Game(ulong Seed, int Diamonds, string? Progress, string? Board, ScriptAction[] Actions)
    {
        public string PlayerFile => PlayerFixtures.PlayerJson(0, 0, Diamonds);

        public string LineFile => GameHarness.FormationJson(Board!);

        /// <summary>Writes the files the game starts from into a data directory (its path ends in a separator).</summary>
        public void Prepare(string dir)
        {
            File.WriteAllText(dir + AdditionalLibrary.SaveData.PlayerFile, PlayerFile);
            if (Progress != null) File.WriteAllText(dir + AdditionalLibrary.SaveData.ProgressFile, Progress);
            // A player who has been through the how-to-play pages once: home and back goes straight to the board.
            File.WriteAllText(dir + AdditionalLibrary.SaveData.HelpFile, GameHarness.SeenHelpJson);
        }

        public string AsScript()
        {
            var sb = new StringBuilder();
            sb.Append("# replay on a data directory that holds PlayerData.json with ").Append(PlayerFile);
            if (Progress != null) sb.Append(", ProgressData.json with ").Append(Progress);
            if (Board != null) sb.Append(", LineData.json with ").Append(LineFile).Append(" (").Append(Board).Append(')');
            sb.Append(", HelpData.json with ").Append(GameHarness.SeenHelpJson);
            sb.Append(":\n");
            sb.Append("# --headless --data-dir DIR --scene ").Append(GameScene.Name).Append(" --seed ").Append(Seed).Append(" --script FILE\n");
            sb.Append(ScriptAction.ToScript(Actions));
            return sb.ToString();
        }

        public override string ToString() => AsScript();
    }

    static Gen<ScriptAction[]> OneOf(params string[] controls) => Gen.Int[0, controls.Length - 1].Select(i => new[] { Tap(controls[i]) });

    /// <summary>The power-up buttons most, then the boxes' back button and the pause menu's entries.</summary>
    static readonly Gen<ScriptAction[]> Control = Gen.Frequency(
        (3, OneOf("SmashButton", "SwapButton", "RevertButton")),
        (2, OneOf("BackButton")),
        (1, OneOf("PauseButton", "ResumeButton", "ResetButton", "YesButton", "NoButton")),
        (1, Gen.Const(new ScriptAction[] { new ScriptAction.Key(ScriptAction.EscapeKey) })),
        (1, Gen.Const(HomeAndBack)),
        // The boxes of an unlock and of a game over, and the reward page.
        (8, OneOf("UnlockButton", "DeleteButton", "AddButton")),
        // The same, as a script that answers whatever box comes up taps them: quietly, when they are there.
        (4, Gen.Int[0, 2].Select(i => new ScriptAction[] { new ScriptAction.TapElement(new[] { "UnlockButton", "DeleteButton", "AddButton" }[i], IfShown: true) })),
        (1, OneOf("KeepPlayingButton", "GotRewardButton")),
        // The game-over box's ways out: undo, an advertisement watched from it, and home and back.
        (1, Gen.Int[0, 2].Select(i => i switch
        {
            0 => new[] { Tap("GameoverUndoButton") },
            1 => [Tap("GameoverAdButton"), new ScriptAction.WaitFrames(AdFrames + 1), Tap(AdOverlayView.CloseButtonName)],
            _ => Taps("GameoverHomeButton", "Introduction", "PlayButton"),
        })),
        (1, Gen.Int[0, 1].Select(i => NewGame(i == 0 ? "NewGameButton" : "ResetButton"))),
        (1, Gen.Const(WatchAd)),
        // The settings, from the pause menu, and their keys.
        (1, OneOf("SettingsButton", "SoundButton", "VolumeUpButton", "VolumeDownButton", "FullscreenButton", "SettingsCloseButton")),
        (1, Gen.Int[0, 3].Select(i => new ScriptAction[]
        {
            Tap("PauseButton"), new ScriptAction.WaitFrames(40), Tap("SettingsButton"), new ScriptAction.WaitFrames(40),
            Tap(new[] { "SoundButton", "VolumeUpButton", "VolumeDownButton", "FullscreenButton" }[i]), new ScriptAction.WaitFrames(20),
            Tap("SettingsCloseButton"), new ScriptAction.WaitFrames(40), Tap("ResumeButton"),
        })),
        (1, Gen.Int[0, 1].Select(i => new ScriptAction[] { new ScriptAction.Key(i == 0 ? ScriptAction.MuteKey : ScriptAction.FullscreenKey) })),
        // The how-to-play pages over the pause menu, turned and closed.
        (1, OneOf("HelpButton", "HelpNextButton", "HelpBackButton", "HelpCloseButton")),
        // The hint, by its button and by its key.
        (1, Gen.Int[0, 1].Select(i => new ScriptAction[] { i == 0 ? Tap(GameHints.ButtonName) : new ScriptAction.Key(ScriptAction.HintKey) })));

    static readonly Gen<ScriptAction[]> Shot = Gen.Frequency(
        (6, Gen.Int[0, 4].Select(l => new ScriptAction[] { new ScriptAction.TapLine(l) })),
        (4, Gen.Select(Gen.Int[0, 4], Gen.Int[0, 7], (l, i) => new ScriptAction[] { new ScriptAction.TapBlock(l, i) })),
        (1, Gen.Select(Gen.Int[0, 719], Gen.Int[0, 1279], (x, y) => new ScriptAction[] { new ScriptAction.TapPoint(new Vector2(x, y)) })),
        (3, Control));

    // Mostly waits long enough for a shot to settle, often too short, so that taps meet a busy board.
    // A wait counts from the frame of the action before, so 1 is the very next frame.
    static readonly Gen<ScriptAction> Pause = Gen.Frequency(
        (3, Gen.Int[1, 13].Select(f => (ScriptAction)new ScriptAction.WaitFrames(f))),
        (4, Gen.Int[14, 61].Select(f => (ScriptAction)new ScriptAction.WaitFrames(f))),
        (3, Gen.Int[62, 151].Select(f => (ScriptAction)new ScriptAction.WaitFrames(f))));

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
        Gen.Select(Shot, Pause, (s, p) => s.Append(p)).Array[ShotsPerGame],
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
            foreach (var what in new[] { "unlock collected", "retirement done", "game over", "new game", "advertisement paid", "setting changed", "hint shown" })
                Assert.True(Reached.GetValueOrDefault(what) > 0, $"no game got to: {what}");
    }

    /// <summary>
    /// A game printed as a script, played by the app from files as the print says, ends in the state the
    /// game ended in here: what a failure prints is the failing game. A few games, the same every run.
    /// </summary>
    [Fact]
    public void A_printed_game_replays_in_the_app_to_the_same_state()
    {
        var random = new PCG(20240611);
        for (int n = 0; n < 3; n++)
        {
            var g = Games_.Generate(random, null, out _);
            string here;
            using (var game = Start(g)) here = PlayScript(game, g);

            var dir = Path.Combine(Path.GetTempPath(), "upshot-replay-" + Guid.NewGuid().ToString("N"));
            try
            {
                var data = Path.Combine(dir, "data") + Path.DirectorySeparatorChar;
                Directory.CreateDirectory(data);
                g.Prepare(data);
                if (g.Board != null) File.WriteAllText(data + AdditionalLibrary.SaveData.LineFile, g.LineFile);
                var script = Path.Combine(dir, "game.txt");
                File.WriteAllText(script, g.AsScript());
                var stateFile = Path.Combine(dir, "state.json");
                // The command line the print gives, word for word, with the directory and the file filled in.
                var printed = g.AsScript().Split('\n').Single(l => l.StartsWith("# --headless", StringComparison.Ordinal));
                var args = printed[2..].Split(' ').Select(w => w switch { "DIR" => data, "FILE" => script, _ => w })
                    .Concat(["--state-out", stateFile]).ToArray();
                var (code, err) = App.Run(args);
                Assert.True(code == 0, $"the app failed ({code}): {err}");
                Assert.True(here == File.ReadAllText(stateFile),
                    $"the replay of game {n} ended elsewhere.\nhere: {here}\napp:  {File.ReadAllText(stateFile)}\n{g.AsScript()}");
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>Plays one game to its end and then lets it settle, checking after every action.</summary>
    static void Play(Game g)
    {
        using var game = Start(g);
        PlayScript(game, g);
        // A smash or a swap that still waits for block taps keeps its box moving: leave it, as a player
        // would (a game-over box may lie over its back button; the player would close that first).
        game.Host.RunSeconds(4);
        if (game.Host.ActiveSceneName != GameScene.Name) Play(game, HomeAndBack, null);
        if (PowerupState.powerupState is PowerupState.States.Smash or PowerupState.States.Swap)
            UIButtonController.Instance.ClickBackButton();
        // The how-to-play pages (a tap that found the "?") keep their pictures moving: close them, as a player would.
        UpshotGame.ShownElement(game.Host, HelpPageView.Name)?.GetComponent<HelpPage>()!.CloseClicked();
        game.Settle(60);
        Check(game, g, g.Actions.Length, null);
    }

    static GameHarness Start(Game g) => new(seed: g.Seed, board: g.Board, dataRoot: FastTempRoot, prepareDataDir: g.Prepare);

    /// <summary>Plays the game's script as the app does, checking after each action; returns the state at its end.</summary>
    static string PlayScript(GameHarness game, Game g)
    {
        Play(game, g.Actions, g);
        return UpshotGame.StateJson(game.Host);
    }

    /// <summary>
    /// Runs the script player on the game's host as the headless app does (the actions due at a frame
    /// boundary, then one step), and checks the game once after each action has run and after each wait.
    /// </summary>
    static void Play(GameHarness game, ScriptAction[] actions, Game? g)
    {
        var warnings = new StringWriter();
        var player = new ScriptPlayer(actions, game.Host, warnings) { BeforeAction = a => Count(game, a) };
        int checkedUpTo = 0;
        while (true)
        {
            bool finished = player.Finished;
            if (g != null && player.Position > checkedUpTo)
            {
                checkedUpTo = player.Position;
                Check(game, g, checkedUpTo, actions[checkedUpTo - 1]);
            }
            if (finished) break;
            player.NextFrame();
            game.Host.Step(game.Host.FixedDeltaTime);
        }
        // A tap asked for only if its control is shown never says that the control is not.
        foreach (var line in warnings.ToString().Split('\n'))
            Assert.False(line.Contains(" if shown): ", StringComparison.Ordinal) && line.Contains("is not shown", StringComparison.Ordinal), line);
    }

    /// <summary>What a tap about to be made will reach, as the game stands just before it.</summary>
    static void Count(GameHarness game, ScriptAction action)
    {
        if (action is not ScriptAction.TapElement { ElementName: var name }) return;
        if (name == "UnlockButton" && game.IsShown("UnlockBlockBox")) Count("unlock collected");
        if (name == "AddButton" && game.IsShown("AddBlockBox")) Count("retirement done");
        if (name is "KeepPlayingButton" or "NewGameButton" or "GameoverUndoButton" or "GameoverAdButton" or "GameoverHomeButton"
            && game.IsShown("GameoverBox")) Count("game over");
        if (name == "YesButton" && game.IsShown("YesButton")) Count("new game");
        if (name == AdOverlayView.CloseButtonName && game.IsShown(AdOverlayView.Name)) Count("advertisement paid");
        if (name is "SoundButton" or "VolumeUpButton" or "VolumeDownButton" or "FullscreenButton" && game.IsShown("SettingsPanel")) Count("setting changed");
    }

    static void Check(GameHarness game, Game g, int step, ScriptAction? act)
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
            // The merges' "+N" and chain caption still fading cover no label and no other text (a box over the board hides them all).
            if (!game.IsCovered()) errors.AddRange(TextRects.FeedbackOverlaps(game.Host));
        }
        // No shot may slip in while an unlock waits for its box or its boxes are open.
        bool boxShown = game.IsShown("UnlockBlockBox") || game.IsShown("DeleteBlockBox") || game.IsShown("AddBlockBox");
        if ((boxShown || LevelUp.Instance.UnlockUnderWay) && !LevelUp.Instance.checkForLevelUp)
            errors.Add(boxShown ? "a level-up box is shown with checkForLevelUp down" : "an unlock waits with checkForLevelUp down");
        if (boxShown && game.IsShown("GameoverBox")) errors.Add("the game-over box is open under a level-up box");
        // At the end of a game, once the writer has caught up, no record of a frame's saves is left for a start to apply.
        if (act == null)
        {
            game.FlushSaves();
            if (game.FileExists(AdditionalLibrary.SaveData.CommitFile)) errors.Add("the record of a frame's saves outlived its frame");
        }
        if (still && !boxShown && game.FileExists(AdditionalLibrary.SaveData.UnlockFile)
            && game.ReadFile(AdditionalLibrary.SaveData.UnlockFile).Length > 0 && !LevelUp.Instance.UnlockUnderWay)
            errors.Add("the unlock file holds an unlock that no longer waits");
        // Nothing moves or waits: no chain is under way, and the chain file says so.
        if (still && game.FileExists(AdditionalLibrary.SaveData.ChainFile) && game.ReadFile(AdditionalLibrary.SaveData.ChainFile) is { Length: > 0 } chain)
            errors.Add($"the chain file holds {chain} with no chain under way");
        if (still && SaveJson.TryRead<AdditionalLibrary.PlayerData>(game.ReadFile(AdditionalLibrary.SaveData.PlayerFile)) is { } saved
            && (saved.score.ToString(CultureInfo.InvariantCulture) != PlayerFixtures.Score || saved.bestScore < int.Parse(PlayerFixtures.Best, CultureInfo.InvariantCulture)))
            errors.Add($"the player file holds score {saved.score} and best {saved.bestScore}, the screen shows {PlayerFixtures.Score} and {PlayerFixtures.Best}");
        // The settings in play are the settings kept.
        if (game.FileExists(AdditionalLibrary.SaveData.SettingsFile)
            && SaveJson.TryRead<AdditionalLibrary.SettingsData>(game.ReadFile(AdditionalLibrary.SaveData.SettingsFile)) is { } kept
            && (kept.sound, kept.volume, kept.fullscreen) != (SettingsManager.Instance.Sound, SettingsManager.Instance.Volume, SettingsManager.Instance.Fullscreen))
            errors.Add($"the settings file holds sound {kept.sound}, volume {kept.volume}, fullscreen {kept.fullscreen}, but the game plays with "
                + $"{SettingsManager.Instance.Sound}, {SettingsManager.Instance.Volume}, {SettingsManager.Instance.Fullscreen}");
        // A hint stands for the board at rest: its line alone glows, and that line takes the block to shoot.
        if (HintManager.Instance.ShownLine is int hinted)
        {
            Count("hint shown");
            for (int l = 0; l < Layout.LineCount; l++)
                if ((UpshotGame.ShownElement(game.Host, $"Hint{l}") != null) != (l == hinted)) errors.Add($"line {l} glows {(l == hinted ? "not" : "too")} for the hint of line {hinted}");
            if (!SpawnManager.IsBoardBusy() && game.Lines[hinted].blocks.Count == LinesContainer.Capacity
                && game.Lines[hinted].blocks[^1].Label != game.Current.Label)
                errors.Add($"the hint names line {hinted}, which is full and refuses the {game.Current.Label}");
        }
        if (UIManager.Instance.GetDiamondNumber() < 0) errors.Add($"the diamonds went down to {UIManager.Instance.GetDiamondNumber()}");
        else
        {
            foreach (var line in game.Lines)
                if (line.blocks.Count > LinesContainer.Capacity) errors.Add($"line {line.LineNumber} holds {line.blocks.Count} blocks");
        }
        if (errors.Count > 0)
            throw new Xunit.Sdk.XunitException(
                $"after action {step} ({act?.Text ?? "the final settle"}) of the game with seed {g.Seed}: " +
                $"{string.Join("; ", errors)}. Board: {game.Board}; {game.State}");
    }

    /// <summary>Memory-backed temporary storage where there is some: random games write the board thousands of times.</summary>
    static string? FastTempRoot => Directory.Exists("/dev/shm") ? "/dev/shm" : null;
}
