using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using AdditionalLibrary;
using Upshot.Engine;
using Upshot.Game;

namespace Upshot.Bench;

/// <summary>
/// Benchmarks of the game's own work per frame (a host step during a chain, building the draw
/// list of a full board, a save), and two helpers for bench/run:
///
///   board FILE [WxH] [full|busy]  writes the full (or busy) board as the window draws it, for the anchor program
///   fullboard DIR        writes a save of a full board (35 blocks, no equal neighbours) into DIR
///   busyboard DIR        writes a save of a board of small numbers (20 blocks) where shots merge often
///   (anything else)      BenchmarkDotNet's own command line, e.g. --filter '*'
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "fullboard")
        {
            Boards.WriteFullBoard(args[1]);
            return 0;
        }
        if (args.Length >= 2 && args[0] == "busyboard")
        {
            Boards.WriteBusyBoard(args[1]);
            return 0;
        }
        if (args.Length >= 6 && args[0] == "midchain")
        {
            var (w, h) = Size(args[2]);
            Boards.WriteMidChainBoard(args[1], w, h, args[3], int.Parse(args[4], CultureInfo.InvariantCulture),
                ulong.Parse(args[5], CultureInfo.InvariantCulture));
            return 0;
        }
        if (args.Length >= 2 && args[0] == "board")
        {
            var (w, h) = args.Length >= 3 ? Size(args[2]) : (540, 960);
            Boards.WriteDrawnBoard(args[1], w, h, busy: args.Length >= 4 && args[3] == "busy");
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    static (int, int) Size(string text)
    {
        var p = text.Split('x');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }
}

/// <summary>Boards the benchmarks and bench/run start from.</summary>
public static class Boards
{
    public const int Lines = 5, Slots = 7;

    /// <summary>Block numbers of a full board where no two neighbours are equal (2 up to 1M).</summary>
    public static int FullBoardValue(int line, int slot) => 1 << (1 + (line * 3 + slot * 2) % 20);

    public static void WriteFullBoard(string dir)
    {
        var data = new LineFormationData();
        for (int l = 0; l < Lines; l++)
            for (int k = 0; k < Slots; k++)
                data.lineData.Add(new LineFormationData.Data(l, FullBoardValue(l, k)));
        WriteFormation(dir, data);
    }

    /// <summary>Four blocks of 2 to 16 in every line, no two equal neighbours: most shots start a merge.</summary>
    public static void WriteBusyBoard(string dir)
    {
        var data = new LineFormationData();
        for (int l = 0; l < Lines; l++)
            for (int k = 0; k < 4; k++)
                data.lineData.Add(new LineFormationData.Data(l, 1 << (1 + (l + 2 * k) % 4)));
        WriteFormation(dir, data);
    }

    /// <summary>
    /// A board where a shot of <paramref name="current"/> into line 2 sets off a chain: it lands between
    /// two equal blocks, and each closing gap brings up the next equal one.
    /// </summary>
    public static void WriteChainBoard(string dir, int current)
    {
        var data = new LineFormationData();
        int[] left = [current, current * 4, current * 32];
        int[] right = [current, current * 8, current * 64];
        foreach (var v in left) data.lineData.Add(new LineFormationData.Data(1, v));
        foreach (var v in right) data.lineData.Add(new LineFormationData.Data(3, v));
        data.lineData.Add(new LineFormationData.Data(0, current * 2));
        data.lineData.Add(new LineFormationData.Data(4, current * 2));
        WriteFormation(dir, data);
    }

    static void WriteFormation(string dir, LineFormationData data)
    {
        Directory.CreateDirectory(dir);
        var json = new StringBuilder("{\"lineData\":[");
        for (int i = 0; i < data.lineData.Count; i++)
        {
            if (i > 0) json.Append(',');
            json.Append(CultureInfo.InvariantCulture, $"{{\"lineNum\":{data.lineData[i].lineNum},\"blockValue\":{data.lineData[i].blockValue}}}");
        }
        json.Append("]}");
        File.WriteAllText(Path.Combine(dir, "LineData.json"), json.ToString());
    }

