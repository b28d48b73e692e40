using System.Text.Json;
using AdditionalLibrary;
using Upshot.Engine;
using Upshot.Game;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>
/// The built app plays short scripted games headless and is stopped at every write it makes: strace
/// kills it as it enters its K-th rename, for every K from the first rename to one past the last, so
/// each rename of the game is the last one to have happened in some run. After each stop the data
/// directory, as the next start finds it (the start applies a whole record of a frame's saves before it
/// reads anything), holds every save file as it was at the end of one and the same frame of the same
/// game played without a stop; the game then starts from it without finding anything damaged.
///
/// The games cover a shot that lands and sets off a chain, a new highest number and its unlock collected,
/// an unlock that retires the smallest kind, a smash, a swap, an undo, a settings change and a new game.
/// What each frame's files hold comes from the same game played in this process with the writer waited
/// for after every frame; checks of the game's own promises (a shot block is always somewhere, an unlock
/// is paid with its record) are made on every one of those moments.
/// </summary>
public class StopAtEveryWriteTests
{
    readonly ITestOutputHelper _output;

    public StopAtEveryWriteTests(ITestOutputHelper output) => _output = output;

    const string Help = "{\"seen\":true}";
    const string NoUnlocks = "{\"LastGainedBlock\":1073741824,\"LastDeletedBlockIndex\":-1,\"NumOfGainedBlock\":0}";
    const string Rich = "{\"score\":0,\"bestScore\":0,\"diamond\":1000}";

    /// <summary>A scripted game: the files it starts from, its seed and its script.</summary>
    public sealed record Game(string Name, Dictionary<string, string> Files, string Script, Action<Moment>? Check = null)
    {
        public override string ToString() => Name;
    }

    /// <summary>The save files at the end of one frame; a missing file is not in it.</summary>
    public sealed class Moment(Dictionary<string, string> files)
    {
        public Dictionary<string, string> Files { get; } = files;

        public string? Text(string file) => Files.TryGetValue(file, out var t) ? t : null;

        public JsonElement Json(string file) => JsonDocument.Parse(Text(file)!).RootElement;

        /// <summary>The numbers of the board, line by line.</summary>
        public long BoardTotal()
        {
            var text = Text("LineData.json");
            if (string.IsNullOrEmpty(text)) return 0;
            return Json("LineData.json").GetProperty("lineData").EnumerateArray().Sum(e => e.GetProperty("blockValue").GetInt64());
        }

        public long Current() => Text("SupplyData.json") is string s && s.Length > 0 ? Json("SupplyData.json").GetProperty("current").GetInt64() : 0;

        public long Diamonds() => Json("PlayerData.json").GetProperty("diamond").GetInt64();

        public bool UnlockWaits() => Text("UnlockData.json") is { Length: > 0 };

        public override string ToString() => string.Join("\n", Files.OrderBy(f => f.Key).Select(f => $"  {f.Key}: {f.Value}"));
    }

    static Dictionary<string, string> Files(params (string Name, string Text)[] files)
    {
        var all = new Dictionary<string, string> { ["HelpData.json"] = Help };
        foreach (var (name, text) in files) all[name] = text;
        return all;
    }

