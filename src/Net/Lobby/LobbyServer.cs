using System.Diagnostics;
using System.Net;
using Engine.Logging;
using LiteNetLib;
using Net.Reach;
using Net.Relay;
using Net.Transport;

namespace Net.Lobby;

/// <summary>
/// The session lobby: keeps the sessions hosts publish, pushes each named lobby's session list to
/// the clients in it whenever it changes, resolves joins by session name and forgets every session
/// of a host whose connection ends. Runs wherever <see cref="Poll"/> is called: the server program's
/// loop or, embedded, the game's frame loop.
/// </summary>
public sealed class LobbyServer : IDisposable
{
    private readonly LobbyServerOptions _options;
    private readonly Log _log;
    private readonly UdpEndpoint _endpoint;
    private readonly DropReporter _drops;
    private readonly LobbyIntroducer _introducer;
    private readonly Dictionary<int, LobbyPeer> _peers = [];
    private readonly Dictionary<string, LobbySession> _codes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RateLimiter> _codeGuessesByAddress = new(StringComparer.Ordinal);
    private readonly LobbyDirectory _directory;
    private readonly LobbyPageViews _views = new();
    private readonly ISessionStore? _store;
    private readonly Dictionary<string, (long Stamp, int Version, List<PacketWriter> Pages)> _listCache = new(StringComparer.Ordinal);
    private readonly Queue<LobbyPeer> _awaitingLists = new();
    private readonly List<(LobbyPeer Member, int Bytes)> _listsQueued = [];
    private readonly HashSet<LobbyPeer> _slowListeners = new(ReferenceEqualityComparer.Instance);
    private int _listBytesQueued;
    private long _nextIdleCheck;
    private readonly Engine.Logging.LogLimiter _sessionLog;

    /// <summary>
    /// A lobby server; with <paramref name="store"/>, one of several processes that list one region's
    /// sessions together (the caller keeps the store and disposes it after the server).
    /// </summary>
    public LobbyServer(LobbyServerOptions options, Log log, ISessionStore? store = null)
    {
        _store = store;
        _directory = new LobbyDirectory(store);
        _sessionLog = new Engine.Logging.LogLimiter(log);
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        var settings = new NetworkSettings
        {
            Limits = options.Limits,
            DisconnectTimeoutMs = options.DisconnectTimeoutMs,
            PingIntervalMs = options.PingIntervalMs,
            UpdateTimeMs = options.UpdateTimeMs,
            ProtocolVersion = options.ProtocolVersion,
        };
        _endpoint = new UdpEndpoint(settings, log, "Lobby server");
        _drops = new DropReporter(log, "Lobby server");
        _endpoint.ConnectionRequested += OnConnectionRequest;
        _endpoint.PeerConnected += OnConnected;
        _endpoint.PeerDisconnected += OnDisconnected;
        _endpoint.Received += OnReceived;
        _endpoint.ReceivedUnconnected += OnReceivedUnconnected;
        _introducer = new LobbyIntroducer(log, _drops, new RelayServer(options.Relay, log, options.Address),
            (peer, message) => _endpoint.Send(peer.Peer, message, DeliveryMethod.ReliableOrdered));
    }

    public int Port => _endpoint.LocalPort;

    public bool IsRunning => _endpoint.IsRunning;

    public int ClientCount => _peers.Count;

    /// <summary>After a poll pushed list changes: how long queueing them for every listening client took.</summary>
    public event Action<TimeSpan>? ChangesPushed;

    public int SessionCount => _directory.SessionCount;

    /// <summary>Connections viewing a page of a lobby's list.</summary>
    public int PageViewers => _views.Count;

    /// <summary>Sessions the other lobby processes sharing the store list.</summary>
    public int RemoteSessionCount => _directory.RemoteCount;

    /// <summary>Messages dropped as malformed, refused or over the rate limit, and requests and fragments the endpoint refused.</summary>
    public int DroppedMessages => _drops.Total + _endpoint.Dropped;

    /// <summary>Connections that have not joined a lobby, published or resolved yet.</summary>
    public int PendingClients => _endpoint.PendingPeers;

