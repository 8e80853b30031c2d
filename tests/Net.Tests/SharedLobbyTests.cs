/*
 * Checks over loopback that lobby servers sharing one store act as one list: what is published,
 * changed or removed through one server shows through another, and the sessions of a dead or
 * stopped server go away. The tests start their asynchronous calls, poll until these complete, and
 * only then await the results. Awaiting earlier would hang, because the test's own thread does the
 * polling. The last test adds a NetRig of game peers, and Step drives the rig and the lobby
 * servers in one loop.
 */
using System.Diagnostics;
using System.Net;
using Engine.Logging;
using Net.Lobby;
using Net.Sessions;
using Net.Transport;

namespace Net.Tests;

/// <summary>Several lobby servers on one shared store serve one list.</summary>
public sealed class SharedLobbyTests
{
    private static readonly TimeSpan Lease = SharedLobbies.Lease;

    [Fact]
    public async Task A_session_hosted_through_one_server_is_listed_changed_resolved_and_removed_through_another()
    {
        using var lobbies = new SharedLobbies(2);
        var host = lobbies.Client(0);
        var (listener, seen) = lobbies.Listener(1);
        var published = host.PublishAsync(NetRig.LobbyName, Session("Ridge Run"));
        // The publisher's answer and the other server's list are separate events that may come in
        // either order, so both are waited for.
        lobbies.PollUntil(() => published.IsCompleted && seen() is [{ Name: "Ridge Run", PlayerCount: 1 }]);
        Assert.Equal(LobbyStatus.Ok, await published);

        host.Update("Ridge Run", 3, open: true, visible: true);
        lobbies.PollUntil(() => seen() is [{ PlayerCount: 3 }]);

        // Lower case on purpose: the session was published as "Ridge Run", so names must match
        // whatever their case. The upper-case twin below relies on the same rule.
        var resolved = lobbies.Client(1).ResolveAsync(NetRig.LobbyName, "ridge run");
        lobbies.PollUntil(() => resolved.IsCompleted);
        var (status, session) = await resolved;
        Assert.Equal(LobbyStatus.Ok, status);
        // The host gave only a port, so the address must have been filled in on the way to the
        // store.
        Assert.Equal(("127.0.0.1", 4000), (session!.HostAddress, session.HostPort));

        // The name is taken in the whole region, not only on the server that listed it.
        var twin = lobbies.Client(1).PublishAsync(NetRig.LobbyName, Session("RIDGE RUN"));
        lobbies.PollUntil(() => twin.IsCompleted);
        Assert.Equal(LobbyStatus.NameInUse, await twin);

        host.Unpublish("Ridge Run");
        lobbies.PollUntil(() => seen() is []);
    }

    [Fact]
    public void The_sessions_of_a_server_that_stops_renewing_leave_the_other_lists_within_the_lease_and_not_before()
    {
        using var lobbies = new SharedLobbies(2);
        var published = lobbies.Client(0).PublishAsync(NetRig.LobbyName, Session("Orphan"));
        var (_, seen) = lobbies.Listener(1);
        lobbies.PollUntil(() => published.IsCompleted && seen() is [_]);

        // Renewed for four leases: still listed.
        var renewed = Stopwatch.StartNew();
        // Four leases are 2.4 s, close to what the default 3000 rounds of 1 ms allow, hence the
        // higher limit.
        lobbies.PollUntil(() => renewed.Elapsed > 4 * Lease, limit: 10_000);
        Assert.Single(seen()!);

        // Killed: the server is no longer polled, so neither its lease nor its connections are kept.
        lobbies.Freeze(0);
        var killed = Stopwatch.StartNew();
        lobbies.PollUntil(() => seen() is [], limit: 10_000);
        // With a lease of 600 ms the range is 300 to 1000 ms. The lower bound is under a full
        // lease because the last renewal may have come some time before the freeze; the upper one
        // leaves 400 ms for noticing the expiry.
        Assert.InRange(killed.Elapsed, Lease / 2, Lease + TimeSpan.FromMilliseconds(400));
    }

    [Fact]
    public void A_server_that_stops_cleanly_takes_its_sessions_off_at_once_and_one_started_later_lists_the_rest()
    {
        using var lobbies = new SharedLobbies(3, started: 2);
        var first = lobbies.Client(0).PublishAsync(NetRig.LobbyName, Session("Leaving"));
        var second = lobbies.Client(1).PublishAsync(NetRig.LobbyName, Session("Staying"));
        // Server 1 counts only "Leaving" as remote, since "Staying" was published through itself.
        // Waiting for it proves that there is something to take off.
        lobbies.PollUntil(() => first.IsCompleted && second.IsCompleted && lobbies.Servers[1].RemoteSessionCount == 1);

        var stopped = Stopwatch.StartNew();
        lobbies.Stop(0);
        lobbies.PollUntil(() => lobbies.Servers[1].RemoteSessionCount == 0);
        // Half a lease is 300 ms, so a removal this quick is put down to the clean stop and not to
        // the lease running out.
        Assert.True(stopped.Elapsed < Lease / 2, $"took {stopped.ElapsedMilliseconds} ms");

        // Both sessions were published before this server joined the store, so "Staying" has to
        // come from what the store already held.
        lobbies.StartServer(2);
        var (_, seen) = lobbies.Listener(2);
        lobbies.PollUntil(() => seen() is [{ Name: "Staying" }]);
    }

