/*
 * Takes a session from its start arguments to hosting or to a connection attempt, and tears the
 * transport down again when it ends. RunStart chooses between StartHosting and StartJoining;
 * joining can fall back to hosting when the lobby knows no such session. Failures go through
 * FailStart to Shutdown, which calls CloseTransport and completes the task StartGame returned. The
 * steps share _endpoint, _lobby, Mode and _shutDown, and since a shutdown can happen during an
 * await, _shutDown is checked again before a start goes on.
 */
using System.Net;
using Net.Lobby;
using Net.Scenes;
using Net.Transport;

namespace Net.Sessions;

public sealed partial class SessionHandle
{
    /// <summary>
    /// StartGame discards this task, so nobody would see an exception that escaped it, and the
    /// caller's start task would stay pending. The catch turns one into a shutdown, which completes
    /// that task.
    /// </summary>
    private async Task RunStart(SessionStartArgs args)
    {
        try
        {
            if (args.Mode is SessionMode.Host or SessionMode.Server)
            {
                await Main.Resume(StartHosting(args));
            }
            else
            {
                // AutoHostOrClient with DisableClientSessionCreation set passes false, so a
                // missing session ends in GameNotFound instead of being hosted.
                await Main.Resume(StartJoining(args, hostWhenMissing: args.Mode == SessionMode.AutoHostOrClient && !args.DisableClientSessionCreation));
            }
        }
#pragma warning disable CA1031 // any failure of a start ends in a reported shutdown
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"Starting the session failed: {e}");
            FailStart(ShutdownReason.Error);
        }
    }

    private void FailStart(ShutdownReason reason)
    {
        if (!_shutDown)
        {
            // Shutdown prefers _pendingReason over its argument, so a reason recorded earlier wins
            // over this one.
            _pendingReason ??= reason;
            Shutdown(destroyGameObject: false, reason);
        }
    }

    private async Task StartHosting(SessionStartArgs args)
    {
        // The lobby name may come from the arguments or from an earlier JoinSessionLobby. Without
        // one the session is reachable by address only: its name goes unchecked and nothing is
        // published.
        var listed = SessionLobbyName is not null;
        if (listed && (!NameRules.IsValidName(SessionName) || !NameRules.IsValidRegion(Region)))
        {
            Log.Warning($"Cannot host: '{SessionName}' is not a valid session name");
            FailStart(ShutdownReason.InvalidArguments);
            return;
        }

        // Stored before Listen is tried, so that CloseTransport finds and stops the endpoint when
        // listening or publishing fails.
        _endpoint = NewEndpoint("Session host");
        if (!_endpoint.Listen(args.Address ?? IPAddress.Any, args.Port))
        {
            FailStart(ShutdownReason.Error);
            return;
        }

        if (listed && NetworkSubsystem.Of(Engine).OpenEmbeddedLobbyForHosting(_settings))
        {
            // The lobby let its clients go when it moved: this one reconnects before publishing.
            _lobby?.Dispose();
            _lobby = null;
        }

        if (listed && !await Main.Resume(Publish()))
        {
            return;
        }

        // A shutdown during the awaits has already closed the transport; going on would mark an
        // ended handle as running.
        if (_shutDown)
        {
            return;
        }

        BecomeHost(args);
    }

    /// <summary>
    /// Returns false only after FailStart has been called, so the caller just returns.
    /// </summary>
    private async Task<bool> Publish()
    {
        if (!await Main.Resume(EnsureLobby()))
        {
            FailStart(ShutdownReason.CloudTimeout);
            return false;
        }

        var status = await Main.Resume(_lobby!.PublishAsync(SessionLobbyName!, ListingNow()));
        // Null stands for success. A status without its own arm counts as CloudTimeout, while
        // NameInUse, for example, makes the start task fail with ServerInRoom.
        var failure = status switch
        {
            LobbyStatus.Ok => (ShutdownReason?)null,
            LobbyStatus.NameInUse => ShutdownReason.ServerInRoom,
            LobbyStatus.InvalidName => ShutdownReason.InvalidArguments,
            LobbyStatus.TooManySessions => ShutdownReason.MaxCcuReached,
            _ => ShutdownReason.CloudTimeout,
        };
        if (failure is { } reason)
        {
            Log.Warning($"The lobby server refused session '{SessionName}': {status}");
            FailStart(reason);
            return false;
        }

        // CloseTransport withdraws the listing only when this is set.
        _published = true;
        return true;
    }

    private void BecomeHost(SessionStartArgs args)
    {
        IsRunning = true;
        Tick = 0;
        // A server never polls input; a host keeps whatever the game chose before the start.
        ProvidesInput = Mode != SessionMode.Server && ProvidesInput;
        if (Mode == SessionMode.Host)
        {
            LocalPlayer = PlayerId.Host;
            _players.Add(LocalPlayer);
        }

        // Build index 0 is a scene like any other; only null skips this.
        if (args.Scene is { } scene)
        {
            SceneIndex = scene;
            RegisterSceneObjects(NetworkedSceneManagerBase.FindNetworkedObjects(Engine));
        }

        UpdateListing();
        AnnounceOnThisNetwork();
        Log.Info($"Hosting session '{SessionName}' on port {_endpoint!.LocalPort}");
        // Code awaiting StartGame can resume inside this call, before OnPlayerJoined is raised, so
        // the state above must be complete by now.
        _starting?.TrySetResult(StartGameResult.Success);
        if (LocalPlayer.IsValid)
        {
            Raise(c => c.OnPlayerJoined(this, LocalPlayer));
        }
    }

    private async Task StartJoining(SessionStartArgs args, bool hostWhenMissing)
    {
        IPEndPoint host;
        var local = args.Address is null && args.JoinCode is null ? OnThisNetwork(SessionName) : null;
        // An address means a direct connection only in Client mode. Under AutoHostOrClient it is
        // the address to listen on should this machine end up hosting, so the lobby is still
        // asked.
        if ((args.Address is not null && args.Mode == SessionMode.Client) || local is not null)
        {
            host = local ?? new IPEndPoint(args.Address!, args.Port);
            Mode = SessionMode.Client;
            _endpoint = NewEndpoint("Session client");
            _endpoint.StartClient();
            HostPath = ConnectionPath.Direct;
        }
        else
        {
            var resolved = args.JoinCode is { } code
                ? await Main.Resume(ResolveCode(code))
                : await Main.Resume(ResolveHost(hostWhenMissing));
            if (resolved is null)
            {
                // Null has two meanings: after a reported failure _shutDown is set, and otherwise
                // the lobby has no such session and this machine hosts it.
                if (!_shutDown && hostWhenMissing)
                {
                    Mode = SessionMode.Host;
                    await Main.Resume(StartHosting(args));
                }

                return;
            }

            Mode = SessionMode.Client;
            _endpoint = NewEndpoint("Session client");
            _endpoint.StartClient();
            host = await Main.Resume(FindPathToHost(resolved));
            // Shutdown clears _endpoint, and it may have run while the path was being looked for.
            if (_shutDown || _endpoint is null)
            {
                return;
            }
        }

        _hostAddress = host;
        var handshake = new Handshake(HandshakeKind.Session, _settings.ProtocolVersion, SessionName, args.ConnectionToken);
        // This only begins the connection: IsRunning stays false and the start task stays pending
        // when it succeeds.
        _host = _endpoint.Connect(host, handshake.Encode());
        if (_host is null)
        {
            ConnectFailed(ConnectFailedReason.Timeout, ShutdownReason.ConnectionTimeout);
        }
    }

    /// <summary>The host's address from the lobby, or null after reporting why there is none.</summary>
    private async Task<IPEndPoint?> ResolveHost(bool hostWhenMissing)
    {
        if (SessionLobbyName is null || !NameRules.IsValidName(SessionName))
        {
            Log.Warning($"Cannot join: no lobby or an invalid session name '{SessionName}'");
            FailStart(ShutdownReason.InvalidArguments);
            return null;
        }

        if (!await Main.Resume(EnsureLobby()))
        {
            FailStart(ShutdownReason.CloudTimeout);
            return null;
        }

        var (status, session) = await Main.Resume(_lobby!.ResolveAsync(SessionLobbyName, SessionName));
        // The one null returned without FailStart; StartJoining takes it as leave to host.
        if (status == LobbyStatus.NotFound && hostWhenMissing)
        {
            return null;
        }

        if (status != LobbyStatus.Ok || session is null || !IPAddress.TryParse(session.HostAddress, out var address))
        {
            Log.Warning($"Cannot join session '{SessionName}': {status}");
            FailStart(ReasonOf(status));
            return null;
        }

        return new IPEndPoint(address, session.HostPort);
    }

    /// <summary>The host of the session a join code names, or null after reporting why there is none.</summary>
    private async Task<IPEndPoint?> ResolveCode(string typed)
    {
        // Checked first, so a mistyped code fails without connecting to a lobby.
        if (Lobby.JoinCode.Normalise(typed) is null)
        {
            Log.Warning($"'{typed}' is not a join code");
            FailStart(ShutdownReason.GameNotFound);
            return null;
        }

        if (!await Main.Resume(EnsureLobby()))
        {
            FailStart(ShutdownReason.CloudTimeout);
            return null;
        }

        var (status, lobby, code, session) = await Main.Resume(_lobby!.ResolveCodeAsync(typed));
        if (status != LobbyStatus.Ok || session is null || lobby is null || !IPAddress.TryParse(session.HostAddress, out var address))
        {
            Log.Warning($"Cannot join with code {typed}: {status}");
            FailStart(ReasonOf(status));
            return null;
        }

        // The handshake sends SessionName, so the name behind the code must be in place before
        // StartJoining connects.
        SessionName = session.Name;
        SessionLobbyName = lobby;
        JoinCode = code ?? string.Empty;
        Log.Info($"Join code {JoinCode} is session '{SessionName}'");
        return new IPEndPoint(address, session.HostPort);
    }

    /// <summary>
    /// Also reached with Ok when the session is missing or its address does not parse, which gives
    /// CloudTimeout.
    /// </summary>
    private static ShutdownReason ReasonOf(LobbyStatus status) => status switch
    {
        LobbyStatus.NotFound => ShutdownReason.GameNotFound,
        LobbyStatus.Full => ShutdownReason.GameIsFull,
        LobbyStatus.Closed => ShutdownReason.GameClosed,
        LobbyStatus.InvalidName => ShutdownReason.InvalidArguments,
        _ => ShutdownReason.CloudTimeout,
    };

    /// <summary>
    /// Host and client use the same handlers, attached before the endpoint starts so that no early
    /// event is missed.
    /// </summary>
    private UdpEndpoint NewEndpoint(string label)
    {
        var endpoint = new UdpEndpoint(_settings, Log, label);
        endpoint.ConnectionRequested += OnConnectionRequest;
        endpoint.PeerConnected += OnPeerConnected;
        endpoint.PeerDisconnected += OnPeerDisconnected;
        endpoint.Received += OnReceived;
        return endpoint;
    }

    /// <summary>
    /// Shutdown calls this while IsRunning is still true; cleared earlier, IsServer would be false
    /// and the clients would get no goodbye.
    /// </summary>
    private void CloseTransport(ShutdownReason reason)
    {
        if (!IsServer && _roundTrips.Count > 0)
        {
            _roundTrips.Sort();
            // Sorting puts the largest last. With an even count the upper middle value is taken:
            // 10, 20, 30, 40 gives index 2, so 30.
            Log.Info($"Round trip to the host: median {_roundTrips[_roundTrips.Count / 2]} ms, max {_roundTrips[^1]} ms over {_roundTrips.Count} s "
                + $"({(HostPath == ConnectionPath.Relayed ? "through the relay" : "direct connection")})");
            _roundTrips.Clear();
        }

        StopReach();
        StopThisNetwork();
        if (_endpoint is not null)
        {
            if (IsServer)
            {
                // A host that simply leaves has ended the session for everyone else: that is no
                // normal leave for its clients, who are told the session was closed on them.
                var told = reason == ShutdownReason.Ok ? ShutdownReason.DisconnectedByPluginLogic : reason;
                var goodbye = new byte[] { (byte)told };
                // Loops over a copy, so a disconnect that changes _remotes cannot break the
                // enumeration.
                foreach (var remote in _remotes.Values.ToArray())
                {
                    _endpoint.Disconnect(remote.Peer, goodbye);
                }

                // Comes before Stop, while the endpoint can still send the goodbyes.
                _endpoint.Flush();
            }

            _endpoint.Stop();
            _endpoint = null;
        }

        if (_published && _lobby is not null)
        {
            // Has to precede Dispose, as it needs the lobby connection.
            _lobby.Unpublish(SessionName);
            _lobby.Flush();
        }

        _lobby?.Dispose();
        _lobby = null;
        _remotes.Clear();
    }
}
