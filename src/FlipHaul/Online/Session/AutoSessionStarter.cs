using System.Net;
using Engine.Core;
using Net.Objects;
using Net.Scenes;
using Net.Sessions;
using Net.Transport;

namespace FlipHaul.Online.Session;

/// <summary>
/// Starts a session by itself at the first frame of the scene it is placed in: joins "RaceRoom"
/// when some machine hosts it, otherwise hosts it. For trying a track without the menus.
/// </summary>
public class AutoSessionStarter : Component
{
    public const string SessionName = "RaceRoom";

    /// <summary>The address a hosted session listens on; every interface by default.</summary>
    public IPAddress address = IPAddress.Any;

    /// <summary>Transport settings; the engine's when null.</summary>
    public NetworkSettings? networkSettings;

    /// <summary>The networked templates of the session; the launcher's set when null.</summary>
    public NetworkedTemplateTable? templates;

    private SessionHandle? _runner;

    /// <summary>The start begun at the first frame, or null.</summary>
    public Task<StartGameResult>? Started { get; private set; }

    protected override void Awake() => _runner = GetComponent<SessionHandle>();

    protected override void Start()
    {
        if (_runner is null)
        {
            Log.Warning("AutoSessionStarter needs a SessionHandle on its object");
            return;
        }

        Started = Initialize(_runner, SessionMode.AutoHostOrClient, address, 0, Engine.Scenes.ActiveSceneIndex, null);
    }

    protected virtual Task<StartGameResult> Initialize(
        SessionHandle runner, SessionMode gameMode, IPAddress listenAddress, int port, int scene, Action<StartGameResult>? initialized)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var sceneManager = runner.GetComponent<NetworkedSceneManagerBase>();
        if (sceneManager is null)
        {
            sceneManager = runner.AddComponent<DefaultNetworkedSceneManager>();
            Log.Info("sceneObjectPro == null");
        }

        Log.Info("runner.StartGame");
        runner.ProvidesInput = true;
        var start = runner.StartGame(new SessionStartArgs
        {
            Mode = gameMode,
            Address = listenAddress,
            Port = port,
            Scene = scene,
            SessionName = SessionName,
            LobbyName = GameLauncher.SessionLobbyName,
            SceneManager = sceneManager,
            Templates = templates ?? new OnlineTemplates().Table,
            Settings = networkSettings,
        });
        if (initialized is not null)
        {
            _ = ReportWhenDone(Engine.Dispatcher, start, initialized);
        }

        return start;
    }

    private static async Task ReportWhenDone(EngineDispatcher main, Task<StartGameResult> start, Action<StartGameResult> initialized) =>
        initialized(await main.Resume(start));
}
