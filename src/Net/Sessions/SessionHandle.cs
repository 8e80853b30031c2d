using System.Net;
using Engine.Core;
using Net.Lobby;
using Net.Objects;
using Net.Scenes;
using Net.Transport;

namespace Net.Sessions;

/// <summary>
/// One machine's part in a session: hosts it, serves it or joins it; browses a session lobby;
/// runs the fixed network tick; spawns, replicates and despawns networked objects; carries inputs
/// and remote calls. Everything it reports runs on the main thread, from the engine's frame.
/// </summary>
public sealed partial class SessionHandle : Component, INetworkParticipant
{
    public const float FixedTickSeconds = 0.02f;

    private readonly List<ISessionCallbacks> _callbacks = [];
    private Engine.Logging.LogLimiter? _peerLog;
    private NetworkSettings _settings = new();
    private UdpEndpoint? _endpoint;
    private LobbyClient? _lobby;
    private TaskCompletionSource<StartGameResult>? _starting;
    private ShutdownReason? _pendingReason;
    private bool _registered;
    private bool _shutDown;
    private EngineDispatcher? _main;

    public SessionMode Mode { get; private set; }

    /// <summary>
    /// For the log lines a peer's calls cause (a refused call, a changed flag): a few of each kind
    /// a second, the rest counted, so a peer calling in a loop cannot flood the log.
    /// </summary>
    public Engine.Logging.LogLimiter PeerLog => _peerLog ??= new Engine.Logging.LogLimiter(Log);

    public bool IsRunning { get; private set; }

    public bool IsShutdown => _shutDown;

    /// <summary>Where the lobby's answers are awaited back to: this engine's main thread, inline when they complete in its frame.</summary>
    private EngineDispatcher Main => _main ??= Engine.Dispatcher;

    /// <summary>Host or server: the state authority of the session.</summary>
    public bool IsServer => IsRunning && Mode is SessionMode.Host or SessionMode.Server;

    public bool IsClient => IsRunning && Mode == SessionMode.Client;

    /// <summary>Whether this machine polls input each tick; on by default, off for a server.</summary>
    public bool ProvidesInput { get; set; } = true;

    public PlayerId LocalPlayer { get; private set; }

    public string SessionName { get; private set; } = string.Empty;

    public string? SessionLobbyName { get; private set; }

    public string Region { get; private set; } = string.Empty;

    public int MaxPlayers { get; private set; }

    /// <summary>The current simulation tick: counted by the host, followed by clients.</summary>
    public int Tick { get; private set; }

    public float TickDuration => FixedTickSeconds;

    /// <summary>UDP payload bytes this session's socket received, for traffic displays and measurements.</summary>
    public long BytesReceived => _endpoint?.BytesReceived ?? 0;

    public long BytesSent => _endpoint?.BytesSent ?? 0;

    /// <summary>The port this handle listens on as host, or 0.</summary>
    public int LocalPort => IsServer ? _endpoint?.LocalPort ?? 0 : 0;

    public NetworkedTemplateTable Templates { get; private set; } = new();

    public INetworkedObjectPool ObjectPool { get; private set; } = new DefaultObjectPool();

    public NetworkedSceneManagerBase? SceneManager { get; private set; }

    /// <summary>The last session list of the joined session lobby.</summary>
    public IReadOnlyList<SessionInfo> Sessions { get; private set; } = [];

    public void AddCallbacks(ISessionCallbacks receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (!_callbacks.Contains(receiver))
        {
            _callbacks.Add(receiver);
        }
    }

    public void RemoveCallbacks(ISessionCallbacks receiver) => _callbacks.Remove(receiver);

    /// <summary>Joins a session lobby to receive its session list; the task completes on the main thread.</summary>
    public async Task<LobbyJoinResult> JoinSessionLobby(string lobbyName, NetworkSettings? settings = null)
    {
        if (_shutDown)
        {
            return LobbyJoinResult.Failure("The session handle has shut down.");
        }

        if (!NameRules.IsValidName(lobbyName))
        {
            return LobbyJoinResult.Failure($"'{lobbyName}' is not a valid lobby name.");
        }

        _settings = settings ?? _settings;
        Register();
        if (!await Main.Resume(EnsureLobby()))
        {
            return LobbyJoinResult.Failure("No lobby server answered.");
        }

        var status = await Main.Resume(_lobby!.JoinLobbyAsync(lobbyName));
        if (status != LobbyStatus.Ok)
        {
            return LobbyJoinResult.Failure($"The lobby server answered {status}.");
        }

        SessionLobbyName = lobbyName;
        ListenOnThisNetwork(lobbyName);
        return LobbyJoinResult.Success;
    }

    /// <summary>Starts a session; failures arrive as callbacks and as the task's result.</summary>
    public Task<StartGameResult> StartGame(SessionStartArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (IsRunning || _starting is not null || _shutDown)
        {
            Log.Warning("StartGame refused: this session handle is already running or has shut down");
            return Task.FromResult(StartGameResult.Failure(ShutdownReason.AlreadyRunning));
        }

        _starting = new TaskCompletionSource<StartGameResult>();
        StopViewingPage();
        _settings = args.Settings ?? NetworkSubsystem.Of(Engine).Settings;
        Templates = args.Templates ?? Templates;
        ObjectPool = args.ObjectPool ?? ObjectPool;
        SceneManager = args.SceneManager;
        SessionName = args.SessionName ?? string.Empty;
        SessionLobbyName = args.LobbyName ?? SessionLobbyName;
        Region = args.Region;
        MaxPlayers = Math.Clamp(args.PlayerCount, 1, NameRules.MaxPlayers);
        _isOpen = args.IsOpen;
        _isVisible = args.IsVisible;
        _gameType = Math.Clamp(args.GameType, 0, SessionInfo.MaxGameType);
        Mode = args.Mode;
        Register();
        _ = RunStart(args);
        return _starting.Task;
    }

