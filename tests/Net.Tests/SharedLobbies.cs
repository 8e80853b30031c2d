/*
 * Runs several lobby servers in one process on loopback, each joined to one in-memory store
 * through its own member, and makes the clients that talk to them. The test's own thread polls
 * them: PollOnce goes through the servers and then the clients, and the connecting, publishing and
 * viewing helpers loop on it through PollUntil until their task completes. Each client is kept
 * with the index of its server, so freezing a server also stops the polling of its clients. A
 * server must be started before a client is asked for, since the client connects to the port that
 * server bound.
 */
using System.Net;
using Engine.Logging;
using Net.Lobby;
using Net.Transport;

namespace Net.Tests;

/// <summary>Lobby servers on loopback sharing one in-memory store, and their clients, all polled from the test.</summary>
internal sealed class SharedLobbies : IDisposable
{
    private readonly Log _log = new();
    private readonly InMemorySessionStore _store = new();
    /// <summary>
    /// Slot i belongs to server i and stays null until StartServer fills it.
    /// </summary>
    private readonly ISessionStore?[] _members;
    /// <summary>
    /// Set by Freeze and Stop. StartServer does not clear it, so a frozen index stays unpolled.
    /// </summary>
    private readonly bool[] _frozen;
    private readonly List<(int Server, LobbyClient Client)> _clients = [];
    private readonly NetworkSettings _settings;
    private readonly Action<LobbyServerOptions>? _configure;
    /// <summary>
    /// The clients made by PublishAll. Client passes over them, so that a test is not handed one
    /// that already hosts sessions.
    /// </summary>
    private readonly List<LobbyClient> _hosts = [];

    /// <summary>The lease of each server's store member.</summary>
    public static readonly TimeSpan Lease = TimeSpan.FromMilliseconds(600);

