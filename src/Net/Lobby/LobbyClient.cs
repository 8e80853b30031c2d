/*
 * Holds a game's side of the conversation with the lobby server over one UDP endpoint.
 * ConnectAsync comes first: until the server accepts, Send returns false and requests that return
 * a task end at once with Unavailable or null. A request sends a message, files a
 * TaskCompletionSource under its id or session name and returns the task. Poll must be called
 * regularly: received messages go through OnReceived and Handle to the code that completes the
 * matching task or raises an event, and Poll also sends connect retries and keep-alives and ends a
 * connect that takes too long. Losing the connection or disposing ends the waiting requests
 * through FailPending.
 */
using System.Diagnostics;
using System.Net;
using Engine.Logging;
using LiteNetLib;
using Net.Reach;
using Net.Transport;

namespace Net.Lobby;

/// <summary>
/// A connection to the lobby server: joins a session lobby, publishes and updates a hosted
/// session and resolves joins by name. Answers complete tasks from <see cref="Poll"/>, so their
/// continuations run on the main thread.
/// </summary>
internal sealed class LobbyClient : IDisposable
{
    private readonly NetworkSettings _settings;
    private readonly Log _log;
    private readonly UdpEndpoint _endpoint;
    private readonly DropReporter _drops;
    /// <summary>
    /// Resolves waiting for an answer, by the id sent with them. As in the other request
    /// dictionaries, an entry is added only after a successful Send and leaves with its answer or
    /// in FailPending.
    /// </summary>
    private readonly Dictionary<int, TaskCompletionSource<(LobbyStatus, SessionInfo?)>> _resolves = [];
    /// <summary>
    /// The answer to a publish carries the session's name instead of an id, so only one publish per
    /// name can wait at a time.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource<LobbyStatus>> _publishes = new(StringComparer.Ordinal);
    private readonly Dictionary<int, TaskCompletionSource<IntroductionTicket?>> _tickets = [];
    /// <summary>
    /// Tickets already handed to the caller whose HostIntroduced message has not come yet, by the
    /// id of the Introduce request.
    /// </summary>
    private readonly Dictionary<int, IntroductionTicket> _introductions = [];
    private readonly Dictionary<int, TaskCompletionSource<(int Port, ReachToken Token)?>> _relays = [];
    private readonly Dictionary<int, TaskCompletionSource<(LobbyStatus, string?, string?, SessionInfo?)>> _codeResolves = [];
    private readonly LobbyListAssembler _lists = new();
    private TaskCompletionSource<bool>? _connecting;
    private TaskCompletionSource<LobbyStatus>? _joining;
    /// <summary>
    /// Start of the whole connect attempt. Busy retries do not reset it, so they all share one
    /// timeout.
    /// </summary>
    private long _connectStarted;
    private IPEndPoint? _serverEndPoint;
    private int _busyRetries;
    /// <summary>
    /// The timestamp from which Poll sends the connect request again; 0 means no retry is planned.
    /// </summary>
    private long _retryAt;
    private long _lastSent = Stopwatch.GetTimestamp();
    private NetPeer? _server;
    private bool _connected;
    /// <summary>
    /// Shared by the resolve, introduce, relay and join code requests, so an id names one request
    /// across their dictionaries.
    /// </summary>
    private int _nextRequest = 1;
    /// <summary>
    /// Number of the newest view. ViewPage and StopViewing both raise it, so pages still on their
    /// way for an earlier view no longer match: once view 3 is stopped the number is 4, and a late
    /// page for 3 is ignored.
    /// </summary>
    private int _viewId;

    public LobbyClient(NetworkSettings settings, Log log)
    {
        _settings = settings;
        _log = log;
        _endpoint = new UdpEndpoint(settings, log, "Lobby client");
        _drops = new DropReporter(log, "Lobby client");
        _endpoint.PeerConnected += OnConnected;
        _endpoint.PeerDisconnected += OnDisconnected;
        _endpoint.Received += OnReceived;
    }

