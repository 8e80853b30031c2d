/*
 * Starts a real lobby server on loopback and drives it over its limits on connections, requests,
 * sessions, silence and list traffic, then checks what clients, server counters and captured log
 * show. A test begins with StartServer, opens bare connections through Peer or creates LobbyClient
 * objects, and waits in PollUntil. Server and raw peers are polled from the test thread by
 * PollOnce, so a test that stops waiting also stops delivering their events. LobbyClient objects
 * are not in the shared peer list, so their Poll and Flush have to be passed in as extra actions.
 */
using System.Diagnostics;
using System.Net;
using Engine.Logging;
using Net.Lobby;
using Net.Transport;

namespace Net.Tests.Hostile;

/// <summary>What one hostile address can take from a lobby server, driven by bare transport peers on loopback.</summary>
public sealed class LobbyServerLimitsTests : IDisposable
{
    /// <summary>
    /// Raw peers bind to these two different loopback addresses, so limits counted per address see
    /// two separate sources on one machine.
    /// </summary>
    private static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.3");
    private static readonly IPAddress Player = IPAddress.Parse("127.0.0.4");

    /// <summary>
    /// StartServer attaches this sink to the server's log. The clients write to logs of their own,
    /// so a warning found here came from the server.
    /// </summary>
    private readonly CaptureLogSink _capture = new();
    private readonly List<RawPeer> _peers = [];
    /// <summary>
    /// The server PollOnce polls and Dispose closes. A second StartServer in one test would replace
    /// it and leave the first one neither polled nor disposed.
    /// </summary>
    private LobbyServer? _server;

    /// <summary>
    /// The test framework calls this after each test. LobbyClient objects are disposed by the tests
    /// that create them, before this closes the server.
    /// </summary>
    public void Dispose()
    {
        _peers.ForEach(p => p.Dispose());
        _server?.Dispose();
    }

    [Fact]
    public void The_fragments_of_an_oversized_message_are_dropped_before_reassembly()
    {
        // Nothing is configured here, so the 16384 bytes in the expected warning come from the
        // server's defaults.
        var server = StartServer(_ => { });
        var attacker = Peer(Attacker);
        attacker.Connect(server.Port, RawPeer.LobbyHandshake());
        PollUntil(() => attacker.Connected, "the attacker to connect");

        // 1,048,576 bytes are 64 times the 16384 in the warning and far more than one datagram
        // holds, so the transport has to send the message in fragments.
        attacker.Send(new byte[1024 * 1024]);
        PollUntil(() => _capture.Contains(LogLevel.Warning, "fragments of messages announced over 16384 bytes"), "the fragments to be dropped");

        // Nothing was reassembled, so nothing reached the check that runs on whole messages.
        Assert.DoesNotContain(_capture.Messages(LogLevel.Warning), m => m.Contains("dropped a message of", StringComparison.Ordinal));
    }

    [Fact]
    public void A_connection_that_never_joins_is_closed_after_the_deadline()
    {
        // A short deadline keeps the test quick; 300 ms fits many times into the ten seconds
        // PollUntil allows by default.
        var server = StartServer(o => o.Limits.JoinDeadlineMs = 300);
        var idle = Peer(Attacker);
        idle.Connect(server.Port, RawPeer.LobbyHandshake());
        PollUntil(() => idle.Connected, "the idle peer to connect");
        // A connected peer that has joined nothing counts as pending, which is the state the
        // deadline applies to.
        Assert.Equal(1, server.PendingClients);

        // Both ends are awaited because the peer's event and the server's count do not change at
        // the same moment.
        PollUntil(() => idle.Disconnected is not null && server.ClientCount == 0, "the idle peer to be closed");
        Assert.Equal(0, server.PendingClients);
        Assert.True(_capture.Contains(LogLevel.Warning, "did not join a lobby or a session within 300 ms"));
    }

