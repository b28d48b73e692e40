using System.Numerics;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// The bot at the controls (--autoplay): on the menu it closes the goal card (and the how-to-play pages of a
/// first start) and presses Play, in the game
/// it plays through a <see cref="PlayerDriver"/>, tapping as a player would. In the window it waits a
/// little after each shot so a watcher can follow, and says "Autoplay" under the board; any click or key
/// of the player's ends it for the rest of the run (<see cref="TakeOver"/>). It has no randomness of its
/// own: the same seed, options and save files give the same game.
/// </summary>
public sealed class Autoplay
{
    /// <summary>Frames between a shot and the next look in the window: a little over half a second.</summary>
    public const int WatchablePause = 40;

    public const string BadgeName = "AutoplayBadge";

    readonly Host _host;
    readonly Action<Vector2> _tap;
    readonly bool _showBadge;
    int _wait;
    Element? _badge;

    /// <param name="watchable">Pause after each shot and show the badge: for the window.</param>
    /// <param name="tap">How a tap reaches the game (a recorder, say); straight to the host when null.</param>
    public Autoplay(Host host, bool usePowerups, bool watchable, Action<Vector2>? tap = null)
    {
        _host = host;
        _tap = tap ?? host.Tap;
        _showBadge = watchable;
        Driver = new PlayerDriver(host, new Bot(RulesModel.ForGame()) { UsePowerups = usePowerups })
        {
            ShotPause = watchable ? WatchablePause : 2,
            TapWith = _tap,
        };
    }

    public PlayerDriver Driver { get; }

    /// <summary>True until the player takes over.</summary>
    public bool Running { get; private set; } = true;

    /// <summary>The bot has nothing more to do: the game-over box is up and it may not (or cannot) go on.</summary>
    public bool Finished => Driver.GameOver;

    /// <summary>The player's own click or key: the game is theirs from now on.</summary>
    public void TakeOver()
    {
        if (!Running) return;
        Running = false;
        if (_badge is { IsDestroyed: false }) _badge.SetActive(false);
        Log.Info("autoplay: the player took over");
    }

    /// <summary>Looks at the screen and taps at most one thing; call once before each step of the host.</summary>
    public void BeforeStep()
    {
        if (!Running) return;
        if (_host.ActiveSceneName == MenuScene.Name)
        {
            if (_wait > 0) { _wait--; return; }
            // The goal card, then the how-to-play pages of a first start, then Play.
            if (TapReachable("Introduction") || TapReachable("HelpCloseButton") || TapReachable("PlayButton")) _wait = 2;
            return;
        }
        if (_showBadge) ShowBadge();
        Driver.BeforeFrame();
    }

    bool TapReachable(string name)
    {
        if (UpshotGame.ReachablePoint(_host, name) is not { } point) return false;
        _tap(point);
        return true;
    }

    /// <summary>
    /// A pill in the strip under the lines, clear of every slot (the seventh blocks decide which full line
    /// takes a block), of the current block and of the hint and next captions; under every box. Made again
    /// with each game scene.
    /// </summary>
    void ShowBadge()
    {
        if (_badge is { IsDestroyed: false } || !LinesContainer.HasInstance) return;
        var board = LinesContainer.Instance.Element;
        _badge = board.Add(new Element(BadgeName, new Vector2(420f, 48f)) { LocalPosition = new Vector2(0f, -Layout.LineHeight / 2f - 42f) });
        var face = _badge.AddBehaviour<Image>();
        face.Shape = ImageShape.Rounded;
        face.Roundness = 0.5f;
        face.Color = Color.FromHex("#000000A0");
        Controls.Text(_badge, "Label", "Autoplay: click to play", Vector2.Zero, new Vector2(400f, 40f), 28f);
    }
}
