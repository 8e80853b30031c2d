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
        var settings = NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort());
        var log = new Log();
        using var server = new LobbyServer(new LobbyServerOptions { Address = IPAddress.Loopback, Port = settings.LobbyPort, MessagesPerSecond = 1000, MessageBurst = 1000 }, log);
        Assert.True(server.Start());
        using var host = new LobbyClient(settings, log);
        using var listener = new LobbyClient(settings, log);
        List<SessionInfo>? seen = null;
        listener.SessionListReceived += (_, list) => seen = list;
        var endpoint = new IPEndPoint(IPAddress.Loopback, settings.LobbyPort);
        var connected = new[] { host.ConnectAsync(endpoint), listener.ConnectAsync(endpoint) };
        PollUntil(() => connected.All(t => t.IsCompleted), server, host, listener);
        var published = host.PublishAsync(NetRig.LobbyName, new SessionInfo { Name = "Late", Region = "eu", PlayerCount = 1, MaxPlayers = 4, HostPort = 4000 });
        PollUntil(() => published.IsCompleted, server, host, listener);

        // A change, the join, another change: one poll handles all three, in that order.
        host.Update("Late", 2, open: true, visible: true);
        host.Flush();
        Thread.Sleep(100);
        listener.JoinLobbyAsync(NetRig.LobbyName);
        listener.Flush();
        Thread.Sleep(100);
        host.Update("Late", 3, open: true, visible: true);
        host.Flush();
        Thread.Sleep(100);
        server.Poll();

        PollUntil(() => seen is [{ PlayerCount: 3 }], server, host, listener);
    }

    [Fact]
    public void Clients_without_transport_threads_keep_their_connection_and_get_every_change()
    {
        var settings = NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort());
        settings.PolledOnly = true;
        var log = new Log();
        using var server = new LobbyServer(new LobbyServerOptions { Address = IPAddress.Loopback, Port = settings.LobbyPort, DisconnectTimeoutMs = 1000, PingIntervalMs = 250 }, log);
        Assert.True(server.Start());
        using var host = new LobbyClient(settings, log);
        using var listener = new LobbyClient(settings, log);
        List<SessionInfo>? seen = null;
        listener.SessionListReceived += (_, list) => seen = list;
        var endpoint = new IPEndPoint(IPAddress.Loopback, settings.LobbyPort);
        var connected = new[] { host.ConnectAsync(endpoint), listener.ConnectAsync(endpoint) };
        PollUntil(() => connected.All(t => t.IsCompleted), server, host, listener);
        Assert.All(connected, t => Assert.True(t.Result));
        listener.JoinLobbyAsync(NetRig.LobbyName);
        var published = host.PublishAsync(NetRig.LobbyName, new SessionInfo { Name = "Quiet", Region = "eu", PlayerCount = 1, MaxPlayers = 4, HostPort = 4000 });
        PollUntil(() => published.IsCompleted && seen is [{ PlayerCount: 1 }], server, host, listener);

        // Twice the time-out with nothing to say: only the polls keep the pings and acks going.
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        PollUntil(() => quiet.ElapsedMilliseconds > 2000, server, host, listener, limit: 4000);
        Assert.True(host.IsConnected && listener.IsConnected);

        host.Update("Quiet", 2, open: true, visible: true);
        host.Flush();
        PollUntil(() => seen is [{ PlayerCount: 2 }], server, host, listener);
    }

    private static void PollUntil(Func<bool> condition, LobbyServer server, LobbyClient host, LobbyClient listener, int limit = 2000)
    {
        for (var i = 0; i < limit && !condition(); i++)
        {
            server.Poll();
            host.Poll();
            listener.Poll();
            Thread.Sleep(1);
        }

        Assert.True(condition(), "timed out");
    }
}
