using System.Diagnostics;
using System.Net;
using Engine.Logging;
using LiteNetLib;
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
    private readonly Dictionary<int, TaskCompletionSource<(LobbyStatus, SessionInfo?)>> _resolves = [];
    private readonly Dictionary<string, TaskCompletionSource<LobbyStatus>> _publishes = new(StringComparer.Ordinal);
    private readonly LobbyListAssembler _lists = new();
    private TaskCompletionSource<bool>? _connecting;
    private TaskCompletionSource<LobbyStatus>? _joining;
    private long _connectStarted;
    private IPEndPoint? _serverEndPoint;
    private int _busyRetries;
    private long _retryAt;
    private long _lastSent = Stopwatch.GetTimestamp();
    private NetPeer? _server;
    private bool _connected;
    private int _nextRequest = 1;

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


    /// <summary>The lobby server went away while connected.</summary>
    public event Action? Lost;

    public bool IsConnected => _connected;

    /// <summary>Why the lobby server refused the connection, when it answered with a refusal.</summary>
    public RefusalCode? Refusal { get; private set; }

    public string? JoinedLobby { get; private set; }

    /// <summary>The lobby server this client connects to, once it was asked to.</summary>
    public IPEndPoint? ServerEndPoint { get; private set; }

    /// <summary>Connects once; true when the lobby server accepted the handshake.</summary>
    public Task<bool> ConnectAsync(IPEndPoint server)
    {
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
        _retryAt = 0;
        var handshake = new Handshake(HandshakeKind.Lobby, _settings.ProtocolVersion, string.Empty, []);
        _server = _endpoint.Connect(_serverEndPoint!, handshake.Encode());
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
        var wait = Math.Min(2000, 100 * (1 << Math.Min(_busyRetries, 4))) * (0.5 + Random.Shared.NextDouble());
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
        _joining?.TrySetResult(LobbyStatus.Unavailable);
        _joining = new TaskCompletionSource<LobbyStatus>();
        if (!Send(new PacketWriter().Byte((byte)LobbyMessage.JoinLobby).Text(lobby, NameRules.MaxNameBytes)))
        {
            _joining.TrySetResult(LobbyStatus.Unavailable);
        }

        return _joining.Task;
    }

    public Task<LobbyStatus> PublishAsync(string lobby, SessionInfo info)
    {
        var pending = new TaskCompletionSource<LobbyStatus>();
        var message = new PacketWriter().Byte((byte)LobbyMessage.Publish).Text(lobby, NameRules.MaxNameBytes);
        info.Write(message);
        if (_publishes.ContainsKey(info.Name) || !Send(message))
        {
            pending.TrySetResult(LobbyStatus.Unavailable);
            return pending.Task;
        }

        _publishes[info.Name] = pending;
        return pending.Task;
    }

    public void Update(string name, int players, bool open, bool visible) =>
        Send(new PacketWriter().Byte((byte)LobbyMessage.Update).Text(name, NameRules.MaxNameBytes)
            .Byte((byte)Math.Clamp(players, 0, 255)).Bool(open).Bool(visible));

    public void Unpublish(string name) =>
        Send(new PacketWriter().Byte((byte)LobbyMessage.Unpublish).Text(name, NameRules.MaxNameBytes));

    public Task<(LobbyStatus Status, SessionInfo? Session)> ResolveAsync(string lobby, string name)
    {
        var pending = new TaskCompletionSource<(LobbyStatus, SessionInfo?)>();
        var id = _nextRequest++;
        if (!Send(new PacketWriter().Byte((byte)LobbyMessage.Resolve).Int(id).Text(lobby, NameRules.MaxNameBytes).Text(name, NameRules.MaxNameBytes)))
        {
            pending.TrySetResult((LobbyStatus.Unavailable, null));
            return pending.Task;
        }

        _resolves[id] = pending;
        return pending.Task;
    }

    public void Poll()
    {
        _endpoint.Poll();
        if (_retryAt != 0 && Stopwatch.GetTimestamp() >= _retryAt && _connecting is { Task.IsCompleted: false })
        {
            SendConnect();
        }

        if (_connected && Stopwatch.GetElapsedTime(_lastSent).TotalMilliseconds >= _settings.LobbyKeepAliveMs)
        {
            Send(new PacketWriter().Byte((byte)LobbyMessage.KeepAlive));
        }

        if (_connecting is { Task.IsCompleted: false }
            && Stopwatch.GetElapsedTime(_connectStarted).TotalMilliseconds > _settings.LobbyConnectTimeoutMs)
        {
            _endpoint.Stop(false);
            FinishConnect(false);
        }
    }

    public void Flush() => _endpoint.Flush();

    public void Dispose()
    {
        _endpoint.Stop();
        FailPending();
    }

    private bool Send(PacketWriter message)
    {
        if (!_connected || _server is null)
        {
            return false;
        }

        _endpoint.Send(_server, message, DeliveryMethod.ReliableOrdered);
        _lastSent = Stopwatch.GetTimestamp();
        return true;
    }

    private void OnConnected(NetPeer peer)
    {
        _connected = true;
        FinishConnect(true);
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        var wasConnected = _connected;
        _connected = false;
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

    private void FinishConnect(bool ok) => _connecting?.TrySetResult(ok);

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

        _publishes.Clear();
        _resolves.Clear();
    }

    private void OnReceived(NetPeer peer, PacketReader reader)
    {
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
            default:
                throw new MalformedMessageException("Unknown message from the lobby server.");
        }
    }

    private void OnListDelta(PacketReader reader)
    {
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
        if (_publishes.Remove(name, out var pending))
        {
            pending.TrySetResult(status);
        }
    }

    private void OnResolved(PacketReader reader)
    {
        var id = reader.ReadInt();
        var status = ReadStatus(reader);
        var session = reader.AtEnd ? null : SessionInfo.Read(reader);
        reader.ExpectEnd();
        if (_resolves.Remove(id, out var pending))
        {
            pending.TrySetResult((status, session));
        }
    }

    private static LobbyStatus ReadStatus(PacketReader reader)
    {
        var status = (LobbyStatus)reader.ReadByte();
        return Enum.IsDefined(status) ? status : throw new MalformedMessageException($"Unknown lobby status {(byte)status}.");
    }
}