    public static TheoryData<Game> Games => new()
    {
        // Line 0 chains to 512 from the 32 shot into it: four merges of two, each worth what it took in.
        new Game("a landing that chains", Files(
                ("LineData.json", Board((0, 256), (0, 128), (0, 64), (0, 32))), ("SupplyData.json", "{\"current\":32,\"next\":2}"),
                ("ProgressData.json", NoUnlocks), ("PlayerData.json", Rich)),
            "tap line 0\nwait 3\n",
            m => Assert.True(m.BoardTotal() + (m.Current() == 32 ? 32 : 0) == 512,
                $"the shot 32 is neither the block to shoot nor on the board:\n{m}")),
        // The 256 shot beside the 256 of line 1 makes 512, above the last unlocked number: its box is collected.
        new Game("a new highest number and its unlock collected", Files(
                ("LineData.json", Board((1, 256))), ("SupplyData.json", "{\"current\":256,\"next\":16}"),
                ("ProgressData.json", "{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":2,\"NumOfGainedBlock\":0}"),
                ("PlayerData.json", "{\"score\":0,\"bestScore\":0,\"diamond\":100}")),
            "tap line 0\nwait 1.5\ntap element UnlockButton\nwait 2\n",
            m => CheckUnlockPaidOnce(m, gained: 0, diamondsBefore: 100)),
        // The third unlock: collecting it retires the smallest kind, with its boxes.
        new Game("an unlock that retires the smallest kind", Files(
                ("LineData.json", Board((1, 256), (2, 16), (3, 32))), ("SupplyData.json", "{\"current\":256,\"next\":32}"),
                ("ProgressData.json", "{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":2,\"NumOfGainedBlock\":2}"),
                ("PlayerData.json", "{\"score\":0,\"bestScore\":0,\"diamond\":100}")),
            "tap line 0\nwait 1.5\ntap element UnlockButton\nwait 1\ntap element DeleteButton\nwait 1\ntap element AddButton\nwait 2\n",
            m => CheckUnlockPaidOnce(m, gained: 2, diamondsBefore: 100)),
        new Game("a smash", Files(
                ("LineData.json", Board((0, 2), (0, 4), (1, 8), (2, 16))), ("SupplyData.json", "{\"current\":32,\"next\":2}"),
                ("ProgressData.json", NoUnlocks), ("PlayerData.json", Rich)),
            "tap element SmashButton\nwait 0.2\ntap block 0 1\nwait 4.5\n",
            // 150 diamonds are spent exactly when the 4 leaves the saved board.
            m => Assert.True((m.Diamonds(), m.BoardTotal()) is (1000, 30) or (850, 26), $"diamonds spent without their smash, or a smash unpaid:\n{m}")),
        new Game("a swap", Files(
                ("LineData.json", Board((0, 2), (0, 4), (1, 8), (2, 16))), ("SupplyData.json", "{\"current\":32,\"next\":2}"),
                ("ProgressData.json", NoUnlocks), ("PlayerData.json", Rich)),
            "tap element SwapButton\nwait 0.2\ntap block 0 1\nwait 0.2\ntap block 2 0\nwait 2\n"),
        new Game("an undo", Files(
                ("LineData.json", Board((0, 2), (1, 8))), ("SupplyData.json", "{\"current\":32,\"next\":2}"),
                ("ProgressData.json", NoUnlocks), ("PlayerData.json", Rich)),
            "tap line 3\nwait 1\ntap element RevertButton\nwait 1.5\n",
            // The 32 is the block to shoot or on the board; the undo's 50 diamonds go with the 32 coming back.
            m => Assert.True((m.Diamonds(), m.BoardTotal(), m.Current()) is (1000, 10, 32) or (1000, 42, 2) or (950, 10, 32),
                $"the undo's diamonds and its effect are of two moments:\n{m}")),
        new Game("a settings change and a new game", Files(
                ("LineData.json", Board((0, 2), (1, 8), (1, 16))), ("SupplyData.json", "{\"current\":32,\"next\":2}"),
                ("ProgressData.json", NoUnlocks), ("PlayerData.json", Rich)),
            "key m\nwait 0.3\ntap line 2\nwait 1\nkey esc\nwait 0.5\ntap element ResetButton\nwait 0.5\ntap element YesButton\nwait 1.5\n"),
    };

    static string Board(params (int Line, int Value)[] blocks) =>
        "{\"lineData\":[" + string.Join(",", blocks.Select(b => $"{{\"lineNum\":{b.Line},\"blockValue\":{b.Value}}}")) + "]}";

    /// <summary>
    /// An unlock is paid once: while it waits the diamonds are as before it; once its file is emptied the
    /// progress counts it and the 30 diamonds are there, never one without the other.
    /// </summary>
    static void CheckUnlockPaidOnce(Moment m, int gained, long diamondsBefore)
    {
        int counted = m.Json("ProgressData.json").GetProperty("NumOfGainedBlock").GetInt32();
        long diamonds = m.Diamonds();
        if (m.UnlockWaits())
        {
            // Waiting (0): nothing paid; paying (1): the reward on its way from the diamonds it names;
            // retiring (2): paid, the retirement still to come. The progress counts it only once it is done.
            int stage = m.Json("UnlockData.json").GetProperty("stage").GetInt32();
            Assert.True(counted == gained, $"an unlock waits but the progress counts it already:\n{m}");
            Assert.True(stage switch
            {
                0 => diamonds == diamondsBefore,
                1 => diamonds == diamondsBefore || diamonds == diamondsBefore + 30,
                _ => diamonds == diamondsBefore + 30,
            }, $"an unlock at its stage {stage} holds {diamonds} diamonds, {diamondsBefore} before it:\n{m}");
            return;
        }
        Assert.True((counted == gained && diamonds == diamondsBefore) || (counted == gained + 1 && diamonds == diamondsBefore + 30),
            $"no unlock waits, and the progress and the diamonds do not both say whether it was paid:\n{m}");
        if (m.BoardTotal() >= 512 && m.Text("LineData.json")!.Contains("\"blockValue\":512"))
            Assert.True(counted == gained + 1, $"a 512 on the board never unlocks:\n{m}");
    }