    /// <summary>Host and joiner pairs the relay passes datagrams between now.</summary>
    public int RelayedPairs => _introducer.Relay.Pairs;

    /// <summary>Bytes the relay passed on since the start, both ways.</summary>
    public long RelayBytesForwarded => _introducer.Relay.BytesForwarded;

    /// <summary>Datagrams the relay did not pass on: outsiders', over the caps, or before the partner greeted.</summary>
    public int RelayDropped => _introducer.Relay.Dropped;

    public bool Start()
    {
        if (!_endpoint.Listen(_options.Address, _options.Port))
        {
            return false;
        }

        var limits = _options.Limits;
        _log.Info($"Lobby server listening on {_options.Address}:{Port} (protocol {_options.ProtocolVersion}; per address at most "
            + $"{limits.PerAddress} connections and {_options.MaxSessionsPerAddress} sessions; connections that do not join within {limits.JoinDeadlineMs} ms are closed)");
        var relay = _options.Relay;
        _log.Info(relay.Enabled
            ? $"Lobby server relay: up to {relay.MaxPairs} host and joiner pairs, {relay.ClientBytesPerSecond / 1024} KiB/s per member, {relay.SessionBytesPerSecond / 1024} KiB/s per session"
            : "Lobby server relay: off");
        return true;
    }

    /// <summary>Handles what arrived and pushes the lists of lobbies that changed.</summary>
    public void Poll()
    {
        _endpoint.Poll();
        _introducer.Poll();
        if (_store is not null)
        {
            _directory.ApplyStore(_store.Poll());
        }

        var started = Stopwatch.GetTimestamp();
        var pushed = 0;
        var changed = _directory.TakeChangedLobbies();
        foreach (var (lobby, names) in changed)
        {
            _listCache.Remove(lobby);
            PushChanges(lobby, names);
            pushed++;
        }

        foreach (var (viewer, page) in _views.Due(changed.Select(c => c.Lobby), _directory.Visible))
        {
            _endpoint.Send(viewer.Peer, page, DeliveryMethod.ReliableOrdered);
            pushed++;
        }

        if (pushed > 0)
        {
            ChangesPushed?.Invoke(Stopwatch.GetElapsedTime(started));
        }

        SendAwaitedLists();
        CloseIdle();

        _endpoint.Flush();
    }

    /// <summary>Connections silent for longer than they may be are closed, about once a second.</summary>
    private void CloseIdle()
    {
        var now = Stopwatch.GetTimestamp();
        if (now < _nextIdleCheck)
        {
            return;
        }

        _nextIdleCheck = now + Stopwatch.Frequency;
        _sessionLog.Flush();
        var limitMs = _peers.Count * 10 >= _options.MaxClients * 9 ? Math.Min(_options.CrowdedIdleMs, _options.IdleMs) : _options.IdleMs;
        var limit = (long)(limitMs / 1000.0 * Stopwatch.Frequency);
        foreach (var idle in _peers.Values.Where(p => now - p.LastHeard > limit).ToList())
        {
            _drops.Warn(idle.Peer.Address.ToString(), $"closed {idle.Describe()}: it sent nothing for {limitMs} ms");
            _endpoint.Disconnect(idle.Peer);
        }
    }

    /// <summary>The visible sessions of a lobby, in the order they were published.</summary>
    public IReadOnlyList<SessionInfo> SessionsOf(string lobby) => _directory.Visible(lobby);

    /// <summary>The address the server listens on.</summary>
    public IPAddress Address => _options.Address;

    /// <summary>
    /// Listens on another address, on the same port. The connected clients are let go and reconnect;
    /// when the new address cannot be bound the server goes back to the old one and says false.
    /// </summary>
    public bool Reopen(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (address.Equals(_options.Address) && IsRunning)
        {
            return true;
        }

        var port = Port;
        var old = _options.Address;
        Stop();
        ForgetClients();
        _options.Port = port;
        _options.Address = address;
        if (Start())
        {
            return true;
        }

        _options.Address = old;
        Start();
        return false;
    }

    public void Stop()
    {
        if (_endpoint.IsRunning)
        {
            _endpoint.Stop();
            _introducer.Dispose();
            _log.Info("Lobby server stopped");
        }
    }

