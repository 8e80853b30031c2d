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
    public void A_host_codes_changes_only_against_a_tick_the_client_acknowledged()
    {
        using var rig = new NetRig();
        var (host, client) = (rig.NewPeer("Host"), rig.NewPeer("Client"));
        rig.Start(host, SessionMode.Host, "AckRoom");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        rig.Start(client, SessionMode.Client, "AckRoom");
        rig.StepUntil(() => client.Handle.IsRunning, "the client");
        host.Host.Engine.MakeCurrent();
        var obj = host.Handle.Spawn(rig.MoverTemplate, new Vec3(0f, 2f, 0f), Quat.Identity, host.Handle.LocalPlayer)!;
        (obj.GetComponent<KinematicMover2D>()!.Velocity, obj.GetComponent<KinematicMover2D>()!.Simulate) = (new Vec2(3f, 1f), true);
        rig.StepUntil(() => client.Handle.Objects.Count == 1, "the body on the client");

        // The test client sends no input, so it acknowledges alone; a moving body then costs a
        // change, far less than whole.
        rig.StepAll(60);
        var (bits, whole) = (host.Handle.BodyStateBitsSent, host.Handle.BodyStateWholeBits);
        rig.StepAll(60);
        Assert.True(host.Handle.BodyStateBitsSent - bits < (host.Handle.BodyStateWholeBits - whole) / 3, "the host kept sending whole states to a client that acknowledged them");
        Assert.Equal(0, client.Handle.DroppedMessages);

        // An acknowledgement of a tick the host never sent (one byte past what it reached) leaves
        // the client on whole states rather than on a baseline it does not hold.
        (bits, whole) = (host.Handle.BodyStateBitsSent, host.Handle.BodyStateWholeBits);
        var next = (byte)(host.Handle.Tick + 100);
        client.Handle.SendRawToHost([22, next], reliable: false);
        rig.StepAll(10);
        Assert.Equal(0, client.Handle.DroppedMessages);
        Assert.True(client.Handle.Objects[0].GetComponent<NetworkedRigidbody2D>()!.NetworkedTick > host.Handle.Tick - 10, "the client stopped taking the host's states");
    }
}
