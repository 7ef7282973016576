using System.Diagnostics;
using Empina.Engine.Core;
using Debug = Empina.Engine.Core.Debug;

namespace Empina.Engine.Web;

/// <summary>
/// Opens a link in the system browser. The address is passed as a single argument to the
/// platform's opener, never through a shell, so it cannot run anything else.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"Refused to open a link that is not http or https: {url}");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
                psi = new ProcessStartInfo("rundll32.exe") { ArgumentList = { "url.dll,FileProtocolHandler", uri.AbsoluteUri } };
            else if (OperatingSystem.IsMacOS())
                psi = new ProcessStartInfo("open") { ArgumentList = { uri.AbsoluteUri } };
            else
                psi = new ProcessStartInfo("xdg-open") { ArgumentList = { uri.AbsoluteUri } };
            psi.UseShellExecute = false;
            psi.RedirectStandardOutput = psi.RedirectStandardError = true;
            using var p = Process.Start(psi);
            Debug.Log($"Opened link: {uri.AbsoluteUri}");
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not open the browser for {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
