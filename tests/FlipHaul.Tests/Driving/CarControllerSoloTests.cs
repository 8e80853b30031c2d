/*
 * Drives a truck through physics in a DrivingRig and reads its public state afterwards. Tests
 * either call the truck's operations directly or press scripted inputs, then step frames so that
 * the commands reach the motor, the flip counters, the dirt and the camera. Ground tests start
 * from a settled truck, while the flip tests spawn it high up with no ground at all. Rig frames
 * last 0.02 s, which the accel arithmetic depends on.
 */
using Engine.Input;
using Engine.Mathematics;
using FlipHaul.Driving;

namespace FlipHaul.Tests.Driving;

public sealed class CarControllerSoloTests
{
    /// <summary>
    /// Half a second, 25 frames, lets the truck settle before a test takes a start position or
    /// gives a command.
    /// </summary>
    private static DrivingRig OnFlatGround(out CarControllerSolo truck)
    {
        var rig = new DrivingRig();
        truck = rig.SpawnTruckOnFlatGround();
        rig.Run(0.5);
        return rig;
    }

    [Fact]
    public void With_both_wheels_lost_the_engine_breaks_and_tumbling_scores_no_flips()
    {
        var rig = new DrivingRig();
        var truck = rig.SpawnTruck(new Vec2(0f, 300f));
        rig.Run(0.1);

        truck.FrontWheelCrash();
        truck.RearWheelCrash();
        truck.FlipL();
        rig.Body.AngularVelocity = 720f;
        rig.Run(1.0);

        // Past 400 degrees the truck has turned further than the 280 at which the flip torque test
        // already expects a counted back flip, so the zero counts below come from the lost wheels
        // and not from too little rotation.
        Assert.True(rig.Body.Rotation > 400f, $"rotation {rig.Body.Rotation}");
        Assert.Equal(0f, truck.speedWheel);
        Assert.Equal(0.1f, truck.EngineSoundS!.Pitch, 4);
        Assert.True(truck.engineBroke);
        Assert.Equal(0f, truck.FlipTemp);
        Assert.Equal((0, 0), (truck.backFlipTemp, truck.frontFlipTemp));
    }

    [Fact]
    public void A_broken_engine_refuses_the_drive_operations_but_keeps_the_held_command()
    {
        var rig = OnFlatGround(out var truck);
        truck.Acceleration();
        truck.Breakeuy();
        truck.Brake();

        // Gas is command 2 and brake is 1. The value staying 2 shows that Brake was refused, and
        // the negative motor speed below shows that the earlier gas still drives forwards.
        Assert.Equal(2f, truck.HoriTemp);
        rig.Run(0.5);
        Assert.True(truck.frontWheel!.MotorSpeed < 0f);
    }

    [Fact]
    public void Flip_torque_turns_the_truck_and_the_back_flip_is_counted_in_the_air()
    {
        var rig = new DrivingRig();
        var truck = rig.SpawnTruck(new Vec2(0f, 300f));
        rig.Run(0.1);

        truck.FlipL();
        Assert.True(rig.Host.StepUntil(() => rig.Body.Rotation > 280f, maxFrames: 200), $"rotation {rig.Body.Rotation}");

        Assert.Equal((1, 0), (truck.backFlipTemp, truck.frontFlipTemp));
    }

    /// <summary>
    /// Each row carries a name for the failure messages and an action that starts one input and
    /// leaves it held.
    /// </summary>
    public static TheoryData<string, Action<DrivingRig, CarControllerSolo>> GasInputs => new()
    {
        { "gas button", (_, t) => t.Acceleration() },
        { "keyboard right", (r, _) => r.Input.Press(Key.Right) },
        { "stick right", (r, _) => r.Input.ConnectGamepad().SetLeftStick(new Vec2(0.9f, 0f)) },
    };

