/*
 * Stands up the publishing side of the lobby bench: the constructor connects clients over
 * loopback, publishes the sessions through them and waits for the replies, polling on the caller's
 * own thread. Only then does it start the background thread that takes over the polling. From that
 * point Change and the poll loop share the clients under one lock. Dispose ends the loop and waits
 * for the thread, up to five seconds, before it disposes the clients.
 */
using System.Diagnostics;
using System.Net;
using Engine.Logging;
using Net.Lobby;
using Net.Transport;

namespace FlipHaul.Bench.Network;

/// <summary>
/// The hosts of the shared-lobby scenario: session i is published through lobby process i modulo the
/// processes, by hosts of up to <see cref="SharedLobbyScenario.SessionsPerHost"/> sessions each; the
/// first <see cref="SharedLobbyScenario.WatchedSessions"/> are region "EU", the rest "US". Polled on a
/// thread of their own; a change is sent and flushed at once.
/// </summary>
internal sealed class PagedHosts : IDisposable
{
    /// <summary>
    /// Keeps Change and the poll loop from using a client at the same time; the constructor polls
    /// without it because the poller has not started yet.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<LobbyClient> _clients = [];
    private readonly Dictionary<int, LobbyClient> _hostOf = [];
    private readonly Thread _poller;
    private volatile bool _stop;

    public PagedHosts(IReadOnlyList<int> ports, int sessions)
    {
        var settings = new NetworkSettings { StartEmbeddedLobby = false, LobbyConnectTimeoutMs = 30_000, DisconnectTimeoutMs = 30_000, PolledOnly = true, LanDiscovery = false };
        var log = new Log();
        var published = new List<Task<LobbyStatus>>();
        for (var p = 0; p < ports.Count; p++)
        {
            // With 2 ports and 5 sessions, port 0 gets sessions 0, 2 and 4 and port 1 gets 1 and
            // 3.
            var mine = Enumerable.Range(0, sessions).Where(i => i % ports.Count == p).ToList();
            foreach (var chunk in mine.Chunk(SharedLobbyScenario.SessionsPerHost))
            {
                var client = new LobbyClient(settings, log);
                _clients.Add(client);
                var connected = client.ConnectAsync(new IPEndPoint(IPAddress.Loopback, ports[p]));
                PollUntil([connected], "a host to connect");
                foreach (var i in chunk)
                {
                    _hostOf[i] = client;
                    published.Add(client.PublishAsync(LobbyScenario.Lobby, Session(i)));
                }
            }
        }

        PollUntil(published, "the sessions to open");
        // Every task has completed here, so Result does not block; a faulted publish throws its
        // own exception instead of reaching the timeout below.
        if (published.Any(p => p.Result != LobbyStatus.Ok))
        {
            throw new TimeoutException("a session could not open");
        }

        _poller = new Thread(Poll) { IsBackground = true, Name = "Lobby hosts" };
        _poller.Start();
    }

    public int Count => _clients.Count;

    /// <summary>Change k: a watched session gets a player count it did not have.</summary>
    public void Change(int k)
    {
        // The remainder keeps changes on the watched sessions, so k must not be negative and those
        // sessions must have been published, or the lookup below throws.
        var session = k % SharedLobbyScenario.WatchedSessions;
        lock (_gate)
        {
            _hostOf[session].Update(SharedLobbyScenario.SessionName(session), SharedLobbyScenario.PlayersAfter(k), open: true, visible: true);
            _hostOf[session].Flush();
        }
    }

    public void Dispose()
    {
        _stop = true;
        _poller.Join(TimeSpan.FromSeconds(5));
        _clients.ForEach(c => c.Dispose());
    }

    private static SessionInfo Session(int i) => new()
    {
        Name = SharedLobbyScenario.SessionName(i),
        Region = i < SharedLobbyScenario.WatchedSessions ? "EU" : "US",
        PlayerCount = 1,
        MaxPlayers = 8,
        HostPort = 20_000 + i,
    };

    private void Poll()
    {
        // The time limit ends polling after eight minutes even if Dispose is never called.
        var clock = Stopwatch.StartNew();
        while (!_stop && clock.Elapsed < TimeSpan.FromMinutes(8))
        {
            lock (_gate)
            {
                _clients.ForEach(c => c.Poll());
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Completed includes faulted and cancelled, so callers that need success must check the
    /// results; an empty list returns at once.
    /// </summary>
    private void PollUntil<T>(List<Task<T>> tasks, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!tasks.All(t => t.IsCompleted))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(90))
            {
                throw new TimeoutException($"shared lobby scenario: timed out waiting for {what}");
            }

            _clients.ForEach(c => c.Poll());
            Thread.Sleep(1);
        }
    }
}
