using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Net.Transport;

namespace LobbySoak;

/// <summary>
/// A well-behaved player from an address of its own (the last fifth share one address): joins the soak lobby, publishes one session,
/// then once a second either resolves another player's session or joins the lobby again (which
/// brings the whole list), and now and then hosts a new game under a default name in place of its
/// last one (squatters must not have taken it). Every request is timed until its answer.
/// </summary>
internal sealed class GoodClient
{
    public const string Lobby = "Soak";

    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly IPEndPoint _server;
    private readonly int _index;
    private readonly int _population;
    private readonly Func<Latencies> _latencies;
    private readonly Queue<(long Sent, Latencies Phase)> _joins = new();
    private readonly Queue<(long Sent, Latencies Phase)> _publishes = new();
    private readonly Dictionary<int, (long Sent, Latencies Phase)> _resolves = [];
    private readonly Random _random;
    private NetPeer? _peer;
    private long _nextAct;
    private int _nextRequest = 1;
    private bool _published;
    private string? _defaultName;

    /// <param name="latencies">Where a request sent now is counted (the quiet or the loaded phase).</param>
    public GoodClient(int index, int population, IPEndPoint server, Func<Latencies> latencies)
    {
        _index = index;
        _population = population;
        _server = server;
        _latencies = latencies;
        _random = new Random(index);
        _manager = new NetManager(_listener) { UpdateTime = 1, DisconnectTimeout = 5000, IPv6Enabled = false };
        _listener.PeerConnectedEvent += _ => OnConnected();
        _listener.PeerDisconnectedEvent += (_, info) => OnDisconnected(info);
        _listener.NetworkReceiveEvent += (_, reader, _, _) => OnReceive(reader.GetRemainingBytes());
        // The last fifth share one address, as players behind a campus or a carrier's NAT do.
        Address = IPAddress.Parse(index >= population * 4 / 5 ? "127.0.1.250" : $"127.0.1.{index + 1}");
    }

    public static string SessionName(int index) => $"Good {index}";

    public IPAddress Address { get; }

    public int Disconnects { get; private set; }

    public int Refusals { get; private set; }

    public bool Connected => _peer is { ConnectionState: ConnectionState.Connected };

    public void Start()
    {
        _manager.Start(Address, IPAddress.IPv6Any, 0);
        Connect();
    }

    public void Poll(long now)
    {
        _manager.PollEvents();
        if (Connected && now >= _nextAct)
        {
            _nextAct = now + (long)(Stopwatch.Frequency * (0.8 + (_random.NextDouble() * 0.4)));
            Act(now);
        }
    }

    /// <summary>Requests still unanswered after the grace time count as lost.</summary>
    public int Outstanding => _joins.Count + _publishes.Count + _resolves.Count;

    public void Stop() => _manager.Stop(true);

    private void Connect()
    {
        _peer = _manager.Connect(_server, LobbyWire.Handshake(HandshakeKind.Lobby, NetworkSettings.CurrentProtocolVersion));
    }

    private void OnConnected()
    {
        // The first resolve waits a second, so the other players' sessions are published by then.
        _nextAct = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
        _published = false;
        _defaultName = null;
        Send(LobbyWire.JoinLobbyMessage(Lobby), _joins);
        Send(LobbyWire.PublishMessage(Lobby, SessionName(_index), 40000 + _index), _publishes);
        _published = true;
    }

    private void OnDisconnected(DisconnectInfo info)
    {
        Disconnects++;
        if (info.Reason == DisconnectReason.ConnectionRejected)
        {
            Refusals++;
        }

        // What was in flight on the lost connection is lost with it.
        _joins.Clear();
        _publishes.Clear();
        _resolves.Clear();
        Connect();
    }

    private void Act(long now)
    {
        if (!_published)
        {
            return;
        }

        if (_random.Next(3) == 0)
        {
            Send(LobbyWire.JoinLobbyMessage(Lobby), _joins);
            return;
        }

        if (_random.Next(10) == 0)
        {
            if (_defaultName is not null)
            {
                _peer!.Send(LobbyWire.UnpublishMessage(_defaultName), DeliveryMethod.ReliableOrdered);
            }

            _defaultName = DefaultNames.Next();
            Send(LobbyWire.PublishMessage(Lobby, _defaultName, 41000 + _index), _publishes);
            return;
        }

        var id = _nextRequest++;
        var other = (_index + 1 + _random.Next(_population - 1)) % _population;
        var phase = _latencies();
        _resolves[id] = (now, phase);
        phase.CountSent();
        _peer!.Send(LobbyWire.ResolveMessage(id, Lobby, SessionName(other)), DeliveryMethod.ReliableOrdered);
    }

    private void Send(byte[] message, Queue<(long Sent, Latencies Phase)> pending)
    {
        var phase = _latencies();
        pending.Enqueue((Stopwatch.GetTimestamp(), phase));
        phase.CountSent();
        _peer!.Send(message, DeliveryMethod.ReliableOrdered);
    }

    private void OnReceive(byte[] data)
    {
        if (data.Length < 2)
        {
            return;
        }

        var reader = new PacketReader(data);
        switch (reader.ReadByte())
        {
            case LobbyWire.Joined when _joins.TryDequeue(out var sent):
                Answer(sent, reader.ReadByte() == 0);
                break;
            case LobbyWire.Published when _publishes.TryDequeue(out var sent):
                Answer(sent, reader.ReadByte() == 0);
                break;
            case LobbyWire.Resolved:
                var id = reader.ReadInt();
                if (_resolves.Remove(id, out var asked))
                {
                    // Every other good session is published, so each resolve must find it; a session
                    // whose host is reconnecting right now is the one allowed miss (counted as refused).
                    Answer(asked, reader.ReadByte() == 0);
                }

                break;
        }
    }

    private static void Answer((long Sent, Latencies Phase) request, bool accepted) =>
        request.Phase.Add(Stopwatch.GetElapsedTime(request.Sent).TotalMilliseconds, accepted);
}
