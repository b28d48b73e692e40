using System.Diagnostics;

namespace Upshot.Game.Tests;

/// <summary>The app as a player starts it, for the tests that replay a game the way a bug report would.</summary>
public static class App
{
    /// <summary>The app's own build output, of the same configuration as these tests (the project builds it first).</summary>
    static string Dll
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Upshot.slnx"))) dir = dir.Parent;
            if (dir == null) throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var dll = Path.Combine(dir.FullName, "src", "Upshot", "bin", config, "net10.0", "Upshot.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException("the app is not built: " + dll);
            return dll;
        }
    }

    /// <summary>Runs the app to its end; its exit code and what it wrote to standard error.</summary>
    public static (int ExitCode, string StdErr) Run(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the app did not end within two minutes");
        }
        process.WaitForExit();
        _ = stdout.Result;
        return (process.ExitCode, stderr.Result);
    }
}
