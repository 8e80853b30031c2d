using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using LiteNetLib;

namespace Net.Transport;

/// <summary>
/// One UDP socket of LiteNetLib. Nothing runs on the library's thread but sending: events are
/// raised from <see cref="Poll"/>, which the frame loop (or the lobby server's loop) calls.
/// Oversized messages are dropped here: their fragments before reassembly, whole ones before any
/// decoding. A listening endpoint also bounds what a peer gets before it joins anything: connections
/// per address, connections not yet joined, how long those may wait and how often an address may ask.
/// </summary>
internal sealed class UdpEndpoint : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly NetworkSettings _settings;
    private readonly Log _log;
    private readonly string _label;
    private readonly FragmentGuard _guard;
    private readonly PeerAdmission _admission;
    private readonly DropReporter _drops;
    private bool _unflushed;
    private bool _logAttached;
    private long _lastUpdate = Stopwatch.GetTimestamp();
    private long _lastSweep = Stopwatch.GetTimestamp();

    public UdpEndpoint(NetworkSettings settings, Log log, string label)
    {
        _settings = settings;
        _log = log;
        _label = label;
        _guard = new FragmentGuard(settings.MaxMessageBytes);
        _admission = new PeerAdmission(settings.Limits);
        _drops = new DropReporter(log, label);
        _manager = new NetManager(_listener, _guard)
        {
            AutoRecycle = true,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            PingInterval = settings.PingIntervalMs,
            UpdateTime = settings.UpdateTimeMs,
            IPv6Enabled = true,
            ChannelsCount = 1,
            ReconnectDelay = 250,
            MaxConnectAttempts = Math.Max(2, settings.DisconnectTimeoutMs / 250),
            EnableStatistics = true,
            MaxFragmentsCount = (ushort)_guard.MaxParts,
            UnconnectedMessagesEnabled = true,
        };
        _listener.ConnectionRequestEvent += OnConnectionRequest;
        _listener.PeerConnectedEvent += peer => PeerConnected?.Invoke(peer);
        _listener.PeerDisconnectedEvent += OnPeerDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkReceiveUnconnectedEvent += OnReceiveUnconnected;
        _listener.NetworkErrorEvent += (endPoint, error) => _log.Warning($"{_label}: socket error {error} with {endPoint}");
    }

    /// <summary>A request within the connection limits; answer it with <see cref="Accept"/> or <see cref="Refuse"/>.</summary>
    public event Action<ConnectionRequest>? ConnectionRequested;

    public event Action<NetPeer>? PeerConnected;

    public event Action<NetPeer, DisconnectInfo>? PeerDisconnected;

    public event Action<NetPeer, PacketReader>? Received;

    /// <summary>A datagram outside any connection (probes, punches); without a handler they are ignored.</summary>
    public event Action<IPEndPoint, PacketReader>? ReceivedUnconnected;

    public int LocalPort => _manager.LocalPort;

    public bool IsRunning => _manager.IsRunning;

    public int ConnectedPeers => _manager.ConnectedPeersCount;

    /// <summary>Connections accepted that have not joined a lobby or a session yet.</summary>
    public int PendingPeers => _admission.Pending;

    /// <summary>Datagrams and requests dropped by the endpoint itself: oversized fragments, limits, floods.</summary>
    public int Dropped => _drops.Total;

    /// <summary>UDP payload bytes received and sent, the transport's own headers included.</summary>
    public long BytesReceived => _manager.Statistics.BytesReceived;

    public long BytesSent => _manager.Statistics.BytesSent;

    public bool Listen(IPAddress address, int port)
    {
        try
        {
            // Every interface means both families on one port; one named address means that one alone.
            var (v4, v6) = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
                ? (address.Equals(IPAddress.IPv6Any) ? IPAddress.Any : IPAddress.Loopback, address)
                : (address, IPAddress.IPv6Any);
            _manager.IPv6Enabled = address.Equals(IPAddress.Any) || address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6;
            var started = _settings.PolledOnly
                ? _manager.StartInManualMode(v4, v6, port)
                : _manager.Start(v4, v6, port);
            AttachLog(started);
            return started;
        }
        catch (SocketException e)
        {
            _log.Warning($"{_label}: cannot listen on {address}:{port}: {e.Message}");
            return false;
        }
    }

    public bool StartClient()
    {
        var started = _manager.IsRunning || (_settings.PolledOnly ? _manager.StartInManualMode(0) : _manager.Start());
        AttachLog(started);
        return started;
    }

    /// <summary>Accepts a request; the peer counts as pending until <see cref="MarkJoined"/>, unless it joins at once.</summary>
    public NetPeer Accept(ConnectionRequest request, bool joined = false)
    {
        ArgumentNullException.ThrowIfNull(request);
        var peer = request.Accept();
        _admission.Accepted(peer, Stopwatch.GetTimestamp(), joined);
        return peer;
    }

    /// <summary>
    /// Refuses a request with a code. The refusal goes out once, without a peer kept to resend it:
    /// a peer that loses it asks again and is refused again, and a flood of requests leaves no state.
    /// </summary>
    public static void Refuse(ConnectionRequest request, RefusalCode code, int protocolVersion)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.RejectForce(Handshake.Refusal(code, protocolVersion));
    }

    /// <summary>The peer joined a lobby or a session: it no longer expires nor counts as pending.</summary>
    public void MarkJoined(NetPeer peer) => _admission.Joined(peer);

    /// <summary>Connections from one address now, joined or not.</summary>
    public int ConnectionsFrom(IPAddress address) => _admission.ConnectionsOf(address);

    public NetPeer? Connect(IPEndPoint remote, byte[] handshake)
    {
        var writer = new LiteNetLib.Utils.NetDataWriter();
        writer.Put(handshake);
        return _manager.Connect(remote, writer);
    }

    /// <summary>Sends a message; false when it was not sent (too large).</summary>
    public bool Send(NetPeer peer, PacketWriter message, DeliveryMethod delivery)
    {
        if (message.Length > _settings.MaxMessageBytes)
        {
            _log.Error($"{_label}: a message of {message.Length} bytes exceeds the limit of {_settings.MaxMessageBytes} and was not sent");
            return false;
        }

        peer.Send(message.Data, delivery);
        _unflushed = true;
        return true;
    }

    /// <summary>One datagram outside any connection, on the wire at the next flush.</summary>
    public void SendUnconnected(IPEndPoint remote, PacketWriter message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_manager.IsRunning && message.Length <= 1024)
        {
            _manager.SendUnconnectedMessage(message.Data, remote);
        }
    }

    public void Disconnect(NetPeer peer, byte[]? data = null)
    {
        if (data is null)
        {
            _manager.DisconnectPeer(peer);
        }
        else
        {
            _manager.DisconnectPeer(peer, data);
        }
    }

    /// <summary>The bytes a refusal or a goodbye carried, or null.</summary>
    public static byte[]? DataOf(DisconnectInfo info) =>
        info.AdditionalData is { AvailableBytes: > 0 and <= 1024 } data ? data.GetRemainingBytes() : null;

    public void Poll()
    {
        _manager.PollEvents();
        Sweep();
        if (_settings.PolledOnly && Stopwatch.GetElapsedTime(_lastUpdate).TotalMilliseconds >= _settings.UpdateTimeMs)
        {
            UpdateNow();
        }
    }

    /// <summary>
    /// Puts what was sent since the last flush on the wire now. Nothing sent, nothing triggered: each
    /// trigger runs the library's update over every peer, which a server polling each millisecond
    /// with thousands of peers cannot afford.
    /// </summary>
    public void Flush()
    {
        if (_unflushed)
        {
            _unflushed = false;
            if (_settings.PolledOnly)
            {
                UpdateNow();
            }
            else
            {
                _manager.TriggerUpdate();
            }
        }
    }

    /// <summary>The library's update on this thread: due resends, pings, time-outs and queued sends.</summary>
    private void UpdateNow()
    {
        var now = Stopwatch.GetTimestamp();
        if (_manager.IsRunning)
        {
            _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
        }

        _lastUpdate = now;
    }

    /// <summary>Closes the socket; with <paramref name="sayGoodbye"/> false peers only see a time-out.</summary>
    public void Stop(bool sayGoodbye = true)
    {
        if (_manager.IsRunning)
        {
            _manager.Stop(sayGoodbye);
        }

        if (_logAttached)
        {
            _logAttached = false;
            TransportLogBridge.Detach(_log);
        }
    }

    public void Dispose() => Stop();

    private void AttachLog(bool started)
    {
        if (started && !_logAttached)
        {
            _logAttached = true;
            TransportLogBridge.Attach(_log);
        }
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        var remote = request.RemoteEndPoint;
        var verdict = ConnectionRequested is null ? AdmissionVerdict.Ignore : _admission.Check(remote.Address, Stopwatch.GetTimestamp());
        switch (verdict)
        {
            case AdmissionVerdict.Consider:
                ConnectionRequested!.Invoke(request);
                break;
            case AdmissionVerdict.Busy:
                _drops.Warn(remote.Address.ToString(), $"refused {remote}: too many connections from its address or not yet joined");
                Refuse(request, RefusalCode.Busy, _settings.ProtocolVersion);
                break;
            default:
                _drops.Warn(remote.Address.ToString(), $"ignored a connection request from {remote}: over the request rate");
                request.RejectForce();
                break;
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        _admission.Removed(peer);
        PeerDisconnected?.Invoke(peer, info);
    }

    /// <summary>A few times a second: closes connections that did not join in time and reports dropped fragments.</summary>
    private void Sweep()
    {
        var now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(_lastSweep, now) < TimeSpan.FromMilliseconds(250))
        {
            return;
        }

        _lastSweep = now;
        foreach (var peer in _admission.Overdue(now))
        {
            _drops.Warn(peer.Address.ToString(), $"closed {peer.Address}:{peer.Port}: it did not join a lobby or a session within {_settings.Limits.JoinDeadlineMs} ms");
            _admission.Removed(peer);
            _manager.DisconnectPeer(peer);
        }

        var fragments = _guard.TakeDropped();
        if (fragments > 0)
        {
            _drops.Warn("fragments", $"dropped {fragments} fragments of messages announced over {_settings.MaxMessageBytes} bytes");
        }

        _drops.Flush();
        TransportLogBridge.FlushAll();
    }

    private void OnReceiveUnconnected(IPEndPoint remote, NetPacketReader reader, UnconnectedMessageType type)
    {
        var length = reader.AvailableBytes;
        if (ReceivedUnconnected is null || type != UnconnectedMessageType.BasicMessage || length > 1024)
        {
            return;
        }

        var bytes = new byte[length];
        reader.GetBytes(bytes, length);
        ReceivedUnconnected(remote, new PacketReader(bytes));
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        var length = reader.AvailableBytes;
        if (length > _settings.MaxMessageBytes)
        {
            _drops.Warn(peer.Address.ToString(), $"dropped a message of {length} bytes from {peer.Address}:{peer.Port} (limit {_settings.MaxMessageBytes})");
            return;
        }

        var bytes = new byte[length];
        reader.GetBytes(bytes, length);
        Received?.Invoke(peer, new PacketReader(bytes));
    }
}