    static readonly string[] SaveNames = SaveData.Files.Select(f => f.TrimStart('/')).ToArray();

    static Moment Snapshot(string dir) => new(SaveNames.Where(n => File.Exists(Path.Combine(dir, n)))
        .ToDictionary(n => n, n => File.ReadAllText(Path.Combine(dir, n))));

    static void Prepare(string dir, Game game)
    {
        Directory.CreateDirectory(dir);
        foreach (var (name, text) in game.Files) File.WriteAllText(Path.Combine(dir, name), text);
    }

    const ulong Seed = 21;

    /// <summary>The files of every frame of the game, played as the headless app plays it, with the writer waited for at each frame.</summary>
    static List<Moment> Moments(Game game, string dir)
    {
        Prepare(dir, game);
        var moments = new List<Moment> { Snapshot(dir) };
        var parsed = ScriptParser.Parse(game.Script, game.Name);
        Assert.Null(parsed.Error);
        using var host = UpshotGame.CreateHost(dir, Seed, null, Program.FixedStep);
        host.LoadSceneNow(GameScene.Name);
        host.Saves.Flush();
        moments.Add(Snapshot(dir));
        var warnings = new StringWriter();
        var player = new ScriptPlayer(parsed.Actions, host, warnings);
        while (!player.Finished)
        {
            player.NextFrame();
            host.Step(host.FixedDeltaTime);
            host.Saves.Flush();
            moments.Add(Snapshot(dir));
        }
        Assert.True(warnings.ToString().Length == 0, $"{game.Name}: the script did not play as written: {warnings}");
        return moments;
    }

    static void SkipWithoutStrace()
    {
        bool here = OperatingSystem.IsLinux() && AppProcess.Which("strace") != null;
        Assert.False(!here && Environment.GetEnvironmentVariable("CI") == "true", "CI needs strace for the stop-at-every-write tests");
        Skip.If(!here, "strace stops the game at its writes and shows its system calls; it is not here");
    }

    static bool Same(Moment a, Moment b) =>
        a.Files.Count == b.Files.Count && a.Files.All(f => b.Files.TryGetValue(f.Key, out var t) && t == f.Value);

