using System.Text;
using System.Text.Json;
using Xunit.Abstractions;

namespace Upshot.Tests;

/// <summary>
/// A disk that fills up never ends the game: the saves, the log, the analytics events and a recording
/// each give one warning, and play goes on exactly as it would have with room to spare.
/// </summary>
public class FullDiskTests
{
    readonly ITestOutputHelper _output;

    public FullDiskTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Long enough to write far more log than the pages left free: shots and new games first, then
    /// advertisements watched to the end (each sends two analytics events) between more shots.
    /// </summary>
    static string LongPlay()
    {
        var random = new Random(15);
        var script = new StringBuilder();
        void Shots(int n)
        {
            for (int i = 0; i < n; i++) script.Append("tap line ").Append(random.Next(5)).Append("\nwait 0.4\n");
        }
        void NewGame() => script.Append("key esc\nwait 0.5\ntap element ResetButton\nwait 0.5\ntap element YesButton\nwait 1\n");
        for (int round = 0; round < 16; round++)
        {
            Shots(25);
            NewGame();
        }
        for (int round = 0; round < 8; round++)
        {
            script.Append("tap element AdButton\nwait 6\ntap element AdCloseButton\nwait 1.5\ntap element GotRewardButton\nwait 1\n");
            Shots(25);
            NewGame();
        }
        return script.ToString();
    }

    static int Count(string stderr, string text) => stderr.Split('\n').Count(l => l.Contains(text));

