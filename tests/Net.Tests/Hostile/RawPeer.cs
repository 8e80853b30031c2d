using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using Net.Transport;

namespace Net.Tests.Hostile;

/// <summary>
/// A bare transport peer that speaks only what a test tells it: a hostile client that can bind
/// to any loopback address, connect with any handshake and send messages of any size.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly DeafLayer _ears = new();

    public RawPeer(IPAddress bind)
    {
        _manager = new NetManager(_listener, _ears) { DisconnectTimeout = 3000, MaxConnectAttempts = 4, ReconnectDelay = 200 };
        _listener.PeerConnectedEvent += _ => Connected = true;
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            Disconnected = info.Reason;
            if (Handshake.TryReadRefusal(UdpEndpoint.DataOf(info), out var code, out int _))
            {
                Refusal = code;
            }
        };
        Assert.True(_manager.Start(bind, IPAddress.IPv6Any, 0));
    }

    public bool Connected { get; private set; }

    public DisconnectReason? Disconnected { get; private set; }

    public RefusalCode? Refusal { get; private set; }

    public NetPeer? Server { get; private set; }

    /// <summary>
    /// True once the attempt has an outcome, and it stays true, since neither property is reset.
    /// </summary>
    public bool Settled => Connected || Disconnected is not null;

    public static byte[] LobbyHandshake(int version = NetworkSettings.CurrentProtocolVersion) =>
        new Handshake(HandshakeKind.Lobby, version, string.Empty, []).Encode();

    public void Connect(int port, byte[] handshake) => Connect(new IPEndPoint(IPAddress.Loopback, port), handshake);

    public void Connect(IPEndPoint server, byte[] handshake) =>
        Server = _manager.Connect(server, new LiteNetLib.Utils.NetDataWriter().Also(w => w.Put(handshake)));

    /// <summary>
    /// Needs an earlier Connect, which sets Server. The update is triggered so that sending need
    /// not wait for the next cycle.
    /// </summary>
    public void Send(byte[] message)
    {
        Server!.Send(message, DeliveryMethod.ReliableOrdered);
        _manager.TriggerUpdate();
    }

    public void Poll() => _manager.PollEvents();

    /// <summary>
    /// From now on every datagram from the server is dropped unread, so nothing it sends is ever
    /// acknowledged; the peer's own pings still go out, so to the server it stays alive.
    /// </summary>
    public void Deafen()
    {
        _manager.DisconnectTimeout = 60_000;
        _ears.Deaf = true;
    }

    /// <summary>
    /// Stops without sending disconnect messages to the other side.
    /// </summary>
    public void Dispose() => _manager.Stop(false);

    private sealed class DeafLayer() : PacketLayerBase(0)
    {
        public volatile bool Deaf;

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (Deaf)
            {
                length = 0;
            }
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
        }
    }
}
