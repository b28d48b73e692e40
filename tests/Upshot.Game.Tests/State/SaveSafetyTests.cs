/*
 * Exercises saving and loading against real directories that hold damaged JSON, obstacles such as
 * links and pipes, or no write permission. A test typically fills the directory in the
 * prepareDataDir callback, then either plays through GameHarness or, with start: false, calls
 * SaveFileCheck.Check, LoadData or SaveData directly. Results are judged by exact file text,
 * directory snapshots and lines in Log. Log is static and shared, so tests that count its lines
 * clear it before creating the harness. Cases that need Linux tools or an enforceable directory
 * lock skip themselves when the system lacks them.
 */
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests.State;

/// <summary>Whatever is in the data directory, the game starts or says why it cannot, and keeps every byte.</summary>
public class SaveSafetyTests
{
    /// <summary>
    /// Compared as exact text, so key order and spacing matter as well as the values. The index -1
    /// puts the start of the window at palette entry 0.
    /// </summary>
    const string DefaultProgress = "{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":-1,\"NumOfGainedBlock\":0}";
    const string ValidPlayer = "{\"score\":40,\"bestScore\":900,\"diamond\":230}";

    /// <summary>
    /// The window starts one entry after the last deleted one: -1 gives entries from 0, 23 gives
    /// entries from 24. Take returns fewer labels without complaint near the palette's end, so this
    /// helper does not itself reveal an out-of-range index.
    /// </summary>
    static HashSet<string> WindowLabels(int lastDeleted) =>
        GameHarness.Palette.Datas.Skip(lastDeleted + 1).Take(BlockCreator.WindowSize).Select(d => d.Abbreviation).ToHashSet();

    /// <summary>
    /// Each row parses as JSON but holds an index outside -1 to 23. The two int extremes guard the
    /// range check's arithmetic: 2147483647 + 1 wraps to a negative number when overflow is
    /// unchecked.
    /// </summary>
    public static TheoryData<string> UnusableProgress => new()
    {
        "{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":-7,\"NumOfGainedBlock\":0}",
        "{\"LastDeletedBlockIndex\":-2}",
        // The palette has 30 kinds: a window starting at entry 25 would reach past its end.
        "{\"LastGainedBlock\":1048576,\"LastDeletedBlockIndex\":24,\"NumOfGainedBlock\":75}",
        "{\"LastDeletedBlockIndex\":2147483647}",
        "{\"LastDeletedBlockIndex\":-2147483648,\"NumOfGainedBlock\":3}",
    };