    /// <summary>What the window draws of the full (or busy) board, as rounded rectangles and labels in window pixels.</summary>
    public static void WriteDrawnBoard(string file, int width, int height, bool busy = false)
    {
        var dir = Directory.CreateTempSubdirectory("upshot-board-");
        try
        {
            if (busy) WriteBusyBoard(dir.FullName);
            else WriteFullBoard(dir.FullName);
            using var host = UpshotGame.CreateHost(dir.FullName, 1, null, 1f / 60f);
            host.LoadSceneNow(GameScene.Name);
            host.RunFrames(60); // the current and next blocks slide into place
            WriteDrawList(file, host, width, height);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// What the window draws at frame <paramref name="frames"/> of a run from the busy board with a
    /// script and a seed: the board a frame-cost run of the game has halfway, with the blocks its shots
    /// added and whatever is moving then, for the anchor to draw as the game's mid-chain picture.
    /// </summary>
    public static void WriteMidChainBoard(string file, int width, int height, string scriptFile, int frames, ulong seed)
    {
        var dir = Directory.CreateTempSubdirectory("upshot-board-");
        try
        {
            WriteBusyBoard(dir.FullName);
            File.WriteAllText(Path.Combine(dir.FullName, "HelpData.json"), "{\"seen\":true}");
            var script = ScriptParser.Parse(File.ReadAllText(scriptFile), scriptFile);
            if (script.Error != null) throw new InvalidDataException(script.Error);
            using var host = UpshotGame.CreateHost(dir.FullName, seed, null, 1f / 60f);
            host.LoadSceneNow(GameScene.Name);
            var player = new ScriptPlayer(script.Actions, host, TextWriter.Null);
            for (int i = 0; i < frames; i++)
            {
                player.NextFrame();
                host.Step();
            }
            WriteDrawList(file, host, width, height);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    static void WriteDrawList(string file, Host host, int width, int height)
    {
        var list = new DrawList(new EvenMeasurer());
        var view = Viewport.Fit(host.LayoutSize, width, height);
        var c = CultureInfo.InvariantCulture;
        using var w = new StreamWriter(file);
        foreach (var d in list.Build(host, view))
        {
            float x = d.Origin.X + d.X, y = d.Origin.Y + d.Y;
            if (d.Kind == DrawKind.Text)
                w.WriteLine(string.Format(c, "T {0} {1} {2} {3} {4} {5} {6} {7}", x, y, d.FontSize, d.Color.R, d.Color.G, d.Color.B, d.Color.A,
                    Encoding.UTF8.GetString(d.Text!.Utf8, 0, d.Text.ByteCount)));
            else if (d.Kind == DrawKind.Shape && d.Shape is ImageShape.Rectangle or ImageShape.Rounded)
                w.WriteLine(string.Format(c, "R {0} {1} {2} {3} {4} {5} {6} {7} {8}", x, y, d.Width, d.Height, d.Radius, d.Color.R, d.Color.G, d.Color.B, d.Color.A));
        }
    }
}

/// <summary>Text widths without a window: every byte is half the font size wide.</summary>
sealed class EvenMeasurer : ITextMeasurer
{
    public int FontGeneration => 0;
    public int TierCount => 1;
    public int TierFor(float pixelSize) => 0;
    public float UnitWidth(byte[] utf8z, int byteCount, int tier) => 0.55f * byteCount;
}

[MemoryDiagnoser]
public class FrameWork
{
    const int ChainSteps = 150;

    DirectoryInfo _dir = null!;
    Host _host = null!;
    DrawList _list = null!;
    Viewport _view;
    LineFormationData _formation = null!;
    PlayerData _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("upshot-bench-");
        Boards.WriteFullBoard(_dir.FullName);
        _host = UpshotGame.CreateHost(_dir.FullName, 1, null, 1f / 60f);
        _host.LoadSceneNow(GameScene.Name);
        _host.RunFrames(60);
        _list = new DrawList(new EvenMeasurer());
        _view = Viewport.Fit(_host.LayoutSize, 540, 960);
        _formation = new LineFormationData();
        for (int l = 0; l < Boards.Lines; l++)
            for (int k = 0; k < Boards.Slots; k++)
                _formation.lineData.Add(new LineFormationData.Data(l, Boards.FullBoardValue(l, k)));
        _player = new PlayerData { score = 123456, bestScore = 654321, diamond = 250 };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _dir.Delete(recursive: true);
    }

    /// <summary>Building the draw list of a full board at rest.</summary>
    [Benchmark]
    public int DrawListBuild() => _list.Build(_host, _view).Length;

    /// <summary>Writing the formation of a full board and the player record, as a merge does.</summary>
    [Benchmark]
    public void Save()
    {
        var save = new SaveData();
        save.SaveLinesData(_formation);
        save.SavePlayerData(_player);
    }
}

/// <summary>
/// One host step while a chain of merges runs (saves, tweens, routines and all): the board is laid out
/// so that the shot sets off three merges in a row, which take about a second. The saves go to a
/// directory on the real disk, or to one in memory (a tmpfs, where one exists): the difference is what
/// the disk costs the steps, and the memory figure is the step's own work with saving all but free.
/// </summary>
[MemoryDiagnoser]
public class ChainStep
{
    public const int Steps = 60;

    /// <summary>
    /// Where the save files go: "disk" (a temporary directory of the system's disk), "memory", or "off"
    /// (the game asks for its saves as always, and nothing is written: the step without saves).
    /// </summary>
    [Params("disk", "memory", "off")]
    public string Saves { get; set; } = "disk";

    DirectoryInfo _dir = null!;
    Host _host = null!;

    /// <summary>Names the directory on a disk the "disk" case saves under (bench/run sets it); the system's temporary directory otherwise.</summary>
    public const string DiskVariable = "UPSHOT_BENCH_DISK";

    static DirectoryInfo NewDirectory(string saves)
    {
        string name = "upshot-chain-" + Guid.NewGuid().ToString("N");
        if (saves == "memory" && Directory.Exists("/dev/shm")) return Directory.CreateDirectory(Path.Combine("/dev/shm", name));
        // The system's temporary directory may itself be in memory: bench/run names one on the disk the game would use.
        var disk = Environment.GetEnvironmentVariable(DiskVariable);
        return saves == "disk" && !string.IsNullOrEmpty(disk)
            ? Directory.CreateDirectory(Path.Combine(disk, name))
            : Directory.CreateTempSubdirectory("upshot-chain-");
    }

    [IterationSetup]
    public void Setup()
    {
        _host?.Dispose();
        _dir ??= NewDirectory(Saves);
        // The first block drawn with this seed, so the board can be laid out for it.
        _host = UpshotGame.CreateHost(_dir.FullName, 3, null, 1f / 60f);
        foreach (var f in _dir.GetFiles()) f.Delete();
        _host.LoadSceneNow(GameScene.Name);
        _host.Step();
        int current = int.Parse(BlockCreator.Current!.GetComponent<Block>()!.Label, CultureInfo.InvariantCulture);
        _host.Dispose();
        Boards.WriteChainBoard(_dir.FullName, current);
        _host = UpshotGame.CreateHost(_dir.FullName, 3, null, 1f / 60f, writeSaves: Saves != "off");
        _host.LoadSceneNow(GameScene.Name);
        _host.RunFrames(30);
        _host.Tap(UpshotGame.LineTapPoint(_host, 2)!.Value);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _host = null!;
    }

    [GlobalCleanup]
    public void RemoveDirectory() => _dir?.Delete(recursive: true);

    [Benchmark(OperationsPerInvoke = Steps)]
    public void StepDuringChain()
    {
        for (int i = 0; i < Steps; i++) _host.Step();
    }
}
