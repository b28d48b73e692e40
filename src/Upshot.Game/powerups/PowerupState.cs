using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The power-up mode of the game scene. One for the running host; each game scene starts it at None.</summary>
public static class PowerupState
{
    static readonly HostLocal<States> _powerupState = new();

    public enum States
    {
        None = 0,
        Smash = 1,
        Swap = 2,
        Revert = 3,
    }

    public static States powerupState
    {
        get => _powerupState.Value;
        set => _powerupState.Value = value;
    }
}
