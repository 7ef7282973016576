using Empina.Engine.Core;

namespace Empina.Game.Shell;

/// <summary>Launch choices and settings of one running game (the launcher sets them on its world).</summary>
public sealed class GameSettings
{
    public bool TouchControls;
    /// <summary>No adverts at all; rewards are paid at once.</summary>
    public bool DisableAds;
    /// <summary>Ask the advert consent question at the first start (the executable sets it, except in scripted runs).</summary>
    public bool AskAdConsent;

    public string[] BikeUnlock =
    {
        "https://www.youtube.com/results?search_query=empina+grau+moto",
        "https://www.youtube.com/results?search_query=empina+wheelie+brasil",
    };
}

/// <summary>Launch choices the scenes read (set by the launcher from the command line).</summary>
public static class GameOptions
{
    /// <summary>Ride with the on-screen buttons and stick instead of the keyboard.</summary>
    public static bool TouchControls
    {
        get => World.Current.GetState<GameSettings>().TouchControls;
        set => World.Current.GetState<GameSettings>().TouchControls = value;
    }

    public static bool DisableAds
    {
        get => World.Current.GetState<GameSettings>().DisableAds;
        set => World.Current.GetState<GameSettings>().DisableAds = value;
    }

    public static bool AskAdConsent
    {
        get => World.Current.GetState<GameSettings>().AskAdConsent;
        set => World.Current.GetState<GameSettings>().AskAdConsent = value;
    }
}
