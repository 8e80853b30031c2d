using System.Diagnostics;
using System.Net;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using FlipHaul.Identity;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;
using FlipHaul.Scenes;
using Net.Transport;

namespace FlipHaul.Bench.Network;

/// <summary>
/// One copy of the game on its own thread, stepping frames in real time at 60 a second: the
/// launcher, the real trucks and tracks, and keys pressed by the scenario. The online menu scene is
/// an empty stand-in (no window, no views). Each frame's work (the whole engine step) is timed.
/// </summary>
internal sealed class RaceMachine : IDisposable
{
    private static readonly TimeSpan FramePeriod = TimeSpan.FromSeconds(1.0 / 60);
    private readonly MachineWork _work;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _ready = new();
    private readonly Action<RaceMachine> _setup;
    private readonly List<double> _workMs = [];
    private volatile bool _stop;
    private volatile bool _recording;
    private HeadlessHost? _host;

    private RaceMachine(string name, Action<RaceMachine> setup)
    {
        Name = name;
        _work = new MachineWork(name, TimeSpan.FromSeconds(30));
        _setup = setup;
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
        if (!_ready.Wait(TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException($"{name} did not start");
        }
    }

    public string Name { get; }

    public GameEngine Engine => _host!.Engine;

    public GameLauncher Launcher { get; private set; } = null!;

    public ScriptedInputSource Input { get; } = new();

    public RoomPlayerRoster Roster => RoomPlayerRoster.Of(Engine);

    public CarRoster Cars => CarRoster.Of(Engine);

    /// <summary>Runs on the machine's thread after every frame (set and read only there).</summary>
    public Action<RaceMachine>? AfterFrame { get; set; }

    /// <summary>The number of frames stepped so far.</summary>
    public long Frames { get; private set; }

    /// <summary>When the last frame began (its input poll), as a <see cref="Stopwatch"/> timestamp.</summary>
    public long FrameStartedAt { get; private set; }

    /// <summary>A copy of the game with its launcher, named <paramref name="username"/> and driving catalogue truck <paramref name="kartId"/>.</summary>
    public static RaceMachine Player(string name, NetworkSettings settings, string username, int kartId = 0, IPEndPoint? directHost = null) =>
        new(name, m => m.SetUpPlayer(settings, username, kartId, directHost));

    /// <summary>An engine that only runs the session lobby.</summary>
    public static RaceMachine Lobby(NetworkSettings settings) => new("Lobby", m =>
    {
        if (!NetworkSubsystem.Of(m.Engine).StartEmbeddedLobby(settings))
        {
            throw new InvalidOperationException($"the lobby could not listen on port {settings.LobbyPort}");
        }
    });

    /// <summary>A copy of the game without a session: the scenes and catalogue only.</summary>
    public static RaceMachine Solo(string name) => new(name, m => m.SetUpScenes());

    /// <summary>Runs on the machine's thread before its next frame and waits for the result.</summary>
    public T Ask<T>(Func<RaceMachine, T> question) => _work.Ask(() => question(this));

    public void Do(Action<RaceMachine> action) => Ask(m =>
    {
        action(m);
        return true;
    });

    /// <summary>Polls a condition on the machine's thread until it holds or the time is up.</summary>
    public bool WaitFor(Func<RaceMachine, bool> condition, TimeSpan limit) => _work.WaitFor(() => condition(this), limit);

    /// <summary>Starts keeping each frame's work time (the old ones are dropped).</summary>
    public void StartRecording() => Do(m =>
    {
        m._workMs.Clear();
        m._recording = true;
    });

    /// <summary>Stops keeping work times and returns those kept, in milliseconds.</summary>
    public List<double> StopRecording() => Ask(m =>
    {
        m._recording = false;
        return new List<double>(m._workMs);
    });

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(20));
        _ready.Dispose();
    }

    private void SetUpScenes()
    {
        Engine.Scenes.Register(BuildIndices.Menu, "bench-menu", (_, _) => { });
        TrackScene.Register(Engine);
        GameScenes.EnsureCatalogue(Engine);
        Engine.AddSubsystem(new InputSystem(Input));
        Engine.AddSubsystem(new FlipHaul.Services.Client.GameServicesSubsystem(address: null));
    }

    private void SetUpPlayer(NetworkSettings settings, string username, int kartId, IPEndPoint? directHost)
    {
        SetUpScenes();
        var client = OnlinePreferences.Of(Engine).Client;
        client.Username = username;
        client.KartId = kartId;
        var obj = new GameObject("GameLauncher", Engine);
        Launcher = obj.AddComponent<GameLauncher>();
        Launcher.networkSettings = settings;
        Launcher.hostAddress = IPAddress.Loopback;
        Launcher.directHost = directHost;
        var engine = Engine;
        Launcher.carTemplates = i => TruckCarTemplate.ForCatalogue(engine, i);
    }

    private void Run()
    {
        _host = new HeadlessHost(captureLog: false);
        try
        {
            _setup(this);
        }
        finally
        {
            _ready.Set();
        }

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!_stop)
        {
            _work.RunPending();

            var now = clock.Elapsed;
            FrameStartedAt = Stopwatch.GetTimestamp();
            _host.Engine.Step((now - last).TotalSeconds);
            var worked = clock.Elapsed - now;
            Frames++;
            if (_recording)
            {
                _workMs.Add(worked.TotalMilliseconds);
            }

            AfterFrame?.Invoke(this);
            last = now;
            var wait = now + FramePeriod - clock.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }

        _host.Engine.Shutdown();
    }
}
