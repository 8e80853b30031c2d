/*
 * Checks that AutoSessionStarter makes the first machine the host of a fixed session and lets the
 * next one join it. Starter sets the component up on a peer and runs one step; the test then steps
 * the whole rig until the roles are settled.
 */
using System.Net;
using Engine.Core;
using FlipHaul.Online.Session;
using Net.Sessions;

namespace FlipHaul.Tests.Online;

public sealed class AutoSessionStarterTests
{
    [Fact]
    public void The_first_machine_hosts_RaceRoom_and_the_next_joins_it()
    {
        using var rig = new OnlineRig();
        var first = Starter(rig, rig.NewPeer("Ann"));
        // The second peer starts only once the first one hosts, so there is a session for it to
        // find.
        rig.StepUntil(() => first.IsServer, "the first machine to host");
        var second = Starter(rig, rig.NewPeer("Bob"));
        rig.StepUntil(() => second.IsClient && first.Players.Count == 2, "the second machine to join");

        Assert.Equal(AutoSessionStarter.SessionName, first.SessionName);
        Assert.Equal(AutoSessionStarter.SessionName, second.SessionName);
        Assert.True(second.ProvidesInput);
    }

    private static SessionHandle Starter(OnlineRig rig, OnlinePeer peer)
    {
        // The peers' engines share one process, so the right one is made current before its
        // objects are built.
        peer.Engine.MakeCurrent();
        var obj = new GameObject("Session", peer.Engine);
        var handle = obj.AddComponent<SessionHandle>();
        var starter = obj.AddComponent<AutoSessionStarter>();
        // Address and settings must be set before the step below, in which the starter runs.
        starter.address = IPAddress.Loopback;
        starter.networkSettings = rig.Settings;
        peer.Host.Step();
        Assert.True(peer.Logged("sceneObjectPro == null"));
        Assert.True(peer.Logged("runner.StartGame"));
        return handle;
    }
}