    [Fact]
    public void One_address_cannot_take_the_slots_of_another()
    {
        // None of these peers joins, so all of them are pending and both limits are set to the
        // same 3: of six connections from one address three are accepted and three refused.
        var server = StartServer(o => (o.Limits.PerAddress, o.Limits.PendingPerAddress) = (3, 3));
        var flood = Enumerable.Range(0, 6).Select(_ => Peer(Attacker)).ToList();
        flood.ForEach(p => p.Connect(server.Port, RawPeer.LobbyHandshake()));
        // Settled becomes true on a connection as well as on a refusal, so the wait ends whichever
        // answer each peer gets.
        PollUntil(() => flood.All(p => p.Settled), "the flood to be answered");
        Assert.Equal(3, flood.Count(p => p.Connected && p.Disconnected is null));
        Assert.All(flood.Where(p => !p.Connected), p => Assert.Equal(RefusalCode.Busy, p.Refusal));

        // With the first address at its limit, a connection from a second one must still be
        // accepted, which shows that the count is kept per address.
        var player = Peer(Player);
        player.Connect(server.Port, RawPeer.LobbyHandshake());
        PollUntil(() => player.Settled, "the player to be answered");
        Assert.True(player.Connected);
    }

    [Fact]
    public void Connections_that_have_not_joined_are_bounded_in_total()
    {
        var server = StartServer(o => o.Limits.Pending = 2);
        // Each peer has an address of its own, so no limit per address can explain the refusal;
        // the total of 2 must.
        var waiting = new[] { IPAddress.Parse("127.0.0.5"), IPAddress.Parse("127.0.0.6"), IPAddress.Parse("127.0.0.7") }.Select(Peer).ToList();
        foreach (var peer in waiting)
        {
            peer.Connect(server.Port, RawPeer.LobbyHandshake());
            // Waiting for each answer before the next connection fixes the order, so it is the
            // third peer that finds both pending places taken.
            PollUntil(() => peer.Settled, "a waiting peer to be answered");
        }

        Assert.Equal([true, true, false], waiting.Select(p => p.Connected));
        Assert.Equal(RefusalCode.Busy, waiting[2].Refusal);
    }

    [Fact]
    public void A_few_addresses_cannot_take_the_pending_pool_once_it_is_half_taken()
    {
        // With 8 places, the first address may take its full 4, which leaves the pool half taken.
        // From there the limit of 1 per address applies, so the second and third address get one
        // place each: 4 + 1 + 1 = 6, and the player still finds room.
        var server = StartServer(o => (o.Limits.Pending, o.Limits.PendingPerAddress, o.Limits.CrowdedPendingPerAddress) = (8, 4, 1));
        var flood = Enumerable.Range(5, 3).SelectMany(a => Enumerable.Range(0, 4).Select(_ => Peer(IPAddress.Parse($"127.0.0.{a}")))).ToList();
        foreach (var peer in flood)
        {
            peer.Connect(server.Port, RawPeer.LobbyHandshake());
            PollUntil(() => peer.Settled, "a flooding peer to be answered");
        }

        var player = Peer(Player);
        player.Connect(server.Port, RawPeer.LobbyHandshake());
        PollUntil(() => player.Settled, "the player to be answered");

        Assert.True(player.Connected);
        Assert.Equal(4 + 1 + 1, flood.Count(p => p.Connected));
        Assert.All(flood.Where(p => !p.Connected), p => Assert.Equal(RefusalCode.Busy, p.Refusal));
    }

