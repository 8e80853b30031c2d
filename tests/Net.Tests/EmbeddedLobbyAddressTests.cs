using System.Net;
using System.Net.Sockets;
using Net.Sessions;
using Net.Transport;

namespace Net.Tests;

/// <summary>Where a game's own embedded lobby listens: this computer while browsing, the network once the player hosts.</summary>
public sealed class EmbeddedLobbyAddressTests
{
    [Fact]
    public void Browsing_keeps_the_embedded_lobby_on_loopback_and_hosting_opens_it_with_the_session_still_found()
    {
        using var rig = new NetRig();
        var settings = NetworkSettings.ForLoopbackTests(NetRig.FreeUdpPort());
        // Takes the value from fresh settings, so the test covers the address a player's game
        // starts with, whatever the loopback settings chose.
        settings.EmbeddedLobbyBindAddress = new NetworkSettings().EmbeddedLobbyBindAddress;
        // Every address, as a player's game has it; the test's traffic still runs over loopback.
        settings.EmbeddedLobbyHostBindAddress = "0.0.0.0";
        var host = rig.NewPeer("Host");
        host.Host.Engine.MakeCurrent();
        var join = host.Handle.JoinSessionLobby(NetRig.LobbyName, settings);
        rig.StepUntil(() => join.IsCompleted, "the lobby join");
        Assert.True(NetRig.ResultOf(join).Ok);
        var lobby = NetworkSubsystem.Of(host.Host.Engine).EmbeddedLobby!;
        Assert.Equal(IPAddress.Loopback, lobby.Address);
        Assert.True(CanBindBeside(settings.LobbyPort), "the browsing lobby holds the port on more than loopback");

        host.Host.Engine.MakeCurrent();
        var args = rig.Args(SessionMode.Host, "OpenRoom", players: 2, host);
        args.Settings = settings;
        host.Start = host.Handle.StartGame(args);
        rig.StepUntil(() => host.Start.IsCompleted, "the session to start");
        Assert.Equal(StartGameResult.Success, NetRig.ResultOf(host.Start));
        Assert.Equal(IPAddress.Any, lobby.Address);
        Assert.Equal(settings.LobbyPort, lobby.Port);
        Assert.False(CanBindBeside(settings.LobbyPort), "the hosting lobby still listens on loopback alone");

        var browser = rig.NewPeer("Browser");
        browser.Host.Engine.MakeCurrent();
        var browse = browser.Handle.JoinSessionLobby(NetRig.LobbyName, settings);
        rig.StepUntil(() => browse.IsCompleted && browser.Recorder.LastList is [{ Name: "OpenRoom" }], "the hosted session listed to a second game");
    }

    /// <summary>Whether another loopback address takes the port: only when the lobby holds 127.0.0.1 alone.</summary>
    private static bool CanBindBeside(int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.0.2"), port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
