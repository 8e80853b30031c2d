using Net.Transport;

namespace Net.Tests;

public sealed class EmbeddedLobbyRaceTests
{
    /// <summary>
    /// Two games started together on one machine with no lobby server both look, find none and
    /// both try to start the embedded lobby on the same port: the one that loses joins the other's.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Games_that_start_the_embedded_lobby_at_the_same_moment_all_end_up_in_one_lobby(int framesApart)
    {
        using var rig = new NetRig();
        var settings = NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort());
        settings.LobbyConnectTimeoutMs = 300;
        var first = rig.NewPeer("First");
        var second = rig.NewPeer("Second");

        first.Host.Engine.MakeCurrent();
        var firstJoin = first.Handle.JoinSessionLobby(NetRig.LobbyName, settings);
        rig.StepAll(framesApart);
        second.Host.Engine.MakeCurrent();
        var secondJoin = second.Handle.JoinSessionLobby(NetRig.LobbyName, settings);
        rig.StepUntil(() => firstJoin.IsCompleted && secondJoin.IsCompleted, "both lobby joins");

        Assert.True(NetRig.ResultOf(firstJoin).Ok, NetRig.ResultOf(firstJoin).ErrorMessage);
        Assert.True(NetRig.ResultOf(secondJoin).Ok, NetRig.ResultOf(secondJoin).ErrorMessage);
        var lobbies = new[] { first, second }.Count(p => NetworkSubsystem.Of(p.Host.Engine).EmbeddedLobby is { IsRunning: true });
        Assert.Equal(1, lobbies);
    }
}
