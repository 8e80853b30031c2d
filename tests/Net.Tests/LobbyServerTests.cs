/*
 * Tests the order in which the lobby server handles messages, and how clients without transport
 * threads stay connected. LobbyTrio holds a server, a publishing host and a listener, and connects
 * them in its constructor. PollUntil advances all three, while a test that needs several messages
 * in one server poll holds back and calls Server.Poll itself.
 */
using System.Diagnostics;
using System.Net;
using Engine.Logging;
using Net.Lobby;
using Net.Transport;

namespace Net.Tests;

/// <summary>The lobby server driven poll by poll, to put messages into one poll in a chosen order.</summary>
public sealed class LobbyServerTests
{
    [Fact]
    public void A_listener_that_joins_in_the_poll_of_a_change_still_gets_the_change()
    {
        // The rate is raised so that the message limit plays no part in what the listener sees.
        using var lobby = new LobbyTrio(NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort()), server => (server.MessagesPerSecond, server.MessageBurst) = (1000, 1000));
        var published = lobby.Host.PublishAsync(NetRig.LobbyName, Session("Late"));
        lobby.PollUntil(() => published.IsCompleted);

        // A change, the join, another change: one poll handles all three, in that order.
        lobby.Host.Update("Late", 2, open: true, visible: true);
        lobby.Host.Flush();
        // The host and the listener use separate connections, so nothing but time orders their
        // messages. Each pause lets one arrive and wait at the server, which is not polled
        // meanwhile.
        Thread.Sleep(100);
        lobby.Listener.JoinLobbyAsync(NetRig.LobbyName);
        lobby.Listener.Flush();
        Thread.Sleep(100);
        lobby.Host.Update("Late", 3, open: true, visible: true);
        lobby.Host.Flush();
        Thread.Sleep(100);
        lobby.Server.Poll();

        // The pattern asks for exactly one session with 3 players. A listener left with the state
        // from its join would stay at 2.
        lobby.PollUntil(() => lobby.Seen is [{ PlayerCount: 3 }]);
    }

    [Fact]
    public void Clients_without_transport_threads_keep_their_connection_and_get_every_change()
    {
        var settings = NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort());
        settings.PolledOnly = true;
        // The server gives up after one second of silence and pings every 250 ms, which keeps the
        // quiet stretch below short.
        using var lobby = new LobbyTrio(settings, server => (server.DisconnectTimeoutMs, server.PingIntervalMs) = (1000, 250));
        lobby.Listener.JoinLobbyAsync(NetRig.LobbyName);
        var published = lobby.Host.PublishAsync(NetRig.LobbyName, Session("Quiet"));
        // The listener must hold the first state before the silence, so that the later change to 2
        // is clearly a new message.
        lobby.PollUntil(() => published.IsCompleted && lobby.Seen is [{ PlayerCount: 1 }]);

        // Twice the time-out with nothing to say: only the polls keep the pings and acks going.
        var quiet = Stopwatch.StartNew();
        // The limit counts turns, not milliseconds. Each turn sleeps about 1 ms or longer, so
        // 4,000 of them reach past the 2,000 ms.
        lobby.PollUntil(() => quiet.ElapsedMilliseconds > 2000, limit: 4000);
        Assert.True(lobby.Host.IsConnected && lobby.Listener.IsConnected);

        lobby.Host.Update("Quiet", 2, open: true, visible: true);
        lobby.Host.Flush();
        lobby.PollUntil(() => lobby.Seen is [{ PlayerCount: 2 }]);
    }

    private static SessionInfo Session(string name) => new() { Name = name, Region = "eu", PlayerCount = 1, MaxPlayers = 4, HostPort = 4000 };

    /// <summary>A lobby server on loopback with a host and a listener connected to it, all polled from the test.</summary>
    private sealed class LobbyTrio : IDisposable
    {
        /// <summary>
        /// The server has to listen before the clients connect, and all three properties must be
        /// set before PollUntil, which polls each of them.
        /// </summary>
        public LobbyTrio(NetworkSettings settings, Action<LobbyServerOptions> configure)
        {
            var log = new Log();
            var options = new LobbyServerOptions { Address = IPAddress.Loopback, Port = settings.LobbyPort };
            configure(options);
            Server = new LobbyServer(options, log);
            Assert.True(Server.Start());
            Host = new LobbyClient(settings, log);
            Listener = new LobbyClient(settings, log);
            // Seen holds the latest list, not a history, and is null until the first one arrives.
            Listener.SessionListReceived += (_, list) => Seen = list;
            var endpoint = new IPEndPoint(IPAddress.Loopback, settings.LobbyPort);
            var connected = new[] { Host.ConnectAsync(endpoint), Listener.ConnectAsync(endpoint) };
            PollUntil(() => connected.All(t => t.IsCompleted));
            Assert.All(connected, t => Assert.True(t.Result));
        }

        public LobbyServer Server { get; }

        public LobbyClient Host { get; }

        public LobbyClient Listener { get; }

        public List<SessionInfo>? Seen { get; private set; }

        public void PollUntil(Func<bool> condition, int limit = 2000)
        {
            for (var i = 0; i < limit && !condition(); i++)
            {
                Server.Poll();
                Host.Poll();
                Listener.Poll();
                Thread.Sleep(1);
            }

            // Checks once more after the loop, since the last turn may have been the one that
            // fulfilled the condition.
            Assert.True(condition(), "timed out");
        }

        public void Dispose()
        {
            // The clients go first, while the server they are connected to still exists.
            Listener.Dispose();
            Host.Dispose();
            Server.Dispose();
        }
    }
}
