namespace Empina.Game.Shell;

/// <summary>Launch choices the scenes read (set by the launcher from the command line).</summary>
public static class GameOptions
{
    /// <summary>Ride with the on-screen buttons and stick instead of the keyboard.</summary>
    public static bool TouchControls;
}
