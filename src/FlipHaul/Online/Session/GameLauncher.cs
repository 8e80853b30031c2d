using System.Net;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using FlipHaul.Content;
using FlipHaul.Identity;
using FlipHaul.Online.Levels;
using FlipHaul.Online.Match;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;
using Net.Scenes;
using Net.Sessions;
using Net.Transport;

namespace FlipHaul.Online.Session;

/// <summary>
/// Connects the game to the network: browses the session lobby, creates a session as host or joins
/// one as client, leaves it, follows the session callbacks and keeps the connection state that the
/// progress and disconnect views show. It lives on a kept object next to the session's scene manager.
/// </summary>
public sealed partial class GameLauncher : Component, ISessionCallbacks
{
    /// <summary>The session lobby every copy of the game lists its sessions in.</summary>
    public const string SessionLobbyName = "FlipHaulRace";

    public ObjectTemplate? _gameManagerPrefab;
    public ObjectTemplate? _roomPlayerPrefab;

    /// <summary>Makes the networked car of a catalogue entry that has none (the game passes its trucks); none by default.</summary>
    public Func<int, ObjectTemplate?>? carTemplates;
    public IDisconnectView? _disconnectUI;
    public IConnectingView? _connectingUI;
    public string messages = string.Empty;
    public string cstatus = string.Empty;
    public ISessionListView? sessionListUIHandler;
    public ILobbyRoomView? lobbyUI;

    /// <summary>How long the host keeps the truck of a player whose game dropped out of the race.</summary>
    public float rejoinGraceSeconds = RaceSeats.GraceSeconds;

    /// <summary>Transport settings of the sessions this launcher starts; the engine's when null.</summary>
    public NetworkSettings? networkSettings;

    /// <summary>The address a hosted session listens on; every interface when null.</summary>
    public IPAddress? hostAddress;

    /// <summary>
    /// Where a client connects instead of the host the lobby lists for the session (a relay put
    /// between the machines by a measuring harness); the lobby's listing when null.
    /// </summary>
    public IPEndPoint? directHost;

    private SessionMode _gameMode = SessionMode.Client;
    private SessionHandle? _runner;
    private SpawnPoolRoot? _pool;
    private NetworkedSceneManagerBase? _levelManager;
    private OnlineTemplates? _templates;
    private RoomPlayer? _kartSentFor;
    private bool _hostLost;
    private int _kartSent;

    public SessionHandle? Runner => _runner;

    /// <summary>The current session shut down, for the reason given (after its notice was shown).</summary>
    public event Action<ShutdownReason>? SessionEnded;

    public SessionMode GameMode => _gameMode;

    /// <summary>The connection state of this engine.</summary>
    public ConnectionStatus Status => ConnectionState.Of(Engine).Status;

    public static ConnectionStatus StatusOf(GameEngine engine) => ConnectionState.Of(engine).Status;

    public void SetCreateLobby() => _gameMode = SessionMode.Host;

    public void SetJoinLobby() => _gameMode = SessionMode.Client;

    /// <summary>Leaves any session and browses the session lobby as a client.</summary>
    public void RefreshLobby()
    {
        LeaveSession();
        _gameMode = SessionMode.Client;
        sessionListUIHandler = Engine.FindFirst<ISessionListView>(includeInactive: true) ?? sessionListUIHandler;
        SetConnectionStatus(ConnectionStatus.Connecting);
        var handle = CreateSessionHandle();
        WatchPages(handle);
        _ = JoinLobby(handle);
        messages = "Please wait...";
        ShowProgress();
    }

    /// <summary>Starts the chosen session on the handle made by <see cref="RefreshLobby"/>.</summary>
    public void JoinSessions()
    {
        SetConnectionStatus(ConnectionStatus.Connecting);
        if (_runner is null)
        {
            Log.Warning("JoinSessions needs the session handle of the session list; none is open");
            SetConnectionStatus(ConnectionStatus.Failed);
            return;
        }

        _ = _runner.StartGame(StartArgs());
        messages = "Please wait...";
        ShowProgress();
        lobbyUI = Live(lobbyUI);
        lobbyUI?.Setup();
    }