    /// <summary>Ends the session. The shutdown callback runs before this returns.</summary>
    public void Shutdown(bool destroyGameObject = true, ShutdownReason reason = ShutdownReason.Ok)
    {
        if (_shutDown)
        {
            return;
        }

        _shutDown = true;
        var finalReason = _pendingReason ?? reason;
        Log.Info($"Session handle '{Name}' shutting down: {finalReason}");
        DespawnEverything();
        CloseTransport(finalReason);
        IsRunning = false;
        _starting?.TrySetResult(finalReason == ShutdownReason.Ok ? StartGameResult.Success : StartGameResult.Failure(finalReason));
        Raise(c => c.OnShutdown(this, finalReason));
        if (destroyGameObject && !GameObject.IsDestroyed)
        {
            Engine.Destroy(GameObject);
        }
    }

    protected override void OnDestroy()
    {
        if (!_shutDown && (IsRunning || _starting is not null || _lobby is not null))
        {
            Shutdown(destroyGameObject: false);
        }

        Unregister();
    }

    void INetworkParticipant.Poll()
    {
        _lobby?.Poll();
        RelistWhenDue();
        _endpoint?.Poll();
        _reach?.Poll();
        PollThisNetwork();
        if (IsClient)
        {
            ProcessInbound(allowTicks: 0);
        }
    }

    void INetworkParticipant.FixedStep(float deltaTime)
    {
        if (!IsRunning)
        {
            return;
        }

        if (IsServer)
        {
            HostTick();
        }
        else
        {
            ClientTick();
        }
    }

    void INetworkParticipant.LateFrame()
    {
        if (IsRunning)
        {
            foreach (var obj in _objectOrder.ToArray())
            {
                foreach (var component in obj.NetworkedComponents)
                {
                    Guard(component, "NetworkRender", static c => c.NetworkRender());
                }
            }
        }

        _endpoint?.Flush();
        _lobby?.Flush();
    }

    internal void Guard<T>(T target, string moment, Action<T> action) where T : Component
    {
        try
        {
            action(target);
        }
#pragma warning disable CA1031 // a faulty game callback must not stop the session
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"Exception in {target.GetType().Name}.{moment} on '{target.Name}': {e}");
        }
    }

    private void Raise(Action<ISessionCallbacks> call)
    {
        foreach (var receiver in _callbacks.ToArray())
        {
            try
            {
                call(receiver);
            }
#pragma warning disable CA1031 // a faulty receiver must not stop the others
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"Exception in session callback of {receiver.GetType().Name}: {e}");
            }
        }
    }

    private void Register()
    {
        if (!_registered)
        {
            NetworkSubsystem.Of(Engine).Add(this);
            _registered = true;
        }
    }

    private void Unregister()
    {
        if (_registered && GameObject.Engine is { } engine)
        {
            engine.GetSubsystem<NetworkSubsystem>()?.Remove(this);
            _registered = false;
        }
    }

    /// <summary>Connects to the lobby once: a second ask while the first is under way (a quick race during the browse's join) shares it.</summary>
    private Task<bool> EnsureLobby()
    {
        if (_lobby is { IsConnected: true })
        {
            return Task.FromResult(true);
        }

        if (_lobbyConnect is { IsCompleted: false } underWay)
        {
            return underWay;
        }

        return _lobbyConnect = ConnectLobby();
    }

    private async Task<bool> ConnectLobby()
    {
        _lobby?.Dispose();
        _lobby = NewLobbyClient();
        var lobbyEndPoint = new IPEndPoint(IPAddress.Parse(_settings.LobbyAddress), _settings.LobbyPort);
        if (await Main.Resume(_lobby.ConnectAsync(lobbyEndPoint)))
        {
            return true;
        }

        // A server that refused (busy, another version) is there: starting one of our own would hide it.
        if (_lobby.Refusal is not null || !_settings.StartEmbeddedLobby || _shutDown)
        {
            return false;
        }

        if (!NetworkSubsystem.Of(Engine).StartEmbeddedLobby(_settings))
        {
            // The port is taken: most likely another game on this machine started its own lobby
            // in the moment since this one looked. That lobby is the one to join.
            _lobby.Dispose();
            _lobby = NewLobbyClient();
            return await Main.Resume(_lobby.ConnectAsync(lobbyEndPoint));
        }

        _lobby.Dispose();
        _lobby = NewLobbyClient();
        return await Main.Resume(_lobby.ConnectAsync(new IPEndPoint(IPAddress.Loopback, _settings.LobbyPort)));
    }

    private Task<bool>? _lobbyConnect;

    private LobbyClient NewLobbyClient()
    {
        var client = new LobbyClient(_settings, Log);
        WatchIntroductions(client);
        client.SessionListReceived += (_, sessions) => LobbyListReceived(sessions);
        client.PageReceived += page => OnPageReceived(client, page);
        client.Lost += () => OnLobbyLost(client);
        return client;
    }
}
