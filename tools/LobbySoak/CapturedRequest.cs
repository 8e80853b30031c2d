using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace LobbySoak;

/// <summary>The datagram a transport client sends to ask for a connection, caught on a socket of our own.</summary>
internal static class CapturedRequest
{
    public static byte[] Of(NetDataWriter handshake)
    {
        using var sink = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        sink.Client.ReceiveTimeout = 3000;
        var manager = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        try
        {
            manager.Connect((IPEndPoint)sink.Client.LocalEndPoint!, handshake);
            IPEndPoint? from = null;
            return sink.Receive(ref from);
        }
        finally
        {
            manager.Stop(false);
        }
    }
}
