/*
 * Runs a real game host in a NetRig and connects bare RawPeers to it from one loopback address,
 * first to hit the connection limit and then to send a message far too large. The rig steps only
 * its own engines, so the wait conditions poll the raw peers through Polled.
 */
using System.Net;
using Engine.Logging;
using Net.Sessions;
using Net.Transport;

namespace Net.Tests.Hostile;

/// <summary>A game host faces the same network as the lobby server and keeps the same bounds.</summary>
public sealed class GameHostLimitsTests
{
    [Fact]
    public void A_game_host_caps_connections_per_address_and_drops_oversized_fragments()
    {
        using var rig = new NetRig();
        // The limit has to be in the settings before Start hands them to the host.
        rig.Settings.Limits.PerAddress = 2;
        var host = rig.NewPeer("Host");
        rig.Start(host, SessionMode.Host, "Guarded");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        var handshake = new Handshake(HandshakeKind.Session, NetworkSettings.CurrentProtocolVersion, "Guarded", []).Encode();
        // ToList matters: a lazy query would build new peers on each enumeration.
        var peers = Enumerable.Range(0, 3).Select(_ => new RawPeer(IPAddress.Parse("127.0.0.3"))).ToList();
        try
        {
            foreach (var peer in peers)
            {
                peer.Connect(host.Handle.LocalPort, handshake);
                // Each peer is settled before the next one connects, so the third is the one
                // refused.
                rig.StepUntil(() => Polled(peers) && peer.Settled, "an answer from the host");
            }

            Assert.Equal([true, true, false], peers.Select(p => p.Connected));
            Assert.Equal(RefusalCode.Busy, peers[2].Refusal);

            peers[0].Send(new byte[512 * 1024]);
            rig.StepUntil(() => Polled(peers) && host.Host.Capture.Contains(LogLevel.Warning, "fragments of messages announced over"), "the fragments to be dropped");
            Assert.True(host.Handle.IsRunning);
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    /// <summary>
    /// Returns true so that it can stand first in a wait condition, where it updates the peers
    /// before their state is read.
    /// </summary>
    private static bool Polled(List<RawPeer> peers)
    {
        peers.ForEach(p => p.Poll());
        return true;
    }
}
