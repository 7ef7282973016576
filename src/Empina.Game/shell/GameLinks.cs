using Empina.Engine.Core;

namespace Empina.Game.Shell;

/// <summary>Web addresses the game links to. They are settings, not code: the launcher may replace them.</summary>
public static class GameLinks
{
    /// <summary>Opened by the unlock button of each locked bike, in unlock-panel order.</summary>
    public static string[] BikeUnlock
    {
        get => World.Current.GetState<GameSettings>().BikeUnlock;
        set => World.Current.GetState<GameSettings>().BikeUnlock = value;
    }
}
