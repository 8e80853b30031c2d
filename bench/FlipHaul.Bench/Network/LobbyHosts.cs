/*
 * Clients are created and driven on the constructor's own thread until each connect and publish
 * task has completed, and only then does the poll thread take over. From that point the poll
 * thread and callers of Change share the clients, so both hold the gate while touching them.
 * Dispose signals the thread and joins it before disposing the clients it was polling.
 */
using System.Diagnostics;
using System.Net;
using Engine.Logging;
using Net.Lobby;
using Net.Transport;

namespace FlipHaul.Bench.Network;

/// <summary>
/// The hosts of the lobby scenario's sessions, a few sessions each, polled on a thread of their own
/// so their connections stay alive while the listeners set up; a change is sent and flushed at once.
/// </summary>
internal sealed class LobbyHosts : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LobbyClient> _clients;
    private readonly Thread _poller;
    private volatile bool _stop;

    public LobbyHosts(int port, int sessions)
    {
        var settings = new NetworkSettings { LobbyPort = port, StartEmbeddedLobby = false, LobbyConnectTimeoutMs = 30_000, DisconnectTimeoutMs = 30_000, LanDiscovery = false };
        var log = new Log();
        // Rounds up so a remainder gets its own client: at 4 sessions per host, 10 sessions give
        // (10 + 3) / 4 = 3 clients, the last with two.
        _clients = Enumerable.Range(0, (sessions + LobbyScenario.SessionsPerHost - 1) / LobbyScenario.SessionsPerHost).Select(_ => new LobbyClient(settings, log)).ToList();
        var endpoint = new IPEndPoint(IPAddress.Loopback, port);
        PollUntil(_clients.Select(c => c.ConnectAsync(endpoint)).ToList(), "the hosts to connect");
        var published = Enumerable.Range(0, sessions).Select(i => HostOf(i).PublishAsync(LobbyScenario.Lobby, Session(i, players: 1))).ToList();
        PollUntil(published, "the sessions to open");
        if (published.Any(p => p.Result != LobbyStatus.Ok))
        {
            // Of the type that the benchmark runner's guard catches, so it is reported as a failed
            // scenario.
            throw new TimeoutException("a session could not open");
        }

        _poller = new Thread(Poll) { IsBackground = true, Name = "Lobby hosts" };
        _poller.Start();
    }

    public int Count => _clients.Count;

    /// <summary>Change <paramref name="k"/>: session k now has two players.</summary>
    public void Change(int k)
    {
        lock (_gate)
        {
            // The sessions were published with one player, so a count of 2 is what tells listeners
            // that this change has arrived.
            HostOf(k).Update(LobbyScenario.SessionName(k), 2, open: true, visible: true);
            HostOf(k).Flush();
        }
    }

    public void Dispose()
    {
        _stop = true;
        _poller.Join(TimeSpan.FromSeconds(5));
        _clients.ForEach(c => c.Dispose());
    }

    private static SessionInfo Session(int i, int players) =>
        new() { Name = LobbyScenario.SessionName(i), Region = "eu", PlayerCount = players, MaxPlayers = 8, HostPort = 20_000 + i };

    private LobbyClient HostOf(int session) => _clients[session / LobbyScenario.SessionsPerHost];

    private void Poll()
    {
        var clock = Stopwatch.StartNew();
        while (!_stop && clock.Elapsed < TimeSpan.FromMinutes(5))
        {
            lock (_gate)
            {
                _clients.ForEach(c => c.Poll());
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Takes no lock, so it may run only before the poll thread starts. Task completion is all it
    /// checks; results are left to the caller.
    /// </summary>
    private void PollUntil<T>(List<Task<T>> tasks, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!tasks.All(t => t.IsCompleted))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new TimeoutException($"lobby scenario: timed out waiting for {what}");
            }

            _clients.ForEach(c => c.Poll());
            Thread.Sleep(1);
        }
    }
}