    /// <summary>
    /// With count 3 and started 2, servers 0 and 1 run at once and slot 2 stays null until
    /// StartServer(2).
    /// </summary>
    public SharedLobbies(int count, int? started = null, Action<LobbyServerOptions>? configure = null)
    {
        _configure = configure;
        _settings = NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort());
        Servers = new LobbyServer?[count]!;
        _members = new ISessionStore?[count];
        _frozen = new bool[count];
        for (var i = 0; i < (started ?? count); i++)
        {
            StartServer(i);
        }
    }

    public LobbyServer[] Servers { get; }

    /// <summary>
    /// The store member is connected first because the server takes it in its constructor. Port 0
    /// lets the system choose, so clients must read the real port from the server.
    /// </summary>
    public void StartServer(int index)
    {
        _members[index] = _store.Connect(Lease);
        var options = new LobbyServerOptions { Address = IPAddress.Loopback, Port = 0 };
        _configure?.Invoke(options);
        Servers[index] = new LobbyServer(options, _log, _members[index]);
        Assert.True(Servers[index].Start());
    }

    /// <summary>
    /// Reuses a client of this server that has joined no lobby, else connects a new one. Two calls
    /// can therefore return the same client.
    /// </summary>
    public LobbyClient Client(int server)
    {
        var existing = _clients.FirstOrDefault(c => c.Server == server && c.Client.JoinedLobby is null && !_hosts.Contains(c.Client));
        // When nothing matches, FirstOrDefault gives a default tuple rather than null, so the
        // client inside it is what is tested.
        if (existing.Client is not null)
        {
            return existing.Client;
        }

        var client = new LobbyClient(_settings, _log);
        _clients.Add((server, client));
        var connected = client.ConnectAsync(new IPEndPoint(IPAddress.Loopback, Servers[server].Port));
        PollUntil(() => connected.IsCompleted);
        Assert.True(connected.Result);
        return client;
    }

    /// <summary>A client of a server that views a page; every page it was sent is kept, in order.</summary>
    public (LobbyClient Client, List<LobbyPage> Pages) Viewer(int server, LobbyPageQuery query)
    {
        var client = new LobbyClient(_settings, _log);
        _clients.Add((server, client));
        var pages = new List<LobbyPage>();
        // Subscribed before connecting, so the first page cannot be missed.
        client.PageReceived += pages.Add;
        var connected = client.ConnectAsync(new IPEndPoint(IPAddress.Loopback, Servers[server].Port));
        PollUntil(() => connected.IsCompleted);
        Assert.True(client.ViewPage(query));
        PollUntil(() => pages.Count > 0);
        return (client, pages);
    }

    /// <summary>Publishes sessions through new host clients of a server, each hosting up to four; the hosts in order.</summary>
    public List<LobbyClient> PublishAll(int server, IEnumerable<SessionInfo> sessions)
    {
        var pending = new List<Task<LobbyStatus>>();
        var hosts = new List<LobbyClient>();
        foreach (var chunk in sessions.Chunk(4))
        {
            var host = new LobbyClient(_settings, _log);
            _clients.Add((server, host));
            _hosts.Add(host);
            hosts.Add(host);
            var connected = host.ConnectAsync(new IPEndPoint(IPAddress.Loopback, Servers[server].Port));
            PollUntil(() => connected.IsCompleted);
            pending.AddRange(chunk.Select(s => host.PublishAsync(NetRig.LobbyName, s)));
            // Waits for this chunk's answers before the next host connects. Ten sessions make
            // three hosts, with 4, 4 and 2 sessions.
            PollUntil(() => pending.All(p => p.IsCompleted));
        }

        Assert.All(pending, p => Assert.Equal(LobbyStatus.Ok, p.Result));
        return hosts;
    }

    public (LobbyClient Client, Func<List<SessionInfo>?> Seen) Listener(int server)
    {
        var client = new LobbyClient(_settings, _log);
        _clients.Add((server, client));
        List<SessionInfo>? seen = null;
        // Each list replaces the last one; Seen reads the newest and gives null until one has
        // arrived.
        client.SessionListReceived += (_, list) => seen = list;
        var connected = client.ConnectAsync(new IPEndPoint(IPAddress.Loopback, Servers[server].Port));
        PollUntil(() => connected.IsCompleted);
        var joined = client.JoinLobbyAsync(NetRig.LobbyName);
        PollUntil(() => joined.IsCompleted);
        Assert.Equal(LobbyStatus.Ok, joined.Result);
        return (client, () => seen);
    }

    /// <summary>
    /// Only the polling ends. Nothing is disposed, so the store is not told and the lease has to
    /// run out.
    /// </summary>
    public void Freeze(int server) => _frozen[server] = true;

    /// <summary>
    /// The clean counterpart of Freeze: the server goes before the store member it uses. Dispose
    /// will dispose both again.
    /// </summary>
    public void Stop(int server)
    {
        Servers[server].Dispose();
        _members[server]!.Dispose();
        _frozen[server] = true;
    }

    /// <summary>
    /// The limit counts rounds, not milliseconds; each round sleeps for at least about 1 ms. The
    /// condition runs once more in the assert, so it must be repeatable.
    /// </summary>
    public void PollUntil(Func<bool> condition, int limit = 3000)
    {
        for (var i = 0; i < limit && !condition(); i++)
        {
            PollOnce();
            Thread.Sleep(1);
        }

        Assert.True(condition(), "timed out");
    }

    /// <summary>One poll of every server and client that is not frozen.</summary>
    public void PollOnce()
    {
        {
            for (var s = 0; s < Servers.Length; s++)
            {
                if (Servers[s] is not null && !_frozen[s])
                {
                    Servers[s].Poll();
                }
            }

            foreach (var (server, client) in _clients)
            {
                if (!_frozen[server])
                {
                    client.Poll();
                    client.Flush();
                }
            }
        }
    }

    /// <summary>
    /// Clients go first, then each server followed by its member; slots that were never started are
    /// skipped.
    /// </summary>
    public void Dispose()
    {
        foreach (var (_, client) in _clients)
        {
            client.Dispose();
        }

        for (var i = 0; i < Servers.Length; i++)
        {
            Servers[i]?.Dispose();
            _members[i]?.Dispose();
        }
    }
}
