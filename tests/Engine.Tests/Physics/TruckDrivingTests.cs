/*
 * Drives the truck from PhysicsRig to check motors, wheel joints and ground contact working
 * together. The usual path is to lay the ground, place the truck slightly above it, step until it
 * has settled, start the motors, step again and then measure positions. Clearance measures how far
 * wheels are above chunked ground, and DriveOverHills is one complete run that the threading test
 * repeats alone and in parallel.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class TruckDrivingTests
{
    public static TheoryData<double, float, bool, int> Drives => new()
    {
        // frame length, motor speed (deg/s), wheels as children of the body, expected direction of travel
        { 0.02, -720f, false, 1 },
        { 1d / 60d, -720f, false, 1 },
        { 0.02, 720f, false, -1 },
        { 1d / 60d, -720f, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void Motor_speed_sign_sets_the_direction_of_travel(double frameSeconds, float motorSpeed, bool wheelsAsChildren, int direction)
    {
        var host = PhysicsRig.NewHost(frameSeconds);
        PhysicsRig.Ground(host.Engine, "Ground", new Vec2(-100f, 0f), new Vec2(100f, 0f));
        var truck = PhysicsRig.Truck(host.Engine, new Vec2(0f, 1.2f), wheelsAsChildren);
        // The truck starts above the ground, so it first lands and settles; the start position is
        // taken after that to leave the landing out of the distance.
        host.StepSeconds(1.0);
        var start = truck.Body.Position.X;

        PhysicsRig.Drive(truck, motorSpeed);
        host.StepSeconds(3.0);

        // Multiplying by the expected direction makes correct travel positive in both cases, so
        // one limit serves for both.
        var travelled = (truck.Body.Position.X - start) * direction;
        Assert.True(travelled > 3f, $"travelled {travelled}");
        // Wheel centres at 0.4 and anchors 0.45 below the body put it near 0.85 at rest. The range
        // leaves room for the suspension but not for sinking in or taking off.
        Assert.InRange(truck.Body.Position.Y, 0.6f, 1.6f);
        Assert.Equal(truck.Body.Position.X, truck.Body.Transform.Position.X, 4);
        // The joint turns against the direction of travel: -720 with direction 1 becomes 720 here.
        Assert.InRange(truck.FrontJoint.JointSpeed * -direction, 300f, 800f);
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Wheels_report_touching_the_ground_on_its_layer_only_while_they_rest_on_it()
    {
        var host = PhysicsRig.NewHost();
        var ground = PhysicsRig.Ground(host.Engine, "Ground", new Vec2(-100f, 0f), new Vec2(100f, 0f));
        ground.GameObject.Layer = 3;
        var trigger = new GameObject("Trigger", host.Engine).AddComponent<BoxCollider2D>();
        // The trigger reaches 25 units each way from the origin, so it surrounds the wheels both
        // on the ground and after they are lifted by 10.
        trigger.Size = new Vec2(50f, 50f);
        trigger.IsTrigger = true;
        var truck = PhysicsRig.Truck(host.Engine, new Vec2(0f, 1.2f));
        var wheel = truck.Front.AttachedColliders[0];
        host.StepSeconds(1.0);

        Assert.True(wheel.IsTouchingLayers());
        Assert.True(wheel.IsTouchingLayers(1 << 3));
        // The inverted mask holds every layer but the ground's, so the surrounding trigger must
        // not count as touching.
        Assert.False(wheel.IsTouchingLayers(~(1 << 3)));

        // All three bodies move by the same offset, which keeps the wheels at their anchors.
        // Moving the box alone would stretch the joints.
        foreach (var body in new[] { truck.Body, truck.Front, truck.Rear })
        {
            body.Position += new Vec2(0f, 10f);
        }

        host.Step();
        Assert.False(wheel.IsTouchingLayers(), "a trigger around the wheel is not ground");
    }

    /// <summary>
    /// Each inner array becomes a collider of its own. A chunk begins at the point where the one
    /// before it ends, and x rises along the points, which Clearance relies on to find the segment
    /// under a wheel.
    /// </summary>
    public static TheoryData<string, Vec2[][]> ChunkedGrounds => new()
    {
        { "flat", [[new(-20f, 0f), new(5f, 0f)], [new(5f, 0f), new(10f, 0f)], [new(10f, 0f), new(12f, 0f), new(40f, 0f)]] },
        { "hill", [[new(-20f, 0f), new(5f, 0f)], [new(5f, 0f), new(10f, 1.5f)], [new(10f, 1.5f), new(15f, 1.5f)], [new(15f, 1.5f), new(20f, 0f), new(40f, 0f)]] },
        { "bumps", [[new(-20f, 0f), new(4f, 0f), new(6f, 0.3f)], [new(6f, 0.3f), new(8f, 0f)], [new(8f, 0f), new(10f, -0.3f)], [new(10f, -0.3f), new(40f, -0.3f)]] },
    };

    [Theory]
    [MemberData(nameof(ChunkedGrounds))]
    public void A_driven_truck_stays_on_top_of_chunk_joins(string ground, Vec2[][] chunks)
    {
        var host = PhysicsRig.NewHost(1d / 60d);
        for (var i = 0; i < chunks.Length; i++)
        {
            PhysicsRig.Ground(host.Engine, $"{ground} chunk {i}", chunks[i]);
        }

        var truck = PhysicsRig.Truck(host.Engine, new Vec2(0f, 1.2f));
        host.StepSeconds(0.5);
        PhysicsRig.Drive(truck, -900f);
        var lowest = float.MaxValue;
        // The stop condition also takes the measurements, so the lowest clearance covers the drive
        // and not just its end. The limit of 1200 frames is 20 seconds; a truck that gets stuck
        // runs into it and fails the next check.
        host.StepUntil(() =>
        {
            lowest = Math.Min(lowest, Math.Min(Clearance(chunks, truck.Front), Clearance(chunks, truck.Rear)));
            return truck.Body.Position.X > 25f;
        }, maxFrames: 1200);

        Assert.True(truck.Body.Position.X > 25f, $"stuck at {truck.Body.Position}");
        // A wheel of radius 0.4 sinks at most the collision margin into the ground.
        Assert.True(lowest > 0.35f, $"wheel centre came {lowest} above the ground");
    }

    /// <summary>
    /// Four ways for the front joint to stop holding its wheel; in all of them the wheel object
    /// itself stays.
    /// </summary>
    public static TheoryData<string, Action<TruckRig, GameEngine>> WheelLosses => new()
    {
        { "joint disabled", (t, _) => t.FrontJoint.Enabled = false },
        { "joint destroyed now", (t, e) => e.DestroyImmediate(t.FrontJoint) },
        { "joint destroyed at frame end", (t, e) => e.Destroy(t.FrontJoint) },
        { "connected body cleared", (t, _) => t.FrontJoint.ConnectedBody = null },
    };

    [Theory]
    [MemberData(nameof(WheelLosses))]
    public void A_wheel_whose_joint_goes_flies_off_while_the_other_stays(string loss, Action<TruckRig, GameEngine> loseWheel)
    {
        var host = PhysicsRig.NewHost();
        PhysicsRig.Ground(host.Engine, "Ground", new Vec2(-100f, 0f), new Vec2(200f, 0f));
        var truck = PhysicsRig.Truck(host.Engine, new Vec2(0f, 1.2f));
        host.StepSeconds(0.5);
        PhysicsRig.Drive(truck, -720f);
        host.StepSeconds(0.5);

        loseWheel(truck, host.Engine);
        // The impulse of 60 acts in the wheel's own turned frame, so its direction depends on how
        // far the wheel has rolled. For that reason the check below uses distance alone.
        truck.Front.AddRelativeForce(new Vec2(0f, 60f), ForceMode2D.Impulse);
        host.StepSeconds(1.0);

        // The anchors are worked out again from the body's present pose, with the same local
        // points that the truck was built with.
        var frontAnchor = truck.Body.GetRelativePoint(new Vec2(0.8f, -0.45f));
        var rearAnchor = truck.Body.GetRelativePoint(new Vec2(-0.8f, -0.45f));
        Assert.True(Vec2.Distance(frontAnchor, truck.Front.Position) > 2f, $"{loss}: front wheel still held");
        Assert.True(Vec2.Distance(rearAnchor, truck.Rear.Position) < 0.3f, $"{loss}: rear wheel came loose");
        Assert.False(truck.FrontJoint.IsConnected);
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Destroying_the_wheel_object_removes_its_joint_and_driving_goes_on()
    {
        var host = PhysicsRig.NewHost();
        PhysicsRig.Ground(host.Engine, "Ground", new Vec2(-100f, 0f), new Vec2(200f, 0f));
        var truck = PhysicsRig.Truck(host.Engine, new Vec2(0f, 1.2f));
        host.StepSeconds(0.5);
        PhysicsRig.Drive(truck, -720f);

        host.Engine.Destroy(truck.Front.GameObject);
        // One step lets the requested destruction take effect before the position is read, so the
        // distance covers driving on the rear wheel alone.
        host.Step();
        var x = truck.Body.Position.X;
        host.StepSeconds(1.0);
        // The joint sits on the truck's body and not on the destroyed wheel. Setting its speed
        // with nothing connected must not log an error.
        truck.FrontJoint.MotorSpeed = -500f;

        Assert.False(truck.FrontJoint.IsConnected);
        Assert.True(truck.Body.Position.X > x + 0.5f, "the rear wheel alone should still drive the truck");
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>Height of a wheel centre above the ground polyline beneath it.</summary>
    private static float Clearance(Vec2[][] chunks, Rigidbody2D wheel)
    {
        var p = wheel.Position;
        foreach (var chunk in chunks)
        {
            for (var i = 1; i < chunk.Length; i++)
            {
                if (p.X >= chunk[i - 1].X && p.X <= chunk[i].X)
                {
                    var t = (p.X - chunk[i - 1].X) / (chunk[i].X - chunk[i - 1].X);
                    var groundY = MathUtil.LerpUnclamped(chunk[i - 1].Y, chunk[i].Y, t);
                    var slope = MathF.Atan2(chunk[i].Y - chunk[i - 1].Y, chunk[i].X - chunk[i - 1].X);
                    // The height is vertical, and the cosine turns it into the distance square to
                    // the slope. On the segment from (5, 0) to (10, 1.5) the slope is about 16.7
                    // degrees; a resting wheel centre is about 0.418 above the ground, and 0.418 *
                    // 0.958 gives its radius of 0.4.
                    return (p.Y - groundY) * MathF.Cos(slope);
                }
            }
        }

        // With no ground below, the largest value leaves the caller's minimum unchanged.
        return float.MaxValue;
    }

    [Fact]
    public async Task Two_worlds_stepping_on_two_threads_at_once_drive_as_each_does_alone()
    {
        // Each phase occurs twice, so runs over equal and over different hills overlap. The lone
        // results are finished before any thread starts.
        float[] phases = [0f, 1.3f, 0f, 1.3f];
        var lone = phases.Select(p => DriveOverHills(p, null)).ToArray();

        var together = new Vec2[phases.Length];
        using var start = new Barrier(phases.Length);
        // The barrier needs all four runs to be waiting at the same time, so they are started as
        // long-running tasks instead of depending on free pool threads. Each writes to its own
        // slot of the array.
        var drives = phases
            .Select((p, i) => Task.Factory.StartNew(() => together[i] = DriveOverHills(p, start), TaskCreationOptions.LongRunning))
            .ToArray();
        await Task.WhenAll(drives);

        // Compared without a tolerance: stepping beside other worlds must not change the result at
        // all.
        Assert.Equal(lone, together);
    }

    /// <summary>Where a truck ends after driving over chunked hills of many segments; the phase shapes the hills.</summary>
    private static Vec2 DriveOverHills(float phase, Barrier? start)
    {
        var host = PhysicsRig.NewHost();
        for (var chunk = 0; chunk < 8; chunk++)
        {
            // The 41 points at 0.5 apart span 20 units, so the last point of a chunk equals the
            // first of the next. Heights use the unshifted x and stay continuous; the shift by 10
            // puts ground behind the truck's start as well.
            var points = Enumerable.Range(0, 41)
                .Select(i => chunk * 20f + i * 0.5f)
                .Select(x => new Vec2(x - 10f, 0.5f * MathF.Sin(x * 0.35f + phase) + 0.25f * MathF.Sin(x * 1.1f)))
                .ToArray();
            PhysicsRig.Ground(host.Engine, $"Hill {chunk}", points);
        }

        var truck = PhysicsRig.Truck(host.Engine, new Vec2(0f, 2f));
        PhysicsRig.Drive(truck, -720f);
        // The scene is complete by now, so the runs are released together into the stepping. A
        // lone run passes null and goes straight on.
        start?.SignalAndWait(TimeSpan.FromMinutes(1));
        host.StepSeconds(10.0);
        return truck.Body.Position;
    }
}
