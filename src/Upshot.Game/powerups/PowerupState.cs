using Upshot.Engine;

namespace Upshot.Game;

/// <summary>The power-up mode of the game scene. One for the running host; each game scene starts it at None.</summary>
public static class PowerupState
{
    /// <summary>The mode in an object of its own: a host-local value of a class is served by code compiled
    /// ahead of time, where one of an enum is compiled at every start.</summary>
    sealed class Mode
    {
        public States Value;
    }

    static readonly HostLocal<Mode> _powerupState = new(() => new Mode());

    public enum States
    {
        None = 0,
        Smash = 1,
        Swap = 2,
        Revert = 3,
    }

    public static States powerupState
    {
        get => App.Current is { } host ? _powerupState.In(host).Value : States.None;
        set => _powerupState.In(App.Host).Value = value;
    }
}