    public void Dispose() => Stop();

    private void OnConnectionRequest(ConnectionRequest request)
    {
        Handshake handshake;
        try
        {
            handshake = Handshake.Decode(new PacketReader(request.Data.GetRemainingBytes()));
        }
        catch (MalformedMessageException e)
        {
            _drops.Report(request.RemoteEndPoint, e.Message);
            UdpEndpoint.Refuse(request, RefusalCode.Malformed, _options.ProtocolVersion);
            return;
        }

        if (HandshakeFault(handshake) is { } fault)
        {
            _drops.Warn(request.RemoteEndPoint.Address.ToString(), $"refused {request.RemoteEndPoint}: {fault.Text}");
            UdpEndpoint.Refuse(request, fault.Code, _options.ProtocolVersion);
            return;
        }

        if (_peers.Count >= _options.MaxClients)
        {
            UdpEndpoint.Refuse(request, RefusalCode.Full, _options.ProtocolVersion);
            return;
        }

        // A crowded server keeps its last quarter for addresses that hold few connections.
        if (_peers.Count * 4 >= _options.MaxClients * 3 && _endpoint.ConnectionsFrom(request.RemoteEndPoint.Address) >= _options.CrowdedClientsPerAddress)
        {
            UdpEndpoint.Refuse(request, RefusalCode.Busy, _options.ProtocolVersion);
            return;
        }

        _endpoint.Accept(request);
    }

    /// <summary>What is wrong with a well-formed handshake: the refusal and its words for the log, or null.</summary>
    private (RefusalCode Code, string Text)? HandshakeFault(Handshake handshake)
    {
        // The version is compared before the kind, so a peer that is wrong in both is told about
        // the version.
        if (handshake.ProtocolVersion != _options.ProtocolVersion)
        {
            return (RefusalCode.VersionMismatch, $"it speaks protocol {handshake.ProtocolVersion}, this lobby server {_options.ProtocolVersion}");
        }

        return handshake.Kind != HandshakeKind.Lobby
            ? (RefusalCode.Malformed, "it sent a session handshake to the lobby server (a game joins a session at its host's address)")
            : null;
    }

    private void OnConnected(NetPeer peer) =>
        _peers[peer.Id] = new LobbyPeer(peer, new RateLimiter(_options.MessagesPerSecond, _options.MessageBurst, Stopwatch.GetTimestamp()));

    /// <summary>After a stop: the peers' ids start again from 0 with the next start, so nothing of theirs may stay.</summary>
    private void ForgetClients()
    {
        foreach (var state in _peers.Values.ToList())
        {
            _directory.Leave(state);
            _views.Forget(state);
            _directory.RemoveOwnedBy(state);
        }

        _peers.Clear();
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!_peers.Remove(peer.Id, out var state))
        {
            return;
        }

