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

    public static string Insta => World.Current.GetState<GameSettings>().Insta;
    public static string InstaZev => World.Current.GetState<GameSettings>().InstaZev;
    public static string Yt => World.Current.GetState<GameSettings>().Yt;
    public static string Yt2 => World.Current.GetState<GameSettings>().Yt2;
    public static string BasesSkins => World.Current.GetState<GameSettings>().BasesSkins;
    public static string Suporte => World.Current.GetState<GameSettings>().Suporte;
}