    /// <summary>The lobby name and its complete session list, after each change.</summary>
    public event Action<string, List<SessionInfo>>? SessionListReceived;


    /// <summary>The page this client views, each time the lobby sends it (at the start and whenever what it holds changed).</summary>
    public event Action<LobbyPage>? PageReceived;

    /// <summary>The lobby server went away while connected.</summary>
    public event Action? Lost;

    /// <summary>The lobby handed a hosted session the token its session socket probes with.</summary>
    public event Action<string, ReachToken>? HostTicketReceived;

    /// <summary>The lobby gave a hosted session its join code.</summary>
    public event Action<string, string>? JoinCodeAssigned;

    /// <summary>A joiner of a hosted session was introduced: the punch nonce and its addresses.</summary>
    public event Action<string, ReachToken, List<IPEndPoint>>? JoinerIntroduced;

    /// <summary>A joiner of a hosted session goes through the relay: the relay's port and the host's token.</summary>
    public event Action<string, int, ReachToken>? RelayOffered;

    public bool IsConnected => _connected;

    /// <summary>Why the lobby server refused the connection, when it answered with a refusal.</summary>
    public RefusalCode? Refusal { get; private set; }

    /// <summary>
    /// Set by each Ok answer to a join and kept through a refused join or a disconnect. Session
    /// lists of any other lobby are dropped.
    /// </summary>
    public string? JoinedLobby { get; private set; }

    /// <summary>The lobby server this client connects to, once it was asked to; the relay listens at its address too.</summary>
    public IPEndPoint? ServerEndPoint { get; private set; }

    /// <summary>Connects once; true when the lobby server accepted the handshake.</summary>
    public Task<bool> ConnectAsync(IPEndPoint server)
    {
        // A client makes one connect attempt in its life: a later call gets the first call's task,
        // whatever its outcome and whatever server is passed.
        if (_connecting is not null)
        {
            return _connecting.Task;
        }

        _connecting = new TaskCompletionSource<bool>();
        ServerEndPoint = server;
        _endpoint.StartClient();
        _connectStarted = Stopwatch.GetTimestamp();
        _serverEndPoint = server;
        _busyRetries = 0;
        SendConnect();
        return _connecting.Task;
    }

    private void SendConnect()
    {
        // Cleared first, or Poll would send the request again on each call until the attempt
        // ended.
        _retryAt = 0;
        var handshake = new Handshake(HandshakeKind.Lobby, _settings.ProtocolVersion, string.Empty, []);
        _server = _endpoint.Connect(_serverEndPoint!, handshake.Encode());
        // Without a peer there is nothing to wait for, so the attempt fails now instead of at the
        // timeout.
        if (_server is null)
        {
            FinishConnect(false);
        }
    }

    /// <summary>
    /// "Busy" asks to come back in a moment (many players behind one address starting at once,
    /// or a crowded server): while the connect time lasts, the request is sent again after a
    /// short, growing and jittered wait.
    /// </summary>
    private bool RetryWhenBusy()
    {
        var elapsed = Stopwatch.GetElapsedTime(_connectStarted).TotalMilliseconds;
        // The base wait doubles from 100 ms to 1600 ms over the first five tries and stays there.
        // The random factor from 0.5 to 1.5 keeps clients refused together from returning
        // together: the first wait is 50 to 150 ms, the fifth 800 to 2400 ms.
        var wait = Math.Min(2000, 100 * (1 << Math.Min(_busyRetries, 4))) * (0.5 + Random.Shared.NextDouble());
        // A retry that would fall at or past the timeout is not planned. With a timeout of 5000
        // ms, 4200 ms gone and a wait of 1200 ms, the sum is 5400, so the caller reports the
        // refusal now.
        if (_connecting is not { Task.IsCompleted: false } || elapsed + wait >= _settings.LobbyConnectTimeoutMs)
        {
            return false;
        }

        _busyRetries++;
        _retryAt = Stopwatch.GetTimestamp() + (long)(wait / 1000 * Stopwatch.Frequency);
        return true;
    }