    [Fact]
    public void Sixty_four_players_behind_one_address_all_get_in_and_each_host_a_session()
    {
        const int Players = 64;
        var settings = NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort());
        settings.PolledOnly = true;
        // The server takes the port from the settings the clients were built with, so both sides
        // agree on it.
        var server = StartServer(o => o.Port = settings.LobbyPort);
        var log = new Log();
        var clients = Enumerable.Range(0, Players).Select(_ => new LobbyClient(settings, log)).ToList();
        try
        {
            // Each game publishes as soon as it is in, as the game does; a "Busy" answer is tried again.
            var hosted = new Task<LobbyStatus>?[Players];
            var endpoint = new IPEndPoint(IPAddress.Loopback, server.Port);
            var connected = clients.Select(c => c.ConnectAsync(endpoint)).ToList();
            // One round for all clients. The null check makes each client publish once, and Result
            // is read only after IsCompleted, so the polling thread never blocks on a task it has
            // to complete itself.
            void Step()
            {
                for (var i = 0; i < Players; i++)
                {
                    clients[i].Poll();
                    if (hosted[i] is null && connected[i] is { IsCompleted: true, Result: true })
                    {
                        // The name and the port both carry the player's number, so the 64 sessions
                        // differ although they come from one address.
                        hosted[i] = clients[i].PublishAsync("Lobby", Session($"Campus {i}") with { HostPort = 4000 + i });
                    }

                    clients[i].Flush();
                }
            }

            // A client that failed to connect leaves its slot in hosted null. Comparing the number
            // of publishes with the number of successful connections lets the wait end in that
            // case too, so the assertions below report the failure instead of a timeout.
            PollUntil(() => connected.All(t => t.IsCompleted) && hosted.All(t => t is null || t.IsCompleted) && hosted.Count(t => t is not null) == connected.Count(t => t.Result), "the players to connect and host", seconds: 30, also: [Step]);
            Assert.All(connected, t => Assert.True(t.Result));
            Assert.All(hosted, t => Assert.Equal(LobbyStatus.Ok, t!.Result));
            Assert.Equal(Players, server.SessionCount);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void A_few_addresses_cannot_fill_the_session_list()
    {
        var settings = NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort());
        // The limits per host and per address equal the whole list of 8, so they cannot refuse
        // anything here. Once 4 of the 8 are listed the crowded limit of 1 applies, and an address
        // that already holds 4 gets no more.
        var server = StartServer(o => (o.Port, o.MaxSessions, o.MaxSessionsPerHost, o.MaxSessionsPerAddress, o.CrowdedSessionsPerAddress) = (settings.LobbyPort, 8, 8, 8, 1));
        using var squatter = new LobbyClient(settings, new Log());
        var connected = squatter.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port));
        PollUntil(() => connected.IsCompleted, "the squatter to connect", also: [squatter.Poll]);

        // All eight are asked for before any answer is awaited; the flush in the wait below sends
        // them out.
        var answers = Enumerable.Range(0, 8).Select(i => squatter.PublishAsync("Lobby", Session($"Session{i}"))).ToList();
        PollUntil(() => answers.All(t => t.IsCompleted), "the answers", also: [squatter.Poll, squatter.Flush]);

        Assert.Equal(4, answers.Count(t => t.Result == LobbyStatus.Ok));
        Assert.Equal(4, server.SessionCount);
    }

    [Fact]
    public void A_joined_connection_that_stays_silent_is_closed_and_a_client_that_keeps_alive_stays()
    {
        var settings = NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort());
        // Thirty keep-alives to one idle limit, so a test thread held up by a loaded machine does not
        // make the well-behaved client look silent too.
        settings.LobbyKeepAliveMs = 100;
        var server = StartServer(o => (o.Port, o.IdleMs) = (settings.LobbyPort, 3000));
        var silent = Peer(Attacker);
        silent.Connect(server.Port, RawPeer.LobbyHandshake());
        PollUntil(() => silent.Connected, "the silent peer to connect");
        // Joining takes the peer out of the pending state, so it is the idle limit that closes it
        // and not the join deadline. After this message it sends nothing more of its own.
        silent.Send(JoinMessage("Lobby"));
        using var browser = new LobbyClient(settings, new Log());
        var connected = browser.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port));
        PollUntil(() => connected.IsCompleted, "the browser to connect", also: [browser.Poll, browser.Flush]);
        var joined = browser.JoinLobbyAsync("Lobby");

        // The browser is polled and flushed throughout the wait, since its keep-alives depend on
        // the test driving it; without that it would fall silent as well.
        PollUntil(() => silent.Disconnected is not null, "the silent peer to be closed", also: [browser.Poll, browser.Flush]);

        // The server lets go of a connection it closed at its next poll; the peer may hear of it first.
        PollUntil(() => server.ClientCount < 2, "the server to let go of the silent peer", also: [browser.Poll, browser.Flush]);
        Assert.Equal(LobbyStatus.Ok, NetRig.ResultOf(joined));
        Assert.True(browser.IsConnected);
        Assert.Equal(1, server.ClientCount);
        Assert.True(_capture.Contains(LogLevel.Warning, "it sent nothing for 3000 ms"));
    }

    [Fact]
    public void Joiners_that_never_acknowledge_their_list_hold_only_their_own_queue_and_are_closed()
    {
        // A list of more datagrams than the transport keeps unacknowledged on the wire (64), so one
        // nobody acknowledges stays queued, and a shared budget smaller than one list, so such a list
        // would hold all of it.
        const int Window = 500, Deadline = 4000, Deaf = 2, Listeners = 3, Sessions = 1200;
        var settings = NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort());
        // One client publishes all 1200 sessions in one go, so the session limits are raised to
        // 1200 and the message rate and burst to 2400, to keep them out of what is measured.
        var server = StartServer(o =>
        {
            (o.Port, o.ListBytesQueued, o.ListAckWindowMs, o.ListAckDeadlineMs) = (settings.LobbyPort, 1, Window, Deadline);
            (o.MaxSessionsPerHost, o.MaxSessionsPerAddress, o.MessagesPerSecond, o.MessageBurst) = (Sessions, Sessions, 2 * Sessions, 2 * Sessions);
        });
        var endpoint = new IPEndPoint(IPAddress.Loopback, server.Port);
        var log = new Log();
        // The first client hosts all the sessions and the other three listen.
        var good = Enumerable.Range(0, Listeners + 1).Select(_ => new LobbyClient(settings, log)).ToList();
        try
        {
            var (host, listeners) = (good[0], good[1..]);
            var steps = good.SelectMany(c => new Action[] { c.Poll, c.Flush }).ToArray();
            var connected = good.Select(c => c.ConnectAsync(endpoint)).ToList();
            PollUntil(() => connected.All(t => t.IsCompleted), "the good clients to connect", also: steps);
            // The long names and region make every entry larger, which helps the list outgrow the
            // transport's window.
            var published = Enumerable.Range(0, Sessions).Select(i => host.PublishAsync("Lobby", Session($"A long session name number {i:0000}") with { Region = "europe-north-one" })).ToList();
            PollUntil(() => published.All(t => t.IsCompleted), "the sessions to be listed", also: steps);
            var firstLists = 0;
            // Counts complete lists of 1200 only. The handlers are attached before the joins, so
            // no first list can be missed.
            listeners.ForEach(l => l.SessionListReceived += (_, sessions) => firstLists += sessions.Count == Sessions ? 1 : 0);
            listeners.ForEach(l => l.JoinLobbyAsync("Lobby"));
            PollUntil(() => firstLists == Listeners, "the listeners to join and get the list", also: steps);
            Assert.Equal(Sessions, server.SessionCount);

            var deaf = Enumerable.Range(0, Deaf).Select(_ => Peer(Attacker)).ToList();
            deaf.ForEach(p => p.Connect(server.Port, RawPeer.LobbyHandshake()));
            PollUntil(() => deaf.All(p => p.Connected), "the deaf joiners to connect", also: steps);
            foreach (var peer in deaf)
            {
                // The peer is deafened after it has connected, since it must hear that answer, and
                // before it asks for the list, so that it acknowledges no part of it.
                peer.Deafen();
                peer.Send(JoinMessage("Lobby"));
            }

            // A deaf peer cannot hear that it has joined, so the server's pending count is what
            // tells.
            PollUntil(() => server.PendingClients == 0, "the deaf joiners to join", also: steps);

            // Its clock starts here, with the deaf peers just joined, and the times asserted below
            // are measured from this moment.
            var relisting = new RelistingListeners(listeners, "Lobby");
            relisting.Relist(Deadline - Window);
            // Asking goes on until 3500 ms (4000 - 500), and the wait then continues until every
            // list still outstanding has arrived.
            PollUntil(() => relisting.ElapsedMs >= Deadline - Window && relisting.AllAnswered, "the good listeners' lists", also: [.. steps, () => relisting.Relist(Deadline - Window)]);
            var lists = relisting.Lists;
            Assert.All(lists, l => Assert.Equal(Sessions, l.Sessions));

            // The first lists waited while the deaf ones went out one after the other, each leaving the
            // budget one window later; once they had, the good lists came as fast as they are acknowledged.
            Assert.All(lists.Take(Listeners), l => Assert.InRange(l.Milliseconds, Window, Deadline));
            // Two deaf peers at 500 ms each, plus 250 ms of slack: lists asked for from 1250 ms on
            // count as undisturbed.
            var later = lists.Where(l => l.AskedAt >= (Deaf * Window) + 250).Select(l => l.Milliseconds).Order().ToList();
            // Without a minimum of six samples, a stalled run with few or no lists could pass the
            // percentile check or fail to index it.
            Assert.True(later.Count >= 2 * Listeners, $"only {later.Count} lists asked for once the deaf joiners were out of the budget");
            // Nearest-rank percentile on the sorted times. With 50 lists, 0.99 * 50 = 49.5 rounds
            // up to 50, index 49, so in a small sample this is the slowest list.
            var p99 = later[(int)Math.Ceiling(0.99 * later.Count) - 1];
            Assert.True(p99 < Window, $"list p99 {p99:0} ms beside joiners that never acknowledge");

            // Four remaining clients means that both deaf peers are gone and none of the good ones
            // was closed with them.
            PollUntil(() => server.ClientCount == good.Count, "the deaf joiners to be closed", also: steps);
            Assert.All(good, c => Assert.True(c.IsConnected));
            Assert.True(_capture.Contains(LogLevel.Warning, $"acknowledged no part of its list for {Deadline} ms"));
        }
        finally
        {
            good.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// Builds the join message by hand for raw peers, which have no LobbyClient to do it: one byte
    /// for the kind, then the lobby's name.
    /// </summary>
    private static byte[] JoinMessage(string lobby) => new PacketWriter().Byte((byte)LobbyMessage.JoinLobby).Text(lobby, NameRules.MaxNameBytes).ToArray();

    [Fact]
    public void A_flood_of_requests_from_one_address_goes_unanswered_past_its_rate()
    {
        // A burst of 2 answers the first two of six requests; at one per second the rest find
        // nothing left.
        var server = StartServer(o => (o.Limits.RequestsPerSecond, o.Limits.RequestBurst) = (1, 2));
        var flood = Enumerable.Range(0, 6).Select(_ => Peer(Attacker)).ToList();
        // The wrong version makes every answered request a refusal, so answers can be counted by
        // their code.
        flood.ForEach(p => p.Connect(server.Port, RawPeer.LobbyHandshake(version: 99)));
        PollUntil(() => flood.Count(p => p.Refusal is not null) >= 2, "the first refusals", seconds: 3);
        // Gives a third answer time to show up if one was sent. In 300 ms the rate allows only
        // about 0.3 of another request.
        PollFor(TimeSpan.FromMilliseconds(300));

        // Two refused within the burst; the rest got no answer at all (no reflected traffic).
        Assert.Equal(2, flood.Count(p => p.Refusal == RefusalCode.VersionMismatch));
        Assert.True(_capture.Contains(LogLevel.Warning, "over the request rate"));
    }

    [Fact]
    public void Sessions_are_counted_per_address_over_all_its_connections()
    {
        var settings = NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort());
        // Each connection publishes two sessions, below the limit of 3, so a refusal can only come
        // from counting both connections together.
        var server = StartServer(o => (o.Port, o.MaxSessionsPerAddress) = (settings.LobbyPort, 3));
        var log = new Log();
        using var first = new LobbyClient(settings, log);
        using var second = new LobbyClient(settings, log);
        var endpoint = new IPEndPoint(IPAddress.Loopback, server.Port);
        var connected = new[] { first.ConnectAsync(endpoint), second.ConnectAsync(endpoint) };
        PollUntil(() => connected.All(t => t.IsCompleted), "the clients to connect", also: [first.Poll, second.Poll]);

        var answers = new[] { first.PublishAsync("Lobby", Session("A1")), first.PublishAsync("Lobby", Session("A2")), second.PublishAsync("Lobby", Session("B1")), second.PublishAsync("Lobby", Session("B2")) };
        PollUntil(() => answers.All(t => t.IsCompleted), "the answers", also: [first.Poll, second.Poll, first.Flush, second.Flush]);

        // The two connections' messages arrive in either order: whichever publish comes fourth is refused.
        Assert.Equal([LobbyStatus.Ok, LobbyStatus.Ok, LobbyStatus.Ok, LobbyStatus.TooManySessions], answers.Select(t => t.Result).Order());
        Assert.Equal(3, server.SessionCount);
    }

    [Fact]
    public void A_session_handshake_sent_to_the_lobby_is_logged_as_what_it_is()
    {
        var server = StartServer(_ => { });
        var confused = Peer(Attacker);
        // Version and encoding are valid and only the kind is wrong, so the refusal and the log
        // line must come from the kind.
        confused.Connect(server.Port, new Handshake(HandshakeKind.Session, NetworkSettings.CurrentProtocolVersion, "Race", []).Encode());
        PollUntil(() => confused.Settled, "the refusal");

        Assert.Equal(RefusalCode.Malformed, confused.Refusal);
        Assert.True(_capture.Contains(LogLevel.Warning, "sent a session handshake to the lobby server"));
        Assert.DoesNotContain(_capture.Messages(LogLevel.Warning), m => m.Contains("expected", StringComparison.Ordinal));
    }

    [Fact]
    public void Names_that_pass_for_a_published_one_are_in_use_and_mixed_scripts_refused()
    {
        var settings = NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort());
        // Six names are published in all; limits of 10 keep the session counts from refusing any
        // of them.
        var server = StartServer(o => (o.Port, o.MaxSessionsPerHost, o.MaxSessionsPerAddress) = (settings.LobbyPort, 10, 10));
        using var host = new LobbyClient(settings, new Log());
        var connected = host.ConnectAsync(new IPEndPoint(IPAddress.Loopback, server.Port));
        PollUntil(() => connected.IsCompleted, "the host to connect", also: [host.Poll]);
        var first = host.PublishAsync("Lobby", Session("Race"));
        // The first name has to be listed before the others are sent, or there would be nothing
        // for them to collide with.
        PollUntil(() => first.IsCompleted, "the first answer", also: [host.Poll, host.Flush]);

        // In turn: other case, a Cyrillic letter among Latin ones, full-width letters, mixed
        // scripts that resemble no listed name, and all Cyrillic. The second also mixes scripts
        // yet is expected as NameInUse, so a collision takes precedence over InvalidName.
        string[] names = ["race", "Rаce", "Ｒａｃｅ", "Rаcing", "Гонка"];
        var answers = names.Select(n => host.PublishAsync("Lobby", Session(n))).ToList();
        PollUntil(() => answers.All(t => t.IsCompleted), "the answers", also: [host.Poll, host.Flush]);

        Assert.Equal(LobbyStatus.Ok, NetRig.ResultOf(first));
        Assert.Equal(
            [LobbyStatus.NameInUse, LobbyStatus.NameInUse, LobbyStatus.NameInUse, LobbyStatus.InvalidName, LobbyStatus.Ok],
            answers.Select(t => t.Result));
        Assert.Equal(["Race", "Гонка"], server.SessionsOf("Lobby").Select(s => s.Name));
    }

    private static SessionInfo Session(string name) => new() { Name = name, Region = "eu", PlayerCount = 1, MaxPlayers = 4, HostPort = 4000 };

    /// <summary>
    /// Sets short timings and a free port first and then applies the test's changes, so a test can
    /// override any of them. Tests that use LobbyClient must set the port to that of their
    /// settings.
    /// </summary>
    private LobbyServer StartServer(Action<LobbyServerOptions> configure)
    {
        var log = new Log();
        log.AddSink(_capture);
        var options = new LobbyServerOptions { Address = IPAddress.Loopback, Port = NetRig.FreeUdpPort(), DisconnectTimeoutMs = 3000, PingIntervalMs = 250, UpdateTimeMs = 1 };
        configure(options);
        _server = new LobbyServer(options, log);
        Assert.True(_server.Start());
        return _server;
    }

    /// <summary>
    /// Registers the peer for polling and disposal. It must not be called from a peer's event
    /// handler: those run while PollOnce goes through the list, and List.ForEach throws if the list
    /// changes meanwhile.
    /// </summary>
    private RawPeer Peer(IPAddress bind)
    {
        var peer = new RawPeer(bind);
        _peers.Add(peer);
        return peer;
    }

    /// <summary>
    /// Checks the condition before each round, so one that already holds polls nothing. Running out
    /// of time fails the test with the text in what.
    /// </summary>
    private void PollUntil(Func<bool> done, string what, double seconds = 10, Action[]? also = null)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"timed out waiting for {what}");
            PollOnce(also);
        }
    }

    /// <summary>
    /// Polls for the whole time whatever happens, for tests that must show that something does not
    /// arrive.
    /// </summary>
    private void PollFor(TimeSpan time, Action? also = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < time)
        {
            PollOnce(also is null ? null : [also]);
        }
    }

    /// <summary>
    /// One round: the server, then the raw peers, then the extra actions in the order given.
    /// StartServer must have run before. The short sleep lets the transport's own threads move
    /// datagrams instead of spinning here.
    /// </summary>
    private void PollOnce(Action[]? also)
    {
        _server!.Poll();
        _peers.ForEach(p => p.Poll());
        foreach (var action in also ?? [])
        {
            action();
        }

        Thread.Sleep(2);
    }
}
