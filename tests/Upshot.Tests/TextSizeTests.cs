using System.Text;
using Upshot.Engine;
using Upshot.Game;
using Upshot.Window;

namespace Upshot.Tests;

/// <summary>
/// Every text of every screen as the window draws it at its smallest size, 360 × 640: the real scenes
/// in the headless host, brought to each screen by the taps a player makes, and each label measured in
/// the window's own font at its final size on screen (after it has shrunk to fit its box).
/// </summary>
public class TextSizeTests
{
    /// <summary>The smallest text a player is asked to read, in pixels.</summary>
    const float SmallestReadable = 11f;

    static readonly Viewport Smallest = Viewport.Fit(UpshotGame.LayoutSize, 360, 640);

    /// <summary>A board whose labels are as wide as labels get (three digits and a letter), with narrow ones among them.</summary>
    const string WideLabels =
        "[{0,128},{0,256},{0,512},{0,128},{0,256},{0,512},{0,2}," +
        "{1,131072},{1,262144},{1,524288},{1,131072}," +
        "{2,134217728},{2,268435456},{2,536870912},{2,8}," +
        "{3,1024},{3,16384},{3,1048576}," +
        "{4,1073741824},{4,64}]";

    /// <summary>Line 1 ends in 8 above 16 up to 256: a shot of 8 there merges all the way to 512, a new highest block.</summary>
    const string ChainToUnlock = "[{1,256},{1,128},{1,64},{1,32},{1,16},{1,8}]";

    /// <summary>A board on which the next shot into line 0 ends the game (whatever 2 to 64 is drawn).</summary>
    const string Stuck =
        "[{0,128},{0,256},{0,128},{0,256},{0,128},{0,256}," +
        "{1,512},{1,1024},{1,512},{1,1024},{1,512},{1,1024},{1,512}," +
        "{2,128},{2,256},{2,128},{2,256},{2,128},{2,256},{2,128}," +
        "{3,512},{3,1024},{3,512},{3,1024},{3,512},{3,1024},{3,512}," +
        "{4,128},{4,256},{4,128},{4,256},{4,128},{4,256},{4,128}]";

    static string Formation(string entries) =>
        "{\"lineData\":" + System.Text.RegularExpressions.Regex.Replace(entries, @"\{(\d),(\d+)\}", "{\"lineNum\":$1,\"blockValue\":$2}") + "}";

    static string Player(int diamonds) => $"{{\"score\":123456,\"bestScore\":9876543,\"diamond\":{diamonds}}}";

    /// <summary>
    /// One screen: the files to start from (the supply as "current,next"), the scene, a script of taps to
    /// reach it, and what shows there (an overlay, or the next block), so that a screen missed is a failure.
    /// </summary>
    public sealed record ScreenCase(string Scene, string Script, string Shows, string? Board = null, int Diamonds = 100, string? Progress = null,
        string? Supply = null)
    {
        public override string ToString() => Scene + ": " + Script.Replace("\n", "; ");
    }

    const string ThirdUnlock = "{\"LastGainedBlock\":256,\"LastDeletedBlockIndex\":-1,\"NumOfGainedBlock\":2}";
    const string LateProgress = "{\"LastGainedBlock\":1073741824,\"LastDeletedBlockIndex\":23,\"NumOfGainedBlock\":70}";
    const string Intro = "tap element Introduction\nwait 0.6\n";
    const string Over = "wait 0.6\ntap line 0\nwait 2.5\n";
    const string Unlock = "wait 0.5\ntap line 1\nwait 3\n";

