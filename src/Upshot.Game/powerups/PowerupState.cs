namespace Upshot.Game;

/// <summary>The power-up mode of the game scene. Process-wide; each game scene starts it at None.</summary>
public static class PowerupState
{
    public enum States
    {
        None = 0,
        Smash = 1,
        Swap = 2,
        Revert = 3,
    }

    public static States powerupState = States.None;
}