    public Task<LobbyStatus> JoinLobbyAsync(string lobby)
    {
        // The Joined answer carries no request id, so only one join can wait. A newer call ends
        // the older one as Unavailable; if that one was already answered, TrySetResult changes
        // nothing.
        _joining?.TrySetResult(LobbyStatus.Unavailable);
        _joining = new TaskCompletionSource<LobbyStatus>();
        if (!Send(new PacketWriter().Byte((byte)LobbyMessage.JoinLobby).Text(lobby, NameRules.MaxNameBytes)))
        {
            _joining.TrySetResult(LobbyStatus.Unavailable);
        }

        return _joining.Task;
    }

    /// <summary>Views a page of a lobby's list in place of the one viewed before; pages come through <see cref="PageReceived"/>.</summary>
    public bool ViewPage(LobbyPageQuery query)
    {
        ArgumentNullException.ThrowIfNull(query);
        // The number goes out with the query and comes back with each page, which lets Handle tell
        // this view's pages from those of an earlier one.
        var message = new PacketWriter().Byte((byte)LobbyMessage.ViewPage).Int(++_viewId).Bool(true);
        query.Write(message);
        return Send(message);
    }

    /// <summary>Stops the pages coming.</summary>
    public void StopViewing() => Send(new PacketWriter().Byte((byte)LobbyMessage.ViewPage).Int(++_viewId).Bool(false));

    public Task<LobbyStatus> PublishAsync(string lobby, SessionInfo info)
    {
        var pending = new TaskCompletionSource<LobbyStatus>();
        var message = new PacketWriter().Byte((byte)LobbyMessage.Publish).Text(lobby, NameRules.MaxNameBytes);
        info.Write(message);
        // A second publish under a name still waiting would replace the first one's task and leave
        // its caller hanging, so it ends as Unavailable. The name is checked first, so nothing is
        // sent in that case.
        if (_publishes.ContainsKey(info.Name) || !Send(message))
        {
            pending.TrySetResult(LobbyStatus.Unavailable);
            return pending.Task;
        }

        _publishes[info.Name] = pending;
        return pending.Task;
    }

    /// <summary>
    /// Gets no answer and reports no failure: without a connection the update is simply not sent.
    /// Players and game type each travel in one byte, so they are clamped rather than wrapped: 300
    /// players go out as 255, not as 44.
    /// </summary>
    public void Update(string name, int players, bool open, bool visible, int gameType = 0) =>
        Send(new PacketWriter().Byte((byte)LobbyMessage.Update).Text(name, NameRules.MaxNameBytes)
            .Byte((byte)Math.Clamp(players, 0, 255)).Bool(open).Bool(visible).Byte((byte)Math.Clamp(gameType, 0, SessionInfo.MaxGameType)));

    /// <summary>
    /// Not confirmed by an answer, and dropped without a connection. A publish of the same name
    /// that is still waiting stays in _publishes until its own answer comes.
    /// </summary>
    public void Unpublish(string name) =>
        Send(new PacketWriter().Byte((byte)LobbyMessage.Unpublish).Text(name, NameRules.MaxNameBytes));

    public Task<(LobbyStatus Status, SessionInfo? Session)> ResolveAsync(string lobby, string name)
    {
        var pending = new TaskCompletionSource<(LobbyStatus, SessionInfo?)>();
        // The server's answer repeats this id, so several resolves can wait at once and be
        // answered in any order. An id whose send fails is used up and not given out again.
        var id = _nextRequest++;
        if (!Send(new PacketWriter().Byte((byte)LobbyMessage.Resolve).Int(id).Text(lobby, NameRules.MaxNameBytes).Text(name, NameRules.MaxNameBytes)))
        {
            pending.TrySetResult((LobbyStatus.Unavailable, null));
            return pending.Task;
        }

        _resolves[id] = pending;
        return pending.Task;
    }

