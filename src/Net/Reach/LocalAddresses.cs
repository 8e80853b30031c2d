using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Net.Reach;

/// <summary>
/// The addresses a socket listening on every interface can be reached at from this machine's own
/// networks: what a machine behind the same router (or on the same IPv6 network) connects to.
/// </summary>
public static class LocalAddresses
{
    public static List<IPEndPoint> Of(int port, bool includeIPv6)
    {
        var found = new List<IPEndPoint>();
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                {
                    continue;
                }

                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (IsUseful(unicast.Address, includeIPv6))
                    {
                        found.Add(new IPEndPoint(unicast.Address, port));
                    }
                }
            }
        }
        catch (NetworkInformationException)
        {
            // Without the interface list the public address still serves.
        }

        // IPv4 first: every network has it; then the global IPv6 addresses.
        return [.. found.OrderBy(e => e.AddressFamily == AddressFamily.InterNetwork ? 0 : 1).Take(ReachDatagram.MaxCandidates - 1)];
    }

    private static bool IsUseful(IPAddress address, bool includeIPv6) => address.AddressFamily switch
    {
        AddressFamily.InterNetwork => !IPAddress.IsLoopback(address),
        AddressFamily.InterNetworkV6 => includeIPv6 && !IPAddress.IsLoopback(address) && !address.IsIPv6LinkLocal
            && !address.IsIPv6Multicast && !address.IsIPv4MappedToIPv6,
        _ => false,
    };
}
