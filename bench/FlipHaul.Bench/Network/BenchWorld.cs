/*
 * Sets up what a networked benchmark run shares: two object templates, the table that holds them,
 * and one settings object. The constructor fills the table, so both templates are registered
 * before StartSession can hand it to a machine. StartSession starts the host on the host's own
 * thread, waits until it runs, starts the clients, then waits for the host to count them all. A
 * wait that runs out becomes a TimeoutException through Require.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.Physics;
using Net.Objects;
using Net.Physics;
using Net.Sessions;
using Net.Transport;

namespace FlipHaul.Bench.Network;

/// <summary>Templates, settings and starts shared by the network scenarios; everything on loopback.</summary>
internal sealed class BenchWorld
{
    public BenchWorld()
    {
        Settings = new NetworkSettings { LobbyPort = FreeUdpPort(), EmbeddedLobbyBindAddress = "127.0.0.1", MessagesPerSecond = 10_000, LanDiscovery = false };
        Body = new ObjectTemplate("BenchBody", root =>
        {
            root.AddComponent<NetworkedObject>();
            // Gravity would add to the velocity BenchDriver sets each tick and pull the body off
            // its circle.
            root.AddComponent<Rigidbody2D>().GravityScale = 0f;
            root.AddComponent<CircleCollider2D>();
            root.AddComponent<NetworkedRigidbody2D>();
            root.AddComponent<BenchDriver>();
        });
        Probe = new ObjectTemplate("LatencyProbe", root =>
        {
            root.AddComponent<NetworkedObject>();
            root.AddComponent<LatencyProbe>();
        });
        Templates.Register(Body);
        Templates.Register(Probe);
    }

    public NetworkSettings Settings { get; }

    public NetworkedTemplateTable Templates { get; } = new();

    public ObjectTemplate Body { get; }

    public ObjectTemplate Probe { get; }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port, read back before the socket closes
    /// on return. Nothing reserves the number after that.
    /// </summary>
    public static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>Starts a host and the clients of one session and waits until all have joined.</summary>
    public void StartSession(BenchMachine host, IReadOnlyList<BenchMachine> clients, string name)
    {
        host.Do(m => m.Handle.StartGame(Args(SessionMode.Host, name, clients.Count + 1)));
        Require(host.WaitFor(m => m.Handle.IsRunning, TimeSpan.FromSeconds(10)), "the host to start");
        foreach (var client in clients)
        {
            client.Do(m => m.Handle.StartGame(Args(SessionMode.Client, name, clients.Count + 1)));
        }

        // The host counts itself as a player, so with 3 clients this waits for exactly 4.
        Require(host.WaitFor(m => m.Handle.Players.Count == clients.Count + 1, TimeSpan.FromSeconds(20)), "every client to join");
    }

    public static void Require(bool condition, string what)
    {
        if (!condition)
        {
            throw new TimeoutException($"timed out waiting for {what}");
        }
    }

    /// <summary>
    /// Host and clients get the same table and settings instances; only the host gets an address,
    /// clients get null.
    /// </summary>
    private SessionStartArgs Args(SessionMode mode, string name, int players) => new()
    {
        Mode = mode,
        SessionName = name,
        LobbyName = "Bench",
        PlayerCount = players,
        Address = mode == SessionMode.Host ? IPAddress.Loopback : null,
        Templates = Templates,
        Settings = Settings,
        DisableClientSessionCreation = true,
    };
}
