namespace Empina.Game.Shell;

/// <summary>Web addresses the game links to. They are settings, not code: the launcher may replace them.</summary>
public static class GameLinks
{
    /// <summary>Opened by the unlock button of each locked bike, in unlock-panel order.</summary>
    public static string[] BikeUnlock =
    {
        "https://www.youtube.com/results?search_query=empina+grau+moto",
        "https://www.youtube.com/results?search_query=empina+wheelie+brasil",
    };
}