    /// <summary>Asks to be introduced to a session's host; null when the lobby cannot (an older lobby server never answers).</summary>
    public Task<IntroductionTicket?> IntroduceAsync(string lobby, string name, string code)
    {
        var pending = new TaskCompletionSource<IntroductionTicket?>();
        var id = _nextRequest++;
        if (!Send(new PacketWriter().Byte((byte)LobbyMessage.Introduce).Int(id).Text(lobby, NameRules.MaxNameBytes).Text(name, NameRules.MaxNameBytes)
            .Text(code, JoinCode.Length)))
        {
            pending.TrySetResult(null);
            return pending.Task;
        }

        // The first of two steps: JoinTicket completes this task with a ticket, and a later
        // HostIntroduced completes the ticket's own Introduced task. No timeout is kept here, so a
        // caller that cannot wait for the connection to end must set its own.
        _tickets[id] = pending;
        return pending.Task;
    }

    /// <summary>Finds a session by its join code: the status, its lobby, the code as the lobby spells it, and the session.</summary>
    public Task<(LobbyStatus Status, string? Lobby, string? Code, SessionInfo? Session)> ResolveCodeAsync(string code)
    {
        var pending = new TaskCompletionSource<(LobbyStatus, string?, string?, SessionInfo?)>();
        var id = _nextRequest++;
        // The limit is 4 * 6 = 24 rather than 6, which leaves room for a code typed with
        // separators, such as "ACE-FHJ".
        if (!Send(new PacketWriter().Byte((byte)LobbyMessage.ResolveCode).Int(id).Text(code, 4 * JoinCode.Length)))
        {
            pending.TrySetResult((LobbyStatus.Unavailable, null, null, null));
            return pending.Task;
        }

        _codeResolves[id] = pending;
        return pending.Task;
    }

    /// <summary>Asks for the relay after an introduction led nowhere: its port and this joiner's token, or null.</summary>
    public Task<(int Port, ReachToken Token)?> RequestRelayAsync(ReachToken nonce)
    {
        var pending = new TaskCompletionSource<(int Port, ReachToken Token)?>();
        var id = _nextRequest++;
        // The nonce from the earlier introduction is what the request names it by; the id only
        // matches the answer to this task.
        if (!Send(new PacketWriter().Byte((byte)LobbyMessage.RelayRequest).Int(id).Bytes(nonce.ToBytes())))
        {
            pending.TrySetResult(null);
            return pending.Task;
        }

        _relays[id] = pending;
        return pending.Task;
    }

    public void Poll()
    {
        // Runs first so that an acceptance or refusal that has already arrived is handled before
        // the retry and timeout checks below look at _connecting.
        _endpoint.Poll();
        if (_retryAt != 0 && Stopwatch.GetTimestamp() >= _retryAt && _connecting is { Task.IsCompleted: false })
        {
            SendConnect();
        }

        // Send stamps _lastSent for each message, so a keep-alive goes out only after a silence of
        // LobbyKeepAliveMs, not on a fixed beat.
        if (_connected && Stopwatch.GetElapsedTime(_lastSent).TotalMilliseconds >= _settings.LobbyKeepAliveMs)
        {
            Send(new PacketWriter().Byte((byte)LobbyMessage.KeepAlive));
        }

        // Also ends an attempt that is waiting between busy retries. Completing the task makes the
        // retry check above false from then on.
        if (_connecting is { Task.IsCompleted: false }
            && Stopwatch.GetElapsedTime(_connectStarted).TotalMilliseconds > _settings.LobbyConnectTimeoutMs)
        {
            _endpoint.Stop(false);
            FinishConnect(false);
        }
    }

    public void Flush() => _endpoint.Flush();

    /// <summary>
    /// Stops the endpoint first, then completes the requests still waiting so that their callers
    /// are not left hanging.
    /// </summary>
    public void Dispose()
    {
        _endpoint.Stop();
        FailPending();
    }

