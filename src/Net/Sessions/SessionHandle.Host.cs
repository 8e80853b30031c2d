using System.Diagnostics;
using LiteNetLib;
using Net.Lobby;
using Net.Objects;
using Net.Transport;

namespace Net.Sessions;

public sealed partial class SessionHandle
{
    /// <summary>
    /// Shared by both ends: SendInput trims to it and ReadInputs rejects a higher count, so host
    /// and client must agree on it.
    /// </summary>
    public const int MaxInputsPerMessage = 4;

    private readonly Dictionary<int, RemotePlayer> _remotes = [];
    private readonly Dictionary<int, byte[]> _acceptedTokens = [];
    private readonly List<PlayerId> _players = [];
    private byte[]? _localInput;
    private int _nextPlayer = 2;
    private bool _published;
    private bool _isOpen = true;
    private bool _isVisible = true;
    private int _gameType;

    /// <summary>The players in the session, in the order they joined.</summary>
    public IReadOnlyList<PlayerId> Players => _players;

    /// <summary>
    /// Host: the round trip to a player's machine in whole milliseconds, as the transport last
    /// measured it; 0 for the host's own player, -1 for a player this host has no connection to.
    /// </summary>
    public int RoundTripMsOf(PlayerId player)
    {
        if (player == LocalPlayer)
        {
            return 0;
        }

        // Searches the values because the dictionary is keyed by the transport's peer id, not by
        // player.
        var remote = _remotes.Values.FirstOrDefault(r => r.Player == player);
        return remote is null ? -1 : remote.Peer.RoundTripTime;
    }

    /// <summary>Host: the reliable messages sent to a player's machine so far; 0 for the host's own player or one not connected.</summary>
    internal int ReliableMessagesSentTo(PlayerId player) =>
        _remotes.Values.FirstOrDefault(r => r.Player == player)?.ReliableSent ?? 0;

    /// <summary>Whether new players may join; a closed session stays listed.</summary>
    public bool IsOpen
    {
        get => _isOpen;
        set
        {
            _isOpen = value;
            UpdateListing();
        }
    }

    /// <summary>The game type the session's listing carries (the game's catalogue index), for filtered lists and quick joins.</summary>
    public int GameType
    {
        get => _gameType;
        set
        {
            _gameType = Math.Clamp(value, 0, SessionInfo.MaxGameType);
            UpdateListing();
        }
    }

    /// <summary>Whether the session appears in its lobby's session list.</summary>
    public bool IsVisible
    {
        get => _isVisible;
        set
        {
            _isVisible = value;
            UpdateListing();
        }
    }

    private SessionInfo ListingNow() => new()
    {
        Name = SessionName,
        Region = Region,
        // Published before the host's own player is added, which it counts from the start.
        PlayerCount = Math.Max(_players.Count, Mode == SessionMode.Host ? 1 : 0),
        MaxPlayers = MaxPlayers,
        IsOpen = _isOpen,
        IsVisible = _isVisible,
        GameType = _gameType,
        HostPort = _endpoint?.LocalPort ?? 0,
    };

    private void UpdateListing()
    {
        if (_published && IsServer)
        {
            _lobby?.Update(SessionName, _players.Count, _isOpen, _isVisible, _gameType);
        }
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        if (!IsServer)
        {
            UdpEndpoint.Refuse(request, RefusalCode.ShuttingDown, _settings.ProtocolVersion);
            return;
        }

        var refusal = CheckRequest(request, out var token);
        if (refusal is null)
        {
            var decision = new ConnectRequest(request.RemoteEndPoint);
            Raise(c => c.OnConnectRequest(this, decision, token));
            refusal = decision.Decision == false ? decision.Refusal ?? RefusalCode.Refused : null;
        }

        if (refusal is { } code)
        {
            _drops.Warn(request.RemoteEndPoint.Address.ToString(), $"refused a connection from {request.RemoteEndPoint}: {code}");
            UdpEndpoint.Refuse(request, code, _settings.ProtocolVersion);
            return;
        }

        // A session peer is admitted (joins) as it connects: the handshake named this session.
        var peer = _endpoint!.Accept(request, joined: true);
        _acceptedTokens[peer.Id] = token;
    }

    /// <summary>Host: the token a player's connection request carried; empty for the host's own player or one not connected.</summary>
    public byte[] ConnectionTokenOf(PlayerId player) =>
        _remotes.Values.FirstOrDefault(r => r.Player == player)?.Token ?? [];

