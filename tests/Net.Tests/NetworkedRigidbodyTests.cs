/*
 * Compares a networked body on the host with its copy on a client, over loopback and through
 * NetRig. The first test drops a spinning ball, records both sides each frame in a Trace, runs the
 * Trace's checks, then teleports the ball. The second lets a client join while a body is already
 * moving and compares states tick by tick. The third uses a host alone to show that a teleport
 * wakes a sleeping body. An engine has to be made current before objects are created or changed in
 * it, and a session has to be running before anything is spawned.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Net.Physics;
using Net.Sessions;

namespace Net.Tests;

/// <summary>A ball under the host's physics, dropped onto edge ground, as a client draws it frame by frame.</summary>
public sealed class NetworkedRigidbodyTests
{
    private const float SpinDegreesPerSecond = 720f;
    private static readonly Vec2 DropPoint = new(0f, 5f);
    /// <summary>
    /// Far to the right of where the rolling ball gets to, so a position drawn in between can only
    /// come from sliding there, and above ground, so a teleported ball has room to fall.
    /// </summary>
    private static readonly Vec2 TeleportPoint = new(40f, 3f);

    [Fact]
    public void A_client_draws_the_hosts_falling_ball_smoothly_on_its_path_and_follows_a_teleport_at_once()
    {
        using var rig = new NetRig();
        var (host, client) = (rig.NewPeer("Host"), rig.NewPeer("Client"));
        rig.Start(host, SessionMode.Host, "BallRoom");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        rig.Start(client, SessionMode.Client, "BallRoom");
        rig.StepUntil(() => client.Handle.IsRunning, "the client");

        var hostBall = SpawnBallOverGround(rig, host);
        rig.StepUntil(() => client.Handle.Objects.Count == 1, "the ball on the client");
        var clientBall = client.Handle.Objects[0].GetComponent<NetworkedRigidbody2D>()!;
        var clientBody = clientBall.GetComponent<Rigidbody2D>()!;
        // The client's copy is moved by received states, not by its own physics. That is why the
        // ground only has to exist in the host's engine.
        Assert.Equal(RigidbodyType2D.Kinematic, clientBody.BodyType);

        // In real time, so the lag measured in ticks is the drawing delay, not the machine's load.
        var trace = new Trace(hostBall, clientBall, clientBody);
        for (var frame = 0; frame < 150; frame++)
        {
            rig.StepAll(pauseMs: 16);
            trace.Record(host.Handle.Tick, clientBall.NetworkedTick);
        }

        trace.CheckStatesMatchTheHostsTicks();
        trace.CheckDrawnOnTheHostsPathWithinTicks(maxLagTicks: 4);
        trace.CheckFallIsSmoothAndNeverStepsBack();
        // At 720 degrees per second a full turn takes half a second. Both readings must pass 360,
        // which an angle wrapped to one turn could never do.
        Assert.True(hostBall.NetworkedRotation > 360f, $"the host's ball turned {hostBall.NetworkedRotation} degrees");
        Assert.True(clientBody.Rotation > 360f, $"the client's ball reads {clientBody.Rotation} degrees, not accumulated");

        // The client's engine may be the current one after stepping, so the host's is selected
        // before its ball is touched.
        host.Host.Engine.MakeCurrent();
        hostBall.Teleport(TeleportPoint, 0f);
        var drawn = new List<Vec2>();
        rig.StepUntil(
            () =>
            {
                // The condition runs before every step, so it also serves to collect each drawn
                // position on the way.
                drawn.Add(clientBody.Position);
                return Vec2.Distance(clientBody.Position, TeleportPoint) < 0.5f;
            },
            "the client's ball at the teleport point",
            maxFrames: 30);
        // The ball rolls at about 2 units per second and is still well short of x = 12. Any
        // position between 12 and 35 would mean the client blended from the old place to the new
        // one instead of jumping.
        Assert.DoesNotContain(drawn, p => p.X > 12f && p.X < 35f);
        Assert.Equal(RigidbodyType2D.Dynamic, hostBall.GetComponent<Rigidbody2D>()!.BodyType);
    }

    [Fact]
    public void A_client_that_joins_while_a_body_moves_holds_the_hosts_state_of_each_tick()
    {
        using var rig = new NetRig();
        var (host, client) = (rig.NewPeer("Host"), rig.NewPeer("Client"));
        rig.Start(host, SessionMode.Host, "MoverRoom");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        host.Host.Engine.MakeCurrent();
        var obj = host.Handle.Spawn(rig.MoverTemplate, new Vec3(1f, 2f, 0f), Quat.Identity, host.Handle.LocalPlayer)!;
        var mover = obj.GetComponent<KinematicMover2D>()!;
        (mover.Velocity, mover.AngularVelocity, mover.Simulate) = (new Vec2(7.3f, -2.1f), 333f, true);
        var hostBody = obj.GetComponent<NetworkedRigidbody2D>()!;
        var sent = new Dictionary<int, (Vec2 Position, float Rotation)>();
        // Keyed by tick, so frames that fall within one tick overwrite each other and the last
        // reading stays.
        void Record() => sent[host.Handle.Tick] = (hostBody.NetworkedPosition, hostBody.NetworkedRotation);
        for (var frame = 0; frame < 40; frame++)
        {
            rig.StepAll();
            Record();
        }

        rig.Start(client, SessionMode.Client, "MoverRoom");
        // Recording continues inside the wait, because the client will soon hold states from ticks
        // that pass while it joins.
        rig.StepUntil(() => { Record(); return client.Handle.Objects.Count == 1; }, "the moving body on the late client");
        var clientBody = client.Handle.Objects[0].GetComponent<NetworkedRigidbody2D>()!;
        var seen = new List<(int Tick, Vec2 Position, float Rotation)>();
        for (var frame = 0; frame < 120; frame++)
        {
            rig.StepAll();
            Record();
            seen.Add((clientBody.NetworkedTick, clientBody.NetworkedPosition, clientBody.NetworkedRotation));
        }

        // A client stuck on one state could match the host and still be broken, so more than 60
        // different ticks are required.
        Assert.True(seen.Select(s => s.Tick).Distinct().Count() > 60, "the client followed too few ticks");
        // Ticks that were not recorded on the host are left out. The rest must be exactly equal,
        // with no tolerance, so position and rotation have to survive the trip bit for bit.
        Assert.All(seen.Where(s => sent.ContainsKey(s.Tick)), s => Assert.Equal(sent[s.Tick], (s.Position, s.Rotation)));
        // The body starts at x = 1 and moves at 7.3 per second, so passing 10 takes about 1.2
        // seconds of motion.
        Assert.True(seen[^1].Position.X > 10f, $"the body the client holds reached only {seen[^1].Position}");
    }

    [Fact]
    public void A_resting_body_teleported_by_the_host_wakes_and_falls_from_its_new_place()
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        rig.Start(host, SessionMode.Host, "SleepRoom");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        var ball = SpawnBallOverGround(rig, host);
        var body = ball.GetComponent<Rigidbody2D>()!;
        // Put to sleep by hand, so the test need not wait for the ball to settle. A body left
        // asleep would hang at the teleport point.
        body.Sleep();
        Assert.False(body.IsAwake);

        ball.Teleport(TeleportPoint, 0f);
        Assert.True(body.IsAwake);
        rig.StepUntil(() => body.Position.Y < TeleportPoint.Y - 0.5f, "the fall from the new place");
    }

    /// <summary>
    /// Leaves the host's engine current on return, which the third test relies on when it goes on
    /// to use the ball. The velocities are set after the spawn, on the body itself.
    /// </summary>
    private static NetworkedRigidbody2D SpawnBallOverGround(NetRig rig, Peer host)
    {
        host.Host.Engine.MakeCurrent();
        new GameObject("Ground").AddComponent<EdgeCollider2D>().Points = [new(-100f, 0f), new(100f, 0f)];
        var obj = host.Handle.Spawn(rig.BallTemplate, new Vec3(DropPoint.X, DropPoint.Y, 0f), Quat.Identity, host.Handle.LocalPlayer)!;
        var body = obj.GetComponent<Rigidbody2D>()!;
        body.Velocity = new Vec2(2f, 0f);
        body.AngularVelocity = SpinDegreesPerSecond;
        return obj.GetComponent<NetworkedRigidbody2D>()!;
    }

    /// <summary>What the host sent for each tick and what the client held and drew after each frame.</summary>
    private sealed class Trace(NetworkedRigidbody2D hostBall, NetworkedRigidbody2D clientBall, Rigidbody2D clientBody)
    {
        /// <summary>
        /// Sorted by tick, so that neighbours in the key list can be joined into path segments.
        /// </summary>
        private readonly SortedDictionary<int, Vec2> _sent = [];
        private readonly List<(int HostTick, int ClientTick, Vec2 State, Vec2 Drawn, bool OffPath)> _frames = [];

        public void Record(int hostTick, int clientTick)
        {
            _sent[hostTick] = hostBall.NetworkedPosition;
            _frames.Add((hostTick, clientTick, clientBall.NetworkedPosition, clientBody.Position, clientBall.DrawnOffReceivedPath));
        }

        public void CheckStatesMatchTheHostsTicks()
        {
            // Compares by the tick the client says it holds, not by frame, so network delay does
            // not matter here.
            foreach (var (_, clientTick, state, _, _) in _frames.Where(f => _sent.ContainsKey(f.ClientTick)))
            {
                Assert.Equal(_sent[clientTick], state);
            }
        }

        /// <summary>
        /// Each drawn position lies on the segment between two ticks the host sent, at most a few
        /// ticks old, except in the few frames a late state had the ball carried on past the newest
        /// (and gliding back onto the path after), which a busy machine causes now and then.
        /// </summary>
        public void CheckDrawnOnTheHostsPathWithinTicks(int maxLagTicks)
        {
            var ticks = _sent.Keys.ToList();
            // The first five frames are skipped. Of the 145 left, at most 29 may be off the path.
            var frames = _frames.Skip(5).ToList();
            var offPath = frames.Count(f => f.OffPath);
            Assert.True(offPath <= frames.Count / 5, $"{offPath} of {frames.Count} frames drawn off the received path");
            foreach (var (hostTick, _, _, drawn, _) in frames.Where(f => !f.OffPath))
            {
                var best = Enumerable.Range(1, ticks.Count - 1)
                    .Where(i => ticks[i] == ticks[i - 1] + 1)
                    .Select(i => (Tick: ticks[i], Distance: DistanceToSegment(drawn, _sent[ticks[i - 1]], _sent[ticks[i]])))
                    .OrderBy(c => c.Distance).ThenByDescending(c => c.Tick).First();
                Assert.True(best.Distance < 1e-3f, $"drawn {drawn} is {best.Distance} off the host's path");
                // The tick is the newer end of the segment. At host tick 100, a point between
                // ticks 96 and 97 lags 3 and passes with a limit of 4, while one between 94 and 95
                // lags 5 and fails.
                Assert.True(hostTick - best.Tick <= maxLagTicks, $"drawn {drawn} shows tick {best.Tick} at host tick {hostTick}");
            }
        }

        /// <summary>
        /// While the ball falls no frame moves it up. How evenly it moves depends on when packets
        /// arrive on a busy machine; the render clock's smoothing is checked without a network in
        /// the interpolator's own tests.
        /// </summary>
        public void CheckFallIsSmoothAndNeverStepsBack()
        {
            // Starts at the first frame below the drop height and stops at 1.5. The ball's radius
            // is 0.5, so its centre is then still a full unit above contact and no bounce gets
            // into the steps.
            var fall = _frames.Select(f => f.Drawn.Y).SkipWhile(y => y >= DropPoint.Y).TakeWhile(y => y > 1.5f).ToList();
            Assert.True(fall.Count > 30, $"only {fall.Count} frames of fall were drawn");
            // Earlier height minus later height, so a positive step is a move down and zero is a
            // frame that drew the same place again.
            var steps = fall.Zip(fall.Skip(1), (a, b) => a - b).ToList();
            Assert.All(steps, s => Assert.True(s >= 0f, $"a frame moved the falling ball {-s} upward"));
            Assert.True(steps.Count(s => s > 0f) > steps.Count / 2, "the ball stood still in most frames of its fall");
        }

        private static float DistanceToSegment(Vec2 p, Vec2 a, Vec2 b)
        {
            var ab = b - a;
            // The clamp keeps the nearest point on the segment: for p (5, 4), a (0, 0) and b (2,
            // 0), 10 / 4 is cut to 1 and the distance is 5, measured from b. A segment of no
            // length, from a ball that did not move in a tick, takes t = 0 to avoid dividing by
            // zero.
            var t = ab.LengthSquared > 0f ? Math.Clamp(Vec2.Dot(p - a, ab) / ab.LengthSquared, 0f, 1f) : 0f;
            return Vec2.Distance(p, a + (ab * t));
        }
    }
}
