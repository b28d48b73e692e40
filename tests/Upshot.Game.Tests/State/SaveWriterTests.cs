using AdditionalLibrary;

namespace Upshot.Game.Tests.State;

/// <summary>
/// The saves go to disk at the end of the frame, off the main thread. Watched through the file system
/// itself (each finished write is a rename onto the file's name, which the watcher reports in order):
/// each frame writes a file at most once, files asked first are written first, and the end of the game
/// leaves the last texts asked on disk.
/// </summary>
public class SaveWriterTests
{
    /// <summary>
    /// Reports, frame by frame, the renames onto the save files. A marker file made after each frame's
    /// writes are done closes the frame: the file system reports events in the order they happened.
    /// </summary>
    sealed class RenameWatch : IDisposable
    {
        readonly FileSystemWatcher _watcher;
        readonly object _lock = new();
        readonly List<string> _events = new();
        int _markers;

        public RenameWatch(string dir)
        {
            _watcher = new FileSystemWatcher(dir) { InternalBufferSize = 64 * 1024, NotifyFilter = NotifyFilters.FileName };
            _watcher.Renamed += (_, e) => { lock (_lock) _events.Add(e.Name!); };
            _watcher.Created += (_, e) => { if (e.Name!.StartsWith("mark-", StringComparison.Ordinal)) lock (_lock) _events.Add(e.Name); };
            _watcher.Error += (_, e) => throw new InvalidOperationException("the watcher lost events", e.GetException());
            _watcher.EnableRaisingEvents = true;
        }

        /// <summary>The save files renamed into place since the last call, in order, once everything before now is reported.</summary>
        public List<string> Take(string dir)
        {
            var marker = $"mark-{_markers++}";
            File.Create(Path.Combine(dir, marker)).Dispose();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (true)
            {
                lock (_lock)
                {
                    int at = _events.IndexOf(marker);
                    if (at >= 0)
                    {
                        var taken = _events.Take(at).Where(n => n.EndsWith(".json", StringComparison.Ordinal)).ToList();
                        _events.RemoveRange(0, at + 1);
                        File.Delete(Path.Combine(dir, marker));
                        return taken;
                    }
                }
                Assert.True(DateTime.UtcNow < until, "the file system never reported the marker");
                Thread.Sleep(1);
            }
        }

        public void Dispose() => _watcher.Dispose();
    }

