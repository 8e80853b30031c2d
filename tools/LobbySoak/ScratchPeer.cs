/*
 * Wraps one transport client whose owner must call Pump over and over: the handlers set up in the
 * constructor run from there, keep Peer and the counters current, and pass connections and
 * messages on through the events. A drop only notes when to try again; a later Pump makes the
 * attempt.
 */
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;

namespace LobbySoak;

/// <summary>
/// A bare transport client without threads of its own (driven by <see cref="Pump"/>), so a
/// hostile load can run hundreds of them: it connects with any handshake, reconnects after it is
/// dropped, and hands what it receives to its owner.
/// </summary>
internal sealed class ScratchPeer
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly IPEndPoint _server;
    private readonly NetDataWriter _handshake;
    private long _lastUpdate = Stopwatch.GetTimestamp();
    private long _reconnectAt;

    public ScratchPeer(IPAddress bind, IPEndPoint server, NetDataWriter handshake, bool threads = false)
    {
        _server = server;
        _handshake = handshake;
        _manager = new NetManager(_listener) { DisconnectTimeout = 5000, MaxConnectAttempts = 10, ReconnectDelay = 500, UpdateTime = 15, IPv6Enabled = false };
        _listener.PeerConnectedEvent += peer =>
        {
            Peer = peer;
            Connections++;
            Connected?.Invoke(this);
        };
        // An attempt that fails before connecting lands here too, so Drops can exceed Connections;
        // a refusal counts in both Drops and Refused.
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            Peer = null;
            Drops++;
            Refused += info.Reason == DisconnectReason.ConnectionRejected ? 1 : 0;
            _reconnectAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) => Received?.Invoke(this, reader.GetRemainingBytes());
        Threads = threads;
        // Without threads the transport does nothing by itself between calls to Pump.
        var started = threads ? _manager.Start(bind, IPAddress.IPv6Any, 0) : _manager.StartInManualMode(bind, IPAddress.IPv6Any, 0);
        if (!started)
        {
            throw new InvalidOperationException($"cannot bind {bind}");
        }
    }

    public event Action<ScratchPeer>? Connected;

    public event Action<ScratchPeer, byte[]>? Received;

    public bool Threads { get; }

    public NetPeer? Peer { get; private set; }

    public int Connections { get; private set; }

    public int Drops { get; private set; }

    public int Refused { get; private set; }

    public bool IsConnected => Peer is { ConnectionState: ConnectionState.Connected };

    public void Connect()
    {
        Peer = null;
        _manager.Connect(_server, _handshake);
    }

    /// <summary>Receives, resends and times out; reconnects a second after a drop while <paramref name="reconnect"/>.</summary>
    public void Pump(bool reconnect)
    {
        var now = Stopwatch.GetTimestamp();
        if (!Threads)
        {
            // The transport needs the milliseconds since its last update to run its resend and
            // time-out timers.
            _manager.ManualUpdate((float)Stopwatch.GetElapsedTime(_lastUpdate, now).TotalMilliseconds);
            _lastUpdate = now;
        }

        _manager.PollEvents();
        // Zero means no reconnect is due. While reconnect is false the time is kept, so a later
        // call with true connects at once if it has passed.
        if (reconnect && _reconnectAt != 0 && now >= _reconnectAt)
        {
            _reconnectAt = 0;
            Connect();
        }
    }

    public void Send(byte[] message)
    {
        // Without a peer the message is dropped, not queued.
        Peer?.Send(message, DeliveryMethod.ReliableOrdered);
    }

    public void Stop() => _manager.Stop(false);
}
