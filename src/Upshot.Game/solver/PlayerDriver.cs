using System.Globalization;
using Upshot.Engine;

namespace Upshot.Game;

/// <summary>
/// Lets a <see cref="Player"/> play the real game scene of a host, through the same taps a mouse makes:
/// each frame, before the host steps, it looks at what is on screen and taps at most one thing. It shoots
/// when the board takes a shot, closes the boxes of an unlock as they show, and stops at the game-over
/// box, or (when it may use power-ups) keeps playing and smashes the block the player picks.
/// </summary>
public sealed class PlayerDriver
{
    readonly Host _host;
    readonly Player _player;
    readonly Bot? _smasher;
    const int NotChosen = -2;
    int _wait;
    int _diamonds = -1;
    int _chosen = NotChosen;

    /// <summary>A bot with <see cref="Bot.UsePowerups"/> keeps playing at the game-over box with enough diamonds and smashes a block to go on.</summary>
    public PlayerDriver(Host host, Player player)
    {
        _host = host;
        _player = player;
        _smasher = player as Bot is { UsePowerups: true } bot ? bot : null;
    }

    /// <summary>Frames to wait after a shot before the next look; 2 plays as fast as the board comes to rest.</summary>
    public int ShotPause { get; init; } = 2;

    /// <summary>How a tap reaches the game (through a recorder, say); straight to the host when null.</summary>
    public Action<System.Numerics.Vector2>? TapWith { get; init; }

    public int Shots { get; private set; }
    public int Unlocks { get; private set; }
    public int Retirements { get; private set; }
    public int DiamondsEarned { get; private set; }
    public int DiamondsSpent { get; private set; }
    public int Smashes { get; private set; }

    /// <summary>The highest number seen on the board or shot so far.</summary>
    public int Highest { get; private set; }

    /// <summary>While set, the driver only closes the boxes of an unlock: no shot, no power-up.</summary>
    public bool HoldFire { get; set; }

    /// <summary>The game-over box is shown and the player has no way on.</summary>
    public bool GameOver { get; private set; }

    public long Score => long.TryParse(UIManager.Instance.Score.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s : 0;

    RulesModel Model => _player.Rules;

    /// <summary>Looks at the game and taps at most one thing; call once before each step of the host.</summary>
    public void BeforeFrame()
    {
        if (_host.ActiveSceneName != GameScene.Name || !LinesContainer.HasInstance || BlockCreator.Current is not { IsDestroyed: false }) return;
        FollowDiamonds();
        FollowHighest();
        if (_wait > 0) { _wait--; return; }
        if (GameOver) return;
        if (TapShown("UnlockButton", "UnlockBlockBox")) { Unlocks++; return; }
        if (TapShown("DeleteButton", "DeleteBlockBox")) return;
        if (TapShown("AddButton", "AddBlockBox")) { Retirements++; return; }
        if (HoldFire) return;
        if (UpshotGame.ShownElement(_host, "GameoverBox") != null)
        {
            if (_smasher == null || UIManager.Instance.GetDiamondNumber() < UIManager.SmashCost) { GameOver = true; return; }
            TapShown("KeepPlayingButton", "GameoverBox");
            return;
        }
        if (PowerupState.powerupState == PowerupState.States.Smash)
        {
            SmashPicked();
            return;
        }
        if (SpawnManager.IsBoardBusy() || !TryReadTurn(Model.Palette, out var turn))
        {
            _chosen = NotChosen;
            return;
        }
        // A choice waits while a box's dim still takes the taps: the player picks once a turn.
        if (_chosen == NotChosen) _chosen = _player.ChooseLine(turn);
        int line = _chosen;
        if (line < 0)
        {
            // Stuck: the game-over box follows; with power-ups the smash comes first.
            if (_smasher != null && UIManager.Instance.GetDiamondNumber() >= UIManager.SmashCost && UIManager.Instance.SmashButton.Interactable)
                TapShown("SmashButton", null);
            return;
        }
        if (UpshotGame.LineTapPoint(_host, line) is { } point && Reaches(point, LinesContainer.Instance.lines[line].Element))
        {
            Tap(point);
            Shots++;
            _chosen = NotChosen;
            _wait = ShotPause;
        }
    }

    /// <summary>In smash mode: taps the block whose removal the bot likes best, once the board is at rest.</summary>
    void SmashPicked()
    {
        if (SmashManager.Instance.IsSmashing || SpawnManager.IsBoardSettling() || _smasher == null) return;
        if (!TryReadTurn(Model.Palette, out var turn)) return;
        var (line, index) = _smasher.ChooseSmash(turn);
        if (line < 0) return;
        if (UpshotGame.BlockTapPoint(_host, line, index) is { } point)
        {
            Tap(point);
            Smashes++;
            _wait = 2;
        }
    }

    void Tap(System.Numerics.Vector2 point)
    {
        if (TapWith != null) TapWith(point);
        else _host.Tap(point);
    }

    /// <summary>
    /// What the player sees in the running game scene: its board, current and next block, and the draw
    /// window. False outside the game scene or while a supply block is missing.
    /// </summary>
    public static bool TryReadTurn(BlockDesign palette, out Turn turn)
    {
        turn = default;
        if (!LinesContainer.HasInstance || !BlockCreator.HasInstance) return false;
        int current = palette.IndexOfLabel(Label(BlockCreator.Current)), next = palette.IndexOfLabel(Label(BlockCreator.Next));
        if (current < 0 || next < 0) return false;
        int window = LevelUp.HasInstance ? LevelUp.Instance.DrawWindowStart : BlockCreator.Instance.RandomRange;
        turn = new Turn(BoardState.Of(LinesContainer.Instance.lines, palette), current, next, window);
        return true;
    }

    static string Label(Element? block) => block?.GetComponent<Block>()?.Label ?? "";

    /// <summary>The highest number on the board once it has settled, and the block about to be shot.</summary>
    void FollowHighest()
    {
        if (SpawnManager.IsBoardSettling() || !TryReadTurn(Model.Palette, out var turn)) return;
        int highest = turn.Board.HighestKind;
        Highest = Math.Max(Highest, Math.Max(highest >= 0 ? Model.NumberOf(highest) : 0, Model.NumberOf(turn.Current)));
    }

    void FollowDiamonds()
    {
        int now = UIManager.Instance.GetDiamondNumber();
        if (_diamonds >= 0 && now > _diamonds) DiamondsEarned += now - _diamonds;
        if (_diamonds >= 0 && now < _diamonds) DiamondsSpent += _diamonds - now;
        _diamonds = now;
    }

    /// <summary>Taps a control when it is shown (inside <paramref name="box"/>, when given) and a tap there would reach it.</summary>
    bool TapShown(string control, string? box)
    {
        if (box != null && UpshotGame.ShownElement(_host, box) == null) return false;
        var element = UpshotGame.ShownElement(_host, control);
        if (element == null || element.GetComponent<Button>() is { Interactable: false }) return false;
        var point = element.WorldCenter;
        if (!Reaches(point, element)) return false;
        Tap(point);
        _wait = 2;
        return true;
    }

    /// <summary>True when a tap at the point would reach the element or something inside it, not a backdrop over it.</summary>
    bool Reaches(System.Numerics.Vector2 point, Element element)
    {
        for (var hit = _host.HitTest(point); hit != null; hit = hit.Parent)
            if (hit == element) return true;
        return false;
    }
}
