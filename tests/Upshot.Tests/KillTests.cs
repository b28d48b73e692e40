using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>
/// The built app, playing a long script headless, is killed at random moments, again and again, on one
/// data directory. After every kill each save file is absent, its text from before the run, or a whole
/// text the game writes: never torn. The only other entries ever seen are the files' fixed temporary
/// names of a write the kill cut short, and the next start removes those; a last full run ends with no
/// temporary file and nothing moved aside, so no start ever found a damaged file.
///
/// CI runs 20 kills; UPSHOT_KILLS=200 runs a long one.
/// </summary>
public class KillTests
{
    const int DefaultKills = 20;
    static readonly string[] SaveFiles = ["PlayerData.json", "ProgressData.json", "LineData.json"];

    /// <summary>Logs the game appends to; they are not saves and are written without a temporary file.</summary>
    static readonly string[] LogFiles = ["upshot.log", "upshot.log.1", "analytics.jsonl"];

    /// <summary>The file whose lock a running game holds; the lock goes with the process, the empty file stays.</summary>
    const string LockFile = "upshot.lock";

    readonly ITestOutputHelper _output;

    public KillTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Killing_the_game_at_any_moment_tears_no_save_file_and_leaves_no_temporary_file_for_good()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("UPSHOT_KILLS"), out var n) && n > 0 ? n : DefaultKills;
        using var dir = new TempDir();
        var data = dir.File("data");
        var random = new Random(12);
        var script = new System.Text.StringBuilder();
        for (int i = 0; i < 20000; i++) script.Append("tap line ").Append(random.Next(5)).Append("\nwait 0.3\n");
        var scriptPath = dir.Write("long.txt", script.ToString());

        int cutWrites = 0, finished = 0;
        for (int kill = 1; kill <= kills; kill++)
        {
            // A full board takes no more shots and so writes nothing more; start a fresh one.
            if (File.Exists(Path.Combine(data, "LineData.json")) && EntryCount(File.ReadAllText(Path.Combine(data, "LineData.json"))) >= 30)
                File.WriteAllText(Path.Combine(data, "LineData.json"), "");
            var before = SaveFiles.ToDictionary(f => f, f => File.Exists(Path.Combine(data, f)) ? File.ReadAllText(Path.Combine(data, f)) : null);

            // Headless play is fast: a board fills within a fraction of a second and then nothing is written.
            // Most kills therefore wait for the game to start saving and strike a few milliseconds later;
            // one in four strikes at any moment of the first half second (the start-up checks included).
            bool duringPlay = random.Next(4) != 0;
            int delayMs = duringPlay ? random.Next(0, 40) : random.Next(0, 500);
            if (RunAndKill(["--headless", "--scene", "Game", "--data-dir", data, "--seed", kill.ToString(), "--script", scriptPath],
                    duringPlay ? Path.Combine(data, "LineData.json") : null, delayMs)) finished++;

            var entries = Directory.GetFileSystemEntries(data).Select(Path.GetFileName).ToList();
            foreach (var name in entries)
                Assert.True(SaveFiles.Contains(name) || SaveFiles.Any(f => name == f + ".tmp") || LogFiles.Contains(name) || name == LockFile,
                    $"kill {kill} after {delayMs} ms left '{name}' in the data directory");
            if (entries.Any(e => e!.EndsWith(".tmp"))) cutWrites++;
            foreach (var file in SaveFiles)
            {
                var path = Path.Combine(data, file);
                if (!File.Exists(path)) continue;
                var text = File.ReadAllText(path);
                Assert.True(text == before[file] || IsWholeText(file, text),
                    $"kill {kill} after {delayMs} ms tore {file}: {text}");
            }
        }

        // One last start finds nothing damaged and clears what the kills cut short.
        var last = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", data, "--frames", "120"]);
        Assert.True(last.ExitCode == 0, last.StdErr);
        Assert.DoesNotContain("moved", last.StdErr);
        Assert.Empty(Directory.GetFileSystemEntries(data, "*.tmp"));
        Assert.Empty(Directory.GetFileSystemEntries(data, "*.corrupt*"));
        _output.WriteLine($"{kills} kills: {cutWrites} cut a write short (a temporary file was there), {finished} runs ended before their kill");
    }

    /// <summary>
    /// Starts the app and kills it <paramref name="delayMs"/> after it starts, or after it first writes
    /// <paramref name="watched"/> when that is given; true when it ended by itself first.
    /// </summary>
    static bool RunAndKill(IEnumerable<string> args, string? watched, int delayMs)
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
            while (Stamp() == stamp && !File.Exists(watched + ".tmp") && give.Elapsed < TimeSpan.FromSeconds(20))
                if (process.WaitForExit(1)) return true;
        }
        if (process.WaitForExit(delayMs)) return true;
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return false;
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
        if (file == "LineData.json" && text.Length == 0) return true;
        try
        {
            using var doc = JsonDocument.Parse(text);
            string[] members = file switch
            {
                "PlayerData.json" => ["score", "bestScore", "diamond"],
                "ProgressData.json" => ["LastGainedBlock", "LastDeletedBlockIndex", "NumOfGainedBlock"],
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
