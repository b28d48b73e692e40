using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Upshot.Engine;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>
/// The built app, playing a long script headless, is killed at random moments, again and again, on one
/// data directory: during chains (it starts from a board that chains, and plays on whatever the kills
/// leave), smashes and reverts. After every kill each save file is absent, its text from before the run,
/// or a whole text the game writes: never torn; the line file is worth what the log says the board took
/// in (shots, less removals, plus what merges of three or more blocks make); and a supply file, when there
/// is one, holds numbers of the draw window. The only other entries ever seen are the files' fixed
/// temporary names of a write the kill cut short, and the next start removes those; a last full run ends
/// with no temporary file and nothing moved aside, so no start ever found a damaged file.
///
/// The stored score and best score are held against the log's number changes too. One case plays without
/// unlocks, so that its chains run long; the other starts from a progress one unlock short of a retirement
/// and closes the unlock boxes, so kills fall in unlocks and retirements too.
///
/// CI runs 20 kills a case; UPSHOT_KILLS=200 runs long ones.
/// </summary>
public class KillTests
{
    const int DefaultKills = 20;
    static readonly string[] SaveFiles = ["PlayerData.json", "ProgressData.json", "LineData.json", SupplyFile, "UnlockData.json", RecordsFile, ChainFile];

    /// <summary>The records of every game, written at each shot, merge and game over; absent until the first of them.</summary>
    const string RecordsFile = "RecordsData.json";

    /// <summary>The chain of merges under way on the saved board, written at each merge and emptied when the chain ends.</summary>
    const string ChainFile = "ChainData.json";

    /// <summary>The current and next blocks, kept by the game when it keeps them; absent otherwise.</summary>
    const string SupplyFile = "SupplyData.json";

    /// <summary>Line 0 of the starting board: one block of the right number sets off a chain up to 512.</summary>
    const string ChainBoard = "{\"lineData\":[{\"lineNum\":0,\"blockValue\":256},{\"lineNum\":0,\"blockValue\":128},"
        + "{\"lineNum\":0,\"blockValue\":64},{\"lineNum\":0,\"blockValue\":32}]}";

    /// <summary>Enough diamonds for every smash and revert of the script.</summary>
    const string RichPlayer = "{\"score\":0,\"bestScore\":0,\"diamond\":1000000}";

    /// <summary>No number on the board can pass the highest kind: no unlock, no retirement.</summary>
    const string NoUnlocks = "{\"LastGainedBlock\":1073741824,\"LastDeletedBlockIndex\":-1,\"NumOfGainedBlock\":0}";

    /// <summary>Two unlocks made: the first number above 256 is the third unlock, and its boxes retire the 2s.</summary>
    const string RetirementNext = "{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":-1,\"NumOfGainedBlock\":2}";

    /// <summary>Logs the game appends to; they are not saves and are written without a temporary file.</summary>
    static readonly string[] LogFiles = ["upshot.log", "upshot.log.1", "analytics.jsonl"];

    /// <summary>The record of a frame whose files were being replaced when the kill struck.</summary>
    const string CommitFile = "upshot.commit";

    /// <summary>The file whose lock a running game holds; the lock goes with the process, the empty file stays.</summary>
    const string LockFile = "upshot.lock";

    readonly ITestOutputHelper _output;

