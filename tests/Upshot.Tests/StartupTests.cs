using Upshot.Game;

namespace Upshot.Tests;

/// <summary>With several faults on one command line, the one told is always the one a user meets first.</summary>
public class StartupTests
{
    static readonly string[] Scenes = { UpshotGame.DefaultScene };

    /// <summary>
    /// Each command line holds two faults; the message must name the first in the order the arguments,
    /// the script, the options together, the scene, then the files to write.
    /// </summary>
    [Theory]
    [InlineData("--bogus --script {missing}", "unknown option '--bogus'")]
    [InlineData("--record {dir}/rec.txt --script {missing}", "cannot read script")]
    [InlineData("--headless --record {dir}/rec.txt --script {bad}", "{bad}:2: unknown action 'jump'")]
    [InlineData("--headless --record {dir}/rec.txt --script {shot}", "{shot}:1: screenshot needs a window")]
    [InlineData("--record {dir}/rec.txt --script {good} --scene Nowhere", "--record writes down the player's own taps")]
    [InlineData("--headless --scene Nowhere --state-out {dir}", "--headless needs --frames N")]
    [InlineData("--scene Nowhere --state-out {dir}", "unknown --scene 'Nowhere'")]
    [InlineData("--script {shot} --state-out {dir}", "{shot}:1: cannot write the screenshot")]
    [InlineData("--record {dir} --state-out {dir}", "cannot write --record")]
    public void The_first_fault_is_the_one_told(string line, string expected)
    {
        using var dir = new TempDir();
        var names = new Dictionary<string, string>
        {
            ["{missing}"] = dir.File("no such script.txt"),
            ["{bad}"] = dir.Write("bad.txt", "wait 1\njump 3\n"),
            ["{good}"] = dir.Write("good.txt", "wait frames 3\n"),
            // A file stands where the screenshot's directory would be, so it can never be written.
            ["{shot}"] = dir.Write("shot.txt", $"screenshot {dir.Write("plain", "")}/a.png\n"),
            ["{dir}"] = dir.Path,
        };
        string Fill(string text) => names.Aggregate(text, (t, n) => t.Replace(n.Key, n.Value));
        var error = Startup.ReadCommandLine(line.Split(' ').Select(Fill).ToArray(), Scenes).Error;
        Assert.NotNull(error);
        Assert.StartsWith(Fill(expected), error);
    }

    [Fact]
    public void The_real_app_tells_of_the_command_line_before_the_data_directory()
    {
        using var dir = new TempDir();
        var notADirectory = dir.Write("saves", "");
        var script = dir.Write("play.txt", "tap lines 2\n");
        var state = dir.File("state.json");

        var run = AppProcess.Run(["--headless", "--data-dir", notADirectory, "--script", script]);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal($"upshot: {script}:1: expected 'tap line N', 'tap block L I' or 'tap X Y' with X and Y numbers: 'tap lines 2'\n", run.StdErr);

        run = AppProcess.Run(["--headless", "--frames", "1", "--data-dir", notADirectory, "--state-out", dir.Path]);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal($"upshot: cannot write --state-out '{dir.Path}': it is a directory\n", run.StdErr);

        run = AppProcess.Run(["--headless", "--frames", "1", "--data-dir", notADirectory, "--state-out", state]);
        Assert.Equal(2, run.ExitCode);
        Assert.Equal($"upshot: the data directory '{notADirectory}' is a file, not a directory\n", run.StdErr);
        Assert.False(File.Exists(state), "a game that never started writes no state");
    }
}