    /// <summary>
    /// The one way out for messages after the handshake. False means there was no connection and
    /// nothing was sent, which callers turn into an immediate result. True means only that the
    /// endpoint took the message, not that the server has it.
    /// </summary>
    private bool Send(PacketWriter message)
    {
        if (!_connected || _server is null)
        {
            return false;
        }

        // Ordered delivery matters because messages build on each other: an Update that overtook
        // its Publish would name a session not yet listed.
        _endpoint.Send(_server, message, DeliveryMethod.ReliableOrdered);
        _lastSent = Stopwatch.GetTimestamp();
        return true;
    }

    private void OnConnected(NetPeer peer)
    {
        // Set before the task completes, because a continuation may run inside TrySetResult and
        // send its first request right there.
        _connected = true;
        FinishConnect(true);
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // Tells a lost connection from an attempt that never succeeded; only the former raises
        // Lost.
        var wasConnected = _connected;
        // Cleared before FailPending runs: a continuation that asks again from there is turned
        // away by Send and cannot add to a dictionary being enumerated.
        _connected = false;
        // Refusal data is read only for a rejected connect request. If it cannot be read, Refusal
        // keeps its value and the attempt just fails.
        if (info.Reason == DisconnectReason.ConnectionRejected
            && Handshake.TryReadRefusal(UdpEndpoint.DataOf(info), out var code, out var version))
        {
            Refusal = code;
            if (code == RefusalCode.VersionMismatch)
            {
                _log.Error($"The lobby server speaks protocol version {version}, this game speaks {_settings.ProtocolVersion}: update the game");
            }
            else if (code == RefusalCode.Busy)
            {
                if (RetryWhenBusy())
                {
                    // Leaves _connecting unfinished, so whoever awaits ConnectAsync does not
                    // notice this refusal. No request can be waiting yet, since Send needs an
                    // accepted connection.
                    return;
                }

                _log.Warning("The lobby server is busy (too many connections from this address); try again in a moment");
            }
        }

        FinishConnect(false);
        FailPending();
        if (wasConnected)
        {
            _log.Warning($"Lost the lobby server ({info.Reason})");
            Lost?.Invoke();
        }
    }

    /// <summary>
    /// The first result stands: when an established connection is lost later, the call with false
    /// leaves the task at true.
    /// </summary>
    private void FinishConnect(bool ok) => _connecting?.TrySetResult(ok);

    /// <summary>
    /// Ends what waits for the server with the value each request uses for "unavailable"; tickets
    /// already handed out are cancelled instead, so awaiting Introduced throws. The dictionaries
    /// are cleared afterwards, so a second call finds nothing left to do.
    /// </summary>
    private void FailPending()
    {
        _joining?.TrySetResult(LobbyStatus.Unavailable);
        foreach (var pending in _publishes.Values)
        {
            pending.TrySetResult(LobbyStatus.Unavailable);
        }

        foreach (var pending in _resolves.Values)
        {
            pending.TrySetResult((LobbyStatus.Unavailable, null));
        }

        foreach (var pending in _tickets.Values)
        {
            pending.TrySetResult(null);
        }

        foreach (var ticket in _introductions.Values)
        {
            ticket.Abandon();
        }

        foreach (var pending in _relays.Values)
        {
            pending.TrySetResult(null);
        }

        foreach (var pending in _codeResolves.Values)
        {
            pending.TrySetResult((LobbyStatus.Unavailable, null, null, null));
        }

        _codeResolves.Clear();

        _publishes.Clear();
        _resolves.Clear();
        _tickets.Clear();
        _introductions.Clear();
        _relays.Clear();
    }

    private void OnReceived(NetPeer peer, PacketReader reader)
    {
        // A message that cannot be read is reported and dropped, and the connection stays up. The
        // handlers for request answers read to the end before they touch a pending entry, so a bad
        // message leaves the request waiting as it was.
        try
        {
            Handle(reader);
        }
        catch (MalformedMessageException e)
        {
            _drops.Report("the lobby server", e.Message);
        }
    }

