using AdditionalLibrary;
using Upshot.Engine;

namespace Upshot.Game.Tests;

/// <summary>The power-up modes as the tests watch them.</summary>
public static class PowerupFixtures
{
    public static PowerupState.States Mode => PowerupState.powerupState;

    public static Element Hammer => UIButtonController.Instance.SmashIcon;

    /// <summary>Diamonds as the player file holds them.</summary>
    public static int SavedDiamonds(this GameHarness game) =>
        SaveJson.TryRead<PlayerData>(game.ReadFile(SaveData.PlayerFile))!.diamond;

    /// <summary>Runs whole frames until <paramref name="seconds"/> have passed since <paramref name="since"/>.</summary>
    public static void RunTo(this GameHarness game, double since, double seconds) =>
        game.Host.RunSeconds(since + seconds - game.Host.Time);

    /// <summary>Taps a control as soon as it shows (a menu grows from nothing over its first frames).</summary>
    public static void TapWhenShown(this GameHarness game, string name)
    {
        game.WaitFor(() => UpshotGame.ShownElement(game.Host, name) != null, name + " to show", 1);
        game.TapControl(name);
    }

    /// <summary>
    /// What a quit after the frame just run comes back to, once the game started again from the files has
    /// settled: the diamonds kept, the board, the current and next block, the score. This game plays on.
    /// </summary>
    public static (int Diamonds, string Board, string Current, string Next, string Score) AfterQuit(this GameHarness game)
    {
        using var again = game.StartAgain();
        again.Settle();
        return (again.SavedDiamonds(), again.Board, again.Current.Label, again.Next.Label, PlayerFixtures.Score);
    }

    /// <summary>A normal shot that lands and merges with nothing, so that it may be reverted.</summary>
    public static void ShootRevertable(this GameHarness game, int line, string label)
    {
        game.Shoot(line, label);
        Assert.True(UIButtonController.Instance.AllowRevert, $"the shot of {label} into line {line} may be reverted; board {game.Board}");
    }
}
