/*
 * Runs a host and three clients in one process and takes a single session through its whole life,
 * from joining to the host's shutdown. The long test builds the session and then calls the Check
 * methods in a fixed order on the same machines. Later checks rely on what earlier ones left
 * behind, such as change counts, chat lines and the number of objects, so they cannot be reordered
 * freely. An engine is made current before its objects are created or called, and the rig then
 * steps the machines until a condition holds. A separate short test covers access to properties
 * before spawning.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Net.Objects;
using Net.Sessions;

namespace Net.Tests;

/// <summary>A host and three clients, each its own engine and handle, playing one session.</summary>
public sealed class FourMachineTests
{
    private const string PropertyError =
        "Error when accessing TestPlayer.IsReady. Networked properties can only be accessed when Spawned() has been called.";

    [Fact]
    public void Networked_properties_are_unreadable_before_spawn_with_the_class_and_property_named()
    {
        using var rig = new NetRig();
        var host = rig.NewHost();
        host.Engine.MakeCurrent();
        // No engine is passed here, so the one made current above has to be in place first.
        var player = new GameObject("Unspawned").AddComponent<TestPlayer>();
        // With this component present, the missing spawn is what the errors below are about, not a
        // missing network object.
        player.AddComponent<NetworkedObject>();
        var read = Assert.Throws<InvalidOperationException>(() => player.IsReady);
        Assert.Equal(PropertyError, read.Message);
        var write = Assert.Throws<InvalidOperationException>(() => player.Username = "x");
        Assert.Equal("Error when accessing TestPlayer.Username. Networked properties can only be accessed when Spawned() has been called.", write.Message);
    }

    [Fact]
    public void Host_and_three_clients_replicate_call_tick_switch_scenes_and_leave()
    {
        using var rig = new NetRig();
        var machines = new List<Peer> { rig.NewPeer("Host"), rig.NewPeer("A"), rig.NewPeer("B"), rig.NewPeer("C") };
        foreach (var machine in machines)
        {
            // Each machine registers the scene before the session starts, because each builds its
            // own Flag when the host switches to scene 7.
            machine.Host.Engine.Scenes.Register(7, "Track", (engine, scene) =>
            {
                var flag = new GameObject("Flag", engine);
                flag.AddComponent<NetworkedObject>();
                flag.AddComponent<TestPlayer>();
            });
        }

        var host = machines[0];
        var clients = machines.Skip(1).ToList();
        rig.Start(host, SessionMode.Host, "RaceRoom");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        for (var i = 0; i < clients.Count; i++)
        {
            // Gives the clients bases of 100,000, 200,000 and 300,000, so that CheckInputs can
            // tell from a value whose input the host received.
            clients[i].Recorder.InputBase = (uint)(i + 1) * 100_000;
            rig.Start(clients[i], SessionMode.Client, "RaceRoom");
        }

        rig.StepUntil(() => clients.All(c => c.Handle.IsRunning) && host.Handle.Players.Count == 4, "all clients to join");

        host.Host.Engine.MakeCurrent();
        foreach (var player in host.Handle.Players)
        {
            // The host alone spawns, once for each player including itself; the clients' four
            // objects must arrive by replication.
            Assert.NotNull(host.Handle.Spawn(rig.PlayerTemplate, Vec3.Zero, Quat.Identity, player));
        }

        rig.StepUntil(() => machines.All(m => m.Handle.Objects.Count == 4), "every machine to spawn four players");
        CheckReplication(rig, machines);
        CheckRemoteCalls(rig, machines);
        CheckInputs(rig, host, clients);
        CheckTimer(rig, machines);
        CheckSceneSwitch(rig, machines);
        // Goes after the checks that need all four machines, since it removes the last client; the
        // shutdown check then gets the two that remain.
        CheckDropByTimeout(rig, host, clients);
        CheckHostShutdown(rig, host, clients.Take(2).ToList());
    }

    private static void CheckReplication(NetRig rig, List<Peer> machines)
    {
        var host = machines[0];
        var record = host.PlayerOf(machines[1].Handle.LocalPlayer)!;
        host.Host.Engine.MakeCurrent();
        // Set together with the score and with no step between, so both must arrive as one change.
        // The name is cut to 32 characters, which here ends on the space after "longer".
        record.Username = "Ünïcode name that is far longer than thirty-two characters";
        record.Score = 42;
        rig.StepUntil(() => machines.All(m => m.PlayerOf(machines[1].Handle.LocalPlayer)!.Score == 42), "the score everywhere");
        foreach (var machine in machines)
        {
            var copy = machine.PlayerOf(machines[1].Handle.LocalPlayer)!;
            Assert.Equal("Ünïcode name that is far longer ", copy.Username);
            Assert.Equal(1, copy.Changes);
        }

        var client = machines[2].PlayerOf(machines[2].Handle.LocalPlayer)!;
        machines[2].Host.Engine.MakeCurrent();
        // A client's write to a networked property does not take, even on its own player's record:
        // the score still reads 0.
        client.Score = 7;
        Assert.Equal(0, client.Score);
    }

    private static void CheckRemoteCalls(NetRig rig, List<Peer> machines)
    {
        var (host, a, b) = (machines[0], machines[1], machines[2]);
        a.Host.Engine.MakeCurrent();
        Assert.True(a.PlayerOf(a.Handle.LocalPlayer)!.RPC_ChangeReadyState(true));
        rig.StepUntil(() => machines.All(m => m.PlayerOf(a.Handle.LocalPlayer)!.IsReady), "A's ready flag everywhere");
        // Two changes: one from CheckReplication and one from this call.
        Assert.All(machines, m => Assert.Equal(2, m.PlayerOf(a.Handle.LocalPlayer)!.Changes));

        b.Host.Engine.MakeCurrent();
        // The call is refused on B's own machine, because the record belongs to A, and returns
        // false without reaching the host.
        Assert.False(b.PlayerOf(a.Handle.LocalPlayer)!.RPC_ChangeReadyState(false));
        Assert.True(b.Host.Capture.Contains(LogLevel.Warning, "RPC_ChangeReadyState refused: the local simulation may not send it"));

        // B forges the call for A's record on the wire: the host judges by B's connection and refuses.
        var target = b.PlayerOf(a.Handle.LocalPlayer)!.Object!;
        // Built by hand and sent raw, so B's local check is never asked. The argument 0 stands for
        // false: had the host run the call, A would no longer be ready.
        var forged = new Net.Transport.PacketWriter().Byte(21).UInt(target.Id).Byte(0).Byte(1).Bytes(new byte[] { 0 }).ToArray();
        b.Handle.SendRawToHost(forged, reliable: true);
        rig.StepUntil(() => host.Host.Capture.Contains(LogLevel.Warning, "Refused TestPlayer.RPC_ChangeReadyState"), "the host to refuse the forged call");
        // Further frames give a wrongly accepted call time to reach the other machines before the
        // flags are read.
        rig.StepAll(10);
        Assert.All(machines, m => Assert.True(m.PlayerOf(a.Handle.LocalPlayer)!.IsReady));

        // B's own call with a byte after its argument is refused whole: it must not run first.
        var own = b.PlayerOf(b.Handle.LocalPlayer)!.Object!;
        // The leading 1 would make B ready if the argument were run before the extra byte was
        // noticed, so B's flag staying false shows the check comes first.
        b.Handle.SendRawToHost(new Net.Transport.PacketWriter().Byte(21).UInt(own.Id).Byte(0).Byte(1).Bytes(new byte[] { 1, 99 }).ToArray(), reliable: true);
        rig.StepAll(30);
        Assert.All(machines, m => Assert.False(m.PlayerOf(b.Handle.LocalPlayer)!.IsReady));

        host.Host.Engine.MakeCurrent();
        Assert.True(host.PlayerOf(host.Handle.LocalPlayer)!.RPC_ChangeReadyState(true));
        // Read with no step in between: on the host the call takes effect before it returns.
        Assert.True(host.PlayerOf(host.Handle.LocalPlayer)!.IsReady);

        b.Host.Engine.MakeCurrent();
        Assert.True(b.PlayerOf(b.Handle.LocalPlayer)!.RPC_InGameMessage("héllo"));
        // The sender runs its own message at once. The later count of one, taken after ten more
        // frames, shows that the host does not echo it back to B.
        Assert.Equal(["héllo"], b.PlayerOf(b.Handle.LocalPlayer)!.Chat);
        rig.StepUntil(() => machines.All(m => m.PlayerOf(b.Handle.LocalPlayer)!.Chat.Count == 1), "the chat everywhere");
        rig.StepAll(10);
        Assert.All(machines, m => Assert.Equal(["héllo"], m.PlayerOf(b.Handle.LocalPlayer)!.Chat));

        // B's game sends far past the call's rate (as a modified game would): the host passes on
        // the rest of the burst and what the rate allows, nothing more.
        for (var i = 0; i < 30; i++)
        {
            b.PlayerOf(b.Handle.LocalPlayer)!.RPC_InGameMessage($"spam {i}");
        }

        rig.StepAll(30);
        // B is left out because it runs its own calls locally. The lower bound of 2 means at least
        // one spam line got through after the earlier greeting; the upper bound of 8 is that
        // greeting plus seven for the burst and the refill.
        Assert.All(machines.Where(m => m != b), m => Assert.InRange(m.PlayerOf(b.Handle.LocalPlayer)!.Chat.Count, 2, 1 + 5 + 2));
    }

    private static void CheckInputs(NetRig rig, Peer host, List<Peer> clients)
    {
        var records = clients.Select(c => host.PlayerOf(c.Handle.LocalPlayer)!).ToList();
        // Remembers how many inputs each record already holds, so that those from joining and
        // earlier checks are skipped.
        var start = records.Select(r => r.Inputs.Count).ToList();
        rig.StepAll(120);
        for (var i = 0; i < clients.Count; i++)
        {
            var inputs = records[i].Inputs.Skip(start[i]).ToList();
            var ticks = records[i].InputTicks.Skip(start[i]).ToList();
            Assert.True(inputs.Count >= 90, $"client {i} reached the host in {inputs.Count} ticks");
            // The ticks must run on without a gap or a repeat from the first one seen. The count
            // check above also guarantees that there is a first one.
            Assert.Equal(Enumerable.Range(ticks[0], ticks.Count), ticks);
            // Integer division strips the running part: 200,017 becomes 200,000, the base of the
            // second client. This holds while a client's counter stays below 100,000.
            Assert.All(inputs, v => Assert.Equal((uint)(i + 1) * 100_000, v / 100_000 * 100_000));
            // Equal neighbours pass, so the same input may serve two ticks, but an older one may
            // not follow a newer one.
            Assert.True(inputs.Zip(inputs.Skip(1)).All(p => p.Second >= p.First), "inputs arrive in order");
        }

        var own = host.PlayerOf(host.Handle.LocalPlayer)!;
        // The host's own input has no link to cross, so each tick must have a value of its own.
        Assert.Equal(own.InputTicks.Count, own.Inputs.Distinct().Count());
    }

    private static void CheckTimer(NetRig rig, List<Peer> machines)
    {
        var host = machines[0];
        host.Host.Engine.MakeCurrent();
        var record = host.PlayerOf(host.Handle.LocalPlayer)!;
        record.Countdown = TickTimer.FromSeconds(host.Handle, 1f);
        var target = record.Countdown.TargetTick;
        // One second is 50 ticks. This is checked before any step, because the host's tick moves
        // on with the next one.
        Assert.Equal(host.Handle.Tick + 50, target);
        rig.StepUntil(() => machines.All(m => m.PlayerOf(host.Handle.LocalPlayer)!.ExpiredAtTick is not null), "the timer to expire everywhere");
        // Machines may get there at different moments, but each must see the timer expire on the
        // same tick number.
        Assert.All(machines, m => Assert.Equal(target, m.PlayerOf(host.Handle.LocalPlayer)!.ExpiredAtTick));
    }

    private static void CheckSceneSwitch(NetRig rig, List<Peer> machines)
    {
        var host = machines[0];
        host.Host.Engine.MakeCurrent();
        host.Handle.SetScene(7);
        rig.StepUntil(() => machines.All(m => m.Recorder.SceneLoadsDone == 1), "every machine to report the scene");
        Assert.All(machines, m => Assert.Equal([(-1, 7, 1)], m.Scenes.Switches));
        // Single also checks that the scene gave the host exactly one scene object.
        var flag = host.Handle.Objects.Single(o => o.IsSceneObject).GetComponent<TestPlayer>()!;
        flag.Score = 9;
        rig.StepUntil(() => machines.All(m => m.Handle.Objects.Single(o => o.IsSceneObject).GetComponent<TestPlayer>()!.Score == 9), "scene object state");
        // Four players and the flag: the switch neither removes the players nor adds a second
        // flag.
        Assert.All(machines, m => Assert.Equal(5, m.Handle.Objects.Count));
    }

    private static void CheckDropByTimeout(NetRig rig, Peer host, List<Peer> clients)
    {
        var dropped = clients[2];
        var player = dropped.Handle.LocalPlayer;
        // The player and the record are fetched before the drop, since the lookup returns null
        // once the host has despawned the record.
        var record = host.PlayerOf(player)!;
        dropped.Handle.DropWithoutGoodbye();
        // Nothing tells the host that the client is gone, so it has to wait out its timeout; hence
        // the larger frame limit.
        rig.StepUntil(() => host.Recorder.Left.Contains(player), "the host to time the client out", maxFrames: 5000);
        Assert.Null(host.PlayerOf(player));
        Assert.Equal(1, record.DespawnedCalls);
        rig.StepUntil(() => clients.Take(2).All(c => c.PlayerOf(player) is null && c.Recorder.Left.Contains(player)), "the others to despawn its record");
    }

    private static void CheckHostShutdown(NetRig rig, Peer host, List<Peer> clients)
    {
        host.Host.Engine.MakeCurrent();
        host.Handle.Shutdown(destroyGameObject: true, ShutdownReason.GameClosed);
        // Read with no step in between: the host's shutdown and the removal of its objects are
        // complete when the call returns.
        Assert.Equal(ShutdownReason.GameClosed, host.Recorder.Shutdown);
        Assert.Empty(host.Handle.Objects);
        rig.StepUntil(() => clients.All(c => c.Recorder.Shutdown is not null), "every client to shut down");
        // The clients must report the host's own reason, not a lost connection.
        Assert.All(clients, c => Assert.Equal(ShutdownReason.GameClosed, c.Recorder.Shutdown));
        Assert.All(clients, c => Assert.Contains("disconnected", c.Recorder.Events));
    }
}