        _directory.Leave(state);
        _views.Forget(state);
        _introducer.PeerLeft(state);
        foreach (var session in _directory.RemoveOwnedBy(state))
        {
            Gone(session);
            _sessionLog.Info("session forgotten", $"Lobby server: forgot session '{session.Info.Name}' of lobby '{session.Lobby}' ({info.Reason})");
        }
    }

    private void OnReceived(NetPeer peer, PacketReader reader)
    {
        if (!_peers.TryGetValue(peer.Id, out var state))
        {
            return;
        }

        if (!state.Limiter.TryTake(Stopwatch.GetTimestamp()))
        {
            _drops.Report(state.Describe(), "over the rate limit");
            return;
        }

        state.LastHeard = Stopwatch.GetTimestamp();

        try
        {
            Handle(state, reader);
        }
        catch (MalformedMessageException e)
        {
            _drops.Report(state.Describe(), e.Message);
        }
    }

    private void Handle(LobbyPeer state, PacketReader reader)
    {
        var kind = (LobbyMessage)reader.ReadByte();
        switch (kind)
        {
            case LobbyMessage.JoinLobby:
                JoinLobby(state, reader);
                _endpoint.MarkJoined(state.Peer);
                break;
            case LobbyMessage.LeaveLobby:
                reader.ExpectEnd();
                _directory.Leave(state);
                break;
            case LobbyMessage.Publish:
                Publish(state, reader);
                _endpoint.MarkJoined(state.Peer);
                break;
            case LobbyMessage.Update:
                Update(state, reader);
                break;
            case LobbyMessage.Unpublish:
                Unpublish(state, reader);
                break;
            case LobbyMessage.Resolve:
                Resolve(state, reader);
                _endpoint.MarkJoined(state.Peer);
                break;
            case LobbyMessage.KeepAlive:
                reader.ExpectEnd();
                break;
            case LobbyMessage.Introduce:
                Introduce(state, reader);
                _endpoint.MarkJoined(state.Peer);
                break;
            case LobbyMessage.ResolveCode:
                ResolveCode(state, reader);
                _endpoint.MarkJoined(state.Peer);
                break;
            case LobbyMessage.ViewPage:
                ViewPage(state, reader);
                _endpoint.MarkJoined(state.Peer);
                break;
            case LobbyMessage.RelayRequest:
                var requestId = reader.ReadInt();
                var nonce = ReachDatagram.ReadToken(reader);
                reader.ExpectEnd();
                _introducer.RequestRelay(state, requestId, nonce);
                break;
            default:
                throw new MalformedMessageException($"Unknown lobby message {(byte)kind}.");
        }
    }

    private void JoinLobby(LobbyPeer state, PacketReader reader)
    {
        var lobby = reader.ReadText(NameRules.MaxNameBytes);
        reader.ExpectEnd();
        var status = NameRules.IsValidName(lobby) ? LobbyStatus.Ok : LobbyStatus.InvalidName;
        if (status == LobbyStatus.Ok)
        {
            _directory.Join(state, lobby);
        }

        var answer = new PacketWriter().Byte((byte)LobbyMessage.Joined).Byte((byte)status).Text(lobby, NameRules.MaxNameBytes);
        // Sent before the peer is queued for its list, and both travel reliably in order, so the
        // client sees Joined ahead of the first page.
        _endpoint.Send(state.Peer, answer, DeliveryMethod.ReliableOrdered);
        // A peer that joins twice before being served keeps its one place in the queue; the lobby
        // is read from it only when its turn comes.
        if (status == LobbyStatus.Ok && !state.AwaitsList)
        {
            state.AwaitsList = true;
            _awaitingLists.Enqueue(state);
        }
    }

    private void ViewPage(LobbyPeer state, PacketReader reader)
    {
        var viewId = reader.ReadInt();
        if (!reader.ReadBool())
        {
            reader.ExpectEnd();
            _views.Forget(state);
            return;
        }

        var query = LobbyPageQuery.Read(reader);
        reader.ExpectEnd();
        _views.View(state, viewId, query);
    }

    private void Publish(LobbyPeer state, PacketReader reader)
    {
        var lobby = reader.ReadText(NameRules.MaxNameBytes);
        var request = SessionInfo.Read(reader);
        reader.ExpectEnd();
        var info = request with { HostAddress = state.Peer.Address.ToString(), PlayerCount = Math.Min(request.PlayerCount, request.MaxPlayers) };
        var status = CheckPublish(state, lobby, info);
        if (status == LobbyStatus.Ok)
        {
            _directory.Publish(state, lobby, info);
            var session = _directory.Find(lobby, info.Name)!;
            AssignCode(session);
            _introducer.Published(session);
            _sessionLog.Info("session opened", $"Lobby server: session '{info.Name}' opened in lobby '{lobby}' by {info.HostAddress}:{info.HostPort}");
        }

        var answer = new PacketWriter().Byte((byte)LobbyMessage.Published).Byte((byte)status).Text(info.Name, NameRules.MaxNameBytes);
        _endpoint.Send(state.Peer, answer, DeliveryMethod.ReliableOrdered);
    }

    private LobbyStatus CheckPublish(LobbyPeer state, string lobby, SessionInfo info)
    {
        if (!NameRules.IsValidName(lobby) || !NameRules.IsValidName(info.Name) || !NameRules.IsValidRegion(info.Region)
            || info.MaxPlayers is < 1 or > NameRules.MaxPlayers || info.HostPort == 0)
        {
            return LobbyStatus.InvalidName;
        }

        // A name that passes for one in use (another case, a full-width or a Cyrillic letter) is in use.
        if (_directory.IsNameTaken(lobby, info.Name))
        {
            return LobbyStatus.NameInUse;
        }

        if (NameSkeleton.MixesScripts(info.Name))
        {
            return LobbyStatus.InvalidName;
        }

        var share = _directory.SessionCount * 2 >= _options.MaxSessions
            ? Math.Min(_options.CrowdedSessionsPerAddress, _options.MaxSessionsPerAddress)
            : _options.MaxSessionsPerAddress;
        return state.Owned.Count >= _options.MaxSessionsPerHost
            || _directory.SessionsFrom(info.HostAddress) >= share
            || _directory.SessionCount >= _options.MaxSessions
            ? LobbyStatus.TooManySessions
            : LobbyStatus.Ok;
    }

    private void Update(LobbyPeer state, PacketReader reader)
    {
        var name = reader.ReadText(NameRules.MaxNameBytes);
        var players = reader.ReadByte();
        var open = reader.ReadBool();
        var visible = reader.ReadBool();
        var gameType = Math.Min(reader.ReadByte(), (byte)SessionInfo.MaxGameType);
        reader.ExpectEnd();
        var session = state.Owned.Find(s => s.Info.Name == name)
            ?? throw new MalformedMessageException($"Update of session '{name}' that this peer does not host.");
        _directory.Replace(session, session.Info with { PlayerCount = Math.Min((int)players, session.Info.MaxPlayers), IsOpen = open, IsVisible = visible, GameType = gameType });
    }

    private void Unpublish(LobbyPeer state, PacketReader reader)
    {
        var name = reader.ReadText(NameRules.MaxNameBytes);
        reader.ExpectEnd();
        var session = state.Owned.Find(s => s.Info.Name == name)
            ?? throw new MalformedMessageException($"Removal of session '{name}' that this peer does not host.");
        _directory.Remove(session);
        Gone(session);
        _sessionLog.Info("session closed", $"Lobby server: session '{name}' closed by its host");
    }

    private void Resolve(LobbyPeer state, PacketReader reader)
    {
        var requestId = reader.ReadInt();
        var lobby = reader.ReadText(NameRules.MaxNameBytes);
        var name = reader.ReadText(NameRules.MaxNameBytes);
        reader.ExpectEnd();
        var session = _directory.FindListed(lobby, name);
        var status = session switch
        {
            null => LobbyStatus.NotFound,
            { IsOpen: false } => LobbyStatus.Closed,
            { HasRoom: false } => LobbyStatus.Full,
            _ => LobbyStatus.Ok,
        };
        var answer = new PacketWriter().Byte((byte)LobbyMessage.Resolved).Int(requestId).Byte((byte)status);
        session?.Write(answer);

        _endpoint.Send(state.Peer, answer, DeliveryMethod.ReliableOrdered);
    }

    private void Introduce(LobbyPeer state, PacketReader reader)
    {
        var requestId = reader.ReadInt();
        var lobby = reader.ReadText(NameRules.MaxNameBytes);
        var name = reader.ReadText(NameRules.MaxNameBytes);
        var code = reader.ReadText(JoinCode.Length);
        reader.ExpectEnd();

        // A private session is introduced only to whoever names its code.
        var session = _directory.Find(lobby, name);
        _introducer.Introduce(state, requestId, session is { Info.IsVisible: false } && session.Code != code ? null : session);
    }

    private void AssignCode(LobbySession session)
    {
        string code;
        do
        {
            code = JoinCode.NewRandom();
        }
        while (_codes.ContainsKey(code));

        _directory.SetCode(session, code);
        _codes[code] = session;
        _endpoint.Send(session.Owner.Peer, new PacketWriter().Byte((byte)LobbyMessage.JoinCodeAssigned)
            .Text(session.Info.Name, NameRules.MaxNameBytes).Text(code, JoinCode.Length), DeliveryMethod.ReliableOrdered);
    }

    /// <summary>
    /// What one address may try over all its connections: enough for a crowd behind one router to
    /// each type a code or two at once, too little to try codes until one fits.
    /// </summary>
    private RateLimiter GuessesOf(string address, long now)
    {
        if (!_codeGuessesByAddress.TryGetValue(address, out var limiter))
        {
            if (_codeGuessesByAddress.Count >= _options.Limits.TrackedAddresses)
            {
                _codeGuessesByAddress.Clear();
            }

            limiter = new RateLimiter(1, 128, now);
            _codeGuessesByAddress[address] = limiter;
        }

        return limiter;
    }

    private void Gone(LobbySession session)
    {
        _codes.Remove(session.Code);
        _introducer.Removed(session);
    }

    /// <summary>Finds a session by its code, private ones too; a connection that guesses too often is told none exists.</summary>
    private void ResolveCode(LobbyPeer state, PacketReader reader)
    {
        var requestId = reader.ReadInt();
        var typed = reader.ReadText(4 * JoinCode.Length);
        reader.ExpectEnd();
        (string Lobby, SessionInfo Info, string Code)? found = null;
        var now = Stopwatch.GetTimestamp();
        if (!state.CodeGuesses.TryTake(now) || !GuessesOf(state.Peer.Address.ToString(), now).TryTake(now))
        {
            _drops.Report(state.Describe(), "too many join codes tried");
        }
        else if (JoinCode.Normalise(typed) is { } code)
        {
            // A session of another lobby process sharing the store is found by its code too.
            found = _codes.GetValueOrDefault(code) is { } local ? (local.Lobby, local.Info, code) : _directory.FindRemoteByCode(code) is { } remote ? (remote.Lobby, remote.Info, code) : null;
        }

        var status = found?.Info switch
        {
            null => LobbyStatus.NotFound,
            { IsOpen: false } => LobbyStatus.Closed,
            { HasRoom: false } => LobbyStatus.Full,
            _ => LobbyStatus.Ok,
        };
        var answer = new PacketWriter().Byte((byte)LobbyMessage.ResolvedCode).Int(requestId).Byte((byte)status);
        if (found is { } at)
        {
            answer.Text(at.Lobby, NameRules.MaxNameBytes).Text(at.Code, JoinCode.Length);
            at.Info.Write(answer);
        }

        _endpoint.Send(state.Peer, answer, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Probes from session sockets are the only datagrams the lobby takes outside a connection.</summary>
    private void OnReceivedUnconnected(System.Net.IPEndPoint source, PacketReader reader)
    {
        try
        {
            if (ReachDatagram.MagicOf(reader) != ReachDatagram.ProbeMagic)
            {
                throw new MalformedMessageException("Not a probe.");
            }

            _introducer.Probe(source, reader);
        }
        catch (MalformedMessageException e)
        {
            _drops.Report(source, $"{e.Message} (outside any connection)");
        }
    }

    /// <summary>
    /// Pushes what changed in a lobby during this poll to everyone in it: the changed entries
    /// alone, or the whole list when the change is too large for one message.
    /// </summary>
    private void PushChanges(string lobby, HashSet<string> names)
    {
        var visible = _directory.Visible(lobby);
        // ToDictionary throws on a repeated key. It holds because CheckPublish refuses a name
        // already found in the lobby.
        var byName = visible.ToDictionary(s => s.Name, StringComparer.Ordinal);
        var changed = names.Where(byName.ContainsKey).Select(n => byName[n]).ToList();
        // A changed name that is not visible now is sent as removed, whether the session is gone
        // or merely hidden. One removed and published again within the poll appears only under
        // changed.
        var removed = names.Where(n => !byName.ContainsKey(n)).ToList();
        var delta = changed.Count + removed.Count <= LobbyListDelta.MaxEntries
            ? LobbyListDelta.Build(lobby, _directory.VersionOf(lobby), changed, removed)
            : null;
        var pages = delta is not null && delta.Length <= _options.ListPageBytes
            ? [delta]
            : LobbyListPages.Build(lobby, visible, _directory.VersionOf(lobby), _options.ListPageBytes);
        foreach (var member in _directory.MembersOf(lobby))
        {
            if (!member.AwaitsList)
            {
                SendPages(member, pages);
            }
        }
    }

    /// <summary>Whole lists for those who joined, oldest first, while the lists still queued stay under the bound.</summary>
    private void SendAwaitedLists()
    {
        ForgetSentLists();
        while (_listBytesQueued < _options.ListBytesQueued && _awaitingLists.TryDequeue(out var member))
        {
            member.AwaitsList = false;
            if (member.Lobby is { } lobby && IsConnected(member))
            {
                var pages = BuildPages(lobby);
                SendPages(member, pages);
                var bytes = pages.Sum(p => p.Length);
                _listsQueued.Add((member, bytes));
                _listBytesQueued += bytes;
                member.ListUnackedSince = Stopwatch.GetTimestamp();
            }
        }
    }

    /// <summary>
    /// A list counts against the shared budget until the transport has put all of its peer's
    /// reliable messages on the wire, or for <see cref="LobbyServerOptions.ListAckWindowMs"/> at
    /// most: a peer that never acknowledges then holds only its own queue, and is closed once it
    /// has held it for <see cref="LobbyServerOptions.ListAckDeadlineMs"/>.
    /// </summary>
    private void ForgetSentLists()
    {
        var now = Stopwatch.GetTimestamp();
        var window = (long)(_options.ListAckWindowMs / 1000.0 * Stopwatch.Frequency);
        for (var i = _listsQueued.Count - 1; i >= 0; i--)
        {
            var (member, bytes) = _listsQueued[i];
            var acknowledged = !IsConnected(member) || member.Peer.GetPacketsCountInReliableQueue(0, true) == 0;
            if (acknowledged || now - member.ListUnackedSince > window)
            {
                _listsQueued.RemoveAt(i);
                _listBytesQueued -= bytes;
                if (!acknowledged)
                {
                    _slowListeners.Add(member);
                }
                else
                {
                    member.ListUnackedSince = 0;
                }
            }
        }

        CloseSlowListeners(now);
    }

    private void CloseSlowListeners(long now)
    {
        var deadline = (long)(_options.ListAckDeadlineMs / 1000.0 * Stopwatch.Frequency);
        _slowListeners.RemoveWhere(member =>
        {
            if (!IsConnected(member) || member.Peer.GetPacketsCountInReliableQueue(0, true) == 0)
            {
                member.ListUnackedSince = 0;
                return true;
            }

            if (now - member.ListUnackedSince <= deadline)
            {
                return false;
            }

            _drops.Warn(member.Peer.Address.ToString(), $"closed {member.Describe()}: it acknowledged no part of its list for {_options.ListAckDeadlineMs} ms");
            _endpoint.Disconnect(member.Peer);
            return true;
        });
    }

    /// <summary>
    /// Compared by reference, not just by id, because the transport can give a finished
    /// connection's id to a new one. A stale LobbyPeer with id 7 must not pass for the newcomer
    /// with id 7.
    /// </summary>
    private bool IsConnected(LobbyPeer member) => ReferenceEquals(_peers.GetValueOrDefault(member.Peer.Id), member);

    /// <summary>
    /// The whole list of a lobby, built once for all who join until it changes (many join a big
    /// lobby at once after a restart). Only lobbies with sessions are kept, so their number is bounded.
    /// </summary>
    private List<PacketWriter> BuildPages(string lobby)
    {
        var (stamp, version) = (_directory.StampOf(lobby), _directory.VersionOf(lobby));
        if (_listCache.TryGetValue(lobby, out var cached) && cached.Stamp == stamp && cached.Version == version)
        {
            return cached.Pages;
        }

        var visible = _directory.Visible(lobby);
        var pages = LobbyListPages.Build(lobby, visible, version, _options.ListPageBytes);
        if (visible.Count > 0)
        {
            _listCache[lobby] = (stamp, version, pages);
        }
        else
        {
            _listCache.Remove(lobby);
        }

        return pages;
    }

    /// <summary>
    /// The same page objects go to many members and may sit in the cache, so nothing may be
    /// appended to a page once it is built.
    /// </summary>
    private void SendPages(LobbyPeer member, List<PacketWriter> pages)
    {
        foreach (var page in pages)
        {
            _endpoint.Send(member.Peer, page, DeliveryMethod.ReliableOrdered);
        }
    }
}
