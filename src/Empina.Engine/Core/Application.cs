namespace Empina.Engine.Core;

/// <summary>Opens web links; the desktop host opens the system browser, scripted runs only record.</summary>
public interface ILinkOpener
{
    void Open(string url);
}

/// <summary>Records links instead of opening them (tests and scripted runs).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    public readonly List<string> Opened = new();
    public void Open(string url)
    {
        Opened.Add(url);
        Debug.Log($"Link not opened (scripted run): {url}");
    }
}

public static class Application
{
    public static int targetFrameRate
    {
        get => World.Current.TargetFrameRate;
        set => World.Current.TargetFrameRate = value;
    }

    public static bool isPlaying => World.CurrentOrNull != null;

    /// <summary>Asks the host to end the run at the end of this frame (saving first).</summary>
    public static void Quit() => World.Current.QuitRequested = true;

    /// <summary>Opens an http or https link; anything else is refused and logged.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"Refused to open a link that is not http or https: {url}");
            return;
        }
        World.Current.LinkOpener.Open(uri.AbsoluteUri);
    }
}

/// <summary>The window: fullscreen or not (the desktop host switches it; headless it is only a flag).</summary>
public static class Screen
{
    public static bool fullScreen
    {
        get => World.Current.FullScreen;
        set => World.Current.FullScreen = value;
    }
}