    private void Handle(PacketReader reader)
    {
        switch ((LobbyMessage)reader.ReadByte())
        {
            case LobbyMessage.Joined:
                OnJoined(reader);
                break;
            case LobbyMessage.ListPage:
                // Add gives a result only when a list is complete; until then the pages collect in
                // _lists. JoinedLobby is set by the Joined message, so a list completed before
                // that message is handled is not passed on.
                if (_lists.Add(reader) is { } complete && complete.Lobby == JoinedLobby)
                {
                    SessionListReceived?.Invoke(complete.Lobby, complete.Sessions);
                }

                break;
            case LobbyMessage.ListDelta:
                OnListDelta(reader);
                break;
            case LobbyMessage.Published:
                OnPublished(reader);
                break;
            case LobbyMessage.Resolved:
                OnResolved(reader);
                break;
            case LobbyMessage.HostTicket:
                OnHostTicket(reader);
                break;
            case LobbyMessage.Page:
                var (viewId, page) = LobbyPageViews.Read(reader);
                // Pages of a view since replaced or stopped are read but not passed on.
                if (viewId == _viewId)
                {
                    PageReceived?.Invoke(page);
                }

                break;
            case LobbyMessage.JoinTicket:
                OnJoinTicket(reader);
                break;
            case LobbyMessage.JoinerIntroduced:
                OnJoinerIntroduced(reader);
                break;
            case LobbyMessage.HostIntroduced:
                OnHostIntroduced(reader);
                break;
            case LobbyMessage.RelayGranted:
                OnRelayGranted(reader);
                break;
            case LobbyMessage.RelayOffered:
                OnRelayOffered(reader);
                break;
            case LobbyMessage.JoinCodeAssigned:
                var name = reader.ReadText(NameRules.MaxNameBytes);
                var code = reader.ReadText(JoinCode.Length);
                reader.ExpectEnd();
                JoinCodeAssigned?.Invoke(name, code);
                break;
            case LobbyMessage.ResolvedCode:
                OnResolvedCode(reader);
                break;
            default:
                throw new MalformedMessageException("Unknown message from the lobby server.");
        }
    }

    private void OnListDelta(PacketReader reader)
    {
        // When the change cannot be applied and the whole list is needed, the join is sent
        // directly instead of through JoinLobbyAsync, which would end a join still waiting as
        // Unavailable. The Joined answer that follows sets the same lobby again.
        if (_lists.ApplyDelta(reader, out var needsWholeList) is { } list && list.Lobby == JoinedLobby)
        {
            SessionListReceived?.Invoke(list.Lobby, list.Sessions);
        }
        else if (needsWholeList && JoinedLobby is { } lobby)
        {
            // Joining again brings the whole list.
            Send(new PacketWriter().Byte((byte)LobbyMessage.JoinLobby).Text(lobby, NameRules.MaxNameBytes));
        }
    }

    private void OnJoined(PacketReader reader)
    {
        var status = ReadStatus(reader);
        var lobby = reader.ReadText(NameRules.MaxNameBytes);
        reader.ExpectEnd();
        // A refused join leaves the earlier lobby in place, so its lists still get through.
        if (status == LobbyStatus.Ok)
        {
            JoinedLobby = lobby;
        }

        _joining?.TrySetResult(status);
    }

    private void OnPublished(PacketReader reader)
    {
        var status = ReadStatus(reader);
        var name = reader.ReadText(NameRules.MaxNameBytes);
        reader.ExpectEnd();
        // An answer for a name nobody waits for is ignored. Remove also frees the name for another
        // publish.
        if (_publishes.Remove(name, out var pending))
        {
            pending.TrySetResult(status);
        }
    }

    private void OnResolved(PacketReader reader)
    {
        var id = reader.ReadInt();
        var status = ReadStatus(reader);
        // The session is optional and recognised by what is left in the message, not by the
        // status, so a status other than Ok may still bring one.
        var session = reader.AtEnd ? null : SessionInfo.Read(reader);
        reader.ExpectEnd();
        if (_resolves.Remove(id, out var pending))
        {
            pending.TrySetResult((status, session));
        }
    }

    private void OnHostTicket(PacketReader reader)
    {
        var name = reader.ReadText(NameRules.MaxNameBytes);
        var token = ReachDatagram.ReadToken(reader);
        reader.ExpectEnd();
        HostTicketReceived?.Invoke(name, token);
    }

