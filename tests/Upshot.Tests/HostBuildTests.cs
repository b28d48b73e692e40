using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Tests;

/// <summary>
/// The game made on a thread of its own while the window opens: what that thread logged is told on the
/// thread that takes the game, in order, and the game runs there as one made on it would.
/// </summary>
public class HostBuildTests
{
    static Options OptionsFor(string dataDir, string scene = "Game") =>
        Startup.ReadCommandLine(["--headless", "--frames", "1", "--data-dir", dataDir, "--scene", scene], UpshotGame.SceneNames).Options!;

    [Fact]
    public void The_lines_logged_while_the_game_is_made_elsewhere_are_logged_on_the_taking_thread_in_order_and_reach_the_log_file()
    {
        using var dir = new TempDir();
        // Two damaged files: the game says so twice while it loads, settings first.
        File.WriteAllText(dir.File("SettingsData.json"), "{\"sound\":tru");
        File.WriteAllText(dir.File("PlayerData.json"), "[]");
        var heard = new List<string>();
        var before = Log.Sink;
        Log.Sink = e => heard.Add(e.Text);
        try
        {
            var build = HostBuild.OnThread(OptionsFor(dir.Path), null, 7);
            Assert.Same(build, build.Take());
            using var host = build.Host!;
            using (LogFile.Attach(host.DataDirectory, TextWriter.Null)) { }
            var moved = heard.Where(t => t.Contains(".corrupt")).ToList();
            Assert.Equal(2, moved.Count);
            Assert.Contains("SettingsData.json", moved[0]);
            Assert.Contains("PlayerData.json", moved[1]);
            Assert.Contains(moved[1], File.ReadAllText(dir.File(LogFile.FileName)));

            // The game runs on this thread as one made here: the same seed and steps give the same board as a game made here.
            build.ThrowIfSceneFailed();
            host.RunSeconds(1);
            using var other = new TempDir();
            File.WriteAllText(other.File("SettingsData.json"), "{\"sound\":tru");
            File.WriteAllText(other.File("PlayerData.json"), "[]");
            using var here = HostBuild.Here(OptionsFor(other.Path), null, 7).Take().Host!;
            here.RunSeconds(1);
            Assert.Equal(UpshotGame.StateJson(here), UpshotGame.StateJson(host));
        }
        finally
        {
            Log.Sink = before;
        }
    }

    [Fact]
    public void A_first_scene_that_fails_to_load_throws_on_the_taking_thread_with_its_own_stack()
    {
        using var dir = new TempDir();
        // The command line lets no unknown scene through; made by hand, the options can name one.
        var build = HostBuild.OnThread(OptionsFor(dir.Path) with { Scene = "Nowhere" }, null, 1).Take();
        using var host = build.Host!;
        var e = Assert.Throws<ArgumentException>(build.ThrowIfSceneFailed);
        Assert.Contains("Nowhere", e.Message);
        Assert.Contains(nameof(Host.LoadSceneNow), e.StackTrace);
        Assert.Contains(nameof(HostBuild.ThrowIfSceneFailed), e.StackTrace); // and where it was thrown again
    }
}
