/*
 * Tests sessions announced on the local network. The first test lets a host and a browser share a
 * discovery port but not a lobby, so the listing and the join can only come from the broadcast.
 * The second needs no rig: it encodes announcements, spoils them one way at a time and expects the
 * decoder to return null for each.
 */
using Net.Discovery;
using Net.Lobby;
using Net.Sessions;
using Net.Transport;

namespace Net.Tests.Reach;

/// <summary>Sessions heard by broadcast on the local network, listed beside the lobby's and joined at the host's own address.</summary>
public sealed class OnThisNetworkTests
{
    private const int V = NetworkSettings.CurrentProtocolVersion;

    [Fact]
    public void A_session_only_its_own_network_hears_of_is_listed_on_this_network_and_joined_directly()
    {
        using var rig = new NetRig();
        // Host and browser must be given this same port, or the browser would not hear the host.
        // Taking a free one keeps other sessions on the machine out of the list, which must hold
        // exactly one entry.
        var lanPort = NetRig.FreeUdpPort();
        var hostSettings = WithLan(rig.Settings, lanPort);
        var host = rig.NewPeer("Host");
        var args = rig.Args(SessionMode.Host, "Garage", peer: host);
        args.Settings = hostSettings;
        args.Address = System.Net.IPAddress.Any;
        host.Host.Engine.MakeCurrent();
        host.Start = host.Handle.StartGame(args);
        rig.StepUntil(() => host.Handle.IsRunning, "the host");

        // The browser asks another lobby server, which has never heard of the host's session.
        var otherLobby = rig.NewHost();
        var browserSettings = WithLan(NetRig.StartLobby(otherLobby), lanPort);
        var browser = rig.NewPeer("Browser");
        var join = browser.Handle.JoinSessionLobby(NetRig.LobbyName, browserSettings);
        rig.StepUntil(() => join.IsCompleted, "the other lobby");
        // The browser really is in the other lobby, so a failed lobby join cannot be what leaves
        // the broadcast session alone in the list.
        Assert.True(NetRig.ResultOf(join).Ok, NetRig.ResultOf(join).ErrorMessage);
        rig.StepUntil(() => browser.Recorder.LastList is [{ Name: "Garage", OnThisNetwork: true }], "the session heard on this network");
        Assert.Equal(SessionInfo.OnThisNetworkRegion, browser.Recorder.LastList![0].Region);

        var joinArgs = rig.Args(SessionMode.Client, "Garage", peer: browser);
        joinArgs.Settings = browserSettings;
        browser.Host.Engine.MakeCurrent();
        browser.Start = browser.Handle.StartGame(joinArgs);
        rig.StepUntil(() => browser.Handle.IsRunning, "the join at the host's own address");
        Assert.Equal(2, host.Handle.Players.Count);

        host.Handle.Shutdown();
        rig.StepUntil(() => browser.Recorder.Shutdown is not null, "the host to leave");
    }

    [Fact]
    public void Announcements_of_another_version_lobby_or_layout_are_ignored()
    {
        // Nine players in a session for four is not refused: the count is cut to the maximum, so 4
        // is expected below. The session limit itself is not cut, and 200 is refused among the
        // cases.
        var good = LanAnnouncement.Encode(V, "TestLobby", new SessionInfo { Name = "Garage", PlayerCount = 9, MaxPlayers = 4, HostPort = 4000 });
        // A null result becomes the default pair, which cannot equal the expected one, so a failed
        // decode fails here too.
        Assert.Equal(("TestLobby", 4), LanAnnouncement.TryDecode(good, good.Length, V, "10.0.0.5") is { } ok ? (ok.Lobby, ok.Session.PlayerCount) : default);

        // Each entry departs from a valid announcement in one respect, and its key is the message
        // shown if the decoder accepts it. The length must match exactly: one byte more or three
        // fewer is refused.
        var cases = new Dictionary<string, byte[]>
        {
            ["another protocol version"] = LanAnnouncement.Encode(V + 1, "TestLobby", new SessionInfo { Name = "Garage", MaxPlayers = 4, HostPort = 4000 }),
            ["a name the lobby would refuse"] = LanAnnouncement.Encode(V, "TestLobby", new SessionInfo { Name = "Bad/Name", MaxPlayers = 4, HostPort = 4000 }),
            ["port 0"] = LanAnnouncement.Encode(V, "TestLobby", new SessionInfo { Name = "Garage", MaxPlayers = 4, HostPort = 0 }),
            ["too many players"] = LanAnnouncement.Encode(V, "TestLobby", new SessionInfo { Name = "Garage", MaxPlayers = 200, HostPort = 4000 }),
            ["trailing bytes"] = [.. good, 0],
            ["cut short"] = good[..^3],
            ["another magic word"] = [0, .. good[1..]],
        };
        foreach (var (what, bytes) in cases)
        {
            Assert.True(LanAnnouncement.TryDecode(bytes, bytes.Length, V, "10.0.0.5") is null, what);
        }
    }

    /// <summary>
    /// Works on a copy, so the settings passed in, which the rig may share with other peers, keep
    /// their own discovery values.
    /// </summary>
    private static NetworkSettings WithLan(NetworkSettings settings, int port)
    {
        var copy = settings.Copy();
        copy.LanDiscovery = true;
        copy.LanDiscoveryPort = port;
        return copy;
    }
}
