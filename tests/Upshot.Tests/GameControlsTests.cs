/*
 * Drives the game through the ways in that tools use and checks what comes back. Some tests start
 * the app as a process of its own through AppProcess and judge it by exit code, standard error and
 * the files it leaves; others make a Host in the test process, step it, and reach the running game
 * through statics such as UIManager.Instance, so the host has to exist first. The log tests attach
 * a LogFile to a directory and dispose it before they read the file back. Each test works in its
 * own temporary directory.
 */
using System.Numerics;
using System.Text.Json;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>The game screen's controls and displays as tools reach them: scripts, state snapshots and the log file.</summary>
public class GameControlsTests
{
    /// <summary>
    /// A board on which the next shot ends the game: line 0 takes one more block, whatever is drawn (2 to 64)
    /// merges with nothing, and no seventh block can take a drawn block.
    /// </summary>
    static void WriteStuckBoard(string dataDir)
    {
        string[][] rows =
        [
            ["128", "256", "128", "256", "128", "256"],
            ["512", "1024", "512", "1024", "512", "1024", "512"],
            ["128", "256", "128", "256", "128", "256", "128"],
            ["512", "1024", "512", "1024", "512", "1024", "512"],
            ["128", "256", "128", "256", "128", "256", "128"],
        ];
        // An entry carries its line but no place within it, so the order in the file is what tells
        // the blocks of a line apart. The first one reads {"lineNum":0,"blockValue":128}.
        var entries = rows.SelectMany((row, line) => row.Select(v => $"{{\"lineNum\":{line},\"blockValue\":{v}}}"));
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "LineData.json"), "{\"lineData\":[" + string.Join(",", entries) + "]}");
    }

    /// <summary>
    /// Plays the script in a headless process and returns the state written at its end. The script
    /// and state file lie in dir, beside the data directory and not in it, so a second call can
    /// reuse the same saves. The JsonDocument stays undisposed because the returned element reads
    /// from it.
    /// </summary>
    static JsonElement Run(TempDir dir, string data, string script, out AppProcess.Result run)
    {
        var state = dir.File("state.json");
        run = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", data, "--seed", "7", "--script", dir.Write("script.txt", script), "--state-out", state]);
        // Assert.True takes a message where Assert.Equal does not, so a failing run shows what the
        // app said on standard error.
        Assert.True(run.ExitCode == 0, run.StdErr);
        return JsonDocument.Parse(File.ReadAllText(state)).RootElement;
    }

    static string[] Shown(JsonElement state) => state.GetProperty("shown").EnumerateArray().Select(e => e.GetString()!).ToArray();

    /// <summary>
    /// Two processes share one data directory: the first stops at the game-over box, the second
    /// starts from a rewritten board and goes on through the box to a fresh game.
    /// </summary>
    [Fact]
    public void A_script_plays_to_a_game_over_and_through_the_reset_by_the_names_of_the_controls()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        WriteStuckBoard(data);
        var over = Run(dir, data, "wait 0.6\ntap line 0\nwait 1.5\n", out _);
        Assert.Equal(new[] { "GameoverBox" }, Shown(over));
        Assert.Equal(7, over.GetProperty("lines")[0].GetArrayLength());
        Assert.Equal(100, over.GetProperty("diamonds").GetInt32());
        Assert.True(over.GetProperty("flags").GetProperty("allowRevert").GetBoolean());
        Assert.False(over.GetProperty("flags").GetProperty("checkForLevelUp").GetBoolean());

        // The first run has played on these saves, so the stuck board is put back before the
        // second.
        WriteStuckBoard(data);
        var reset = Run(dir, data,
            "tap element UnlockButton\nwait 0.6\ntap line 0\nwait 1.5\n" +
            "tap element KeepPlayingButton\nwait 0.2\ntap element NewGameButton\nwait 0.6\ntap element YesButton\nwait 0.8\n", out var run);
        // A control that is not shown is skipped with a warning that names it.
        Assert.Contains("script line 1 (tap element UnlockButton): element UnlockButton is not shown; skipped", run.StdErr);
        Assert.Empty(Shown(reset));
        Assert.All(reset.GetProperty("lines").EnumerateArray(), line => Assert.Equal(0, line.GetArrayLength()));
        Assert.Equal((0, 0, 100), (reset.GetProperty("score").GetInt32(), reset.GetProperty("bestScore").GetInt32(), reset.GetProperty("diamonds").GetInt32()));
        // The reset leaves the board file in place but empty; a deleted file would make
        // ReadAllText throw.
        Assert.Equal("", File.ReadAllText(Path.Combine(data, "LineData.json")));
    }

    [Fact]
    public void A_control_under_an_open_box_is_tapped_where_a_click_would_land_with_a_warning()
    {
        using var dir = new TempDir();
        using var host = GameHosts.Game(dir);
        host.Step();
        UIManager.Instance.EnableRewardePage();
        var warnings = new StringWriter();
        GameHosts.Play(host, "tap element SmashButton\nwait 0.1\ntap element GotRewardButton\nwait 0.1\n", warnings);
        // Comparing the whole text, not a part of it, also proves that the second tap, on the
        // page's own button, gave no warning.
        Assert.Equal("upshot: warning: script line 1 (tap element SmashButton): element SmashButton is covered by RewardedPage; the tap goes there",
            warnings.ToString().Trim());
        Assert.Equal("[]", JsonDocument.Parse(UpshotGame.StateJson(host)).RootElement.GetProperty("shown").GetRawText());
    }

    [Fact]
    public void A_tap_if_shown_answers_the_box_that_is_up_and_passes_over_the_others_without_a_word()
    {
        using var dir = new TempDir();
        using var host = GameHosts.Game(dir);
        host.Step();
        UIManager.Instance.EnableRewardePage();
        var warnings = new StringWriter();
        GameHosts.Play(host, "tap element UnlockButton if shown\nwait 0.1\ntap element GotRewardButton if shown\nwait 0.6\n" +
                             "tap element UnlockButton if shown\nwait 0.1\ntap element GotRewardButton\nwait 0.1\n", warnings);
        // The reward note was answered, and only the plain tap on a control no longer shown says so.
        Assert.Equal("[]", JsonDocument.Parse(UpshotGame.StateJson(host)).RootElement.GetProperty("shown").GetRawText());
        Assert.Equal("upshot: warning: script line 7 (tap element GotRewardButton): element GotRewardButton is not shown; skipped",
            warnings.ToString().Trim());
    }

    [Fact]
    public void An_unknown_control_name_stops_the_app_before_it_starts()
    {
        using var dir = new TempDir();
        var run = AppProcess.Run(["--headless", "--data-dir", dir.File("data"), "--script", dir.Write("s.txt", "tap element Smash\n")]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("s.txt:1: unknown element 'Smash'", run.StdErr);
        // No data directory means the script was checked before anything was set up for the saves.
        Assert.False(Directory.Exists(dir.File("data")));
    }

    [Fact]
    public void The_log_file_in_the_data_directory_gets_the_number_and_level_up_lines()
    {
        using var dir = new TempDir();
        // Written before the host is made, because GameHosts.Game loads the scene at once.
        File.WriteAllText(dir.File("LineData.json"), "{\"lineData\":[{\"lineNum\":0,\"blockValue\":2}]}");
        using var host = GameHosts.Game(dir);
        using (var log = LogFile.Attach(dir.Path, TextWriter.Null))
        {
            host.RunSeconds(0.6);
            BlockCreator.Current!.GetComponent<Block>()!.content.Show(Palette.Create().Datas[0]);
            GameHosts.Play(host, "tap line 0\nwait 1\n");
        }
        // Read only after the using block has closed the log. The checks below look at line ends,
        // since each line begins with a time that differs from run to run.
        var lines = File.ReadAllLines(dir.File(LogFile.FileName));
        Assert.Contains(lines, l => l.EndsWith(" info: value: 4", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" info: last: 256", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_under_the_log_file_s_name_is_not_written_through_and_start_up_lines_reach_the_file()
    {
        using var dir = new TempDir();
        var target = dir.Write("elsewhere.txt", "");
        File.CreateSymbolicLink(dir.File(LogFile.FileName), target);
        var err = new StringWriter();
        // Attach hands back something to dispose even when it refuses the file, so logging goes on
        // and only err hears of the refusal.
        using (LogFile.Attach(dir.Path, err)) Log.Warning("a line for the log");
        Assert.Equal("", File.ReadAllText(target));
        Assert.Contains("cannot write the log file", err.ToString());

        using var plain = new TempDir();
        Log.Info("said before the log file was opened");
        // Nothing is logged inside the block: the line said earlier can reach the file only
        // because attaching writes out what was logged before.
        using (LogFile.Attach(plain.Path, TextWriter.Null)) { }
        Assert.Contains("said before the log file was opened", File.ReadAllText(plain.File(LogFile.FileName)));
    }

    [SkippableFact]
    public void With_standard_error_closed_the_game_plays_and_its_warnings_reach_the_log_file_and_no_other_file()
    {
        Skip.If(OperatingSystem.IsWindows() || AppProcess.Which("bash") == null, "needs a shell that can close standard error");
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // JSON cut off in the middle of a value cannot be parsed, which makes the game warn as it
        // starts.
        File.WriteAllText(Path.Combine(data, "SettingsData.json"), "{\"sound\":tru");
        var script = dir.Write("play.txt", "wait 0.5\ntap line 2\nwait 1\n");
        // The last "bash" becomes $0, leaving the app's command for "$@"; 2>&- closes descriptor
        // 2, and exec puts the app in the shell's place so its exit code comes through. A newly
        // opened file gets the lowest free descriptor, so a save file could become number 2 and
        // receive the warnings.
        var run = AppProcess.Run(["--headless", "--scene", "Game", "--data-dir", data, "--script", script],
            wrapper: "bash", wrapperArgs: ["-c", "exec \"$@\" 2>&-", "bash"]);
        Assert.Equal(0, run.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "SettingsData.json.corrupt")));
        Assert.Contains("SettingsData.json", File.ReadAllText(Path.Combine(data, LogFile.FileName)));
        // A line meant for standard error never lands in a file that took its place.
        foreach (var file in Directory.GetFiles(data).Where(f => !f.EndsWith(LogFile.FileName, StringComparison.Ordinal)))
            Assert.DoesNotContain("upshot: warning", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("2027-01-04T13:22:00.123")]
    [InlineData("0999-12-31T23:59:59.999")]
    [InlineData("2030-02-09T05:06:07.008")]
    [InlineData("0001-01-01T00:00:00.000")]
    public void Each_log_line_begins_with_its_time_in_utc_to_the_millisecond(string time)
    {
        // The text names no zone, so SpecifyKind only marks the time as UTC and shifts nothing.
        // The cases need leading zeros in the year, month, day and milliseconds, as in 0999 or
        // .008.
        var at = DateTime.ParseExact(time, "yyyy-MM-ddTHH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.Equal(time + "Z", LogFile.Stamp(DateTime.SpecifyKind(at, DateTimeKind.Utc)));
    }

    [Fact]
    public void The_log_file_moves_aside_once_it_passes_a_megabyte()
    {
        using var dir = new TempDir();
        var path = dir.File(LogFile.FileName);
        var older = dir.Write(LogFile.FileName + ".1", "an older log\n");
        var line = new string('x', 1000);
        using (LogFile.Attach(dir.Path, TextWriter.Null))
        {
            // With its time and level each line is over 1000 bytes, so 1100 of them come to more
            // than 1.1 million.
            for (int i = 0; i < 1100; i++) Log.Info(line);
            Log.Info("the last line");
        }
        var moved = new FileInfo(older);
        // The file moves after the line that takes it past the limit, hence a length of at least
        // MaxBytes with room for about one line more. It replaces the older ".1" file.
        Assert.InRange(moved.Length, LogFile.MaxBytes, LogFile.MaxBytes + 2000);
        Assert.DoesNotContain("an older log", File.ReadAllText(older));
        Assert.InRange(new FileInfo(path).Length, 1, 100_000);
        Assert.EndsWith("info: the last line", File.ReadAllLines(path)[^1]);
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_a_warning_and_the_game_goes_on()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File(LogFile.FileName)); // a directory where the file should be
        var err = new StringWriter();
        using (LogFile.Attach(dir.Path, err)) Log.Info("still fine");
        Assert.Contains("cannot write the log file", err.ToString());
    }

    [Fact]
    public void The_score_best_score_and_diamonds_shrink_to_fit_their_places()
    {
        using var dir = new TempDir();
        using var host = GameHosts.Game(dir);
        host.Step();
        var labels = new[] { UIManager.Instance.Score, UIManager.Instance.BestScore, UIManager.Instance.Diamond };
        // 2147483647, the longest text a non-negative int can give. No step follows before
        // drawing, so the game cannot write its own figures back.
        foreach (var label in labels) label.Text = int.MaxValue.ToString();
        var view = Viewport.Fit(UpshotGame.LayoutSize, 720, 1280);
        var commands = new DrawList(new FixedWidthMeasurer()).Build(host, view).ToArray().Where(c => c.Kind == DrawKind.Text).ToArray();
        foreach (var label in labels)
        {
            var origin = view.WorldToScreen(label.Element.Position);
            // A drawn text does not say which label it came from, so it is found by its place,
            // within half a pixel. Single fails if no text or more than one is there.
            var c = commands.Single(c => Vector2.Distance(c.Origin, origin) < 0.5f);
            // The lower bound rules out a text shrunk to nothing; the 0.01 allows for float
            // rounding.
            Assert.InRange(c.Width, 1f, label.Element.Size.X * view.Scale + 0.01f);
        }
    }
}