    /// <summary>Joins the session a join code names, listed or private, on the handle made by <see cref="RefreshLobby"/>.</summary>
    public void JoinWithCode(string code)
    {
        SetConnectionStatus(ConnectionStatus.Connecting);
        if (_runner is null)
        {
            Log.Warning("JoinWithCode needs the session handle of the session list; none is open");
            SetConnectionStatus(ConnectionStatus.Failed);
            return;
        }

        _gameMode = SessionMode.Client;
        var args = StartArgs();
        args.SessionName = null;
        args.JoinCode = code;
        _ = _runner.StartGame(args);
        messages = "Please wait...";
        ShowProgress();
        lobbyUI = Live(lobbyUI);
        lobbyUI?.Setup();
    }

    /// <summary>Starts the session on a fresh handle (host after <see cref="SetCreateLobby"/>).</summary>
    public void JoinOrCreateLobby()
    {
        SetConnectionStatus(ConnectionStatus.Connecting);
        if (_runner is not null)
        {
            // The old handle's shutdown reports Disconnected; this start is still connecting.
            LeaveSession();
            SetConnectionStatus(ConnectionStatus.Connecting);
        }

        if (_gameMode == SessionMode.Host)
        {
            RoomAccess.Of(Engine).Reset();
        }

        var handle = CreateSessionHandle();
        Log.Info("Created gameobject " + handle.Name + " - starting game");
        _ = handle.StartGame(StartArgs());
        messages = "Please wait...";
        ShowProgress();
        ConnectingView?.WaitAndClose();
    }

    /// <summary>Closes the session to new players; its listing stays.</summary>
    public void SetSessionVisible()
    {
        if (_runner is { IsServer: true })
        {
            _runner.IsOpen = false;
        }
    }

    public void LeaveSession()
    {
        if (_runner is { } runner && EngineObject.IsAlive(runner))
        {
            runner.Shutdown(destroyGameObject: true, ShutdownReason.Ok);
            return;
        }

        _runner = null;
        SetConnectionStatus(ConnectionStatus.Disconnected);
    }

    public void SetConnectionStatus(ConnectionStatus status)
    {
        Log.Info($"Setting connection status to {status}");
        ConnectionState.Of(Engine).Status = status;
        switch (status)
        {
            case ConnectionStatus.Disconnected or ConnectionStatus.Failed:
                ReturnFromTestScene();
                messages = "Disconnected from server";
                break;
            case ConnectionStatus.Connected:
                messages = "Connected to server";
                break;
            case ConnectionStatus.Connecting:
                cstatus = "Connecting";
                return;
        }

        cstatus = status.ToString();
        ShowProgress();
        ConnectingView?.WaitAndClose();
    }

    /// <summary>
    /// The progress view, found again when the one set went with its scene: the launcher outlives
    /// the menu scene, and a view of a scene left behind must not be called.
    /// </summary>
    private IConnectingView? ConnectingView => _connectingUI = Live(_connectingUI);

    private IDisconnectView? DisconnectView => _disconnectUI = Live(_disconnectUI);

    internal T? Live<T>(T? view) where T : class =>
        view is Component component && !EngineObject.IsAlive(component) ? Engine.FindFirst<T>(includeInactive: true) : view;

    public void ShowProgress() => ConnectingView?.ShowMessage(cstatus, messages);

    protected override void Awake()
    {
        sessionListUIHandler ??= Engine.FindFirst<ISessionListView>(includeInactive: true);
        lobbyUI ??= Engine.FindFirst<ILobbyRoomView>(includeInactive: true);
        _connectingUI ??= Engine.FindFirst<IConnectingView>(includeInactive: true);
        _disconnectUI ??= Engine.FindFirst<IDisconnectView>(includeInactive: true);
    }

    protected override void Start()
    {
        Engine.Time.VSyncCount = 1;
        _levelManager = SceneManagerOnObject();
        _ = GetComponent<RoomLeadership>() ?? AddComponent<RoomLeadership>();
        Engine.DontDestroyOnLoad(GameObject);
    }

    /// <summary>
    /// The car menu stores a new car choice; once this machine has a room player, the choice goes
    /// to the host as well (the record was spawned with the choice stored then).
    /// </summary>
    protected override void Update()
    {
        ExpireSeats();
        var local = RoomPlayerRoster.Of(Engine).Local;
        if (local is null || local.Object is not { IsValid: true })
        {
            _kartSentFor = null;
            return;
        }

        var chosen = OnlinePreferences.Of(Engine).Client.KartId;
        if (!ReferenceEquals(local, _kartSentFor))
        {
            _kartSentFor = local;
            _kartSent = chosen;
        }
        else if (chosen != _kartSent)
        {
            _kartSent = chosen;
            local.RPC_SetKartId(chosen);
        }
    }

