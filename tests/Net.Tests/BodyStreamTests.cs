using Engine.Mathematics;
using Net.Physics;
using Net.Sessions;

namespace Net.Tests;

/// <summary>The unreliable body stream between a host and a client over a link that loses datagrams.</summary>
public sealed class BodyStreamTests
{
    [Fact]
    public void Through_a_link_that_loses_a_fifth_of_its_datagrams_a_remote_body_keeps_moving_and_never_steps_back()
    {
        using var rig = new NetRig();
        var (host, client) = (rig.NewPeer("Host"), rig.NewPeer("Client"));
        rig.Start(host, SessionMode.Host, "LossyRoom");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        using var relay = new LossyRelay(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, host.Handle.LocalPort), loss: 0.2, seed: 32);
        var args = rig.Args(SessionMode.Client, "LossyRoom", peer: client);
        (args.LobbyName, args.Address, args.Port) = (null, System.Net.IPAddress.Loopback, relay.EndPoint.Port);
        client.Host.Engine.MakeCurrent();
        client.Handle.StartGame(args);
        rig.StepUntil(() => client.Handle.IsRunning, "the client through the relay");

        host.Host.Engine.MakeCurrent();
        var obj = host.Handle.Spawn(rig.MoverTemplate, new Vec3(0f, 2f, 0f), Quat.Identity, host.Handle.LocalPlayer)!;
        var mover = obj.GetComponent<KinematicMover2D>()!;
        (mover.Velocity, mover.Simulate) = (new Vec2(6f, 0f), true);
        var hostBody = obj.GetComponent<NetworkedRigidbody2D>()!;
        rig.StepUntil(() => client.Handle.Objects.Count == 1, "the body on the client");
        var clientBody = client.Handle.Objects[0].GetComponent<NetworkedRigidbody2D>()!;
        var drawn = client.Handle.Objects[0].GetComponent<KinematicMover2D>()!;

        var sent = new Dictionary<int, Vec2>();
        var held = new List<(int Tick, Vec2 Position)>();
        var xs = new List<float>();
        for (var frame = 0; frame < 240; frame++)
        {
            rig.StepAll(pauseMs: 16);
            sent[host.Handle.Tick] = hostBody.NetworkedPosition;
            held.Add((clientBody.NetworkedTick, clientBody.NetworkedPosition));
            xs.Add(drawn.Position.X);
        }

        Assert.True(relay.Dropped > 50, $"the relay dropped only {relay.Dropped} datagrams");

        // Every state the client holds is the host's of that tick exactly, changes against
        // acknowledged baselines and all, although a fifth of them never came.
        var checkedStates = held.Where(h => h.Tick > 0 && sent.ContainsKey(h.Tick)).ToList();
        Assert.True(checkedStates.Select(h => h.Tick).Distinct().Count() > 100, "the client held too few of the host's ticks");
        Assert.All(checkedStates, h => Assert.Equal(sent[h.Tick], h.Position));

        // Drawn, the body never goes back and never stalls and leaps: one frame's motion is 0.1 units.
        var steps = xs.Skip(30).Zip(xs.Skip(31), (a, b) => b - a).ToList();
        Assert.All(steps, s => Assert.True(s >= -1e-4f, $"a frame drew the body {-s} units back"));
        Assert.True(steps.Max() < 0.6f, $"a frame moved the body {steps.Max()} units at once");
        Assert.True(xs[^1] > 15f, $"the body was drawn only as far as {xs[^1]}");
        Assert.Equal(0, client.Handle.DroppedMessages);
    }

    [Fact]
    public void A_client_that_acknowledges_a_tick_the_host_has_not_reached_is_logged_and_its_message_dropped()
    {
        using var rig = new NetRig();
        var (host, client) = (rig.NewPeer("Host"), rig.NewPeer("Client"));
        rig.Start(host, SessionMode.Host, "AckRoom");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        rig.Start(client, SessionMode.Client, "AckRoom");
        rig.StepUntil(() => client.Handle.IsRunning, "the client");

        var input = new Net.Transport.PacketWriter().Byte(20).VarUInt((uint)host.Handle.Tick + 1000).VarUInt(1).Byte(1).VarUInt(1).Byte(1);
        client.Handle.SendRawToHost(input.Data.CopyData(), reliable: true);
        rig.StepUntil(() => host.Handle.DroppedMessages > 0, "the refusal of the acknowledgement");
        Assert.True(host.Host.Capture.Contains(Engine.Logging.LogLevel.Warning, "acknowledged at tick"), "the host did not say why it dropped the message");
    }
}
