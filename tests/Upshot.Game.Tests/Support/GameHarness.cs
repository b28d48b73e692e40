using System.Numerics;
using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests;

/// <summary>
/// The real game scene in the headless host, on a fixed 1/60 s clock, with its save files in a fresh
/// temporary data directory. Taps go through the host's hit-testing, as a mouse click would.
/// </summary>
public sealed partial class GameHarness : IDisposable
{
    public static readonly BlockDesign Palette = Game.Palette.Create();

    /// <remarks>
    /// The player has been through the how-to-play pages (<paramref name="helpSeen"/>), unless a test asks
    /// for a first start: then the menu opens them after the goal card. A help file that
    /// <paramref name="prepareDataDir"/> made is left as it made it.
    /// </remarks>
    public GameHarness(ulong seed = 1, string? board = null, Action<string>? prepareDataDir = null, bool start = true, string? dataRoot = null,
        IAudioOutput? audio = null, bool helpSeen = true)
    {
        _dataDir = Path.Combine(dataRoot ?? Path.GetTempPath(), "upshot-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        if (board != null) WriteFile(SaveData.LineFile, FormationJson(board));
        prepareDataDir?.Invoke(_dataDir);
        if (helpSeen && Entries.KindOf(_dataDir + SaveData.HelpFile) == EntryKind.None) File.WriteAllText(_dataDir + SaveData.HelpFile, SeenHelpJson);
        Host = UpshotGame.CreateHost(_dataDir, seed, audio);
        if (start) Start();
    }

    readonly string _dataDir;

    /// <summary>
    /// The data directory, once the writer has written what the game asked so far: whatever a test does
    /// there next (reads a file, damages it, writes one behind the game's back) meets the files as the game left them.
    /// </summary>
    public string DataDir
    {
        get
        {
            FlushSaves();
            return _dataDir;
        }
    }
    public Host Host { get; }

    public void Start()
    {
        Host.LoadSceneNow(GameScene.Name);
        Host.Step(); // the scene's objects start on its first frame
    }

    public List<Line> Lines => LinesContainer.Instance.lines;
    /// <summary>The board as text; in a scene without one (the menu), says so.</summary>
    public string Board => LinesContainer.HasInstance ? BoardText.Describe(Lines) : $"(no board in {Host.ActiveSceneName})";
    public Block Current => BlockCreator.Current!.GetComponent<Block>()!;
    public Block Next => BlockCreator.Next!.GetComponent<Block>()!;
    public Block BlockAt(int line, int index) => Lines[line].blocks[index];

    public void TapLine(int line) => Host.Tap(UpshotGame.LineTapPoint(Host, line) ?? throw new ArgumentException($"no line {line}"));

    public void TapBlock(int line, int index) =>
        Host.Tap(UpshotGame.BlockTapPoint(Host, line, index) ?? throw new ArgumentException($"no block {line}/{index}"));

    public void TapElement(Element element) => Host.Tap(element.WorldCenter);

    /// <summary>
    /// Nothing is moving, waiting or flagged. Only the live managers' flags count: a game scene left in
    /// the middle of a chain (home to the menu) leaves its destroyed managers' flags as they were, and
    /// those belong to no board any more.
    /// </summary>
    public bool AtRest =>
        !(SpawnManager.HasInstance && SpawnManager.Instance.spawning) && !(BlockCreator.HasInstance && BlockCreator.Instance.creating)
        && !(CheckBlock.HasInstance && CheckBlock.Instance.checking) && !(MergeBlock.HasInstance && MergeBlock.Instance.merging)
        && !Shift.shifting
        && Host.Tweens.ActiveCount == 0 && Host.Routines.ActiveRoutineCount == 0;

    public void Settle(double maxSeconds = 20)
    {
        Host.Step();
        WaitFor(() => AtRest, "the board to come to rest", maxSeconds);
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds; when it does not within <paramref name="maxSeconds"/>
    /// of game time the test fails naming what it waited for, with the board, the shown overlays and the
    /// raised flags. The default is a bound against a game that hangs, not a timing of the rules: a test
    /// that checks how long something takes says so with its own limit.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, double maxSeconds = 10)
    {
        if (!Host.RunUntil(condition, maxSeconds))
            Assert.Fail($"waited {maxSeconds} s for {what}, in vain. Board: {Board}; shown: [{string.Join(", ", this.Shown())}]; {State}");
    }

    /// <summary>The busy flags that are up and what still runs, for failure messages.</summary>
    public string State
    {
        get
        {
            var up = new List<string>();
            if (PowerupState.powerupState != PowerupState.States.None) up.Add("mode " + PowerupState.powerupState);
            // Outside the game scene (the menu) there are no board managers to ask.
            if (SpawnManager.HasInstance && SpawnManager.Instance.spawning) up.Add("spawning");
            if (BlockCreator.HasInstance && BlockCreator.Instance.creating) up.Add("creating");
            if (CheckBlock.HasInstance && CheckBlock.Instance.checking) up.Add("checking");
            if (MergeBlock.HasInstance && MergeBlock.Instance.merging) up.Add("merging");
            if (Shift.shifting) up.Add("shifting");
            if (SpawnManager.HasInstance && SpawnManager.Instance.firstArrange) up.Add("firstArrange");
            return $"flags up: [{string.Join(", ", up)}]; {Host.Tweens.ActiveCount} animations and "
                + $"{Host.Routines.ActiveRoutineCount} routines running; t = {Host.Time:0.000} s";
        }
    }

    /// <summary>Waits until blocks created after the restore are examined again.</summary>
    public void WaitForRestoreToSettle() => WaitFor(() => !SpawnManager.Instance.firstArrange, "the restore to settle");

    /// <summary>Gives the current block the look of the palette entry with this label (a fixture for shots).</summary>
    public void SetCurrent(string label) => Current.content.Show(Entry(label));

    public static BlockData Entry(string label) =>
        Palette.Datas.FirstOrDefault(d => d.Abbreviation == label) ?? throw new ArgumentException($"no palette entry {label}");

    /// <summary>A shot with a chosen current block, played to rest.</summary>
    public void Shoot(int line, string label)
    {
        SetCurrent(label);
        TapLine(line);
        Settle();
    }

    /// <summary>The line file for a board description such as "2 4 | 8 | | | 16".</summary>
    public static string FormationJson(string board)
    {
        var record = new LineFormationData();
        var lines = BoardText.Parse(board);
        for (int l = 0; l < lines.Count; l++)
            foreach (var label in lines[l]) record.lineData.Add(new LineFormationData.Data(l, Entry(label).Number));
        return SaveJson.Write(record);
    }

    /// <summary>The help file of a player who has closed the how-to-play pages once, spelled out by hand.</summary>
    public const string SeenHelpJson = "{\"seen\":true}";

    /// <summary>A save file's path, once the writer has written what the game asked so far (see <see cref="DataDir"/>).</summary>
    public string PathOf(string fileName) => DataDir + fileName;

    public bool FileExists(string fileName) => File.Exists(PathOf(fileName));
    public string ReadFile(string fileName) => File.ReadAllText(PathOf(fileName));
    public void WriteFile(string fileName, string text) => File.WriteAllText(PathOf(fileName), text);

    /// <summary>
    /// The game started again on a copy of the data directory as it stands now: what a quit (a kill, the
    /// window closed) after the last frame run would leave. This game is left as it is, to play on.
    /// </summary>
    public GameHarness StartAgain(ulong seed = 1)
    {
        var files = Directory.GetFiles(DataDir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        return new GameHarness(seed, prepareDataDir: dir =>
        {
            foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(dir, name), bytes);
        });
    }

    /// <summary>Waits until every save the game has asked for is on disk, and its outcome (a warning) is told.</summary>
    public void FlushSaves() => Host?.Saves.Flush(); // null while the harness is still preparing its directory

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
