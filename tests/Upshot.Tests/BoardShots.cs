namespace Upshot.Tests;

/// <summary>Full boards, and screenshots of them in the real window drawn by a painter the test names.</summary>
static class BoardShots
{
    /// <summary>A data directory whose board has all seven slots of every line filled, block values from <paramref name="power"/> (line, slot).</summary>
    public static TempDir FullBoard(Func<int, int, int> power)
    {
        var dir = new TempDir();
        var entries = new List<string>();
        for (int line = 0; line < 5; line++)
            for (int slot = 0; slot < 7; slot++)
                entries.Add($"{{\"lineNum\":{line},\"blockValue\":{1 << power(line, slot)}}}");
        dir.Write("LineData.json", "{\"lineData\":[" + string.Join(",", entries) + "]}");
        return dir;
    }

    /// <summary>The window at 540x960 after <paramref name="play"/>, seed 7, drawn by <paramref name="painter"/>; null where no window can open.</summary>
    public static PngImage? Shot(TempDir dir, TempDir board, string painter, string play)
    {
        var data = dir.File("data-" + painter);
        Directory.CreateDirectory(data);
        File.Copy(board.File("LineData.json"), Path.Combine(data, "LineData.json"));
        var shot = dir.File(painter + ".png");
        var run = AppProcess.RunInWindow(["--scene", "Game", "--data-dir", data, "--seed", "7", "--size", "540x960", "--painter", painter,
            "--script", dir.Write(painter + ".txt", play + $"screenshot {shot}\n")]);
        if (run == null) return null;
        Assert.True(run.ExitCode == 0, run.StdErr);
        return PngImage.Load(shot);
    }
}