    protected override void OnDestroy()
    {
        if (_runner is { } runner && EngineObject.IsAlive(runner))
        {
            runner.RemoveCallbacks(this);
        }
    }

    /// <summary>The networked templates of this launcher's sessions, built from the catalogue on first use.</summary>
    public OnlineTemplates Templates
    {
        get
        {
            if (_templates is null)
            {
                var cars = ResourceManager.GetInstance(Engine)?.carDefinitions ?? [];
                _templates = new OnlineTemplates(_gameManagerPrefab, _roomPlayerPrefab, cars, carTemplates);
                _gameManagerPrefab = _templates.GameManager;
                _roomPlayerPrefab = _templates.RoomPlayer;
            }

            return _templates;
        }
    }

    /// <summary>The region a session is listed under when no region was fixed: the first the region choice offers.</summary>
    public const string DefaultRegion = "US";

    /// <summary>
    /// The region chosen for this run (the networking settings' fixed region) in upper case; with
    /// none fixed, the region the region choice shows first, so the list never shows a session
    /// under another region than the one its host saw chosen.
    /// </summary>
    public string Region => NetworkSubsystem.Of(Engine).Settings.FixedRegion is { Length: > 0 } fixedRegion
        ? fixedRegion.ToUpperInvariant()
        : DefaultRegion;

    /// <summary>
    /// The transport settings with the lobby server of the chosen region, when one is configured
    /// for it; otherwise the default lobby (local or embedded), which serves every region.
    /// </summary>
    public NetworkSettings EffectiveSettings()
    {
        var settings = networkSettings ?? NetworkSubsystem.Of(Engine).Settings;
        if (RegionServers.Of(Engine).ServerOf(Region) is not { } server)
        {
            return settings;
        }

        var regional = settings.Copy();
        regional.LobbyAddress = server.Address.ToString();
        regional.LobbyPort = server.Port;
        regional.StartEmbeddedLobby = false;
        return regional;
    }

    private SessionHandle CreateSessionHandle()
    {
        var obj = new GameObject("Session", Engine);
        Engine.DontDestroyOnLoad(obj);
        var handle = obj.AddComponent<SessionHandle>();
        handle.ProvidesInput = _gameMode != SessionMode.Server;
        handle.AddCallbacks(this);
        _runner = handle;
        _pool = obj.AddComponent<SpawnPoolRoot>();
        return handle;
    }

    /// <summary>Host: kept places whose time is up go, and all of them once the session left the track.</summary>
    private void ExpireSeats()
    {
        var seats = RaceSeats.Of(Engine);
        if (seats.Kept.Count > 0)
        {
            seats.Expire(_runner, all: _runner is not { IsServer: true } || _runner.SceneIndex < BuildIndices.FirstTrack);
        }
    }

    /// <summary>
    /// What this game asks of a host in a race: the secret it gave that session's host, when it has
    /// one for it (its truck back), otherwise to watch. A host in its lobby lets either in as any player.
    /// </summary>
    private string RaceAsk(string sessionName)
    {
        var (session, key) = OnlinePreferences.Of(Engine).Client.Rejoin;
        return key.Length == RoomPlayer.RejoinKeyLength && Net.Lobby.NameSkeleton.Same(session, sessionName) ? key : RaceToken.Watch;
    }

    private NetworkedSceneManagerBase SceneManagerOnObject() => GetComponent<NetworkedSceneManagerBase>() ?? AddComponent<LevelManager>();

    private SessionStartArgs StartArgs()
    {
        var preferences = OnlinePreferences.Of(Engine);
        var sessionName = _gameMode == SessionMode.Host ? preferences.Server.LobbyName : preferences.Client.LobbyName;
        return new SessionStartArgs
        {
            Mode = _gameMode,
            SessionName = sessionName,
            ObjectPool = _pool,
            SceneManager = _levelManager ??= SceneManagerOnObject(),
            Templates = Templates.Table,
            LobbyName = SessionLobbyName,
            PlayerCount = preferences.Server.MaxUsers,
            DisableClientSessionCreation = true,
            Address = _gameMode == SessionMode.Client ? directHost?.Address : hostAddress,
            Port = _gameMode == SessionMode.Client ? directHost?.Port ?? 0 : 0,
            Settings = EffectiveSettings(),
            Region = Region,
            IsVisible = _gameMode != SessionMode.Host || !preferences.Server.IsPrivate,
            GameType = preferences.Server.GameMode,
            ConnectionToken = _gameMode == SessionMode.Client ? RaceToken.Append(JoinTokenFor(preferences.Client), RaceAsk(sessionName ?? string.Empty)) : [],
        };
    }

