using System.Net;
using LiteNetLib;
using Net.Lobby;
using Net.Transport;

namespace Net.Sessions;

public sealed partial class SessionHandle
{
    /// <summary>Ticks a client may fall behind before it runs several in one step to catch up.</summary>
    public const int FrameBuffer = 3;

    /// <summary>The most ticks whose states were lost a client runs on the state it holds before a newer one.</summary>
    private const int MaxMissedTicksRun = 16;

    /// <summary>Ticks a client keeps waiting to run (behind a reliable message on its way); older ones are let go.</summary>
    private const int MaxQueuedTicks = 512;

    /// <summary>Messages a client keeps while it loads a scene before it gives up on the host.</summary>
    public const int MaxQueuedMessages = 4096;

    /// <summary>Sent inputs remembered for the clock: enough for the longest round trip a session survives.</summary>
    private const int SentTimesKept = 256;

    private readonly Queue<byte[]> _inbound = new();
    private readonly (int Sequence, double SentAt)[] _sentAt = new (int, double)[SentTimesKept];
    private readonly HostClock _clock = new();
    private readonly List<(int Sequence, byte[] Bytes)> _sentInputs = [];
    private DropReporter? _dropReporter;
    private NetPeer? _host;
    private IPEndPoint? _hostAddress;
    private readonly SortedList<int, QueuedTick> _ticks = [];
    private int _reliableApplied;
    private int _ranTick;
    private int _clockAcked;
    private int _inputSequence;
    private bool _welcomed;

    /// <summary>The transport's round trip to the host, once a second while connected, for the log line at the end.</summary>
    private readonly List<int> _roundTrips = [];
    private int _ticksSinceSample;

    /// <summary>This machine's own game clock in ticks (it runs on while the time scale is 0).</summary>
    private double LocalTicks => Time.UnscaledTimeAsDouble / TickDuration;

    /// <summary>
    /// The host's tick at this moment, with its fraction: the current tick on the host; on a client
    /// the estimate from its inputs' round trips (never behind the tick of the state it shows, never
    /// running backwards), which runs on through a gap in the host's frames.
    /// </summary>
    public double HostTickNow => IsServer || !_clock.HasEstimate ? Tick : Math.Max(Tick, _clock.Estimate(LocalTicks));

    /// <summary>Client: the shortest recent round trip to the host, in seconds; 0 before the first.</summary>
    public double RoundTripSeconds => _clock.RoundTripTicks * TickDuration;

    /// <summary>Client: the first states to hold an input said it was first applied some ticks before their tick: a sample of the round trip.</summary>
    private void TimeRoundTrip(TickStatesHeader header, double receivedAt)
    {
        var (tick, acked, held) = (header.Tick, header.AckedInput, header.HeldTicks);
        if (acked <= _clockAcked)
        {
            return;
        }

        _clockAcked = acked;
        var (sequence, sentAt) = _sentAt[acked % SentTimesKept];
        if (acked > 0 && sequence == acked && held <= tick)
        {
            _clock.Add(sentAt, receivedAt, tick, held);
        }
    }

    /// <summary>Client: the number of the last input sent to the host (one a tick, from 1); 0 before the first.</summary>
    public int InputSequence => _inputSequence;

    /// <summary>
    /// Client: the newest of this machine's inputs whose effect the host's applied state holds (the
    /// host takes a tick's state before that tick's own step). Inputs after it are still on their way
    /// or in the host's coming steps.
    /// </summary>
    public int AckedInputSequence { get; private set; }

    /// <summary>
    /// Made at first use, so its label carries the session name as it is then. DroppedMessages
    /// reads the field instead and gives 0 without making one.
    /// </summary>
    private DropReporter _drops => _dropReporter ??= new DropReporter(Log, $"Session '{SessionName}'");

    /// <summary>Messages dropped as malformed, unauthorised or over the rate limit.</summary>
    public int DroppedMessages => _dropReporter?.Total ?? 0;