    /// <summary>
    /// Host: gives an object's input to another player (none included), on every machine. The
    /// objects of a player who leaves are despawned with it unless they were given away first.
    /// </summary>
    public void SetInputAuthority(NetworkedObject? obj, PlayerId player)
    {
        if (obj is null || !IsServer || !obj.IsValid || !_objects.TryGetValue(obj.Id, out var known) || !ReferenceEquals(known, obj) || obj.InputAuthority == player)
        {
            return;
        }

        obj.SetInputAuthority(player);
        Broadcast(new PacketWriter().Byte((byte)SessionMessage.Authority).UInt(obj.Id).Int(player.Value));
        obj.NotifyInputAuthorityChanged();
    }

    private RefusalCode? CheckRequest(ConnectionRequest request, out byte[] token)
    {
        token = [];
        Handshake handshake;
        try
        {
            handshake = Handshake.Decode(new PacketReader(request.Data.GetRemainingBytes()));
        }
        catch (MalformedMessageException e)
        {
            _drops.Report(request.RemoteEndPoint, e.Message);
            return RefusalCode.Malformed;
        }

        token = handshake.Token;
        if (handshake.ProtocolVersion != _settings.ProtocolVersion)
        {
            _drops.Warn(request.RemoteEndPoint.Address.ToString(), $"refused {request.RemoteEndPoint}: it speaks protocol {handshake.ProtocolVersion}, this host {_settings.ProtocolVersion}");
            return RefusalCode.VersionMismatch;
        }

        if (handshake.Kind != HandshakeKind.Session)
        {
            _drops.Warn(request.RemoteEndPoint.Address.ToString(), $"refused {request.RemoteEndPoint}: it sent a lobby handshake to a session host");
            return RefusalCode.Malformed;
        }

        if (!NameSkeleton.Same(handshake.SessionName, SessionName))
        {
            return RefusalCode.WrongSession;
        }

        // A closed session still asks the game about a request that carries a token (a player
        // coming back to a race it dropped out of).
        if (!_isOpen && token.Length == 0)
        {
            return RefusalCode.Closed;
        }

        return _players.Count + PendingPeers() >= MaxPlayers ? RefusalCode.Full : null;
    }

    /// <summary>
    /// Connected peers that AdmitClient has not entered yet. The floor of zero covers an endpoint
    /// that is gone or counts fewer peers than _remotes holds.
    /// </summary>
    private int PendingPeers() => Math.Max(0, (_endpoint?.ConnectedPeers ?? 0) - _remotes.Count);

    private void AdmitClient(NetPeer peer)
    {
        var player = new PlayerId(_nextPlayer++);
        _acceptedTokens.Remove(peer.Id, out var token);
        var remote = new RemotePlayer(peer, player, new RateLimiter(_settings.MessagesPerSecond, _settings.MessagesPerSecond, Stopwatch.GetTimestamp()), token);
        _remotes[peer.Id] = remote;
        _players.Add(player);
        SendWelcome(remote);
        Broadcast(new PacketWriter().Byte((byte)SessionMessage.PlayerJoined).Int(player.Value), except: remote);
        UpdateListing();
        Log.Info($"{player} joined from {peer.Address}:{peer.Port}");
        Raise(c => c.OnPlayerJoined(this, player));
    }

    /// <summary>
    /// The order matters, as the client handles messages in sequence: the welcome makes it a
    /// member, then come the scene, the spawned objects and the state of the scene objects.
    /// </summary>
    private void SendWelcome(RemotePlayer remote)
    {
        var welcome = new PacketWriter().Byte((byte)SessionMessage.Welcome).Int(remote.Player.Value).Int(Tick)
            .Int(SceneIndex).Int(_sceneGeneration).Count(_players.Count);
        foreach (var player in _players)
        {
            welcome.Int(player.Value);
        }

        Send(remote.Peer, welcome);
        if (SceneIndex >= 0)
        {
            Send(remote.Peer, SceneMessage());
        }

        foreach (var obj in _objectOrder)
        {
            // Scene objects come with the scene the client loads, so they get no spawn message;
            // SendFullSceneState covers them.
            if (!obj.IsSceneObject)
            {
                Send(remote.Peer, SpawnMessageForLateJoiner(obj));
            }
        }

        SendFullSceneState(remote.Peer);
    }

    /// <summary>Host: the address a player's machine is connected from, or null for the host's own player or one not connected.</summary>
    public System.Net.IPEndPoint? RemoteEndPointOf(PlayerId player) =>
        _remotes.Values.FirstOrDefault(r => r.Player == player) is { } remote ? new System.Net.IPEndPoint(remote.Peer.Address, remote.Peer.Port) : null;

