/*
 * Checks which path a joiner takes to the host and what the lobby and host do with forged or
 * unearned requests. The path tests run two peers, with or without a FilteringNat between each of
 * them and the lobby, and compare the path seen at both ends with the lobby's count of relayed
 * pairs. The other tests send from outside the session, with a raw LiteNetLib socket or a bare
 * LobbyClient, and watch the drop counters and logs.
 */
using System.Net;
using LiteNetLib;
using Net.Reach;
using Net.Sessions;
using Net.Transport;

namespace Net.Tests.Reach;

/// <summary>
/// Joining through the lobby's introduction: straight to the host when punches get through, through
/// the relay when both machines sit behind routers that pass on only what the lobby sends.
/// </summary>
public sealed class ReachTests
{
    [Fact]
    public void An_introduced_joiner_punches_through_to_the_host_and_connects_directly()
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        rig.Start(host, SessionMode.Host, "Punch");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        var client = rig.NewPeer("Client");
        rig.Start(client, SessionMode.Client, "Punch");
        rig.StepUntil(() => client.Handle.IsRunning, "the client to join");

        Assert.Equal(ConnectionPath.Direct, client.Handle.HostPath);
        Assert.Contains(client.Host.Capture.Entries, e => e.Message.StartsWith("Reaching the host directly at", StringComparison.Ordinal));
        Assert.Contains(host.Host.Capture.Entries, e => e.Message.StartsWith("A joiner was introduced from", StringComparison.Ordinal));
        Assert.Equal(ConnectionPath.Direct, host.Handle.PathOf(client.Handle.LocalPlayer));
        // A direct connection must leave no relay open behind it.
        Assert.Equal(0, rig.Lobby.RelayedPairs);
    }

    /// <summary>
    /// Each peer has a router of its own and knows the lobby only by that router's inner port. The
    /// peers' punches are filtered, so only the relay can carry the join.
    /// </summary>
    [Fact]
    public void Behind_routers_that_filter_everyone_but_the_lobby_the_race_runs_through_the_relay()
    {
        using var rig = new NetRig();
        var lobby = new IPEndPoint(IPAddress.Loopback, rig.Settings.LobbyPort);
        using var hostNat = new FilteringNat(lobby);
        using var clientNat = new FilteringNat(lobby);
        var host = rig.NewPeer("Host");
        StartBehind(rig, host, hostNat, SessionMode.Host);
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        var client = rig.NewPeer("Client");
        StartBehind(rig, client, clientNat, SessionMode.Client);
        // The larger frame budget leaves time for the direct attempt to come to nothing, with its
        // timeout set to 800 ms in StartBehind.
        rig.StepUntil(() => client.Handle.IsRunning, "the client to join through the relay", maxFrames: 6000);

        Assert.Equal(ConnectionPath.Relayed, client.Handle.HostPath);
        Assert.Equal(ConnectionPath.Relayed, host.Handle.PathOf(client.Handle.LocalPlayer));
        // The counts are added because it does not matter which of the two routers stopped a
        // punch.
        Assert.True(hostNat.Filtered + clientNat.Filtered > 0, "the punches should have met the routers' filters");
        Assert.Equal(1, rig.Lobby.RelayedPairs);

        // The session's traffic runs through the relay and is counted there.
        var before = rig.Lobby.RelayBytesForwarded;
        rig.StepAll(frames: 120);
        Assert.True(rig.Lobby.RelayBytesForwarded > before, "the relay should pass the session's frames");
        Assert.True(client.Handle.Tick > 0);

        host.Handle.Shutdown();
        // The client's shutdown and the closing of the pair happen at different ends and need not
        // fall in the same frame, so both are awaited before the log is read.
        rig.StepUntil(() => client.Recorder.Shutdown is not null && rig.Lobby.RelayedPairs == 0, "the session and its relay to end");
        Assert.Contains(rig.LobbyHost.Capture.Entries, e => e.Message.Contains("(the session ended):", StringComparison.Ordinal));
    }

    [Fact]
    public void Forged_punches_and_probes_are_dropped_logged_once_and_never_answered()
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        rig.Start(host, SessionMode.Host, "Forged");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");

        var listener = new EventBasedNetListener();
        var answers = 0;
        listener.NetworkReceiveUnconnectedEvent += (_, _, _) => answers++;
        // Without UnconnectedMessagesEnabled LiteNetLib would not raise the event that counts
        // answers, and a count of zero would prove nothing.
        var forger = new NetManager(listener) { UnconnectedMessagesEnabled = true };
        Assert.True(forger.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        try
        {
            var hostAt = new IPEndPoint(IPAddress.Loopback, host.Handle.LocalPort);
            var lobbyAt = new IPEndPoint(IPAddress.Loopback, rig.Settings.LobbyPort);
            // Each datagram carries a fresh random token, so the single log entry expected below
            // cannot come from the same token being seen again.
            for (var i = 0; i < 20; i++)
            {
                forger.SendUnconnectedMessage(ReachDatagram.Punch(ReachToken.NewRandom(), answer: false).ToArray(), hostAt);
                forger.SendUnconnectedMessage(ReachDatagram.Probe(ReachToken.NewRandom(), []).ToArray(), lobbyAt);
            }

            rig.StepUntil(() => host.Handle.DroppedMessages >= 20 && rig.Lobby.DroppedMessages >= 20, "the forgeries to be dropped");
            // Gives a late answer time to arrive. PollEvents then runs the counting handler for
            // whatever did, so it must come before the check.
            rig.StepAll(frames: 20);
            forger.PollEvents();
            Assert.Equal(0, answers);
            Assert.Single(host.Host.Capture.Entries, e => e.Message.Contains("a nonce no introduction gave", StringComparison.Ordinal));
            Assert.Single(rig.LobbyHost.Capture.Entries, e => e.Message.Contains("never handed out", StringComparison.Ordinal));
        }
        finally
        {
            forger.Stop();
        }
    }

    [Fact]
    public void A_relay_asked_for_with_an_introduction_the_asker_was_not_given_opens_nothing()
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        rig.Start(host, SessionMode.Host, "Guarded");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        var stranger = new Net.Lobby.LobbyClient(rig.Settings, rig.LobbyHost.Engine.Log);
        try
        {
            var connect = stranger.ConnectAsync(new IPEndPoint(IPAddress.Loopback, rig.Settings.LobbyPort));
            rig.StepUntil(() => Polled(stranger, connect.IsCompleted), "the stranger's lobby connection");
            // The task is dropped because the test waits for the lobby to count the refused
            // request, not for a reply.
            _ = stranger.RequestRelayAsync(ReachToken.NewRandom());
            rig.StepUntil(() => Polled(stranger, rig.Lobby.DroppedMessages > 0), "the request to be dropped");
            Assert.Equal(0, rig.Lobby.RelayedPairs);
            Assert.Contains(rig.LobbyHost.Capture.Entries, e => e.Message.Contains("a relay request for an introduction this peer was not given", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            stranger.Dispose();
        }
    }

    /// <summary>
    /// Pumps a client that the rig does not step. The caller works out done before the call, so a
    /// task completed by this very poll is noticed only at the next step.
    /// </summary>
    private static bool Polled(Net.Lobby.LobbyClient client, bool done)
    {
        client.Poll();
        client.Flush();
        return done;
    }

    /// <summary>
    /// Starts a peer whose lobby port is the router's inner one, so its lobby traffic passes
    /// through the filter. Local addresses are withheld because both peers are on one machine and
    /// could otherwise meet directly, past the routers. The settings are a copy, as the rig's own
    /// must keep the real lobby port. Host and client meet under the fixed name "Relayed".
    /// </summary>
    private static void StartBehind(NetRig rig, Peer peer, FilteringNat nat, SessionMode mode)
    {
        var args = rig.Args(mode, "Relayed", peer: peer);
        var settings = rig.Settings.Copy();
        settings.LobbyPort = nat.Inside.Port;
        settings.StartEmbeddedLobby = false;
        settings.ShareLocalAddresses = false;
        settings.DirectPathTimeoutMs = 800;
        args.Settings = settings;
        peer.Host.Engine.MakeCurrent();
        peer.Start = peer.Handle.StartGame(args);
    }
}
