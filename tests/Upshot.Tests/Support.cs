using System.Diagnostics;
using System.IO.Compression;
using System.Buffers.Binary;

namespace Upshot.Tests;

/// <summary>A directory under the system's temp directory that is removed when the test ends.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // A fresh GUID gives each instance its own directory, so tests running at the same time
        // don't meet. System.IO is spelled out because the Path property and the File method hide
        // the types of those names.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "upshot-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// Only builds the path and creates nothing, so a test can also use it to name a missing file
    /// or one the app is to write.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, string text)
    {
        // Replaces a file of the same name. A name with a subdirectory needs that directory to
        // exist already.
        var path = File(name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        // Cleanup must not fail a test that passed: if a file is still held open or access is
        // denied, the directory may stay behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Runs the built app as a separate process, the way a player or a tool starts it.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr);

    /// <summary>The repository's root: the folder above the tests that holds Upshot.slnx.</summary>
    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Upshot.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The app's own build output: its runtime config must sit next to it for 'dotnet Upshot.dll'.</summary>
    public static string AppDll
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "Upshot.dll");
            if (File.Exists(Path.Combine(AppContext.BaseDirectory, "Upshot.runtimeconfig.json")) && File.Exists(beside)) return beside;
            // Same configuration as these tests (Debug or Release), taken from the test output path.
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var dll = Path.Combine(RepositoryRoot, "src", "Upshot", "bin", config, "net10.0", "Upshot.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException("the app is not built: " + dll);
            return dll;
        }
    }

    public static Result Run(IEnumerable<string> args, string? stdin = null, string? wrapper = null, IEnumerable<string>? wrapperArgs = null,
        IReadOnlyDictionary<string, string?>? environment = null, int timeoutMs = 120_000, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        if (environment != null)
            foreach (var (name, value) in environment)
            {
                if (value == null) start.Environment.Remove(name);
                else start.Environment[name] = value;
            }
        if (wrapperArgs != null) foreach (var a in wrapperArgs) start.ArgumentList.Add(a);
        if (wrapper != null) start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(AppDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (stdin != null) process.StandardInput.Write(stdin);
        process.StandardInput.Close();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app did not end within {timeoutMs} ms; stderr so far: {stderr}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The app started in the background; <see cref="Running.Finish"/> waits for its end.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process _process;
        readonly Task<string> _stdout, _stderr;
        readonly string? _pidFile;

        internal Running(Process process, string? pidFile = null)
        {
            _process = process;
            _pidFile = pidFile;
            _stdout = process.StandardOutput.ReadToEndAsync();
            _stderr = process.StandardError.ReadToEndAsync();
            process.StandardInput.Close();
        }

        public bool HasExited => _process.HasExited;

        /// <summary>The game's own process: in a window on a virtual screen, not that of xvfb-run around it.</summary>
        public int Pid
        {
            get
            {
                if (_pidFile == null) return _process.Id;
                var waited = Stopwatch.StartNew();
                while (waited.Elapsed < TimeSpan.FromSeconds(20))
                {
                    if (File.Exists(_pidFile) && int.TryParse(File.ReadAllText(_pidFile).Trim(), out var pid)) return pid;
                    Thread.Sleep(5);
                }
                throw new TimeoutException("the game under xvfb-run never said its process id");
            }
        }

        /// <summary>Sends the game a signal by name (TERM, INT, HUP) the way a shell or a session manager does.</summary>
        public void Signal(string name)
        {
            int pid = Pid;
            using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, pid.ToString() }, UseShellExecute = false })!;
            kill.WaitForExit();
            if (kill.ExitCode != 0) throw new InvalidOperationException($"kill -{name} {pid} failed");
        }

        public Result Finish(int timeoutMs = 120_000)
        {
            if (!_process.WaitForExit(timeoutMs))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the app did not end within {timeoutMs} ms");
            }
            _process.WaitForExit();
            return new Result(_process.ExitCode, _stdout.GetAwaiter().GetResult(), _stderr.GetAwaiter().GetResult());
        }

        /// <summary>
        /// Disposing a Process only releases the handle, so an app still running, say after a
        /// failed assertion, is killed first.
        /// </summary>
        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }

    /// <summary>Starts the app and returns at once, for tests that do something while it runs.</summary>
    public static Running Start(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(AppDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return new Running(Process.Start(start)!);
    }

    /// <summary>
    /// Starts the app in a real window on a virtual screen of xvfb-run and returns at once; a shell that
    /// becomes the game tells its process id. Null when there is no xvfb-run, as with <see cref="RunInWindow"/>.
    /// </summary>
    public static Running? StartInWindow(IEnumerable<string> args, string pidFile)
    {
        if (!CanOpenWindow(out var xvfb)) return null;
        var start = new ProcessStartInfo(xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])[.. ScreenArgs(pidFile + ".Xauthority"), "sh", "-c", "echo $$ > \"$0\"; exec \"$@\"", pidFile, "dotnet", AppDll])
            start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        return new Running(Process.Start(start)!, pidFile);
    }

    /// <summary>
    /// The arguments of xvfb-run for a virtual screen. Its search for a free display number starts at
    /// a random one: runs started at the same moment (the test classes run side by side) that all
    /// start at the same number can take one display between them, and a game then meets the other's
    /// screen and is refused by it. The screen's key goes into <paramref name="authFile"/>, a file of the
    /// caller's: left to itself, xvfb-run keeps it in a directory of its own that it removes at the end,
    /// and a removal that failed made it exit 5 instead of with the game's code, now and then, under load.
    /// </summary>
    static string[] ScreenArgs(string authFile, string screen = "1280x1024") =>
        ["-f", authFile, "-n", Random.Shared.Next(200, 30000).ToString(), "-a", "-s", $"-screen 0 {screen}x24"];

    /// <summary>
    /// True when a window can open here, on a virtual screen of xvfb-run: a window test never borrows the
    /// developer's display (its windows would take the focus from each other and from the developer).
    /// </summary>
    static bool CanOpenWindow(out string? xvfb)
    {
        xvfb = Which("xvfb-run");
        if (xvfb == null)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI needs xvfb-run for the window tests");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Runs the app in a real window on a virtual screen of xvfb-run (<paramref name="screen"/> wide and
    /// high). Null when there is no xvfb-run, which continuous integration does not accept.
    /// </summary>
    /// <remarks><paramref name="wrapper"/>, when given, is a program (and its arguments) that starts the app inside the screen.</remarks>
    public static Result? RunInWindow(IEnumerable<string> args, IReadOnlyList<string>? wrapper = null, string screen = "1280x1024")
    {
        if (!CanOpenWindow(out var xvfb)) return null;
        var authFile = Path.Combine(Path.GetTempPath(), "upshot-xauth-" + Guid.NewGuid().ToString("N"));
        try { return Run(args, wrapper: xvfb, wrapperArgs: [.. ScreenArgs(authFile, screen), .. wrapper ?? []]); }
        finally { File.Delete(authFile); }
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would make the candidate a relative path, looked up in the current
            // directory.
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>
/// Reads the 8-bit RGB and RGBA PNG files the app writes: the IDAT chunks are one zlib stream of
/// filtered rows.
/// </summary>
public sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] _rgba;

    PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Four bytes a pixel, rows top first. Keep x below Width: a larger one can land in the
            // next row instead of throwing.
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colorType = -1;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte checksum, which is
        // skipped unread. The 13-byte IHDR at 8 thus puts the next chunk at 8 + 12 + 13 = 33.
        for (int pos = 8; pos + 8 <= data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8) throw new InvalidDataException("only 8-bit PNG files are read here");
                colorType = body[9];
                if (body[12] != 0) throw new InvalidDataException("interlaced PNG files are not read here");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            pos += 12 + length;
        }
        // Bytes per pixel. Without an IHDR the type is still -1 and ends in the exception.
        int bpp = colorType switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException($"PNG colour type {colorType} is not read here") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * bpp;
        var rgba = new byte[width * height * 4];
        // The row above the first counts as zeros. The two buffers then swap after each row, so
        // prev holds decoded bytes.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            // Each row has one filter byte before its pixels: at width 2 in RGB the stride is 6
            // and rows start at 0, 7 and 14.
            int row = y * (stride + 1);
            byte filter = bytes[row];
            Array.Copy(bytes, row + 1, line, 0, stride);
            for (int x = 0; x < stride; x++)
            {
                // Decoding runs left to right in place, so a, one pixel back, is already decoded;
                // b is above and c above left.
                int a = x >= bpp ? line[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                // Sums wrap at 256, as the format requires: 200 + 100 gives 44. The average is
                // taken in int first, so a + b keeps its carry.
                line[x] = filter switch
                {
                    0 => line[x],
                    1 => (byte)(line[x] + a),
                    2 => (byte)(line[x] + b),
                    3 => (byte)(line[x] + (a + b) / 2),
                    4 => (byte)(line[x] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = line[x * bpp];
                rgba[o + 1] = line[x * bpp + 1];
                rgba[o + 2] = line[x * bpp + 2];
                rgba[o + 3] = bpp == 4 ? line[x * bpp + 3] : (byte)255;
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. For 10, 20, 15 the
        // estimate is 15, the distances are 5, 5 and 0, and c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