    /// <summary>
    /// A client does nothing here: a connection alone is not membership, which ReadWelcome
    /// establishes.
    /// </summary>
    private void OnPeerConnected(NetPeer peer)
    {
        if (IsServer)
        {
            AdmitClient(peer);
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (IsServer)
        {
            _acceptedTokens.Remove(peer.Id);
            if (_remotes.TryGetValue(peer.Id, out var remote))
            {
                DropClient(remote, info.Reason.ToString());
            }

            return;
        }

        if (_shutDown)
        {
            return;
        }

        if (!_welcomed)
        {
            ReportRefusal(info);
            return;
        }

        var data = UdpEndpoint.DataOf(info);
        var reason = info.Reason switch
        {
            DisconnectReason.RemoteConnectionClose when data is [var code] && Enum.IsDefined((ShutdownReason)code) => (ShutdownReason)code,
            DisconnectReason.RemoteConnectionClose => ShutdownReason.DisconnectedByPluginLogic,
            DisconnectReason.Timeout => ShutdownReason.ConnectionTimeout,
            _ => ShutdownReason.Error,
        };
        Log.Info($"Disconnected from the host: {info.Reason} ({reason})");
        _pendingReason ??= reason;
        Raise(c => c.OnDisconnectedFromServer(this));
        Shutdown(destroyGameObject: false, reason);
    }

    private void ReportRefusal(DisconnectInfo info)
    {
        if (info.Reason != DisconnectReason.ConnectionRejected
            || !Handshake.TryReadRefusal(UdpEndpoint.DataOf(info), out var code, out var hostVersion))
        {
            ConnectFailed(ConnectFailedReason.Timeout, ShutdownReason.ConnectionTimeout);
            return;
        }

        switch (code)
        {
            case RefusalCode.Full:
                ConnectFailed(ConnectFailedReason.ServerFull, ShutdownReason.GameIsFull);
                break;
            case RefusalCode.VersionMismatch:
                Log.Error($"The host speaks protocol version {hostVersion}, this game speaks {_settings.ProtocolVersion}: both must run the same version");
                ConnectFailed(ConnectFailedReason.ServerRefused, ShutdownReason.IncompatibleConfiguration);
                break;
            case RefusalCode.Closed:
                ConnectFailed(ConnectFailedReason.ServerRefused, ShutdownReason.GameClosed);
                break;
            case RefusalCode.PasswordWrong:
                ConnectFailed(ConnectFailedReason.ServerRefused, ShutdownReason.PasswordRequired);
                break;
            case RefusalCode.Banned:
                ConnectFailed(ConnectFailedReason.ServerRefused, ShutdownReason.Banned);
                break;
            default:
                ConnectFailed(ConnectFailedReason.ServerRefused, ShutdownReason.ConnectionRefused);
                break;
        }
    }

    private void ConnectFailed(ConnectFailedReason reason, ShutdownReason shutdown)
    {
        Log.Warning($"Connecting to {_hostAddress} failed: {reason}");
        _pendingReason ??= shutdown;
        // The callback takes a non-null address, so a placeholder stands in when none was
        // recorded.
        var address = _hostAddress ?? new IPEndPoint(IPAddress.None, 0);
        Raise(c => c.OnConnectFailed(this, address, reason));
        FailStart(shutdown);
    }

    private void OnReceived(NetPeer peer, PacketReader reader)
    {
        if (IsServer)
        {
            HostReceive(peer, reader);
            return;
        }

        if (peer != _host || _shutDown)
        {
            return;
        }

        var bytes = new byte[reader.Remaining];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = reader.ReadByte();
        }

        if (_inbound.Count >= MaxQueuedMessages)
        {
            Log.Error("The host sent more than this client can hold while loading; leaving the session");
            FailStart(ShutdownReason.Error);
            return;
        }

        if (bytes.Length > 0 && bytes[0] == (byte)SessionMessage.TickStates)
        {
            ReceiveTickStates(bytes, LocalTicks);
            return;
        }

        _inbound.Enqueue(bytes);
        if (!_welcomed && bytes.Length > 0 && bytes[0] == (byte)SessionMessage.Welcome)
        {
            ProcessInbound(allowTicks: 0);
        }
    }

    /// <summary>A tick's states come unreliably and stand alone, so they are decoded at once rather than queued behind the reliable messages.</summary>
    private void ReceiveTickStates(byte[] bytes, double receivedAt)
    {
        if (!_welcomed || _loadingScene)
        {
            return;
        }

        try
        {
            ReadTickStates(new BitReader(bytes, 1, bytes.Length - 1), receivedAt);
        }
        catch (MalformedMessageException e)
        {
            _drops.Report("the host", e.Message);
        }
    }

    /// <summary>Keeps a tick to run once the reliable messages sent before it were handled; one already run or queued is not kept again.</summary>
    private void QueueTick(TickStatesHeader header, Dictionary<uint, int[]>? words)
    {
        if (header.Tick <= _ranTick)
        {
            return;
        }

        if (_ticks.TryGetValue(header.Tick, out var queued))
        {
            if (words is not null && queued.Words is null)
            {
                _ticks[header.Tick] = queued with { Words = words };
            }

            return;
        }

        if (_ticks.Count >= MaxQueuedTicks)
        {
            _ticks.RemoveAt(0);
        }

        _ticks.Add(header.Tick, new QueuedTick(header, words));
    }

