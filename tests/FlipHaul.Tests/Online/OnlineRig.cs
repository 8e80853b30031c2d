using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using FlipHaul.Content;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;
using Net.Objects;
using Net.Physics;
using Net.Transport;

namespace FlipHaul.Tests.Online;

/// <summary>
/// Several game engines in one test on loopback, each with its own launcher and a small catalogue,
/// plus an engine running the session lobby on a free port. Waits step every engine, bounded in frames.
/// </summary>
internal sealed class OnlineRig : IDisposable
{
    private readonly List<HeadlessHost> _hosts = [];

    public OnlineRig()
    {
        var lobbyHost = NewHost();
        // A port found free can be taken by another test's socket before the lobby binds it.
        for (var attempt = 1; ; attempt++)
        {
            Settings = NetworkSettings.ForLoopbackTests(FreeUdpPort());
            Settings.MessagesPerSecond = 1_000_000;
            if (NetworkSubsystem.Of(lobbyHost.Engine).StartEmbeddedLobby(Settings))
            {
                break;
            }

            Assert.True(attempt < 5, "the embedded lobby could not bind a free port in five tries");
        }
    }

    public NetworkSettings Settings { get; private set; }

    /// <summary>When set, the first car definition ("Red") of each new machine is this machine's own copy of it, built for its engine.</summary>
    public Func<GameEngine, ObjectTemplate>? FirstCar { get; set; }

    /// <summary>A car with a physical body, the template of the third car definition.</summary>
    public static ObjectTemplate BodyCar() => new("Green car", root =>
    {
        root.AddComponent<NetworkedObject>();
        root.AddComponent<Rigidbody2D>();
        root.AddComponent<CircleCollider2D>().Radius = 0.5f;
        root.AddComponent<NetworkedRigidbody2D>();
        root.AddComponent<CarEntity>();
        root.AddComponent<CarController>();
        root.AddComponent<CarLapController>();
        root.AddComponent<CarInputData>();
    });

    public static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>A machine with a launcher, its views and a catalogue of three cars, two tracks and two game types.</summary>
    public OnlinePeer NewPeer(string username, int kartId = 0)
    {
        var host = NewHost();
        var engine = host.Engine;
        engine.MakeCurrent();
        var resources = ResourceManager.GetInstance(engine)!;
        resources.carDefinitions = [new() { name = "Red", prefab = FirstCar?.Invoke(engine) }, new() { name = "Blue" }, new() { name = "Green", prefab = BodyCar() }];
        resources.tracks = [new() { trackName = "Dunes", buildIndex = 7 }, new() { trackName = "Quarry", buildIndex = 8 }];
        resources.gameTypes = [new() { modeName = "Race", lapCount = 3 }, new() { modeName = "Practice", lapCount = 0 }];
        var client = OnlinePreferences.Of(engine).Client;
        client.Username = username;
        client.KartId = kartId;

        var input = new ScriptedInputSource();
        engine.AddSubsystem(new InputSystem(input));
        var views = new GameObject("Views", engine);
        var recorder = views.AddComponent<ViewRecorder>();
        var launcherObject = new GameObject("GameLauncher", engine);
        var launcher = launcherObject.AddComponent<GameLauncher>();
        launcher.networkSettings = Settings;
        launcher.hostAddress = IPAddress.Loopback;
        host.Step();
        return new OnlinePeer(host, launcher, recorder, input);
    }

    /// <summary>A host with its session "Room" running and its own player spawned.</summary>
    public OnlinePeer NewHostPeer(string username, string session = "Room", int maxUsers = 4, int gameMode = 1)
    {
        var peer = NewPeer(username);
        var server = OnlinePreferences.Of(peer.Engine).Server;
        server.LobbyName = session;
        server.MaxUsers = maxUsers;
        server.TrackId = 1;
        server.GameMode = gameMode;
        peer.Engine.MakeCurrent();
        peer.Launcher.SetCreateLobby();
        peer.Launcher.JoinOrCreateLobby();
        StepUntil(() => peer.Roster.Players.Count == 1 && peer.Status == ConnectionStatus.Connected, "the host's own player");
        return peer;
    }

    /// <summary>A client that browsed the lobby and joined <paramref name="session"/>.</summary>
    public OnlinePeer JoinPeer(string username, string session = "Room", int kartId = 0)
    {
        var peer = Browse(username, kartId);
        StepUntil(() => peer.Views.Lists.Count > 0 && peer.Views.Lists[^1].Contains(session), "the session listed");
        Join(peer, session);
        StepUntil(() => peer.Roster.Local is not null && peer.Status == ConnectionStatus.Connected, "the client's own player");
        return peer;
    }

    public OnlinePeer Browse(string username, int kartId = 0)
    {
        var peer = NewPeer(username, kartId);
        peer.Engine.MakeCurrent();
        peer.Launcher.RefreshLobby();
        StepUntil(() => peer.Status == ConnectionStatus.Connected, "the lobby join");
        return peer;
    }

    public static void Join(OnlinePeer peer, string session)
    {
        OnlinePreferences.Of(peer.Engine).Client.LobbyName = session;
        peer.Engine.MakeCurrent();
        peer.Launcher.JoinSessions();
    }

    public void StepUntil(Func<bool> condition, string what, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            StepAll();
        }

        var logs = string.Join("\n", _hosts.SelectMany((h, i) => h.Capture.Entries.Select(e => $"{i}: {e.Level} {e.Message}")));
        Assert.True(condition(), $"Timed out waiting for {what}\n{logs}");
    }

    public void StepAll(int frames = 1)
    {
        for (var f = 0; f < frames; f++)
        {
            foreach (var host in _hosts.ToArray())
            {
                host.Engine.MakeCurrent();
                host.Step();
            }

            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        foreach (var host in Enumerable.Reverse(_hosts))
        {
            host.Engine.MakeCurrent();
            host.Engine.Shutdown();
        }
    }

    private HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        _hosts.Add(host);
        return host;
    }
}