    public static TheoryData<string, int, string, string> Plays => new()
    {
        // restored board, shot line, shot label, what it sets off
        { "2 | 4 | 8 | 16 | 32", 0, "2", "a restore whose five blocks are examined together, then a merge" },
        { "256 128 64 32 | 2 | 4 | 8 | 16", 0, "32", "a chain of four merges beside four other lines" },
        { "4 | | 4 | |", 1, "4", "two neighbours merging into one block at once" },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Every_frame_writes_each_file_at_most_once_and_the_board_before_the_score(string board, int line, string shot, string what)
    {
        using var game = new GameHarness(board: board, start: false);
        var dir = game.DataDir;
        using var watch = new RenameWatch(dir);
        var frames = new List<List<string>>();
        void Frame()
        {
            game.Host.Step();
            game.FlushSaves();
            frames.Add(watch.Take(dir));
        }
        game.Host.LoadSceneNow(GameScene.Name);
        Frame();
        while (SpawnManager.Instance.firstArrange || !game.AtRest) Frame();
        game.SetCurrent(shot);
        game.TapLine(line);
        Frame();
        while (!game.AtRest) Frame();
        for (int i = 0; i < 30; i++) Frame();

        var all = frames.SelectMany(f => f).ToList();
        Assert.True(all.Count(n => n == "LineData.json") >= 2, $"{what}: the board was written only {all.Count(n => n == "LineData.json")} times");
        Assert.Contains("PlayerData.json", all);
        for (int f = 0; f < frames.Count; f++)
        {
            var writes = frames[f];
            Assert.True(writes.Distinct().Count() == writes.Count, $"{what}: frame {f} wrote [{string.Join(", ", writes)}]");
            int lineAt = writes.IndexOf("LineData.json"), scoreAt = writes.IndexOf("PlayerData.json");
            Assert.True(lineAt < 0 || scoreAt < 0 || lineAt < scoreAt, $"{what}: frame {f} wrote the score before the board: [{string.Join(", ", writes)}]");
        }
    }

    [Fact]
    public void A_writer_that_falls_behind_writes_moments_of_the_same_game_and_ends_with_the_same_texts()
    {
        // The same game twice: once waiting for the writer after every frame, which gives the files of
        // every frame, once letting it fall behind (steps are far quicker than writes that go to disk)
        // and waiting only now and then. Behind, waiting frames are written together as the moment of
        // the last: whenever the writer has caught up, the files are those of the frame just played.
        static (List<Dictionary<string, string>> Moments, int Renames) Play(bool waitEachFrame)
        {
            using var game = new GameHarness(seed: 5, board: "256 128 64 32 | 2 | 4 | 8 | 16", start: false);
            var dir = game.DataDir;
            using var watch = new RenameWatch(dir);
            game.Host.LoadSceneNow(GameScene.Name);
            var moments = new List<Dictionary<string, string>>();
            int[] lines = [0, 1, 2, 3, 4, 0, 1, 2, 0, 3, 4, 4, 1, 0, 2];
            int frame = 0;
            foreach (int line in lines)
            {
                game.TapLine(line);
                for (int i = 0; i < 40; i++, frame++)
                {
                    game.Host.Step();
                    if (waitEachFrame || frame % 23 == 0) game.FlushSaves();
                    moments.Add(waitEachFrame || frame % 23 == 0
                        ? SaveData.Files.Where(f => File.Exists(dir + f)).ToDictionary(f => f, f => File.ReadAllText(dir + f))
                        : []);
                }
            }
            game.Host.RunFrames(300);
            game.FlushSaves();
            moments.Add(SaveData.Files.Where(f => File.Exists(dir + f)).ToDictionary(f => f, f => File.ReadAllText(dir + f)));
            Assert.False(File.Exists(dir + SaveData.CommitFile), "the record of a frame's saves outlived its frame");
            return (moments, watch.Take(dir).Count);
        }

        var step = Play(waitEachFrame: true);
        var behind = Play(waitEachFrame: false);
        Assert.True(step.Renames >= 20, $"only {step.Renames} writes: the game hardly saved");
        Assert.True(behind.Renames <= step.Renames, $"behind, {behind.Renames} writes; frame by frame, {step.Renames}");
        for (int f = 0; f < step.Moments.Count; f++)
            if (behind.Moments[f].Count > 0) Assert.Equal(step.Moments[f], behind.Moments[f]);
        Assert.Equal(step.Moments[^1], behind.Moments[^1]);
    }

    [Fact]
    public void The_end_of_the_host_waits_for_the_last_write()
    {
        // Shots in quick succession, and the host ends (as every quit ends it) on the first frame that
        // leaves the writer with the board and the score still to write: the files must then hold the
        // last texts the game asked for.
        var game = new GameHarness(seed: 9, board: "2 | 4 | 8 | 16 | 32");
        var dir = game.DataDir;
        try
        {
            string? board = null, player = null;
            for (int shot = 0; shot < 200 && player == null; shot++)
            {
                game.TapLine(shot % 5);
                for (int i = 0; i < 20; i++)
                {
                    game.Host.Step();
                    var saves = game.Host.Saves;
                    if (saves.IsWriting && saves.TryGetPending(dir + SaveData.LineFile, out var b) && saves.TryGetPending(dir + SaveData.PlayerFile, out var p))
                    {
                        (board, player) = (b, p);
                        break;
                    }
                }
            }
            Assert.True(player != null, "no frame left the board and the score to the writer");
            game.Host.Dispose();
            Assert.Equal(board, File.ReadAllText(dir + SaveData.LineFile));
            Assert.Equal(player, File.ReadAllText(dir + SaveData.PlayerFile));
        }
        finally
        {
            game.Dispose();
        }
    }
}