    [Theory]
    [MemberData(nameof(GasInputs))]
    public void Gas_from_any_input_drives_the_truck_forwards(string input, Action<DrivingRig, CarControllerSolo> press)
    {
        var rig = OnFlatGround(out var truck);
        var start = rig.Body.Position.X;

        press(rig, truck);
        rig.Run(2.0);

        Assert.True(truck.frontWheel!.UseMotor && truck.frontWheel.MotorSpeed < 0f, $"{input}: motor {truck.frontWheel.MotorSpeed}");
        Assert.True(rig.Body.Position.X - start > 8f, $"{input}: travelled {rig.Body.Position.X - start}");
        Assert.InRange(truck.speed, 10f, 16.5f);
    }

    [Fact]
    public void Gas_straight_to_brake_keeps_accel_and_one_idle_step_resets_it()
    {
        var rig = OnFlatGround(out var truck);
        truck.Acceleration();
        rig.Run(1.0);
        // Both values are taken before the braking step, because the expected motor speed is
        // computed from the state that step starts with.
        var accel = truck.accel;
        var speed = truck.speed;

        truck.Brake();
        rig.Host.Step();

        Assert.True(accel > 1000f, $"accel {accel}");
        // One 0.02 s step adds 50 to the kept accel and takes off twice the speed, capped at about
        // 1667. With accel 1200 and speed 10 that gives 1200 + 50 - 20 = 1230. Had accel been
        // reset on the change from gas to brake, the result would be far lower.
        Assert.Equal(Math.Min(accel + 0.02f * 2500f - 2f * speed, 2500f / 1.5f), truck.frontWheel!.MotorSpeed, 0);

        truck.GasBrakeRelease();
        rig.Host.Step();
        Assert.Equal(0f, truck.accel);
        Assert.False(truck.frontWheel.UseMotor);
    }

    [Fact]
    public void Keyboard_left_makes_speed_negative_but_the_brake_button_does_not()
    {
        var rig = OnFlatGround(out var truck);
        truck.Brake();
        rig.Run(1.0);
        // The sign of speed doesn't tell the direction of travel here: the brake button has the
        // body moving left while speed stays positive. Only the left key makes it negative.
        Assert.True(truck.speed > 1f, $"speed {truck.speed}");
        Assert.True(rig.Body.Velocity.X < -1f);

        truck.GasBrakeRelease();
        rig.Input.Press(Key.Left);
        rig.Run(1.0);
        Assert.True(truck.speed < -1f, $"speed {truck.speed}");
    }

    [Fact]
    public void Dirt_flows_only_while_driving_with_the_wheel_on_the_ground()
    {
        var rig = OnFlatGround(out var truck);
        Assert.False(truck.stopem);
        Assert.False(truck.em!.Enabled);

        truck.Acceleration();
        rig.Run(0.3);
        Assert.True(truck.em.Enabled && truck.emFr!.Enabled);
        Assert.True((truck.wheelParticle!.Transform.Position - truck.particlePosition!.Position).Length < 0.05f);

        // Losing the rear wheel must stop em alone; emFr keeps running because the gas is still
        // held and the front wheel is still there.
        truck.RearWheelCrash();
        rig.Run(0.1);
        Assert.False(truck.em.Enabled);
        Assert.True(truck.emFr.Enabled);
    }

    [Fact]
    public void The_camera_follows_the_truck_at_its_depth_with_the_road_ahead_in_view()
    {
        var rig = OnFlatGround(out var truck);
        truck.Acceleration();
        rig.Run(2.0);

        var viewport = rig.Camera.WorldToViewportPoint(rig.Body.Transform.Position);
        Assert.Equal(-truck.cameraDistance, rig.Camera.Transform.Position.Z, 3);
        // Viewport X is a fraction of the screen width, so the truck sits in the left third and
        // the rest shows the road ahead.
        Assert.InRange(viewport.X, 0.12f, 0.3f);
        Assert.Equal(0.5f, viewport.Y, 1);
    }
}