    /// <summary>
    /// Handles queued host messages and ticks in the order the host sent them, running at most
    /// <paramref name="allowTicks"/> ticks, and nothing while a scene loads. A tick runs once the
    /// reliable messages sent before it were handled; a message waits for the ticks sent before it.
    /// A reliable frame whose tick's states were lost runs that tick itself.
    /// </summary>
    private void ProcessInbound(int allowTicks)
    {
        var ran = 0;
        while (!_loadingScene && !_shutDown)
        {
            while (_ticks.Count > 0 && _ticks.Keys[0] <= _ranTick)
            {
                _ticks.RemoveAt(0);
            }

            var next = _ticks.Count > 0 ? _ticks.Values[0] : null;
            if (_inbound.Count > 0 && (next is null || _reliableApplied < next.Header.ReliableCount))
            {
                var bytes = _inbound.Peek();
                if (bytes.Length > 0 && bytes[0] == (byte)SessionMessage.Frame && ran >= allowTicks)
                {
                    return;
                }

                _inbound.Dequeue();
                _reliableApplied++;
                ran += HandleHostMessageSafely(bytes) ? 1 : 0;
                continue;
            }

            if (next is null || _reliableApplied < next.Header.ReliableCount || ran >= allowTicks)
            {
                return;
            }

            _ticks.RemoveAt(0);
            RunQueuedTick(next);
            ran++;
        }
    }

    /// <summary>
    /// Runs the ticks before <paramref name="tick"/> whose states were lost, each with the state
    /// held, so every object still sees each tick of the host (a timer expires at its tick); after
    /// a longer gap the session goes on from the new tick.
    /// </summary>
    private void RunMissedTicks(int tick)
    {
        if (tick - _ranTick > MaxMissedTicksRun + 1)
        {
            return;
        }

        for (var missed = _ranTick + 1; missed < tick; missed++)
        {
            Tick = missed;
            _ranTick = missed;
            RunNetworkTick();
        }
    }

    private bool HandleHostMessageSafely(byte[] bytes)
    {
        try
        {
            return HandleHostMessage(new PacketReader(bytes));
        }
        catch (MalformedMessageException e)
        {
            _drops.Report("the host", e.Message);
            return false;
        }
    }

    /// <summary>Runs a tick whose states came: the input it holds, its every-tick words, then the objects' network tick.</summary>
    private void RunQueuedTick(QueuedTick queued)
    {
        var tick = queued.Header.Tick;
        RunMissedTicks(tick);
        Tick = tick;
        _ranTick = tick;
        if (queued.Header.AckedInput > AckedInputSequence)
        {
            AckedInputSequence = queued.Header.AckedInput;
        }

        foreach (var (id, values) in queued.Words ?? [])
        {
            if (!_objects.TryGetValue(id, out var obj) || tick <= obj.EveryTickWordsTick)
            {
                continue;
            }

            if (obj.EveryTickWords.Length != values.Length)
            {
                _drops.Report("the host", $"{values.Length} every-tick words for object {id}, which has {obj.EveryTickWords.Length}");
                continue;
            }

            obj.EveryTickWordsTick = tick;
            TakeEveryTickWords(obj, values);
        }

        RunNetworkTick();
    }

    /// <summary>True when the message ended a tick.</summary>
    private bool HandleHostMessage(PacketReader reader)
    {
        switch ((SessionMessage)reader.ReadByte())
        {
            case SessionMessage.Welcome:
                ReadWelcome(reader);
                return false;
            case SessionMessage.PlayerJoined:
                ReadPlayerChange(reader, joined: true);
                return false;
            case SessionMessage.PlayerLeft:
                ReadPlayerChange(reader, joined: false);
                return false;
            case SessionMessage.Spawn:
                ReadSpawn(reader);
                return false;
            case SessionMessage.Despawn:
                ReadDespawn(reader);
                return false;
            case SessionMessage.Frame:
                return ReadFrame(reader);
            case SessionMessage.Rpc:
                ReceiveHostRpc(reader);
                return false;
            case SessionMessage.Scene:
                ReadScene(reader);
                return false;
            case SessionMessage.Authority:
                ReadAuthority(reader);
                return false;
            default:
                throw new MalformedMessageException("Not a message a host sends.");
        }
    }