    private static byte[] JoinTokenFor(ClientInfo client) =>
        JoinToken.Encode(client.RoomTicket, JoinToken.PasswordHash(client.LobbyName, client.RoomPassword));

    private async Task JoinLobby(SessionHandle handle)
    {
        Log.Info("JoinLobby started");
        try
        {
            var result = await Engine.Dispatcher.Resume(handle.BrowsePages(FirstListPage(SessionLobbyName), EffectiveSettings()));
            if (!ReferenceEquals(handle, _runner))
            {
                return;
            }

            if (!result.Ok)
            {
                Log.Error("Unable to join lobby " + SessionLobbyName);
                LobbyUnreachable(result.ErrorMessage);
                return;
            }

            Log.Info("JoinLobby ok");
            SetConnectionStatus(ConnectionStatus.Connected);
            messages = "Connected to server lobby";
            ShowProgress();
            ConnectingView?.WaitAndClose();
        }
#pragma warning disable CA1031 // the join runs unobserved; its failure is a log line, not a crash
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"Unable to join lobby {SessionLobbyName}: {e.Message}");
            if (ReferenceEquals(handle, _runner))
            {
                LobbyUnreachable(e.Message);
            }
        }
    }

    public const string LobbyUnreachableTitle = "Lobby Unreachable";
    public const string LobbyUnreachableMessage = "The session lobby did not answer. Check the network, or the lobby server set for this region, and try again.";

    /// <summary>
    /// A failed lobby join ends in Failed with a notice, rather than leaving the list waiting for
    /// sessions that never come; the browsing handle goes, so the next refresh starts afresh.
    /// </summary>
    private void LobbyUnreachable(string reason)
    {
        Log.Info("Session lobby unreachable: " + reason);
        LeaveSession();
        SetConnectionStatus(ConnectionStatus.Failed);
        DisconnectView?.ShowMessage(LobbyUnreachableTitle, LobbyUnreachableMessage);
    }

    /// <summary>
    /// A session that ends while a track is loaded leaves nothing to drive: the track's cars went
    /// with it, and the track scene has neither a menu nor the disconnect notice. The menu scene
    /// loads, and it opens the lobby list with the reason (see <see cref="RaceExit"/>).
    /// </summary>
    private void LeaveRaceScene(ShutdownReason reason, bool hostLost)
    {
        if (Engine.Scenes.ActiveSceneIndex < BuildIndices.FirstTrack)
        {
            return;
        }

        var notice = RaceEndedReasonToHuman(reason, hostLost);
        Log.Info($"{RaceExit.LogLine}: {reason}{(hostLost ? ", the host is gone" : string.Empty)}");
        RaceExit.Of(Engine).Arm(notice);
        Engine.Scenes.LoadSceneAsync(BuildIndices.Menu);
    }

    /// <summary>A drop out of the stand-alone test scene goes back to the online menu.</summary>
    private void ReturnFromTestScene()
    {
        if (Engine.Scenes.ActiveSceneName != "MultyTest")
        {
            return;
        }

        Engine.Scenes.LoadSceneAsync(BuildIndices.Menu);
        var views = ViewManager.Of(Engine);
        views.Show("General", "LobbyRoom");
        views.Show("General", "GameMode");
    }

    private void SpawnForJoin(SessionHandle runner, PlayerId player)
    {
        _ = Templates;
        var settings = SessionSettingsState.Of(Engine);
        if (_gameMode == SessionMode.Host && !EngineObject.IsAlive(settings.Instance))
        {
            runner.Spawn(_gameManagerPrefab!, Vec3.Zero, Quat.Identity);
        }

        var record = runner.Spawn(_roomPlayerPrefab!, Vec3.Zero, Quat.Identity, player)?.GetComponent<RoomPlayer>();
        if (record is not null)
        {
            record.GameState = RoomPlayer.EGameState.Lobby;
        }
    }
}
