using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests;

/// <summary>Save files to start a game from, and the game screen's controls, for the player-state tests.</summary>
public static class PlayerFixtures
{
    public static string PlayerJson(int score, int best, int diamonds) =>
        SaveJson.Write(new PlayerData { score = score, bestScore = best, diamond = diamonds });

    public static string ProgressJson(int lastGained, int lastDeleted, int gained) =>
        SaveJson.Write(new GameProgressData { LastGainedBlock = lastGained, LastDeletedBlockIndex = lastDeleted, NumOfGainedBlock = gained });

    /// <summary>A game on <paramref name="board"/> with the given player and progress files (defaults when null).</summary>
    public static GameHarness NewGame(string? board = null, string? player = null, string? progress = null, ulong seed = 1) =>
        new(seed, board, dir =>
        {
            if (player != null) File.WriteAllText(dir + SaveData.PlayerFile, player);
            if (progress != null) File.WriteAllText(dir + SaveData.ProgressFile, progress);
        });

    /// <summary>Taps a shown control by name, through hit-testing, and lets the frame run.</summary>
    public static void TapControl(this GameHarness game, string name)
    {
        var point = UpshotGame.ElementTapPoint(game.Host, name);
        Assert.True(point.HasValue, $"{name} is not shown; shown: {string.Join(", ", game.Shown())}; board: {game.Board}");
        game.Host.Tap(point!.Value);
        game.Host.Step();
    }

    /// <summary>
    /// Closes the boxes of an unlock that retires a kind as a player does, each once the one before has
    /// finished hiding: Collect, Next, OK.
    /// </summary>
    public static void CloseRetirementBoxes(this GameHarness game)
    {
        game.TapControl("UnlockButton");
        game.WaitForHidden("UnlockBlockBox");
        game.TapControl("DeleteButton");
        game.WaitForHidden("DeleteBlockBox");
        game.TapControl("AddButton");
    }

    public static IReadOnlyList<string> Shown(this GameHarness game) =>
        UpshotGame.OverlayNames.Where(n => UpshotGame.ShownElement(game.Host, n) != null).ToList();

    public static bool IsShown(this GameHarness game, string name) => UpshotGame.ShownElement(game.Host, name) != null;

    /// <summary>
    /// Waits until the overlay of that name is shown and has grown in: neither it nor its panel is still
    /// animating. A box is shown from the first frame it grows, and reaches its size some frames later. The
    /// bound is against a box that never settles: a restored board is judged only once it has settled, and
    /// the game-over box then waits half a second before it grows.
    /// </summary>
    public static void WaitForShown(this GameHarness game, string name) =>
        game.WaitFor(() => UpshotGame.ShownElement(game.Host, name) is { } shown && !game.Host.Tweens.HasActiveTween(shown)
            && shown.Children.All(c => !game.Host.Tweens.HasActiveTween(c)), name + " to be shown", 4);

    /// <summary>True while an overlay is shown or has not finished hiding: its backdrop takes every tap beneath it.</summary>
    public static bool IsCovered(this GameHarness game)
    {
        static bool Covering(Element e)
        {
            if (e.GetComponent<OverlayCover>() is { IsCovering: true }) return true;
            foreach (var child in e.Children)
                if (Covering(child)) return true;
            return false;
        }
        return game.Host.Persistent.Roots.Any(Covering) || (game.Host.ActiveScene?.Roots.Any(Covering) ?? false);
    }

    /// <summary>Waits until the overlay of that name has finished hiding (its dim has faded).</summary>
    public static void WaitForHidden(this GameHarness game, string overlay) =>
        game.WaitFor(() => game.Named(overlay).GetComponent<OverlayCover>() is not { IsCovering: true }, overlay + " to finish hiding", 2);

    /// <summary>Waits until every overlay has finished hiding, as a player waits before the next deliberate tap.</summary>
    public static void WaitForUncovered(this GameHarness game) => game.WaitFor(() => !game.IsCovered(), "the overlays to finish hiding", 2);

    /// <summary>A shot with a chosen current block, played only until the board takes the next shot.</summary>
    public static void ShootAndGoOn(this GameHarness game, int line, string label)
    {
        game.SetCurrent(label);
        game.TapLine(line);
        game.Host.Step();
        game.WaitForReady();
    }

    /// <summary>Waits until a shot would be accepted.</summary>
    public static void WaitForReady(this GameHarness game) => game.WaitFor(() => !SpawnManager.IsBoardBusy(), "the board to take a shot");

    public static string Score => UIManager.Instance.Score.Text;
    public static string Best => UIManager.Instance.BestScore.Text;
    public static string Diamonds => UIManager.Instance.Diamond.Text;

    public static IEnumerable<string> LogLines(string prefix) => Log.Lines(LogLevel.Info).Where(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
