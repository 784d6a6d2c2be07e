using System.Net.NetworkInformation;

namespace Jumbly.Platform;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Reachability from the machine's network interfaces: any interface up besides loopback counts.</summary>
public static class Network
{
    public static NetworkReachability Reachability => ReachabilityUnder(PlatformOptions.InEffect);

    /// <summary>Reachability under the given switches; the SDK's worker threads pass the ones they started with.</summary>
    internal static NetworkReachability ReachabilityUnder(PlatformOptions options)
    {
        if (options.Offline) return NetworkReachability.NotReachable;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }

    public static bool IsReachable => Reachability != NetworkReachability.NotReachable;
}
