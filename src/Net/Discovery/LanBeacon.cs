using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine.Logging;

namespace Net.Discovery;

/// <summary>
/// Broadcasts a hosted session's announcement on every IPv4 network of this machine once a second,
/// so games on the same network list it without a lobby server.
/// </summary>
internal sealed class LanBeacon : IDisposable
{
    private readonly Socket _socket;
    private readonly int _port;
    private readonly Log _log;
    private long _next = Stopwatch.GetTimestamp();
    private bool _failed;

    public static LanBeacon Open(int port, Log log) => new(port, log);

    private LanBeacon(int port, Log log)
    {
        _port = port;
        _log = log;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true, Blocking = false };
        _socket.Bind(new IPEndPoint(IPAddress.Any, 0));
    }

    /// <summary>Sends the announcement when a second has passed since the last one.</summary>
    public void Poll(Func<byte[]> announcement)
    {
        var now = Stopwatch.GetTimestamp();
        if (now < _next)
        {
            return;
        }

        _next = now + Stopwatch.Frequency;
        var bytes = announcement();
        foreach (var target in Targets())
        {
            try
            {
                _socket.SendTo(bytes, target);
            }
            catch (SocketException e)
            {
                if (!_failed)
                {
                    _failed = true;
                    _log.Warning($"Cannot announce the session on the local network at {target}: {e.Message}");
                }
            }
        }
    }

    public void Dispose() => _socket.Dispose();

    /// <summary>The limited broadcast, each network's own broadcast address, and this machine itself.</summary>
    private List<IPEndPoint> Targets()
    {
        var targets = new List<IPEndPoint> { new(IPAddress.Broadcast, _port), new(IPAddress.Loopback, _port) };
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
                    if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && unicast.IPv4Mask is { } mask)
                    {
                        targets.Add(new IPEndPoint(DirectedBroadcast(unicast.Address, mask), _port));
                    }
                }
            }
        }
        catch (NetworkInformationException)
        {
            // The limited broadcast still goes out.
        }

        return [.. targets.Distinct()];
    }

    private static IPAddress DirectedBroadcast(IPAddress address, IPAddress mask)
    {
        var a = address.GetAddressBytes();
        var m = mask.GetAddressBytes();
        for (var i = 0; i < 4; i++)
        {
            a[i] = (byte)(a[i] | ~m[i]);
        }

        return new IPAddress(a);
    }
}
