using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using FlipHaul.Content;
using FlipHaul.Online.Chat;
using FlipHaul.Online.Hud;
using FlipHaul.Online.Match;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;
using Net.Sessions;
using Net.Transport;

namespace FlipHaul.Bench;

/// <summary>
/// One headless frame of a race with the race HUD on the host's screen: its own car and eight other
/// trucks (drivers without a machine behind them) on a running session over loopback, the HUD with
/// its running race time, a nickname over each of the eight, and the chat open on a log of 300 lines
/// (150 messages). The yardstick is the same race, cars and session with the HUD, the nicknames and the
/// chat switched off, so the difference is the race HUD's own work per frame.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 8, iterationCount: 15)]
[MemoryDiagnoser]
public class RaceHudFrameBenchmark
{
    public const int OtherTrucks = 8;
    public const int ChatMessages = 150;

    private HeadlessHost _host = null!;
    private GameObject _hud = null!;
    private GameObject _nicknames = null!;
    private GameObject _chat = null!;
    private NetworkInGameMessages _messages = null!;
    private RoomPlayer _sender = null!;
    private int _sent;

    [Params(false, true)]
    public bool Hud { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(captureLog: false);
        var engine = _host.Engine;
        engine.MakeCurrent();
        RenderSystem.Of(engine);
        engine.AddSubsystem(new InputSystem(new ScriptedInputSource()));
        var settings = NetworkSettings.ForLoopbackTests(FreeUdpPort());
        if (!NetworkSubsystem.Of(engine).StartEmbeddedLobby(settings))
        {
            throw new InvalidOperationException("The embedded lobby did not start.");
        }

        var launcher = StartHost(engine, settings);
        var runner = launcher.Runner!;
        var players = new List<RoomPlayer> { RoomPlayerRoster.Of(engine).Local! };
        for (var i = 0; i < OtherTrucks; i++)
        {
            var record = runner.Spawn(launcher.Templates.RoomPlayer, Vec3.Zero, Quat.Identity, PlayerId.None)!.GetComponent<RoomPlayer>()!;
            record.Username = $"Driver {i + 1}";
            players.Add(record);
        }

        MakeCamera(engine);
        _chat = ChatLayout.Create(engine).GameObject;
        var cars = players.Select((p, i) => SpawnCar(runner, launcher, p, i)).ToList();
        _host.Step(3);
        var own = cars[0];
        own.LapController!.StartRaceTick = Math.Max(1, runner.Tick - 500);
        _messages = _chat.GetComponent<NetworkInGameMessages>()!;
        _sender = players[1];
        FillChat(_messages, players);
        _hud = own.Hud!;
        _nicknames = own.Nicknames!;
        _messages.Open();
        _host.Step(3);
        Check();
        _hud.SetActive(Hud);
        _nicknames.SetActive(Hud);
        _chat.SetActive(Hud);
        _host.Step(2);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>
    /// A frame in which a chat message arrives (each one different, as a log of identical lines
    /// would be laid out once and kept): the log takes the message and is laid out again.
    /// </summary>
    [Benchmark]
    public void FrameWithMessage()
    {
        _messages.OnGameMessageReceived(_sender, $"message {_sent++}: see you at the finish line");
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Engine.Shutdown();

    private GameLauncher StartHost(GameEngine engine, NetworkSettings settings)
    {
        var resources = ResourceManager.GetInstance(engine)!;
        resources.carDefinitions = [new CarDefinition { name = "Plain" }];
        resources.gameTypes = [new GameType { modeName = "Race", lapCount = 3 }];
        resources.tracks = [new TrackDefinition { trackName = "Bench", buildIndex = 7 }];
        RaceHudTemplates.Install(resources);
        var preferences = OnlinePreferences.Of(engine);
        preferences.Client.Username = "You";
        preferences.Server.LobbyName = "Bench";
        preferences.Server.MaxUsers = 8;
        var launcher = new GameObject("GameLauncher", engine).AddComponent<GameLauncher>();
        launcher.networkSettings = settings;
        launcher.hostAddress = IPAddress.Loopback;
        launcher.SetCreateLobby();
        launcher.JoinOrCreateLobby();
        for (var i = 0; i < 3000 && (RoomPlayerRoster.Of(engine).Local is null || SessionSettingsOf(engine) is null); i++)
        {
            _host.Step();
            Thread.Sleep(1);
        }

        return RoomPlayerRoster.Of(engine).Local is not null ? launcher : throw new InvalidOperationException("The host's session did not start.");
    }

    private static GameManager? SessionSettingsOf(GameEngine engine) => SessionSettingsState.Of(engine).Instance;

    private static CarEntity SpawnCar(SessionHandle runner, GameLauncher launcher, RoomPlayer player, int slot)
    {
        var car = runner.Spawn(launcher.Templates.Car, new Vec3(slot * 3f, 0f, 0f), Quat.Identity, player.Object!.InputAuthority)!.GetComponent<CarEntity>()!;
        car.Controller!.RoomUser = player;
        return car;
    }

    /// <summary>A side-view camera that sees all nine trucks.</summary>
    private static void MakeCamera(GameEngine engine)
    {
        var obj = new GameObject("Main Camera", engine) { Tag = "MainCamera" };
        obj.Transform.Position = new Vec3(12f, 2f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10f;
    }

    private static void FillChat(NetworkInGameMessages chat, List<RoomPlayer> players)
    {
        for (var m = 0; m < ChatMessages; m++)
        {
            chat.OnGameMessageReceived(players[1 + (m % OtherTrucks)], $"message {m}: see you at the finish line");
        }
    }

    /// <summary>The race must look as described, or the figure would measure something else.</summary>
    private void Check()
    {
        var nicknames = _nicknames.GetComponent<NicknameUI>()!;
        var placed = nicknames.Labels.Values.Count(l => l.GetComponent<WorldAnchor>() is { IsOnScreen: true } && l.worldNicknameText!.Text.StartsWith("Driver", StringComparison.Ordinal));
        var chat = _chat.GetComponent<NetworkInGameMessages>()!;
        var lines = chat._messages!.GetLayout(chat._messages.RectTransform.Rect.Width).Lines.Count;
        var hud = _hud.GetComponent<GameUI>()!;
        if (placed != OtherTrucks || lines < 2 * ChatMessages || !chat.IsOpen || !chat._messages.GameObject.ActiveInHierarchy || hud.raceTimeText!.Text == RaceClock.Format(0f) || CarRoster.Of(_host.Engine).Cars.Count != OtherTrucks + 1)
        {
            throw new InvalidOperationException($"The race HUD did not come up as intended: {placed} nicknames placed, {lines} log lines, race time {hud.raceTimeText!.Text}.");
        }

    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