    private void ReadWelcome(PacketReader reader)
    {
        var player = reader.ReadInt(1, int.MaxValue, "Player id");
        var tick = reader.ReadInt(0, int.MaxValue, "Tick");
        var scene = reader.ReadInt(-1, int.MaxValue, "Scene");
        var generation = reader.ReadInt(0, int.MaxValue, "Scene generation");
        var count = reader.ReadCount(NameRules.MaxPlayers, "Player count");
        var players = new List<PlayerId>(count);
        for (var i = 0; i < count; i++)
        {
            players.Add(new PlayerId(reader.ReadInt(1, int.MaxValue, "Player id")));
        }

        reader.ExpectEnd();
        if (_welcomed)
        {
            throw new MalformedMessageException("A second welcome.");
        }

        _welcomed = true;
        IsRunning = true;
        LocalPlayer = new PlayerId(player);
        Tick = tick;
        _ranTick = tick;
        _sceneGeneration = generation;
        _players.Clear();
        _players.AddRange(players);
        Log.Info($"Joined session '{SessionName}' as {LocalPlayer} ({(HostPath == ConnectionPath.Relayed ? "through the relay" : "direct connection")})");
        _starting?.TrySetResult(StartGameResult.Success);
        Raise(c => c.OnConnectedToServer(this));
        foreach (var existing in players)
        {
            Raise(c => c.OnPlayerJoined(this, existing));
        }

        if (scene >= 0 && SceneIndex < 0)
        {
            SceneIndex = scene;
        }
    }

    private void ReadAuthority(PacketReader reader)
    {
        var id = reader.ReadUInt();
        var player = new PlayerId(reader.ReadInt(0, int.MaxValue, "Input authority"));
        reader.ExpectEnd();
        if (!_objects.TryGetValue(id, out var obj))
        {
            throw new MalformedMessageException($"Input authority of unknown object {id}.");
        }

        if (obj.InputAuthority != player)
        {
            obj.SetInputAuthority(player);
            obj.NotifyInputAuthorityChanged();
        }
    }

    private void ReadPlayerChange(PacketReader reader, bool joined)
    {
        var player = new PlayerId(reader.ReadInt(1, int.MaxValue, "Player id"));
        reader.ExpectEnd();
        // A repeated join, a join beyond MaxPlayers or the leaving of an unknown player is
        // ignored, so callbacks report real changes to the list.
        if (joined && !_players.Contains(player) && _players.Count < NameRules.MaxPlayers)
        {
            _players.Add(player);
            Raise(c => c.OnPlayerJoined(this, player));
        }
        else if (!joined && _players.Remove(player))
        {
            Raise(c => c.OnPlayerLeft(this, player));
        }
    }

    /// <summary>Sends bytes to the host as they are; lets tests play a hostile or broken client.</summary>
    internal void SendRawToHost(byte[] bytes, bool reliable)
    {
        if (_host is not null && _endpoint is not null)
        {
            var writer = new PacketWriter();
            writer.Data.Put(bytes);
            _endpoint.Send(_host, writer, reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        }
    }

    /// <summary>Closes the socket without a goodbye, as a crashed or unplugged machine would.</summary>
    internal void DropWithoutGoodbye() => _endpoint?.Stop(sayGoodbye: false);

    private void ClientTick()
    {
        if (++_ticksSinceSample >= 50 && _host is { ConnectionState: ConnectionState.Connected } host && _roundTrips.Count < 100_000)
        {
            _ticksSinceSample = 0;
            _roundTrips.Add(host.RoundTripTime);
        }

        SendInput();
        var ticks = _ticks.Count > FrameBuffer ? _ticks.Count - FrameBuffer + 1 : 1;
        ProcessInbound(ticks);
        if (!_loadingScene && !_shutDown)
        {
            RunPredictTick();
        }
    }

    private void SendInput()
    {
        _localInput = PollLocalInput();
        if (_host is null)
        {
            return;
        }

        if (_localInput is null)
        {
            SendBodyAck();
            return;
        }

        _sentInputs.Add((++_inputSequence, _localInput));
        _sentAt[_inputSequence % SentTimesKept] = (_inputSequence, LocalTicks);
        if (_sentInputs.Count > MaxInputsPerMessage)
        {
            _sentInputs.RemoveAt(0);
        }

        // Inputs go unreliably; each message repeats the last few so one lost datagram loses nothing,
        // after the newest tick of body states held whole, the baseline the host codes the next against.
        var message = new PacketWriter().Byte((byte)SessionMessage.Input).Byte((byte)_bodyAckTick);
        InputHistoryCodec.Write(message, _sentInputs);

        // On the wire now, not at the end of the frame: the host's next tick may come first.
        _endpoint?.Send(_host, message, DeliveryMethod.Unreliable);
        _endpoint?.Flush();
    }
}