    /// <summary>
    /// Host: ends a player's part in the session, telling its machine <paramref name="told"/> as the
    /// reason; false for the host's own player or one not connected.
    /// </summary>
    public bool Kick(PlayerId player, ShutdownReason told)
    {
        if (!IsServer || _remotes.Values.FirstOrDefault(r => r.Player == player) is not { } remote)
        {
            return false;
        }

        _endpoint?.Disconnect(remote.Peer, [(byte)told]);
        DropClient(remote, "removed by the host (" + told + ")");
        return true;
    }

    private void DropClient(RemotePlayer remote, string why)
    {
        // Removed first, so the broadcast below no longer addresses the peer that has gone.
        _remotes.Remove(remote.Peer.Id);
        _players.Remove(remote.Player);
        Log.Info($"{remote.Player} left: {why}");
        Broadcast(new PacketWriter().Byte((byte)SessionMessage.PlayerLeft).Int(remote.Player.Value));
        UpdateListing();
        Raise(c => c.OnPlayerLeft(this, remote.Player));
        // Runs after OnPlayerLeft, so a receiver can still look at the player's objects. The array
        // is a copy because Despawn removes from _objectOrder.
        foreach (var obj in _objectOrder.Where(o => o.InputAuthority == remote.Player).ToArray())
        {
            Despawn(obj);
        }
    }

    private void HostReceive(NetPeer peer, PacketReader reader)
    {
        if (!_remotes.TryGetValue(peer.Id, out var remote))
        {
            return;
        }

        if (!remote.Limiter.TryTake(Stopwatch.GetTimestamp()))
        {
            _drops.Report(remote.Player.ToString(), "over the rate limit");
            return;
        }

        try
        {
            switch ((SessionMessage)reader.ReadByte())
            {
                case SessionMessage.Input:
                    ReadInputs(remote, reader);
                    break;
                case SessionMessage.ClientRpc:
                    ReceiveClientRpc(remote, reader);
                    break;
                case SessionMessage.BodyAck:
                    ReadBodyAck(remote, reader);
                    reader.ExpectEnd();
                    break;
                default:
                    throw new MalformedMessageException("Not a message a client may send.");
            }
        }
        catch (MalformedMessageException e)
        {
            _drops.Report(remote.Player.ToString(), e.Message);
        }
    }

    private void ReadInputs(RemotePlayer remote, PacketReader reader)
    {
        ReadBodyAck(remote, reader);
        foreach (var (sequence, bytes) in InputHistoryCodec.Read(reader))
        {
            remote.Enqueue(sequence, bytes);
        }
    }

    private void HostTick()
    {
        Tick++;
        _localInput = PollLocalInput();
        foreach (var remote in _remotes.Values)
        {
            if (!remote.BeginTick(Tick) && remote.CurrentInput is not null)
            {
                Raise(c => c.OnInputMissing(this, remote.Player));
            }
        }

        RunNetworkTick();
        SendFrame();
        SendTickStates();
    }

    private byte[]? PollLocalInput()
    {
        // A null result makes SendInput send nothing and leaves TryGetInputOf without local input.
        if (!ProvidesInput || !LocalPlayer.IsValid)
        {
            return null;
        }

        var input = new TickInput();
        Raise(c => c.OnInput(this, input));
        return input.Bytes;
    }

    internal bool TryGetInputOf<T>(PlayerId player, out T input) where T : unmanaged
    {
        input = default;
        if (!player.IsValid)
        {
            return false;
        }

        // Works on host and client alike. Other players' input exists on the host alone, so a
        // client asking for it gets false and a default value.
        if (player == LocalPlayer)
        {
            return TickInput.TryDecode(_localInput, out input);
        }

        return IsServer && _remotes.Values.FirstOrDefault(r => r.Player == player) is { } remote
            && TickInput.TryDecode(remote.CurrentInput, out input);
    }

    private void Send(NetPeer peer, PacketWriter message)
    {
        // Counted only when sent: a client's tick waits until it has as many.
        if (_endpoint?.Send(peer, message, DeliveryMethod.ReliableOrdered) == true && IsServer && _remotes.TryGetValue(peer.Id, out var remote))
        {
            remote.ReliableSent++;
        }
    }

    private void Broadcast(PacketWriter message, RemotePlayer? except = null)
    {
        // While Spawn sets up an object, messages are collected here with their exception and sent
        // later in the same order.
        if (_heldBroadcasts is not null)
        {
            _heldBroadcasts.Add((message, except));
            return;
        }

        foreach (var remote in _remotes.Values)
        {
            if (remote != except)
            {
                Send(remote.Peer, message);
            }
        }
    }
}
