using Empina.Engine.Core;

namespace Empina.Game.Shell;

/// <summary>Launch choices and settings of one running game (the launcher sets them on its world).</summary>
public sealed class GameSettings
{
    public bool TouchControls;
    /// <summary>The folder of the saved game, for files kept beside the store; null in tests that keep nothing.</summary>
    public string? DataFolder;
    /// <summary>Scripted runs only: keys that put the player at a job's next stop, which a script cannot steer to.</summary>
    public bool TestShortcuts;
    /// <summary>How many traffic vehicles the city spawns (0 = none: rides and tests that time the bike alone).</summary>
    public int TrafficCap = Traffic.TrafficCars.CityCap;
    /// <summary>No adverts at all; rewards are paid at once.</summary>
    public bool DisableAds;
    /// <summary>Ask the advert consent question at the first start (the executable sets it, except in scripted runs).</summary>
    public bool AskAdConsent;
    /// <summary>While the menu shows, build the city once in a world of its own in the background (the executable sets it).</summary>
    public bool WarmUpCity;

    public string[] BikeUnlock =
    {
        "https://www.youtube.com/results?search_query=empina+grau+moto",
        "https://www.youtube.com/results?search_query=empina+wheelie+brasil",
    };

    // The six links of the menu's options: the game's profile, two channels, a rider's profile, the
    // skin templates and the support form. Placeholders until the game's own pages exist.
    public string Insta = "https://www.instagram.com/explore/tags/empinajogo/";
    public string InstaZev = "https://www.instagram.com/explore/tags/grau/";
    public string Yt = "https://www.youtube.com/results?search_query=grau+de+moto";
    public string Yt2 = "https://www.youtube.com/results?search_query=wheelie+brasil";
    public string BasesSkins = "https://empina.example.org/skins/";
    public string Suporte = "https://empina.example.org/suporte/";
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

    /// <summary>The city's traffic cap for the next city built in this world.</summary>
    public static int TrafficCap
    {
        get => World.Current.GetState<GameSettings>().TrafficCap;
        set => World.Current.GetState<GameSettings>().TrafficCap = Math.Max(0, value);
    }

    /// <summary>The menu warms the city up in the background (see <see cref="City.CityPrewarm"/>); off in tests.</summary>
    public static bool WarmUpCity
    {
        get => World.Current.GetState<GameSettings>().WarmUpCity;
        set => World.Current.GetState<GameSettings>().WarmUpCity = value;
    }

    /// <summary>Shortcut keys for scripted runs (never on in a played game).</summary>
    public static bool TestShortcuts
    {
        get => World.Current.GetState<GameSettings>().TestShortcuts;
        set => World.Current.GetState<GameSettings>().TestShortcuts = value;
    }

    /// <summary>Where files beside the saved game go (the wheelie ghost); null keeps them for the run only.</summary>
    public static string? DataFolder
    {
        get => World.Current.GetState<GameSettings>().DataFolder;
        set => World.Current.GetState<GameSettings>().DataFolder = value;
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
