/*
 * Runs a lobby on ::1, a host and two joiners in one rig, and checks both ways to an IPv6 host.
 * The first joiner finds the session by name through the lobby, the second is given only the
 * host's address and port. Each peer's engine is made current before its StartGame, and the rig is
 * then stepped until that peer runs.
 */
using System.Net;
using Engine.Hosting;
using Net.Sessions;
using Net.Transport;

namespace Net.Tests.Reach;

/// <summary>Dual-stack sockets: a lobby and a host on IPv6, and a joiner that reaches the host over IPv6.</summary>
public sealed class IPv6Tests
{
    [Fact]
    public void A_host_reached_over_IPv6_through_the_lobby_and_by_its_address_alone()
    {
        using var rig = new NetRig();
        var lobbyHost = rig.NewHost();
        var settings = StartIPv6Lobby(lobbyHost);

        var host = rig.NewPeer("Host");
        var hostArgs = rig.Args(SessionMode.Host, "Six", peer: host);
        hostArgs.Settings = settings;
        // The IPv6 wildcard takes in ::1, the address at which both joiners reach this host.
        hostArgs.Address = IPAddress.IPv6Any;
        host.Host.Engine.MakeCurrent();
        host.Start = host.Handle.StartGame(hostArgs);
        rig.StepUntil(() => host.Handle.IsRunning, "the IPv6 host");

        var listed = rig.NewPeer("Listed");
        var listedArgs = rig.Args(SessionMode.Client, "Six", peer: listed);
        listedArgs.Settings = settings;
        listed.Host.Engine.MakeCurrent();
        listed.Start = listed.Handle.StartGame(listedArgs);
        rig.StepUntil(() => listed.Handle.IsRunning, "the joiner through the IPv6 lobby");
        Assert.Contains(host.Host.Capture.Entries, e => e.Message.Contains("joined from ::1:", StringComparison.Ordinal));
        Assert.Contains(listed.Host.Capture.Entries, e => e.Message.StartsWith("Reaching the host directly at [::1]:", StringComparison.Ordinal));

        // No lobby, no introduction: an IPv6 host's own address is enough.
        var direct = rig.NewPeer("Direct");
        var directArgs = rig.Args(SessionMode.Client, "Six", peer: direct);
        directArgs.Settings = settings;
        directArgs.Address = IPAddress.IPv6Loopback;
        directArgs.Port = host.Handle.LocalPort;
        direct.Host.Engine.MakeCurrent();
        direct.Start = direct.Handle.StartGame(directArgs);
        rig.StepUntil(() => direct.Handle.IsRunning, "the joiner by IPv6 address");
        // The host's own player and the two joiners make three.
        Assert.Equal(3, host.Handle.Players.Count);
    }

    private static NetworkSettings StartIPv6Lobby(HeadlessHost host)
    {
        // Only the return or the assertion ends this loop. Four failed binds are each retried on a
        // new port, and a fifth fails the test.
        for (var attempt = 1; ; attempt++)
        {
            var settings = NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort());
            settings.LobbyAddress = "::1";
            settings.EmbeddedLobbyBindAddress = "::1";
            // The peers share these settings and must not start lobbies of their own. The one
            // lobby is started by the explicit call below.
            settings.StartEmbeddedLobby = false;

            // Only the address the lobby sees: the machine's IPv4 ones would win as local addresses.
            settings.ShareLocalAddresses = false;
            settings.MessagesPerSecond = 1_000_000;
            if (NetworkSubsystem.Of(host.Engine).StartEmbeddedLobby(settings))
            {
                return settings;
            }

            Assert.True(attempt < 5, "the IPv6 lobby could not bind a free port in five tries");
        }
    }
}
