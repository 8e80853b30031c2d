/*
 * Points a launcher at a port where no lobby answers and checks that browsing ends by itself, with
 * one notice, no runner left and the failure in the log.
 */
using FlipHaul.Online.Session;

namespace FlipHaul.Tests.Online.Lobby;

public sealed class LobbyUnreachableTests
{
    [Fact]
    public void A_lobby_that_never_answers_ends_the_browse_with_a_notice_instead_of_waiting_for_ever()
    {
        using var rig = new OnlineRig();
        var peer = rig.NewPeer("Ann");
        // Works on a copy, so the rig's own settings keep their lobby port.
        var nowhere = rig.Settings.Copy();
        nowhere.LobbyPort = OnlineRig.FreeUdpPort();
        // An embedded lobby could answer the call, and the timeout would never be reached.
        nowhere.StartEmbeddedLobby = false;
        nowhere.LobbyConnectTimeoutMs = 200;
        peer.Launcher.networkSettings = nowhere;

        peer.Engine.MakeCurrent();
        peer.Launcher.RefreshLobby();
        rig.StepUntil(() => peer.Views.Disconnects.Count > 0, "the notice");

        Assert.Equal((GameLauncher.LobbyUnreachableTitle, GameLauncher.LobbyUnreachableMessage), peer.Views.Disconnects.Single());
        Assert.Null(peer.Launcher.Runner);
        Assert.NotEqual(ConnectionStatus.Connecting, peer.Status);
        Assert.True(peer.Logged("Unable to join lobby " + GameLauncher.SessionLobbyName));
    }
}
