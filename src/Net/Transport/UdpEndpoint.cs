using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using LiteNetLib;

namespace Net.Transport;

/// <summary>
/// One UDP socket of LiteNetLib. Nothing runs on the library's thread but sending: events are
/// raised from <see cref="Poll"/>, which the frame loop (or the lobby server's loop) calls.
/// Oversized messages are dropped here, before any decoding.
/// </summary>
internal sealed class UdpEndpoint : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly NetworkSettings _settings;
    private readonly Log _log;
    private readonly string _label;
    private bool _unflushed;
    private long _lastUpdate = Stopwatch.GetTimestamp();

    public UdpEndpoint(NetworkSettings settings, Log log, string label)
    {
        _settings = settings;
        _log = log;
        _label = label;
        _manager = new NetManager(_listener)
        {
            AutoRecycle = true,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            PingInterval = settings.PingIntervalMs,
            UpdateTime = settings.UpdateTimeMs,
            IPv6Enabled = false,
            ChannelsCount = 1,
            ReconnectDelay = 250,
            MaxConnectAttempts = Math.Max(2, settings.DisconnectTimeoutMs / 250),
            EnableStatistics = true,
        };
        _listener.ConnectionRequestEvent += request => ConnectionRequested?.Invoke(request);
        _listener.PeerConnectedEvent += peer => PeerConnected?.Invoke(peer);
        _listener.PeerDisconnectedEvent += (peer, info) => PeerDisconnected?.Invoke(peer, info);
        _listener.NetworkReceiveEvent += OnReceive;
        _listener.NetworkErrorEvent += (endPoint, error) => _log.Warning($"{_label}: socket error {error} with {endPoint}");
    }

    public event Action<ConnectionRequest>? ConnectionRequested;

    public event Action<NetPeer>? PeerConnected;

    public event Action<NetPeer, DisconnectInfo>? PeerDisconnected;

    public event Action<NetPeer, PacketReader>? Received;

    public int LocalPort => _manager.LocalPort;

    public bool IsRunning => _manager.IsRunning;

    public int ConnectedPeers => _manager.ConnectedPeersCount;

    /// <summary>UDP payload bytes received and sent, the transport's own headers included.</summary>
    public long BytesReceived => _manager.Statistics.BytesReceived;

    public long BytesSent => _manager.Statistics.BytesSent;

    public bool Listen(IPAddress address, int port)
    {
        try
        {
            return _settings.PolledOnly
                ? _manager.StartInManualMode(address, IPAddress.IPv6Any, port)
                : _manager.Start(address, IPAddress.IPv6Any, port);
        }
        catch (SocketException e)
        {
            _log.Warning($"{_label}: cannot listen on {address}:{port}: {e.Message}");
            return false;
        }
    }

    public bool StartClient() => _manager.IsRunning || (_settings.PolledOnly ? _manager.StartInManualMode(0) : _manager.Start());

    public NetPeer? Connect(IPEndPoint remote, byte[] handshake)
    {
        var writer = new LiteNetLib.Utils.NetDataWriter();
        writer.Put(handshake);
        return _manager.Connect(remote, writer);
    }

    public void Send(NetPeer peer, PacketWriter message, DeliveryMethod delivery)
    {
        if (message.Length > _settings.MaxMessageBytes)
        {
            _log.Error($"{_label}: a message of {message.Length} bytes exceeds the limit of {_settings.MaxMessageBytes} and was not sent");
            return;
        }

        peer.Send(message.Data, delivery);
        _unflushed = true;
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
    }

    public void Dispose() => Stop();

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        var length = reader.AvailableBytes;
        if (length > _settings.MaxMessageBytes)
        {
            _log.Warning($"{_label}: dropped a message of {length} bytes from {peer.Address}:{peer.Port} (limit {_settings.MaxMessageBytes})");
            return;
        }

        var bytes = new byte[length];
        reader.GetBytes(bytes, length);
        Received?.Invoke(peer, new PacketReader(bytes));
    }
}