    [Theory]
    [MemberData(nameof(UnusableProgress))]
    public void Progress_the_game_cannot_draw_from_is_moved_aside_whole_and_play_starts_from_the_defaults(string content)
    {
        Log.Clear();
        using var game = new GameHarness(prepareDataDir: dir => File.WriteAllText(dir + SaveData.ProgressFile, content));
        // The bad text must survive unaltered under the new name, while the original name already
        // holds freshly written defaults.
        Assert.Equal(content, File.ReadAllText(game.PathOf(SaveData.ProgressFile) + ".corrupt"));
        Assert.Equal(DefaultProgress, game.ReadFile(SaveData.ProgressFile));
        var warning = Assert.Single(Log.Lines(LogLevel.Warning));
        Assert.Contains("cannot play from", warning);

        // Play has to draw from the default window too, both for the block already waiting and for
        // those that follow the first shot.
        var window = WindowLabels(-1);
        Assert.Contains(game.Current.Label, window);
        game.TapLine(2);
        game.Settle();
        Assert.Contains(game.BlockAt(2, 0).Label, window);
        Assert.Contains(game.Next.Label, window);
        // Counted again after the shot, so a warning repeated during play would fail here.
        Assert.Single(Log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The bounds are inclusive. With 23 the window starts at entry 24 and its six entries end at
    /// 29, the last of the 30; 24 is already refused in UnusableProgress.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(23)]
    public void Progress_at_either_end_of_the_usable_range_is_played_from(int lastDeleted)
    {
        var content = $"{{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":{lastDeleted},\"NumOfGainedBlock\":0}}";
        Log.Clear();
        using var game = new GameHarness(prepareDataDir: dir => File.WriteAllText(dir + SaveData.ProgressFile, content));
        // One block goes into each of the five lines, so nothing merges and the progress text can
        // be expected to stay identical.
        for (int line = 0; line < 5; line++)
        {
            game.TapLine(line);
            game.Settle();
            Assert.Contains(game.BlockAt(line, 0).Label, WindowLabels(lastDeleted));
        }
        Assert.Equal(content, game.ReadFile(SaveData.ProgressFile));
        Assert.Empty(Log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Both obstacles prevent the temporary file from being written, which leaves the previous save
    /// untouched. The using block sets the period of failure: two shots inside it fail to save, and
    /// the one after it must succeed.
    /// </summary>
    [SkippableTheory]
    [InlineData("a directory in the way of the temporary file")]
    [InlineData("a locked data directory")]
    public void A_save_that_fails_during_play_is_one_warning_the_game_goes_on_and_the_next_save_tries_again(string how)
    {
        Log.Clear();
        using var game = new GameHarness();
        game.Shoot(0, "2");
        var before = game.ReadFile(SaveData.LineFile);
        var temp = game.PathOf(SaveData.LineFile) + ".tmp";
        IDisposable? block = how.StartsWith("a directory")
            ? new DirectoryInTheWay(temp)
            : SystemTools.LockDirectory(game.DataDir);
        // LockDirectory gives null where permissions do not bind the user. Without this skip,
        // using would accept the null and the saves would simply succeed.
        Skip.If(block == null, "this system cannot make a directory that its owner cannot write to");
        using (block)
        {
            game.Shoot(1, "4");
            game.Shoot(2, "8");
            Assert.Equal("2 | 4 | 8 | |", game.Board);
            Assert.Equal(before, game.ReadFile(SaveData.LineFile)); // the last good save is still whole
            // Two saves have failed by now, for the shots of 4 and 8, yet only the first may warn.
            var warning = Assert.Single(Log.Lines(LogLevel.Warning));
            Assert.Contains("cannot save", warning);
            Assert.Contains("tries again", warning);
        }
        game.Shoot(3, "16");
        // The save after the obstacle is gone carries the whole board, including the 4 and 8 that
        // never reached the disk.
        Assert.Equal(GameHarness.FormationJson("2 | 4 | 8 | 16 |"), game.ReadFile(SaveData.LineFile));
        Assert.Contains(Log.Lines(LogLevel.Info), l => l.StartsWith("saved") && l.EndsWith("again"));
        Assert.Single(Log.Lines(LogLevel.Warning));
        Assert.False(File.Exists(temp));
    }

    sealed class DirectoryInTheWay : IDisposable
    {
        readonly string _path;
        public DirectoryInTheWay(string path)
        {
            _path = path;
            Directory.CreateDirectory(path);
        }
        /// <summary>
        /// The delete is not recursive, so it throws if anything was put inside the directory
        /// meanwhile.
        /// </summary>
        public void Dispose() => Directory.Delete(_path);
    }

    /// <summary>
    /// Pairs a kind of entry with the name it occupies. Temporary and lock names are covered as
    /// well as the save files, since an obstacle at any of them must stop the start.
    /// </summary>
    public static TheoryData<string, string> Obstacles => new()
    {
        { "directory", SaveData.PlayerFile },
        { "dangling link", SaveData.ProgressFile },
        { "link to a file", SaveData.LineFile },
        { "pipe", SaveData.LineFile },
        { "device", SaveData.ProgressFile },
        { "directory", SaveData.LineFile + ".tmp" },
        { "pipe", SaveData.PlayerFile + ".tmp" },
        { "directory", SaveFileCheck.LockFile },
        { "dangling link", SaveFileCheck.LockFile },
        { "pipe", SaveFileCheck.LockFile },
    };

    [SkippableTheory]
    [MemberData(nameof(Obstacles))]
    public void Something_other_than_a_file_where_a_save_file_belongs_stops_the_start_and_nothing_is_changed(string kind, string name)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "links and pipes are made with Linux tools here");
        using var game = new GameHarness(start: false, prepareDataDir: dir =>
        {
            // Leaves a regular file beside the obstacle, choosing the progress name when the
            // player name is the one to be occupied.
            File.WriteAllText(dir + (name == SaveData.PlayerFile ? SaveData.ProgressFile : SaveData.PlayerFile), ValidPlayer);
            File.WriteAllText(dir + "/outside.txt", "not a save file");
            // A leftover temporary file would normally be removed at start. Here it must survive,
            // so the check has to find obstacles before it deletes anything. The row that occupies
            // this very name goes without it.
            if (name != SaveData.LineFile + ".tmp") File.WriteAllText(dir + SaveData.LineFile + ".tmp", "{\"lineData\":[{\"li");
            var path = dir + name;
            switch (kind)
            {
                case "directory": Directory.CreateDirectory(path); break;
                case "dangling link": File.CreateSymbolicLink(path, dir + "/gone.json"); break;
                case "link to a file": File.CreateSymbolicLink(path, dir + "/outside.txt"); break;
                case "pipe": Assert.True(SystemTools.MakeFifo(path)); break;
                case "device": Skip.IfNot(SystemTools.Run("mknod", path, "c", "1", "3").Code == 0, "only root makes device nodes"); break;
            }
        });
        // Taken once the obstacle is in place, so the later comparison covers the obstacle, its
        // neighbours and the leftover temporary file.
        var before = DirSnapshot.Take(game.DataDir);
        var why = SaveFileCheck.Check(game.DataDir);
        Assert.NotNull(why);
        Assert.DoesNotContain('\n', why);
        Assert.Contains(game.PathOf(name), why);
        Assert.Contains("move it out of the way", why);
        Assert.Equal(before, DirSnapshot.Take(game.DataDir));
    }

    [SkippableTheory]
    [InlineData("a system directory")]
    [InlineData("a locked directory")]
    [InlineData("a file")]
    public void A_data_directory_the_game_cannot_save_in_is_refused_in_one_line(string what)
    {
        using var scratch = new GameHarness(start: false);
        // The three paths fail differently: /proc/self exists but accepts no new files, one is a
        // regular file, and one is a directory whose permissions forbid writing.
        string dir = what switch
        {
            "a system directory" => "/proc/self",
            "a file" => scratch.PathOf("/not-a-dir"),
            _ => scratch.PathOf("/locked"),
        };
        Skip.If(what == "a system directory" && !Directory.Exists(dir), "no /proc on this system");
        if (what == "a file") File.WriteAllText(dir, "x");
        IDisposable? locked = null;
        if (what == "a locked directory")
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(dir + SaveData.PlayerFile, ValidPlayer);
            locked = SystemTools.LockDirectory(dir);
            Skip.If(locked == null, "this system cannot make a directory that its owner cannot write to");
        }
        // For the two cases without a lock this is null, which using permits. The lock ends before
        // the directory is listed below.
        using (locked)
        {
            var why = SaveFileCheck.Check(dir);
            Assert.NotNull(why);
            Assert.DoesNotContain('\n', why);
            Assert.Contains(dir, why);
        }
        // The refused check must leave no lock or temporary file of its own behind.
        if (what == "a locked directory") Assert.Equal(new[] { "PlayerData.json" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
    }

    [SkippableFact]
    public void Temporary_files_of_cut_short_saves_are_removed_at_start_and_a_link_there_is_never_written_through()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "links are made the Linux way here");
        using var game = new GameHarness(start: false, helpSeen: false, prepareDataDir: dir =>
        {
            File.WriteAllText(dir + "/outside.txt", "keep me");
            File.WriteAllText(dir + SaveData.PlayerFile, ValidPlayer);
            File.WriteAllText(dir + SaveData.PlayerFile + ".tmp", "{\"score\":4");
            File.CreateSymbolicLink(dir + SaveData.ProgressFile + ".tmp", dir + "/outside.txt");
        });
        // Check also cleans up: it deletes the half-written file and the link itself, leaving the
        // link's target alone.
        Assert.Null(SaveFileCheck.Check(game.DataDir));
        // Ordinal order puts upper case first, hence PlayerData.json before outside.txt. The exact
        // list also shows that no lock file remains.
        Assert.Equal(new[] { "PlayerData.json", "outside.txt" }, Directory.GetFileSystemEntries(game.DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(ValidPlayer, game.ReadFile(SaveData.PlayerFile));

        // Planted after the check has run, so this time the save itself must deal with the link.
        // Opening the temporary name and writing through it would overwrite outside.txt.
        File.CreateSymbolicLink(game.PathOf(SaveData.LineFile) + ".tmp", game.PathOf("/outside.txt"));
        var formation = new LineFormationData();
        formation.lineData.Add(new LineFormationData.Data(1, 8));
        new SaveData().SaveLinesData(formation);
        Assert.Equal("keep me", game.ReadFile("/outside.txt"));
        Assert.Equal("{\"lineData\":[{\"lineNum\":1,\"blockValue\":8}]}", game.ReadFile(SaveData.LineFile));
        Assert.False(Entries.Exists(game.PathOf(SaveData.LineFile) + ".tmp"));
    }

    /// <summary>
    /// The names .corrupt and .corrupt.1 are taken by a directory and a dangling link, so the
    /// search must go on to .corrupt.2. A test that follows links would see the dangling one as
    /// free, and a rename would then replace it.
    /// </summary>
    [SkippableFact]
    public void A_bad_file_is_moved_aside_by_one_rename_to_a_name_that_no_kind_of_entry_holds()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "inode numbers and links are read the Linux way here");
        using var game = new GameHarness(start: false, prepareDataDir: dir =>
        {
            File.WriteAllText(dir + SaveData.PlayerFile, "{\"score\":12,\"best");
            Directory.CreateDirectory(dir + SaveData.PlayerFile + ".corrupt");
            File.CreateSymbolicLink(dir + SaveData.PlayerFile + ".corrupt.1", dir + "/gone");
        });
        var path = game.PathOf(SaveData.PlayerFile);
        long inode = SystemTools.Inode(path);
        var player = new LoadData().LoadPlayerData();
        // The cut-off text has no diamond value, so 100 comes from the defaults.
        Assert.Equal(100, player.diamond);
        var moved = path + ".corrupt.2";
        Assert.Equal("{\"score\":12,\"best", File.ReadAllText(moved));
        Assert.Equal(inode, SystemTools.Inode(moved)); // the same file under a new name, not a copy
        Assert.Equal(EntryKind.Directory, Entries.KindOf(path + ".corrupt"));
        Assert.Equal(EntryKind.Link, Entries.KindOf(path + ".corrupt.1"));
    }

    /// <summary>
    /// A rename needs write permission on the directory, so locking it blocks the move even though
    /// the file is readable. Starting with defaults anyway would risk overwriting the bad file, so
    /// Start must throw.
    /// </summary>
    [SkippableFact]
    public void When_a_bad_file_cannot_be_moved_aside_the_game_stops_with_one_line_and_the_file_stays()
    {
        using var game = new GameHarness(start: false, prepareDataDir: dir =>
        {
            File.WriteAllText(dir + SaveData.PlayerFile, ValidPlayer);
            File.WriteAllText(dir + SaveData.ProgressFile, "{\"LastDeletedBlockIndex\":-7}");
        });
        var before = DirSnapshot.Take(game.DataDir);
        using (var locked = SystemTools.LockDirectory(game.DataDir))
        {
            Skip.If(locked == null, "this system cannot make a directory that its owner cannot write to");
            var e = Assert.Throws<SaveFileException>(() => game.Start());
            Assert.DoesNotContain('\n', e.Message);
            Assert.Contains(game.PathOf(SaveData.ProgressFile), e.Message);
            Assert.Contains("could not be moved aside", e.Message);
        }
        Assert.Equal(before, DirSnapshot.Take(game.DataDir));
    }
}