    private void OnJoinTicket(PacketReader reader)
    {
        var id = reader.ReadInt();
        var status = ReadStatus(reader);
        // The token is read only for Ok. With any other status it stays at its default and goes
        // unused, because the caller then gets null instead of a ticket.
        var token = status == LobbyStatus.Ok ? ReachDatagram.ReadToken(reader) : default;
        if (status != LobbyStatus.Ok)
        {
            reader.ReadBytes(0);
        }

        reader.ExpectEnd();
        if (_tickets.Remove(id, out var pending))
        {
            var ticket = status == LobbyStatus.Ok ? new IntroductionTicket(id, token) : null;
            if (ticket is not null)
            {
                // Filed before the caller gets the ticket, since its continuation may run inside
                // TrySetResult. If that continuation disposes this client, FailPending finds the
                // ticket and cancels it.
                _introductions[id] = ticket;
            }

            pending.TrySetResult(ticket);
        }
    }

    private void OnJoinerIntroduced(PacketReader reader)
    {
        var name = reader.ReadText(NameRules.MaxNameBytes);
        var nonce = ReachDatagram.ReadToken(reader);
        var joiner = ReachDatagram.ReadEndPoints(reader);
        reader.ExpectEnd();
        JoinerIntroduced?.Invoke(name, nonce, joiner);
    }

    private void OnHostIntroduced(PacketReader reader)
    {
        var id = reader.ReadInt();
        var nonce = ReachDatagram.ReadToken(reader);
        var host = ReachDatagram.ReadEndPoints(reader);
        reader.ExpectEnd();
        // Stricter than the other answers, which ignore an unknown id: this one is reported as a
        // dropped message. The entry goes with the first introduction, so a second for the same id
        // ends here too.
        if (!_introductions.Remove(id, out var ticket))
        {
            throw new MalformedMessageException($"An introduction for request {id} that this client never made.");
        }

        ticket.Complete(nonce, host);
    }

    private void OnRelayGranted(PacketReader reader)
    {
        var id = reader.ReadInt();
        // Port and token follow only an Ok status, in that order; otherwise the grant is null and
        // the message must end right after the status.
        var status = ReadStatus(reader);
        (int, ReachToken)? grant = status == LobbyStatus.Ok ? (reader.ReadUShort(), ReachDatagram.ReadToken(reader)) : null;
        reader.ExpectEnd();
        if (_relays.Remove(id, out var pending))
        {
            pending.TrySetResult(grant);
        }
    }

    private void OnResolvedCode(PacketReader reader)
    {
        var id = reader.ReadInt();
        var status = ReadStatus(reader);
        (string?, string?, SessionInfo?) found = reader.AtEnd
            ? (null, null, null)
            : (reader.ReadText(NameRules.MaxNameBytes), reader.ReadText(JoinCode.Length), SessionInfo.Read(reader));
        // Lobby, code and session come all together or not at all, so a message that stops partway
        // or runs on is refused before the pending entry is touched.
        reader.ExpectEnd();
        if (_codeResolves.Remove(id, out var pending))
        {
            pending.TrySetResult((status, found.Item1, found.Item2, found.Item3));
        }
    }

    private void OnRelayOffered(PacketReader reader)
    {
        var name = reader.ReadText(NameRules.MaxNameBytes);
        var port = reader.ReadUShort();
        var token = ReachDatagram.ReadToken(reader);
        reader.ExpectEnd();
        RelayOffered?.Invoke(name, port, token);
    }

    private static LobbyStatus ReadStatus(PacketReader reader)
    {
        // A cast accepts any byte, so the value is checked here. An undefined one drops the whole
        // message through OnReceived instead of reaching a caller as a status it has no case for.
        var status = (LobbyStatus)reader.ReadByte();
        return Enum.IsDefined(status) ? status : throw new MalformedMessageException($"Unknown lobby status {(byte)status}.");
    }
}