    [SkippableTheory]
    [MemberData(nameof(Games))]
    public void A_stop_at_any_write_leaves_every_save_file_of_one_frame(Game game)
    {
        SkipWithoutStrace();
        using var dir = new TempDir();
        var moments = Moments(game, dir.File("reference"));
        if (game.Check != null)
            foreach (var m in moments) game.Check(m);

        // How many renames the game makes, played whole under the same watch.
        var script = dir.Write("script.txt", game.Script);
        string[] args = ["--headless", "--scene", "Game", "--seed", Seed.ToString(), "--script", script];
        var whole = dir.File("whole");
        Prepare(whole, game);
        var trace = dir.File("trace.txt");
        var run = AppProcess.Run([.. args, "--data-dir", whole], wrapper: AppProcess.Which("strace"), wrapperArgs: ["-f", "-qq", "-o", trace, "-e", "trace=rename"]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        int renames = File.ReadAllLines(trace).Count(l => l.Contains("rename(", StringComparison.Ordinal));
        Assert.True(renames >= 3, $"{game.Name}: only {renames} renames; the game hardly saved");
        Assert.True(Same(moments[^1], Snapshot(whole)), $"{game.Name}: the app ended elsewhere than the game played here:\n{Snapshot(whole)}\nand\n{moments[^1]}");

        int records = 0, stops = 0;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(1, renames + 2, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) }, k =>
        {
            var data = dir.File($"stop-{k}");
            Prepare(data, game);
            var stopped = AppProcess.Run([.. args, "--data-dir", data], wrapper: AppProcess.Which("strace"),
                wrapperArgs: ["-f", "-qq", "-o", "/dev/null", "-e", "trace=rename", "-e", $"inject=rename:signal=KILL:when={k}"]);
            // A writer that fell behind wrote two frames as one, with fewer renames: a late K may not come.
            if (stopped.ExitCode != 0) Interlocked.Increment(ref stops);
            if (File.Exists(Path.Combine(data, "upshot.commit"))) Interlocked.Increment(ref records);
            // As the next start finds it: a whole record of the frame cut short applied first.
            var found = SaveCommit.Recover(data, "upshot.commit", out _);
            if (found is SaveCommit.Found.SetAside or SaveCommit.Found.Owed) failures.Add($"stop {k}: the record of the saves was {found}");
            var now = Snapshot(data);
            if (!moments.Any(m => Same(m, now))) failures.Add($"stop {k}: the files are of no one frame of the game:\n{now}");
            var next = AppProcess.Run(["--headless", "--scene", "Game", "--frames", "30", "--data-dir", data]);
            if (next.ExitCode != 0 || next.StdErr.Contains("moved", StringComparison.Ordinal) || next.StdErr.Contains("set aside", StringComparison.Ordinal))
                failures.Add($"stop {k}: the next start found something damaged (exit {next.ExitCode}): {next.StdErr}");
        });
        Assert.True(stops >= renames / 2, $"{game.Name}: only {stops} of {renames + 1} runs were stopped");
        _output.WriteLine($"{game.Name}: {renames} renames, {stops} runs stopped at one, {moments.Select(m => m.ToString()).Distinct().Count()} distinct moments, "
            + $"{records} stops left the record of a frame for the next start");
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f)));
    }
    [SkippableFact]
    public void Every_rename_is_made_durable_before_the_game_builds_on_it()
    {
        SkipWithoutStrace();
        using var dir = new TempDir();
        var game = ((IEnumerable<object[]>)Games).Select(g => (Game)g[0]).Single(g => g.Name.StartsWith("an unlock that retires", StringComparison.Ordinal));
        var data = dir.File("data");
        Prepare(data, game);
        var trace = dir.File("trace.txt");
        var run = AppProcess.Run(["--headless", "--scene", "Game", "--seed", Seed.ToString(), "--script", dir.Write("script.txt", game.Script),
            "--data-dir", data], wrapper: AppProcess.Which("strace"), wrapperArgs: ["-f", "-qq", "-y", "-o", trace, "-e", "trace=rename,fsync,unlink"]);
        Assert.True(run.ExitCode == 0, run.StdErr);

        // The saves' system calls in order: each file flushed before its rename; the record durable
        // (its directory flushed) before any file of its frame is replaced; a frame's renames durable
        // before the record goes and before the next frame begins; nothing left unflushed at the end.
        var call = new System.Text.RegularExpressions.Regex(@"^\d+\s+(?<name>rename|fsync|unlink)\((?:""(?<a>[^""]*)""(?:, ""(?<b>[^""]*)"")?|\d+<(?<fd>[^>]*)>)\)\s+= 0");
        var record = Path.Combine(data, "upshot.commit");
        string? flushed = null;
        bool recordOpen = false, recordDurable = false;
        var undurable = new List<string>();
        int renames = 0, records = 0;
        foreach (var line in File.ReadLines(trace))
        {
            var m = call.Match(line);
            if (!m.Success) continue;
            string name = m.Groups["name"].Value, a = m.Groups["a"].Value, b = m.Groups["b"].Value, fd = m.Groups["fd"].Value;
            if (name == "fsync")
            {
                if (fd == data)
                {
                    undurable.Clear();
                    if (recordOpen) recordDurable = true;
                }
                else flushed = fd;
            }
            else if (name == "rename" && Path.GetDirectoryName(b) == data)
            {
                renames++;
                Assert.True(flushed == a, $"{b} took the place of the old file before its bytes were flushed: {line}");
                flushed = null;
                if (b == record)
                {
                    records++;
                    Assert.True(undurable.Count == 0, $"a frame began before the last one's renames were durable ({string.Join(", ", undurable)}): {line}");
                    (recordOpen, recordDurable) = (true, false);
                }
                else if (recordOpen) Assert.True(recordDurable, $"a file was replaced before its frame's record was durable: {line}");
                else Assert.True(undurable.Count == 0, $"a frame began before the last one's rename was durable ({string.Join(", ", undurable)}): {line}");
                undurable.Add(Path.GetFileName(b));
            }
            else if (name == "unlink" && a == record)
            {
                Assert.True(undurable.Count == 0, $"the record went before its frame's renames were durable ({string.Join(", ", undurable)})");
                recordOpen = false;
            }
        }
        Assert.Empty(undurable);
        Assert.False(recordOpen, "the last record was never removed");
        Assert.True(renames >= 8 && records >= 2, $"{renames} renames and {records} records: the game hardly saved");
    }
}
