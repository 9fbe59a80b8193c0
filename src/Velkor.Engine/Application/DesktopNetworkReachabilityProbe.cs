using System.Net.NetworkInformation;

namespace Velkor.Engine.Application;

/// <summary>Reachability from the machine's network interfaces: any working interface other than loopback counts.</summary>
public sealed class DesktopNetworkReachabilityProbe : INetworkReachabilityProbe
{
    public NetworkReachability Current
    {
        get
        {
            try
            {
                return Classify(NetworkInterface.GetAllNetworkInterfaces()
                    .Select(adapter => (adapter.NetworkInterfaceType, adapter.OperationalStatus)));
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    /// <summary>Local area network when any wired or wireless interface is up, else carrier data when a mobile one is.</summary>
    public static NetworkReachability Classify(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces)
    {
        var result = NetworkReachability.NotReachable;
        foreach (var (type, status) in interfaces)
        {
            if (status != OperationalStatus.Up || type is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
            {
                continue;
            }

            if (type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp)
            {
                result = NetworkReachability.ReachableViaCarrierDataNetwork;
                continue;
            }

            return NetworkReachability.ReachableViaLocalAreaNetwork;
        }

        return result;
    }
}
