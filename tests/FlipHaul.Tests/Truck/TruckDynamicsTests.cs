/*
 * Checks the truck's wheel speed, engine pitch and speed cap rules, first as plain calculations
 * and then on real bodies. One table of wheel speeds feeds both the pure formula and the reading
 * from rigid bodies, so the two must agree. The last test drives a whole truck to show that the
 * motor limit and the speed cap fit together.
 */
using Engine.Mathematics;
using Engine.Physics;
using FlipHaul.Tests.Driving;
using FlipHaul.Truck;

namespace FlipHaul.Tests.Truck;

public sealed class TruckDynamicsTests
{
    /// <summary>
    /// Front, rear, front lost, rear lost, expected. With both wheels on, -1000 and -500 give
    /// -1050, which is neither their sum nor their mean; with one lost the other wheel's speed is
    /// taken unchanged, and with both lost the result is 0.
    /// </summary>
    public static TheoryData<float, float, bool, bool, float> WheelSpeeds => new()
    {
        { -1000f, -500f, false, false, -1050f },
        { -1000f, -500f, true, false, -500f },
        { -1000f, -500f, false, true, -1000f },
        { -1000f, -500f, true, true, 0f },
    };

    [Theory]
    [MemberData(nameof(WheelSpeeds))]
    public void Combined_wheel_speed_follows_the_wheels_still_on(float front, float rear, bool frontLost, bool rearLost, float expected) =>
        Assert.Equal(expected, TruckDynamics.CombinedWheelSpeed(front, rear, frontLost, rearLost), 3);

    [Theory]
    [MemberData(nameof(WheelSpeeds))]
    public void The_wheel_speeds_are_read_from_the_wheel_bodies_and_both_lost_break_the_engine(float front, float rear, bool frontLost, bool rearLost, float expected)
    {
        var host = new Engine.Hosting.HeadlessHost();
        Rigidbody2D Wheel(string name, float spin)
        {
            var body = new Engine.Core.GameObject(name, host.Engine).AddComponent<Rigidbody2D>();
            body.AngularVelocity = spin;
            return body;
        }

        var wheels = new TruckWheels(null, null, Wheel("Front", front), Wheel("Rear", rear), default, default, frontLost, rearLost);
        var read = TruckDynamics.ReadWheelSpeeds(wheels);
        host.Engine.Shutdown();

        // Spins pass through the physics engine's radians and come back within a rounding.
        Assert.Equal(front, read.Front, 0.01f);
        Assert.Equal(rear, read.Rear, 0.01f);
        Assert.Equal(expected, read.Combined, 0.01f);
        Assert.Equal(frontLost && rearLost, read.EngineBreaks);
    }

    /// <summary>
    /// At other time scales the rows lie on 0.1 + speed / 2700: 540 gives 0.3 and 260 gives 0.1963.
    /// At 0.2 the same 260 already gives 0.3, while 0.25 and 0.1 stay on the ordinary line. Nothing
    /// clamps the result, so -2700 gives -0.9.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.1f)]
    [InlineData(540f, 1f, 0.3f)]
    [InlineData(260f, 0.2f, 0.3f)]
    [InlineData(260f, 0.25f, 0.1963f)]
    [InlineData(260f, 0.1f, 0.1963f)]
    [InlineData(-2700f, 1f, -0.9f)]
    public void Engine_pitch_has_its_own_curve_only_at_time_scale_0_2(float speedWheel, float timeScale, float pitch) =>
        Assert.Equal(pitch, TruckDynamics.EnginePitch(speedWheel, timeScale), 3);

    /// <summary>
    /// Only |x| above 16 triggers the cap, so a fall at 40 passes. The velocity (-20, 15) has
    /// length 25 and is scaled by 16 / 25 = 0.64 to (-12.8, 9.6).
    /// </summary>
    public static TheoryData<string, Vec2, Vec2> Caps => new()
    {
        { "exactly max speed", new Vec2(16f, 0f), new Vec2(16f, 0f) },
        { "fast vertical fall", new Vec2(3f, -40f), new Vec2(3f, -40f) },
        { "over the cap keeps direction", new Vec2(-20f, 15f), new Vec2(-12.8f, 9.6f) },
        { "slow", new Vec2(5f, 1f), new Vec2(5f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void Speed_cap_is_triggered_by_x_only_and_shortens_the_whole_velocity(string name, Vec2 velocity, Vec2 expected)
    {
        var rig = new DrivingRig();
        var obj = new Engine.Core.GameObject("Box", rig.Engine);
        var body = obj.AddComponent<Rigidbody2D>();
        obj.AddComponent<BoxCollider2D>();
        Physics2DWorld.Of(rig.Engine).Gravity = Vec2.Zero;
        rig.Host.Step();
        body.Velocity = velocity;

        TruckDynamics.CapSpeed(body, 16f);

        Assert.True(Vec2.Distance(expected, body.Velocity) < 1e-3f, $"{name}: {body.Velocity}");
    }

    /// <summary>
    /// The limit is in degrees per second and puts the rim at 15.68, which is 98% of the cap of 16:
    /// for radius 0.5, 1796.8 degrees are 31.36 radians, times 0.5. A smaller wheel must therefore
    /// spin faster.
    /// </summary>
    [Theory]
    [InlineData(0.36f, 2495.5f)]
    [InlineData(0.43f, 2089.3f)]
    [InlineData(0.5f, 1796.8f)]
    public void Driven_wheels_top_out_with_their_rim_just_under_the_speed_cap(float radius, float limit)
    {
        Assert.Equal(limit, TruckDynamics.WheelSpeedLimit(16f, radius), 0.1f);

        var rig = new DrivingRig();
        rig.Ground(new Vec2(-50f, 0f), new Vec2(600f, 0f));
        var truck = rig.SpawnTruck(new Vec2(0f, 1f), new TruckBuild { WheelRadius = radius });
        // Half a second lets the truck drop onto the ground before it is driven; the four seconds
        // after that are for reaching top speed.
        rig.Run(0.5);
        truck.Acceleration();
        rig.Run(4.0);

        // Driving to the right turns the wheel clockwise, hence the negative motor speed.
        Assert.Equal(-limit, truck.backWheel!.MotorSpeed, 0.1f);
        Assert.InRange(rig.Body.Velocity.X, 14.5f, 16f);
        Assert.InRange(MathF.Abs(truck.speedWheelRr) * radius * MathUtil.Deg2Rad, 14.5f, 16f);
    }
}