    [Fact]
    public async Task A_private_session_hosted_through_one_server_is_found_by_its_code_through_another_and_by_nothing_else()
    {
        using var lobbies = new SharedLobbies(2);
        var host = lobbies.Client(0);
        string? code = null;
        host.JoinCodeAssigned += (_, assigned) => code = assigned;
        var published = host.PublishAsync(NetRig.LobbyName, Session("Friends Only") with { IsVisible = false });
        var (_, seen) = lobbies.Listener(1);
        // The remote count shows that the private session has reached server 1. Without that wait,
        // the empty list checked next could merely mean that the notice had not arrived yet.
        lobbies.PollUntil(() => published.IsCompleted && code is not null && lobbies.Servers[1].RemoteSessionCount == 1);
        Assert.Empty(seen() ?? []);

        var joiner = lobbies.Client(1);
        // The code is sent in lower case, yet the answer must spell it as it was assigned. The
        // lookup by the exact name runs beside it and must find nothing.
        var byCode = joiner.ResolveCodeAsync(code!.ToLowerInvariant());
        var byName = joiner.ResolveAsync(NetRig.LobbyName, "Friends Only");
        lobbies.PollUntil(() => byCode.IsCompleted && byName.IsCompleted);
        var (status, lobby, spelt, session) = await byCode;
        Assert.Equal((LobbyStatus.Ok, NetRig.LobbyName, code, "Friends Only"), (status, lobby, spelt, session?.Name));
        Assert.Equal(LobbyStatus.NotFound, (await byName).Status);

        host.Unpublish("Friends Only");
        lobbies.PollUntil(() => lobbies.Servers[1].RemoteSessionCount == 0);
        // The same code is tried again once the session has left server 1, so a code must not
        // outlive its session.
        var gone = joiner.ResolveCodeAsync(code);
        lobbies.PollUntil(() => gone.IsCompleted);
        Assert.Equal(LobbyStatus.NotFound, (await gone).Status);
    }

    [Fact]
    public async Task A_player_finds_through_one_server_and_joins_a_session_hosted_through_another()
    {
        using var lobbies = new SharedLobbies(2);
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        var joiner = rig.NewPeer("Joiner");
        // Both peers have their own engine in this process, so the one about to act is made
        // current first; the joiner does the same below.
        host.Host.Engine.MakeCurrent();
        var args = rig.Args(SessionMode.Host, "Far Host", peer: host);
        // The host is pointed at server 0 and the joiner at server 1, so the search can succeed
        // only if the session crosses the shared store.
        args.Settings = NetworkSettings.ForLoopbackTests(lobbies.Servers[0].Port);
        args.GameType = 2;
        host.Start = host.Handle.StartGame(args);
        Step(rig, lobbies, () => host.Handle.IsRunning && lobbies.Servers[1].RemoteSessionCount == 1, "the host listed on both servers");

        joiner.Host.Engine.MakeCurrent();
        var settings = NetworkSettings.ForLoopbackTests(lobbies.Servers[1].Port);
        var found = joiner.Handle.FindBestSession(NetRig.LobbyName, "", gameType: 2, TimeSpan.FromSeconds(5), settings);
        Step(rig, lobbies, () => found.IsCompleted, "the best session");
        var (answered, best) = await found;
        Assert.Equal((true, "Far Host", 2), (answered, best?.Name, best?.GameType));

        var join = rig.Args(SessionMode.Client, "Far Host", peer: joiner);
        join.Settings = settings;
        joiner.Start = joiner.Handle.StartGame(join);
        Step(rig, lobbies, () => joiner.Handle.IsRunning && host.Handle.Players.Count == 2, "the joiner in the host's session");
    }

    /// <summary>
    /// The peers wait on the lobby servers and the servers on the peers, so both must advance in
    /// the same loop; polling only one would time out. The rig's own pause is zero because the loop
    /// already sleeps 1 ms in each of its up to 4000 rounds.
    /// </summary>
    private static void Step(NetRig rig, SharedLobbies lobbies, Func<bool> done, string what)
    {
        for (var i = 0; i < 4000 && !done(); i++)
        {
            rig.StepAll(pauseMs: 0);
            lobbies.PollOnce();
            Thread.Sleep(1);
        }

        Assert.True(done(), $"timed out waiting for {what}");
    }

    private static SessionInfo Session(string name) => new() { Name = name, Region = "EU", PlayerCount = 1, MaxPlayers = 4, HostPort = 4000 };
}