    public static TheoryData<string, ScreenCase> Screens() => new()
    {
        { "menu with the goal card", new("Menu", "wait 1.5", "Introduction") },
        { "menu", new("Menu", Intro + "wait 1", "PlayButton") },
        { "menu settings", new("Menu", Intro + "tap element SettingsButton\nwait 1", "SettingsPanel") },
        { "records", new("Menu", Intro + "tap element RecordsButton\nwait 1", "RecordsPage") },
        { "how to play", new("Menu", Intro + "tap element HelpButton\nwait 1", "HelpPage") },
        { "advertisement counting down", new("Menu", Intro + "wait 2\ntap element MenuAdButton\nwait 1.5", "AdOverlay") },
        { "advertisement over", new("Menu", Intro + "wait 2\ntap element MenuAdButton\nwait 6", "AdOverlay") },
        { "menu reward", new("Menu", Intro + "wait 2\ntap element MenuAdButton\nwait 6\ntap element AdCloseButton\nwait 1.5", "RewardedPage") },
        { "board with wide labels", new("Game", "wait 1.5", "next 2", Board: WideLabels, Supply: "4,2") },
        { "late in the game: the widest labels in the supply", new("Game", "wait 1.5", "next 512M",
            Board: "[{0,134217728},{0,268435456},{1,536870912},{2,33554432}]", Progress: LateProgress, Supply: "268435456,536870912") },
        { "pause menu", new("Game", "wait 0.5\ntap element PauseButton\nwait 1", "PauseMenu", Board: WideLabels) },
        { "settings from the pause menu", new("Game", "wait 0.5\ntap element PauseButton\nwait 0.8\ntap element SettingsButton\nwait 1", "SettingsPanel") },
        { "smash box", new("Game", "wait 0.5\ntap element SmashButton\nwait 1", "SmashBox", Diamonds: 1000) },
        { "swap box", new("Game", "wait 0.5\ntap element SwapButton\nwait 1", "SwapBox", Diamonds: 1000) },
        { "a power-up's need", new("Game", "wait 0.5\ntap element SmashButton\nwait 0.3", "PowerupToast", Diamonds: 10) },
        { "game reward", new("Game", "wait 2.5\ntap element AdButton\nwait 6\ntap element AdCloseButton\nwait 1.5", "RewardedPage") },
        { "game over", new("Game", Over, "GameoverBox", Board: Stuck) },
        { "keep playing refused", new("Game", Over + "tap element KeepPlayingButton\nwait 0.3", "GameoverBox", Board: Stuck, Diamonds: 10) },
        { "new game asked", new("Game", Over + "tap element NewGameButton\nwait 1.5", "SureResetMenu", Board: Stuck) },
        { "unlock", new("Game", Unlock, "UnlockBlockBox", Board: ChainToUnlock, Supply: "8,2") },
        { "retirement", new("Game", Unlock + "tap element UnlockButton\nwait 2", "DeleteBlockBox", Board: ChainToUnlock, Progress: ThirdUnlock, Supply: "8,2") },
        { "new kind", new("Game", Unlock + "tap element UnlockButton\nwait 2\ntap element DeleteButton\nwait 2", "AddBlockBox", Board: ChainToUnlock,
            Progress: ThirdUnlock, Supply: "8,2") },
    };

    static Host Reach(TempDir dir, ScreenCase screen, out string shown)
    {
        File.WriteAllText(dir.File("PlayerData.json"), Player(screen.Diamonds));
        // A player who has seen the how-to-play pages, which would open over the menu after the goal card.
        File.WriteAllText(dir.File("HelpData.json"), "{\"seen\":true}");
        if (screen.Board != null) File.WriteAllText(dir.File("LineData.json"), Formation(screen.Board));
        if (screen.Progress != null) File.WriteAllText(dir.File("ProgressData.json"), screen.Progress);
        if (screen.Supply?.Split(',') is [var current, var next])
            File.WriteAllText(dir.File("SupplyData.json"), $"{{\"current\":{current},\"next\":{next}}}");
        var host = UpshotGame.CreateHost(dir.Path, GameHosts.Seed, null, Program.FixedStep);
        host.LoadSceneNow(screen.Scene);
        var warnings = new StringWriter();
        GameHosts.Play(host, screen.Script, warnings);
        Assert.True(warnings.ToString() == "", $"reaching the screen: {warnings}");
        shown = string.Join(", ", UpshotGame.OverlayNames.Where(n => UpshotGame.ShownElement(host, n) != null));
        if (screen.Shows.StartsWith("next ")) Assert.Equal(screen.Shows[5..], GameHosts.Field(UpshotGame.StateJson(host), "next"));
        else Assert.True(UpshotGame.ShownElement(host, screen.Shows) != null, $"{screen.Shows} is not shown; shown: {shown}");
        return host;
    }

    static string TextOf(in DrawCommand c) => Encoding.UTF8.GetString(c.Text!.Utf8, 0, c.Text.ByteCount);

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void No_text_on_any_screen_is_smaller_than_eleven_pixels_in_the_smallest_window(string name, ScreenCase screen)
    {
        var fontFile = SystemFont.Find();
        Skip.If(fontFile == null, "no TrueType font on this machine to measure with");
        using var dir = new TempDir();
        using var host = Reach(dir, screen, out var shown);
        using var font = FontAtlas.ForMeasuring(fontFile);
        font.FitScale(Smallest.Scale);
        var texts = new DrawList(font).Build(host, Smallest).ToArray().Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.True(texts.Count > 0, $"{name}: nothing to read");
        var small = texts.Where(c => c.FontSize < SmallestReadable).Select(c => $"\"{TextOf(c)}\" {c.FontSize:0.0} px").ToList();
        Assert.True(small.Count == 0, $"{name} (shown: {shown}): texts under {SmallestReadable} px: {string.Join("; ", small)}");
    }
}