    [SkippableFact]
    public void A_disk_that_fills_during_play_is_one_warning_for_each_kind_of_file_and_the_game_plays_to_its_end()
    {
        using var dir = new TempDir();
        using var disk = SmallDisk.TryMount(dir.Path, pages: 16);
        Skip.If(disk == null, "only root can mount a small file system here");
        var script = dir.Write("play.txt", LongPlay());
        var roomy = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", dir.File("roomy"), "--seed", "5", "--script", script,
            "--state-out", dir.File("roomy.json")]);
        Assert.True(roomy.ExitCode == 0, roomy.StdErr);

        // Room for the start (the player and progress files and the log's first page) and one save more:
        // the log, growing with every merge, takes the rest during play.
        var data = disk.File("data");
        Directory.CreateDirectory(data);
        disk.Fill(pagesLeft: 4);
        var full = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", data, "--seed", "5", "--script", script,
            "--state-out", dir.File("full.json")]);
        _output.WriteLine(full.StdErr);

        Assert.True(full.ExitCode == 0, $"exit {full.ExitCode}: {full.StdErr}");
        Assert.DoesNotContain("   at ", full.StdErr);
        Assert.True(disk.FreeBytes < SmallDisk.Page, $"the disk never filled up: {disk.FreeBytes} bytes free");
        Assert.True(Count(full.StdErr, "cannot save") == 1, full.StdErr);
        Assert.True(Count(full.StdErr, "cannot write the log file") == 1, full.StdErr);
        Assert.True(Count(full.StdErr, "analytics") == 1, full.StdErr);
        Assert.All(full.StdErr.TrimEnd('\n').Split('\n'), line => Assert.StartsWith("upshot: warning: ", line));
        // The player saw the same game as with room to spare, and the line that says saving has stopped.
        var fullState = File.ReadAllText(dir.File("full.json"));
        Assert.Contains("\"saveNotice\":\"Not saving (the disk is full): ", fullState);
        Assert.Equal(File.ReadAllText(dir.File("roomy.json")),
            System.Text.RegularExpressions.Regex.Replace(fullState, "\"saveNotice\":\"[^\"]*\"", "\"saveNotice\":null"));
        // What is on the disk is the last moment that could be written whole (before the first board,
        // there is no line file yet).
        foreach (var name in new[] { "PlayerData.json", "ProgressData.json", "LineData.json" })
        {
            var path = Path.Combine(data, name);
            var text = File.Exists(path) ? File.ReadAllText(path) : "";
            if (text.Length > 0) JsonDocument.Parse(text).Dispose();
        }
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }

    [SkippableFact]
    public void A_recording_to_a_full_disk_is_one_warning_and_the_session_goes_on()
    {
        using var dir = new TempDir();
        using var disk = SmallDisk.TryMount(dir.Path, pages: 4);
        Skip.If(disk == null, "only root can mount a small file system here");
        disk.Fill();
        var stateFile = dir.File("state.json");
        var run = AppProcess.RunInWindow(["--scene", "Game", "--data-dir", dir.File("data"), "--seed", "3", "--frames", "20",
            "--record", disk.File("session.txt"), "--state-out", stateFile]);
        Skip.If(run == null, "no DISPLAY and no xvfb-run, so no window can open here");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        Assert.DoesNotContain("   at ", run.StdErr);
        Assert.True(Count(run.StdErr, "recording") == 1, run.StdErr);
        Assert.Contains("\"scene\":\"Game\"", File.ReadAllText(stateFile));
    }

    [SkippableFact]
    public void A_file_holding_more_than_its_record_that_cannot_be_kept_aside_is_not_saved_over()
    {
        using var dir = new TempDir();
        using var disk = SmallDisk.TryMount(dir.Path, pages: 64);
        Skip.If(disk == null, "only root can mount a small file system here");
        var data = disk.File("data");
        Directory.CreateDirectory(data);
        // A newer version's notes fill most of the disk: no copy of the file fits beside it, though a
        // save of the game's own small record would.
        var text = "{\"score\":40,\"bestScore\":900,\"diamond\":230,\"notes\":\"" + new string('n', 160 * 1024) + "\"}";
        File.WriteAllText(Path.Combine(data, "PlayerData.json"), text);
        var script = dir.Write("reset.txt", "wait 0.5\ntap line 0\nwait 1\nkey esc\nwait 0.5\ntap element ResetButton\nwait 0.5\ntap element YesButton\nwait 1\n");
        var run = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", data, "--seed", "5", "--script", script, "--state-out", dir.File("state.json")]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        var line = Assert.Single(run.StdErr.TrimEnd('\n').Split('\n'));
        Assert.Contains("no copy of it can be kept", line);
        Assert.Equal(text, File.ReadAllText(Path.Combine(data, "PlayerData.json")));
        Assert.DoesNotContain(Directory.GetFiles(data).Select(Path.GetFileName), n => n!.StartsWith("PlayerData.json."));
        // The game itself went on: the new game reset the score it shows.
        Assert.Contains("\"score\":0,", File.ReadAllText(dir.File("state.json")));
    }
    /// <summary>Shots into every line in turn, with time for each to settle.</summary>
    static string Shots(int from, int count)
    {
        var script = new StringBuilder();
        for (int i = from; i < from + count; i++) script.Append("tap line ").Append(i * 3 % 5).Append("\nwait 0.6\n");
        return script.ToString();
    }

    [SkippableFact]
    public void A_full_disk_shows_that_saving_stopped_and_once_there_is_room_again_everything_played_is_kept()
    {
        using var dir = new TempDir();
        using var disk = SmallDisk.TryMount(dir.Path, pages: 64);
        Skip.If(disk == null, "only root can mount a small file system here");
        var shotPng = dir.File("full.png");
        var script = dir.Write("play.txt", Shots(0, 8) + $"screenshot {shotPng}\nwait 3\nscreenshot {dir.File("room.png")}\n" + Shots(8, 8));
        // A player with a best score and diamonds from earlier games; the same game on a disk with room
        // gives the files the full disk must end with.
        const string Player = "{\"score\":0,\"bestScore\":1036,\"diamond\":240}";
        Directory.CreateDirectory(dir.File("roomy"));
        File.WriteAllText(Path.Combine(dir.File("roomy"), "PlayerData.json"), Player);
        // A screenshot takes no game time: the same script without them is the same game headless.
        var headless = dir.Write("headless.txt", string.Concat(File.ReadAllLines(script).Where(l => !l.StartsWith("screenshot", StringComparison.Ordinal)).Select(l => l + "\n")));
        var roomy = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", dir.File("roomy"), "--seed", "9", "--script", headless,
            "--state-out", dir.File("roomy.json")]);
        Assert.True(roomy.ExitCode == 0, roomy.StdErr);
        var data = disk.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "PlayerData.json"), Player);
        disk.Fill();
        var window = Task.Run(() => AppProcess.RunInWindow(["--scene", "Game", "--data-dir", data, "--seed", "9", "--script", script,
            "--state-out", dir.File("full.json")]));
        // The screenshot is taken while the disk is full; then room is made, and the game, which keeps
        // trying, saves everything played meanwhile.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!(File.Exists(shotPng) && new FileInfo(shotPng).Length > 0) && !window.IsCompleted && DateTime.UtcNow < until) Thread.Sleep(20);
        Skip.If(window.IsCompleted && window.Result == null, "no DISPLAY and no xvfb-run, so no window can open here");
        var stored = File.ReadAllText(Path.Combine(data, "PlayerData.json"));
        File.Delete(disk.File("filler"));
        var run = window.Result!;
        _output.WriteLine(run.StdErr);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StdErr}");
        Assert.Contains("cannot save", run.StdErr);
        // While the disk was full nothing stored went back: the files held the moment before it.
        Assert.Equal(Player, stored);

        // The line said so, over the game, and went once the saves worked again.
        var full = PngImage.Load(shotPng);
        var room = PngImage.Load(dir.File("room.png"));
        var (x, y) = (full.Width * 3 / 100, (int)(full.Height * (0.5f - (Upshot.Game.SaveNotice.Place.Y / Upshot.Game.Layout.CanvasSize.Y))));
        Assert.True(IsNoticeRed(full[x, y]), $"no notice at ({x}, {y}), the bar's left end, of the screenshot taken while the disk was full: {full[x, y]}");
        Assert.False(IsNoticeRed(room[x, y]), "the notice still showed once the saves worked again");
        Assert.Contains("\"saveNotice\":null", File.ReadAllText(dir.File("full.json")));

        // The next start continues with everything played: the same files as on the roomy disk, and the same game.
        foreach (var name in new[] { "PlayerData.json", "ProgressData.json", "LineData.json", "SupplyData.json", "RecordsData.json" })
            Assert.Equal(File.ReadAllText(Path.Combine(dir.File("roomy"), name)), File.ReadAllText(Path.Combine(data, name)));
    }

    static bool IsNoticeRed((byte R, byte G, byte B, byte A) p) => p.R > 110 && p.G < 60 && p.B < 70;
}