    public KillTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_the_game_at_any_moment_tears_no_save_file_and_leaves_no_temporary_file_for_good(bool unlocks)
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("UPSHOT_KILLS"), out var n) && n > 0 ? n : DefaultKills;
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "LineData.json"), ChainBoard);
        File.WriteAllText(Path.Combine(data, "PlayerData.json"), RichPlayer);
        File.WriteAllText(Path.Combine(data, "ProgressData.json"), unlocks ? RetirementNext : NoUnlocks);
        var random = new Random(12);
        var scriptPath = dir.Write("long.txt", Script(random, unlocks));

        int cutWrites = 0, commitKills = 0, finished = 0, chainKills = 0, removals = 0, unlockKills = 0, mostBehind = 0, cutChains = 0, ordered = 0;
        long[] recordsSeen = new long[RecordCounts.Length];
        for (int kill = 1; kill <= kills; kill++)
        {
            // A full board takes no more shots and so writes nothing more; start a fresh one that chains.
            if (File.Exists(Path.Combine(data, "LineData.json")) && EntryCount(File.ReadAllText(Path.Combine(data, "LineData.json"))) >= 30)
                File.WriteAllText(Path.Combine(data, "LineData.json"), ChainBoard);
            // Headless play is fast: a board fills within a fraction of a second and then nothing is written.
            // Most kills therefore wait for the game to start saving and strike a few milliseconds later;
            // one in four strikes at any moment of the first half second (the start-up checks included).
            long logLength = RunLog.Length(data);
            bool duringPlay = random.Next(4) != 0;
            int delayMs = duringPlay ? random.Next(0, 40) : random.Next(0, 500);
            string watched = Path.Combine(data, "LineData.json");
            // An unlock passes in a few milliseconds of headless play, and the numbers above the last one
            // unlocked soon grow out of reach: every third kill of the unlock case starts again from the
            // chain to 512 with 256 as the last unlock, and strikes just after the game writes down the unlock.
            if (unlocks && kill % 3 == 0 && duringPlay)
            {
                File.WriteAllText(watched, ChainBoard);
                using var progress = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "ProgressData.json")));
                var p = progress.RootElement;
                File.WriteAllText(Path.Combine(data, "ProgressData.json"), string.Create(CultureInfo.InvariantCulture,
                    $"{{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":{p.GetProperty("LastDeletedBlockIndex").GetInt32()},\"NumOfGainedBlock\":{p.GetProperty("NumOfGainedBlock").GetInt32()}}}"));
                watched = Path.Combine(data, "UnlockData.json");
                delayMs = random.Next(0, 8);
            }
            var before = SaveFiles.ToDictionary(f => f, f => File.Exists(Path.Combine(data, f)) ? File.ReadAllText(Path.Combine(data, f)) : null);
            var player = JsonDocument.Parse(before["PlayerData.json"]!).RootElement;
            long scoreBefore = player.GetProperty("score").GetInt64(), bestBefore = player.GetProperty("bestScore").GetInt64();
            // One stop in four during play is a SIGTERM, which ends the game in order at its next frame.
            bool terminate = duringPlay && random.Next(4) == 0;
            var stateOut = dir.File($"state-{kill}.json");
            var (ended, exitCode) = RunAndKill(["--headless", "--scene", "Game", "--data-dir", data, "--seed", kill.ToString(), "--script", scriptPath,
                "--state-out", stateOut], duringPlay ? watched : null, delayMs, terminate);
            if (ended) finished++;
            if (terminate && !ended)
            {
                ordered++;
                Assert.True(exitCode == 128 + 15, $"kill {kill}: SIGTERM after {delayMs} ms ended the game with exit code {exitCode}");
                CheckOrderedEnd(data, stateOut, kill, delayMs);
            }

            var entries = Directory.GetFileSystemEntries(data).Select(Path.GetFileName).ToList();
            foreach (var name in entries)
                Assert.True(SaveFiles.Contains(name) || SaveFiles.Any(f => name == f + ".tmp") || LogFiles.Contains(name) || name == LockFile
                    || name == CommitFile || name == CommitFile + ".tmp",
                    $"kill {kill} after {delayMs} ms left '{name}' in the data directory");
            if (entries.Any(e => e!.EndsWith(".tmp"))) cutWrites++;
            // A kill between a frame's renames leaves the record of that frame, which the next start
            // applies before it reads anything: the files are checked as that start finds them.
            if (entries.Contains(CommitFile)) commitKills++;
            Assert.NotEqual(SaveCommit.Found.SetAside, SaveCommit.Recover(data, CommitFile, out _));
            foreach (var file in SaveFiles)
            {
                var path = Path.Combine(data, file);
                if (!File.Exists(path)) continue;
                var text = File.ReadAllText(path);
                Assert.True(text == before[file] || IsWholeText(file, text),
                    $"kill {kill} after {delayMs} ms tore {file}: {text}");
            }

            var lineText = File.ReadAllText(Path.Combine(data, "LineData.json"));
            var run = RunLog.Read(data, logLength);
            if (run == null)
            {
                // Struck before the board was restored: nothing of the board or the score was written.
                Assert.Equal(before["LineData.json"], lineText);
                Assert.Equal(before["PlayerData.json"], File.ReadAllText(Path.Combine(data, "PlayerData.json")));
                continue;
            }
            long total = BoardTotal(lineText);
            var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "PlayerData.json"))).RootElement;
            long stored = saved.GetProperty("score").GetInt64(), best = saved.GetProperty("bestScore").GetInt64();
            // The saves reach the disk after their log lines, off the frame, and in headless play the
            // writer falls behind the game: the files hold the game as it was at some moment of the log,
            // the board and the score of the same moment (each within its last event, as a write made
            // on the frame would leave them).
            int? behind = run.EventsBehind(total, stored, scoreBefore);
            Assert.True(behind != null,
                $"kill {kill} after {delayMs} ms: the line file is worth {total} ({lineText}) and the player file holds score {stored}, "
                + $"but at no moment of the run were the board and the score worth that; after the last events the board was worth "
                + $"{string.Join(" or ", run.BoardTotals)} and the score {string.Join(" or ", run.Scores(scoreBefore))}; the run's last log lines:\n{run.Tail}");
            Assert.True(best == Math.Max(bestBefore, stored),
                $"kill {kill} after {delayMs} ms: the player file holds score {stored} and best score {best} (best score before the run {bestBefore})");
            mostBehind = Math.Max(mostBehind, behind!.Value);
            if (run.InChain) chainKills++;
            // An unlock not yet finished (waiting for its box, paying, or retiring) leaves its file behind.
            if (File.Exists(Path.Combine(data, "UnlockData.json")) && new FileInfo(Path.Combine(data, "UnlockData.json")).Length > 0) unlockKills++;
            removals += run.Removals;
            CheckSupply(data, kill, delayMs);
            recordsSeen = CheckRecords(data, recordsSeen, kill, delayMs);
            if (CheckChain(data, kill, delayMs)) cutChains++;
        }
        // One last start finds nothing damaged and clears what the kills cut short; the chain a kill cut
        // short goes on and ends, and nothing is left under way (a long chain takes some seconds).
        var last = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", data, "--frames", "900"]);
        Assert.True(last.ExitCode == 0, last.StdErr);
        Assert.DoesNotContain("moved", last.StdErr);
        Assert.Empty(Directory.GetFileSystemEntries(data, "*.tmp"));
        Assert.Empty(Directory.GetFileSystemEntries(data, "*.corrupt*"));
        var chainPath = Path.Combine(data, ChainFile);
        Assert.True(!File.Exists(chainPath) || File.ReadAllText(chainPath).Length == 0,
            $"the last start ended with a chain still under way: {(File.Exists(chainPath) ? File.ReadAllText(chainPath) : "")}");
        _output.WriteLine($"{kills} kills: {ordered} of them SIGTERM, {cutWrites} cut a write short (a temporary file was there), {commitKills} struck between a frame's renames, {finished} runs ended before their kill, "
            + $"{chainKills} struck during a chain, {cutChains} left a chain under way, {unlockKills} during an unlock, {removals} blocks removed by power-ups or retirements in all, "
            + $"the files at most {mostBehind} logged events behind the game, "
            + $"progress at the end {File.ReadAllText(Path.Combine(data, "ProgressData.json"))}");
        // Chains are the point of the starting board: if no kill ever struck one, the script no longer makes them.
        if (kills >= DefaultKills) Assert.True(chainKills > 0, "no kill struck during a chain");
        // Unlocks are a small part of the play: only a long run is sure to strike one.
        if (kills >= 100 && unlocks) Assert.True(unlockKills > 0, "no kill struck during an unlock");
    }

    /// <summary>
    /// Shots into random lines, a smash of a random block now and then and a revert now and then (the
    /// player is rich); with unlocks, every unlock, retirement and arrival box is closed as it opens.
    /// </summary>
    static string Script(Random random, bool unlocks)
    {
        var script = new System.Text.StringBuilder();
        for (int i = 0; i < 20000; i++)
        {
            int pick = random.Next(20);
            if (pick == 0) script.Append("tap element SmashButton\nwait 0.2\ntap block ").Append(random.Next(5)).Append(' ').Append(random.Next(3)).Append("\nwait 3.2\n");
            else if (pick == 1) script.Append("tap element RevertButton\nwait 0.7\n");
            else script.Append("tap line ").Append(random.Next(5)).Append("\nwait 0.3\n");
            if (unlocks) script.Append("tap element UnlockButton\ntap element DeleteButton\ntap element AddButton\n");
        }
        return script.ToString();
    }

    static long BoardTotal(string lineText)
    {
        if (lineText.Length == 0) return 0;
        using var doc = JsonDocument.Parse(lineText);
        return doc.RootElement.GetProperty("lineData").EnumerateArray().Sum(e => e.GetProperty("blockValue").GetInt64());
    }

    /// <summary>Every number in the supply file, when there is one, is a kind of the draw window of the progress file.</summary>
    /// <summary>The records that only ever grow: a kill may cut short the latest one's write, never take back an earlier one.</summary>
    static readonly string[] RecordCounts = ["gamesPlayed", "bestScore", "highestBlock", "longestChain", "merges", "diamondsEarned"];

    static long[] CheckRecords(string data, long[] before, int kill, int delayMs)
    {
        var path = Path.Combine(data, RecordsFile);
        if (!File.Exists(path)) return before;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var now = RecordCounts.Select(name => doc.RootElement.GetProperty(name).GetInt64()).ToArray();
        for (int i = 0; i < now.Length; i++)
            Assert.True(now[i] >= before[i], $"kill {kill} after {delayMs} ms: {RecordCounts[i]} went back from {before[i]} to {now[i]}");
        return now;
    }

    /// <summary>
    /// A chain under way, when the chain file holds one, is saved in the frame of its merge with the
    /// records, which count it among their chains: it is never longer than the longest chain they hold.
    /// True when the kill left a chain under way.
    /// </summary>
    static bool CheckChain(string data, int kill, int delayMs)
    {
        var path = Path.Combine(data, ChainFile);
        if (!File.Exists(path) || File.ReadAllText(path) is not { Length: > 0 } text) return false;
        using var chain = JsonDocument.Parse(text);
        long merges = chain.RootElement.GetProperty("merges").GetInt64();
        var recordsPath = Path.Combine(data, RecordsFile);
        long longest = -1;
        if (File.Exists(recordsPath))
        {
            using var records = JsonDocument.Parse(File.ReadAllText(recordsPath));
            longest = records.RootElement.GetProperty("longestChain").GetInt64();
        }
        Assert.True(merges >= 1 && merges <= longest,
            $"kill {kill} after {delayMs} ms: {ChainFile} holds {text}, and the records' longest chain is {longest}");
        return true;
    }

    static void CheckSupply(string data, int kill, int delayMs)
    {
        var path = Path.Combine(data, SupplyFile);
        if (!File.Exists(path)) return;
        var text = File.ReadAllText(path);
        using var progress = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "ProgressData.json")));
        int deleted = progress.RootElement.GetProperty("LastDeletedBlockIndex").GetInt32();
        var palette = Upshot.Game.Palette.Create().Datas.Select(d => (long)d.Number).ToList();
        // A retirement moves the window as its last box closes; the supply may follow a moment later.
        var window = palette.Skip(Math.Max(0, deleted)).Take(deleted < 0 ? 6 : 7).ToHashSet();
        using var doc = JsonDocument.Parse(text);
        var numbers = new List<long>();
        Collect(doc.RootElement, numbers);
        Assert.True(numbers.Count > 0 && numbers.All(window.Contains),
            $"kill {kill} after {delayMs} ms: {SupplyFile} holds {text}; the draw window holds {string.Join(", ", window)}");
    }

    static void Collect(JsonElement e, List<long> numbers)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object: foreach (var p in e.EnumerateObject()) Collect(p.Value, numbers); break;
            case JsonValueKind.Array: foreach (var v in e.EnumerateArray()) Collect(v, numbers); break;
            case JsonValueKind.Number: numbers.Add(e.GetInt64()); break;
        }
    }

    /// <summary>
    /// The game's log of the last run (since its last start): the value the restored board held, and then
    /// every shot that joined a line, every block that left the board other than into a merge, and every
    /// merge with what it made, each logged before the save it leads to.
    /// </summary>
    sealed class RunLog
    {
        static readonly Regex Event = new(@" info: (?:(?<restored>restored board: total (?<n>\d+))|(?<shot>shot: (?<n>\d+) into line \d+)"
            + @"|(?<removed>removed: (?<n>\d+) from line -?\d+)|(?<merge>merge: (?<k>\d+) blocks of (?<n>\d+) into (?<r>\d+))|(?<value>value: (?<n>\d+)))$");

        readonly List<(string Kind, long Total)> _board = new();
        readonly List<long> _values = new();
        /// <summary>For each logged event in order, how many board events and number changes the log held after it.</summary>
        readonly List<(int Board, int Values)> _moments = new();
        readonly List<string> _lines = new();

        public int Removals { get; private set; }

        /// <summary>The length of the log now; what a run appends comes after it.</summary>
        public static long Length(string data)
        {
            var path = Path.Combine(data, "upshot.log");
            return File.Exists(path) ? new FileInfo(path).Length : 0;
        }

        /// <summary>The log of the run that began when the log had <paramref name="from"/> bytes; null when it got no further than the restore.</summary>
        public static RunLog? Read(string data, long from)
        {
            var path = Path.Combine(data, "upshot.log");
            var text = File.Exists(path) ? File.ReadAllText(path) : "";
            // The log is moved aside at 1 MB; the run may have begun in the older part.
            if (text.Length < from && File.Exists(path + ".1")) text = File.ReadAllText(path + ".1")[(int)Math.Min(from, new FileInfo(path + ".1").Length)..] + text;
            else text = text[(int)Math.Min(from, text.Length)..];
            var lines = text.Split('\n');
            int start = Array.FindLastIndex(lines, l => l.Contains(" info: restored board: total "));
            if (start < 0) return null;
            var log = new RunLog();
            for (int i = start; i < lines.Length; i++)
            {
                var m = Event.Match(lines[i]);
                if (!m.Success) continue; // other lines, and a last line the kill cut short
                log._lines.Add(lines[i]);
                long value = long.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture);
                long now = log._board.Count == 0 ? 0 : log._board[^1].Total;
                if (m.Groups["restored"].Success) log._board.Add(("restored", value));
                else if (m.Groups["shot"].Success) log._board.Add(("shot", now + value));
                else if (m.Groups["removed"].Success) { log._board.Add(("removed", now - value)); log.Removals++; }
                else if (m.Groups["merge"].Success)
                {
                    long blocks = long.Parse(m.Groups["k"].Value, CultureInfo.InvariantCulture);
                    log._board.Add(("merge", now + long.Parse(m.Groups["r"].Value, CultureInfo.InvariantCulture) - blocks * value));
                }
                else log._values.Add(value);
                log._moments.Add((log._board.Count, log._values.Count));
            }
            return log;
        }

        /// <summary>
        /// What the line file may be worth: the board after the last event, or before it, since the log
        /// line comes before its save. A shot is saved when it is first examined, so a merge that this
        /// examination found may come before it is saved; and blocks that leave together (a retirement)
        /// count as one event.
        /// </summary>
        public HashSet<long> BoardTotals => BoardTotalsAt(_board.Count);

        /// <summary>What the line file may be worth when the first <paramref name="count"/> board events had happened.</summary>
        HashSet<long> BoardTotalsAt(int count)
        {
            var totals = new HashSet<long> { _board[count - 1].Total };
            int i = count - 1;
            while (i > 0 && _board[i].Kind == "removed" && _board[i - 1].Kind == "removed") totals.Add(_board[--i].Total);
            if (i > 0) totals.Add(_board[i - 1].Total);
            if (_board[i].Kind == "merge" && i > 1 && _board[i - 1].Kind == "shot") totals.Add(_board[i - 2].Total);
            return totals;
        }

        /// <summary>True when the last event was a merge: the kill struck while a chain went on, or as it ended.</summary>
        public bool InChain => _board[^1].Kind == "merge";

        /// <summary>What the stored score may be: after the last number change, or before it.</summary>
        public HashSet<long> Scores(long before) => ScoresAt(before, _values.Count);

        /// <summary>
        /// How many logged events the game had gone past the latest moment at which the line file may be
        /// worth <paramref name="total"/> and the stored score be <paramref name="stored"/> together; null
        /// when there is no such moment.
        /// </summary>
        public int? EventsBehind(long total, long stored, long before)
        {
            for (int m = _moments.Count - 1; m >= 0; m--)
            {
                var (board, values) = _moments[m];
                if (BoardTotalsAt(board).Contains(total) && ScoresAt(before, values).Contains(stored)) return _moments.Count - 1 - m;
            }
            return null;
        }

        HashSet<long> ScoresAt(long before, int count)
        {
            // The files hold 32-bit numbers: a score past their range stays at the largest one.
            static long Stored(long score) => Math.Min(score, int.MaxValue);
            long sum = 0;
            for (int i = 0; i < count; i++) sum += _values[i];
            var scores = new HashSet<long> { Stored(before + sum) };
            if (count > 0) scores.Add(Stored(before + sum - _values[count - 1]));
            return scores;
        }

        public string Tail => string.Join("\n", _lines.TakeLast(12));
    }

    /// <summary>
    /// After a SIGTERM: the game ended in order, so no write was cut short, its state file is there, and the
    /// records and the blocks to shoot on the disk are those of the frame it ended at.
    /// </summary>
    static void CheckOrderedEnd(string data, string stateOut, int kill, int delayMs)
    {
        Assert.True(Directory.GetFileSystemEntries(data, "*.tmp").Length == 0, $"kill {kill}: SIGTERM after {delayMs} ms left a write cut short");
        Assert.True(File.Exists(stateOut), $"kill {kill}: SIGTERM after {delayMs} ms left no state file");
        using var state = JsonDocument.Parse(File.ReadAllText(stateOut));
        var s = state.RootElement;
        using var records = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, RecordsFile)));
        foreach (var record in s.GetProperty("records").EnumerateObject())
            Assert.True(record.Value.GetInt64() == records.RootElement.GetProperty(record.Name).GetInt64(),
                $"kill {kill}: SIGTERM after {delayMs} ms: {record.Name} is {record.Value} in the state and {records.RootElement.GetProperty(record.Name)} in {RecordsFile}");
        var numbers = Upshot.Game.Palette.Create().Datas.ToDictionary(d => d.Abbreviation, d => (long)d.Number);
        using var supply = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, SupplyFile)));
        var (current, next) = (numbers[s.GetProperty("current").GetString()!], numbers[s.GetProperty("next").GetString()!]);
        var (keptCurrent, keptNext) = (supply.RootElement.GetProperty("current").GetInt64(), supply.RootElement.GetProperty("next").GetInt64());
        // A shot that has landed and is not yet examined is saved as the block to shoot, with the board
        // before it: the kept supply is then the one before the landing, whose next block is now the current.
        // So is an undo under way: it is saved in the frame it is paid for, with the block taken back as
        // the block to shoot and the current one as the next, while the screen still shows the supply before it.
        bool shotAwaitsExamination = (s.GetProperty("flags").GetProperty("creating").GetBoolean() || s.GetProperty("mode").GetString() == "Revert")
            && keptNext == current;
        Assert.True((current, next) == (keptCurrent, keptNext) || shotAwaitsExamination,
            $"kill {kill}: SIGTERM after {delayMs} ms: the state shows {s.GetProperty("current")} and {s.GetProperty("next")}, {SupplyFile} holds {supply.RootElement}");
    }

    /// <summary>
    /// Starts the app and kills it (or, with <paramref name="terminate"/>, sends it SIGTERM and waits for
    /// its end) <paramref name="delayMs"/> after it starts, or after it first writes <paramref name="watched"/>
    /// when that is given; Ended is true when it ended by itself first.
    /// </summary>
    static (bool Ended, int ExitCode) RunAndKill(IEnumerable<string> args, string? watched, int delayMs, bool terminate)
    {
        DateTime Stamp() => File.Exists(watched) ? File.GetLastWriteTimeUtc(watched) : DateTime.MinValue;
        var stamp = watched != null ? Stamp() : default;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(AppProcess.AppDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (watched != null)
        {
            var give = Stopwatch.StartNew();
            // A temporary file may be a kill's before, which the start clears: a SIGTERM waits for a write of
            // this run, so that it finds the game playing (one before the game listens for it ends it at once).
            while (Stamp() == stamp && (terminate || !File.Exists(watched + ".tmp")) && give.Elapsed < TimeSpan.FromSeconds(20))
                if (process.WaitForExit(1)) return (true, process.ExitCode);
        }
        if (process.WaitForExit(delayMs)) return (true, process.ExitCode);
        if (terminate)
        {
            using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", process.Id.ToString() }, UseShellExecute = false })!;
            kill.WaitForExit();
            Assert.True(process.WaitForExit(30_000), "the game did not end after SIGTERM");
        }
        else process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return (false, process.ExitCode);
    }

    static int EntryCount(string lineText)
    {
        if (lineText.Length == 0) return 0;
        using var doc = JsonDocument.Parse(lineText);
        return doc.RootElement.GetProperty("lineData").GetArrayLength();
    }

    /// <summary>A text exactly as the game writes one: complete JSON of the record, compact, nothing after it.</summary>
    static bool IsWholeText(string file, string text)
    {
        if (file is "LineData.json" or "UnlockData.json" or ChainFile && text.Length == 0) return true;
        try
        {
            using var doc = JsonDocument.Parse(text);
            string[] members = file switch
            {
                "PlayerData.json" => ["score", "bestScore", "diamond"],
                "ProgressData.json" => ["LastGainedBlock", "LastDeletedBlockIndex", "NumOfGainedBlock"],
                "SupplyData.json" => ["current", "next"],
                "UnlockData.json" => ["unlockedBlock", "lastGainedBlock", "numOfGainedBlock", "stage", "diamond"],
                RecordsFile => ["gamesPlayed", "bestScore", "highestBlock", "longestChain", "merges", "diamondsEarned", "hints", "game"],
                ChainFile => ["merges"],
                _ => ["lineData"],
            };
            if (!doc.RootElement.EnumerateObject().Select(p => p.Name).SequenceEqual(members)) return false;
            // Compact, as written: re-writing the parsed document gives the same text.
            return JsonSerializer.Serialize(doc.RootElement) == text;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
