using System.Net.NetworkInformation;
using Empina.Engine.Core;

namespace Empina.Engine.Web;

/// <summary>
/// The world's view of the network: whether the internet counts as reachable and the limits of
/// image downloads. Tests replace either per world.
/// </summary>
public sealed class WebAccess
{
    public Func<bool> IsReachable = OperatingSystemSaysReachable;
    public ImageLimits Limits = ImageLimits.Default;

    /// <summary>
    /// Asks the operating system, sending nothing: some interface other than loopback or a tunnel is
    /// up and has a gateway. A machine with no route out is offline; one whose route leads nowhere
    /// is found out by the download's own timeout.
    /// </summary>
    public static bool OperatingSystemSaysReachable()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                if (nic.GetIPProperties().GatewayAddresses.Count > 0) return true;
            }
            return false;
        }
        catch (NetworkInformationException) { return false; }
    }
}

/// <summary>The game's questions to the network, answered by the current world's <see cref="WebAccess"/>.</summary>
public static class WebRequests
{
    /// <summary>Whether the device reports the internet as reachable.</summary>
    public static bool internetReachable => World.Current.GetState<WebAccess>().IsReachable();

    /// <summary>Starts downloading and decoding an image off the main thread, within the world's limits.</summary>
    public static ImageDownload GetImage(string link) => ImageDownload.Start(link, World.Current.GetState<WebAccess>().Limits);
}
