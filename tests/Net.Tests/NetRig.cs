using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Physics;
using Net.Lobby;
using Net.Objects;
using Net.Physics;
using Net.Scenes;
using Net.Sessions;
using Net.Transport;

namespace Net.Tests;

/// <summary>
/// Several engines in one test, each with its own session handle, on loopback with a lobby server
/// on a free port. Every wait steps all engines and is bounded in frames.
/// </summary>
internal sealed class NetRig : IDisposable
{
    public const string LobbyName = "TestLobby";
    public const float BallRadius = 0.5f;

    private readonly List<HeadlessHost> _hosts = [];

    public NetRig()
    {
        LobbyHost = NewHost();
        Settings = StartLobby(LobbyHost);
        Lobby = NetworkSubsystem.Of(LobbyHost.Engine).EmbeddedLobby!;
        Templates = new NetworkedTemplateTable();
        PlayerTemplate = new ObjectTemplate("TestPlayer", root =>
        {
            root.AddComponent<NetworkedObject>();
            root.AddComponent<TestPlayer>();
        });
        Templates.Register(PlayerTemplate);
        MoverTemplate = new ObjectTemplate("Mover", root =>
        {
            root.AddComponent<NetworkedObject>();
            root.AddComponent<KinematicMover2D>();
            root.AddComponent<NetworkedRigidbody2D>();
        });
        Templates.Register(MoverTemplate);
        BallTemplate = new ObjectTemplate("Ball", root =>
        {
            root.AddComponent<NetworkedObject>();
            root.AddComponent<Rigidbody2D>();
            root.AddComponent<CircleCollider2D>().Radius = BallRadius;
            root.AddComponent<NetworkedRigidbody2D>();
        });
        Templates.Register(BallTemplate);
        GaugeTemplate = new ObjectTemplate("Gauge", root =>
        {
            root.AddComponent<NetworkedObject>();
            root.AddComponent<TickGauge>();
        });
        Templates.Register(GaugeTemplate);
    }

    public HeadlessHost LobbyHost { get; }

    public LobbyServer Lobby { get; }

    public NetworkSettings Settings { get; }

    public NetworkedTemplateTable Templates { get; }

    public ObjectTemplate PlayerTemplate { get; }

    public ObjectTemplate MoverTemplate { get; }

    /// <summary>A <see cref="TickGauge"/>: one word sent every tick, one reliably.</summary>
    public ObjectTemplate GaugeTemplate { get; }

    /// <summary>A dynamic ball under the engine's physics.</summary>
    public ObjectTemplate BallTemplate { get; }

    /// <summary>
    /// Starts the embedded lobby on a free port. A port found free can be taken by another test's
    /// socket before the lobby binds it, so a few ports are tried.
    /// </summary>
    public static NetworkSettings StartLobby(HeadlessHost host)
    {
        for (var attempt = 1; ; attempt++)
        {
            var settings = NetworkSettings.ForLoopbackTests(FreeUdpPort());
            settings.MessagesPerSecond = 1_000_000;
            if (NetworkSubsystem.Of(host.Engine).StartEmbeddedLobby(settings))
            {
                return settings;
            }

            Assert.True(attempt < 5, "the embedded lobby could not bind a free port in five tries");
        }
    }

    public static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        _hosts.Add(host);
        return host;
    }

    /// <summary>A new engine with a session handle on a persistent object and a recorder of its callbacks.</summary>
    public Peer NewPeer(string name)
    {
        var host = NewHost();
        host.Engine.MakeCurrent();
        var obj = new GameObject(name);
        host.Engine.DontDestroyOnLoad(obj);
        var handle = obj.AddComponent<SessionHandle>();
        var scenes = obj.AddComponent<TestSceneManager>();
        var recorder = new Recorder();
        handle.AddCallbacks(recorder);
        return new Peer(host, handle, recorder, scenes);
    }

    public SessionStartArgs Args(SessionMode mode, string session, int players = 4, Peer? peer = null) => new()
    {
        Mode = mode,
        SessionName = session,
        LobbyName = LobbyName,
        PlayerCount = players,
        Address = mode == SessionMode.Client ? null : IPAddress.Loopback,
        Templates = Templates,
        SceneManager = peer?.Scenes,
        Settings = Settings,
        DisableClientSessionCreation = true,
    };

    public void Start(Peer peer, SessionMode mode, string session, int players = 4)
    {
        peer.Host.Engine.MakeCurrent();
        peer.Start = peer.Handle.StartGame(Args(mode, session, players, peer));
    }

    /// <summary>Steps every engine until the condition holds; fails the test after the frame limit.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            StepAll();
        }

        var logs = string.Join("\n", _hosts.SelectMany((h, i) => h.Capture.Entries.Select(e => $"{i}: {e.Level} {e.Message}")));
        Assert.True(condition(), $"Timed out waiting for {what}\n{logs}");
    }

    /// <summary>
    /// Steps every machine; <paramref name="pauseMs"/> between frames. A frame's pace decides how
    /// many ticks a datagram's real travel time is worth: at the default a busy machine's few
    /// milliseconds are several ticks, at a frame's real length they are less than one.
    /// </summary>
    public void StepAll(int frames = 1, int pauseMs = 1)
    {
        for (var f = 0; f < frames; f++)
        {
            foreach (var host in _hosts.ToArray())
            {
                host.Step();
            }

            Thread.Sleep(pauseMs);
        }
    }

    /// <summary>The result of a task the stepping already completed.</summary>
    public static T ResultOf<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the task has not completed");
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        foreach (var host in Enumerable.Reverse(_hosts))
        {
            host.Engine.MakeCurrent();
            host.Engine.Shutdown();
        }
    }
}
