/*
 * Checks how analytics events reach their file, one JSON object per line, and that trouble with
 * that file never stops play. The service does a check on a background thread and becomes ready in
 * a step on the main thread; events sent earlier wait and are then written in order. Tests
 * therefore call WaitForAnalytics before they rely on the file or on the warnings. The failure
 * cases put something else under the file's name, count the warnings, and then shoot a block to
 * show that the game still runs.
 */
using System.Globalization;
using System.Text.Json;
using Upshot.Engine;

namespace Upshot.Game.Tests.Services;

public class AnalyticsTests
{
    [Fact]
    public void Events_sent_before_the_background_check_completes_are_written_in_order_once_the_main_thread_step_has_run()
    {
        using var game = new GameHarness(start: false);
        // Loads the scene without stepping a frame. Readiness needs a main thread step, so the
        // service cannot be ready below, however fast the background check is.
        game.Host.LoadSceneNow(GameScene.Name);
        var analytics = AnalyticsManager.Instance;
        analytics.CreateGetNewBlockEvent(512);
        analytics.CreateAdEvent();
        Assert.False(analytics.Service!.IsReady);
        Assert.False(File.Exists(analytics.Service.FilePath), "nothing is written before the service is ready");

        game.Host.Step();
        game.WaitForAnalytics();
        // Sent after the service is ready, so the file must hold the two waiting events first and
        // this one last.
        analytics.CreateRewardAdEvent();
        var service = analytics.Service;
        // The test's own thread acts as the main thread: the check must have run elsewhere, and
        // the ready step here.
        Assert.NotEqual(Environment.CurrentManagedThreadId, service.CheckThreadId);
        Assert.Equal(Environment.CurrentManagedThreadId, service.ReadyThreadId);

        var lines = File.ReadAllLines(service.FilePath);
        Assert.Equal(3, lines.Length);
        Assert.Equal(
            new[] { "{\"event\":\"NewBlock\",\"parameters\":{\"block_number\":512}}", "{\"event\":\"ad_clicked\",\"parameters\":{}}",
                "{\"event\":\"get_ad_reward\",\"parameters\":{}}" },
            lines.Select(WithoutTime));
        foreach (var line in lines)
        {
            var time = JsonDocument.Parse(line).RootElement.GetProperty("time").GetString()!;
            var at = DateTime.ParseExact(time, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
            // Allows a minute for a slow run and a second of tolerance ahead; a local time written
            // as UTC would miss this range in most time zones.
            Assert.InRange(at, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddSeconds(1));
        }
    }

    /// <summary>
    /// Rebuilds a line without its changing time so that it can be compared as text. GetRawText
    /// keeps the values as they were written, so 512 must be a bare number and not "512".
    /// </summary>
    static string WithoutTime(string line)
    {
        var e = JsonDocument.Parse(line).RootElement;
        return $"{{\"event\":{e.GetProperty("event").GetRawText()},\"parameters\":{e.GetProperty("parameters").GetRawText()}}}";
    }

    [Fact]
    public void An_unlock_of_512_records_one_NewBlock_event_as_its_box_is_shown()
    {
        using var game = PlayerFixtures.NewGame(board: "4 | 256 | | |");
        game.WaitForRestoreToSettle();
        // With the service ready before the shot, an event sent too early would already be in the
        // file at the empty check below.
        game.WaitForAnalytics();
        game.SetCurrent("256");
        game.TapLine(1);
        game.WaitFor(() => LevelUp.Instance.checkForLevelUp, "the level-up test");
        Assert.Empty(game.AnalyticsEvents());
        game.WaitFor(() => game.IsShown("UnlockBlockBox"), "the unlock box");
        var e = Assert.Single(game.AnalyticsEvents());
        Assert.Equal("NewBlock", e.Event);
        Assert.Equal(new Dictionary<string, long> { ["block_number"] = 512 }, e.Parameters);
        game.TapControl("UnlockButton");
        game.Settle();
        // Closing the box must not record the unlock a second time.
        Assert.Single(game.AnalyticsEvents());
    }

    [Fact]
    public void A_failed_write_is_one_warning_and_play_goes_on()
    {
        // A directory where the file should be: every append fails.
        using var game = new GameHarness(board: "2 | | | |", prepareDataDir: dir => Directory.CreateDirectory(Path.Combine(dir, LocalAnalytics.FileName)));
        game.WaitForAnalytics();
        // Start-up may have logged about the directory already; the single warning wanted here
        // belongs to the event sent next.
        Log.Clear();
        AnalyticsManager.Instance.CreateAdEvent();
        var warning = Assert.Single(Log.Lines(LogLevel.Warning));
        Assert.Contains(LocalAnalytics.FileName, warning);
        game.WaitForRestoreToSettle();
        game.Shoot(0, "2");
        Assert.Equal("4 | | | |", game.Board);
    }

    [SkippableTheory]
    [InlineData("a named pipe")]
    [InlineData("a link to a file")]
    [InlineData("a dangling link")]
    public void Something_other_than_a_plain_file_under_the_analytics_name_is_never_opened_and_play_goes_on(string what)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "links and pipes are made the Linux way here");
        using var game = new GameHarness(board: "2 | | | |", prepareDataDir: dir =>
        {
            var path = Path.Combine(dir, LocalAnalytics.FileName);
            // The target of one of the links. Writing through that link would change this file and
            // show in the snapshot comparison.
            File.WriteAllText(Path.Combine(dir, "outside.txt"), "not the game's");
            switch (what)
            {
                case "a named pipe": Assert.True(SystemTools.MakeFifo(path)); break;
                case "a link to a file": File.CreateSymbolicLink(path, Path.Combine(dir, "outside.txt")); break;
                // Writing through a dangling link would create its target, which the snapshot
                // would show as a new file.
                default: File.CreateSymbolicLink(path, Path.Combine(dir, "elsewhere.jsonl")); break;
            }
        });
        game.WaitForAnalytics();
        var before = DirSnapshot.Take(game.DataDir);
        Log.Clear();
        // Opening a pipe for writing waits for a reader: were it opened, the event would never return.
        // The events go out on a thread of their own (this game's manager, taken here) and its log is
        // that thread's.
        var analytics = AnalyticsManager.Instance;
        var sent = Task.Run(() =>
        {
            Log.Clear();
            analytics.CreateAdEvent();
            analytics.CreateRewardAdEvent();
            return Log.Lines(LogLevel.Warning);
        });
        // The time limit turns a hang into a failed assertion instead of a stuck test run.
        bool returned = sent.Wait(TimeSpan.FromSeconds(5));
        // Must come before the assertion, which throws and would leave the sending thread stuck in
        // the pipe.
        if (!returned) Unblock(game.PathOf("/" + LocalAnalytics.FileName));
        Assert.True(returned, "sending an event hung on " + what);
        // Two events were sent, yet one warning is expected: the refusal is reported once, not per
        // event.
        var warning = Assert.Single(sent.Result);
        Assert.Contains(LocalAnalytics.FileName, warning);
        Assert.Contains("no events are written", warning);
        Assert.Equal(before, DirSnapshot.Take(game.DataDir));

        game.WaitForRestoreToSettle();
        game.Shoot(0, "2");
        Assert.Equal("4 | | | |", game.Board);
        AnalyticsManager.Instance.CreateAdEvent();
        // The third event goes out on this thread, whose log was cleared above, and must be silent
        // too.
        Assert.Empty(Log.Lines(LogLevel.Warning));
    }

    /// <summary>Lets a writer stuck in opening a pipe go on, by opening its other end.</summary>
    static void Unblock(string pipe)
    {
        try
        {
            using var reader = new FileStream(pipe, FileMode.Open, FileAccess.Read);
            // Waits for a byte or the end of the stream, so the reading end stays open until the
            // writer has got somewhere.
            reader.ReadByte();
        }
        catch (IOException) { }
    }
}
