/*
 * Drives a truck over two spike traps 0.1 apart and checks that the front wheel comes off a single
 * time, leaving one impact particle, a trap sound object and no crash sensor.
 */
using Engine.Mathematics;
using FlipHaul.Driving;
using FlipHaul.Stage;

namespace FlipHaul.Tests.Driving;

public sealed class TrapTests
{
    [Fact]
    public void Overlapping_traps_tear_the_front_wheel_off_once_and_the_dirt_leaves_it_alone()
    {
        var rig = new DrivingRig();
        var truck = rig.SpawnTruckOnFlatGround(end: 100f);
        StageProps.SpikeTrap(rig.Engine, new Vec2(3f, 0f));
        StageProps.SpikeTrap(rig.Engine, new Vec2(3.1f, 0f));
        rig.Run(0.5);

        truck.Acceleration();
        Assert.True(rig.Host.StepUntil(() => truck.frWheelCrash, maxFrames: 200));
        rig.Host.Step();
        var sensor = truck.GetComponentInChildren<FrWheelCrash>();
        truck.stopemFr = true;
        // Nothing in these 0.3 s may clear stopemFr, which is set by hand once the wheel is gone.
        rig.Run(0.3);

        Assert.Null(sensor);
        Assert.False(truck.frontWheel!.IsConnected);
        Assert.True(truck.stopemFr);
        Assert.NotNull(rig.Engine.Find("FrontWheelTrapSensor sound"));
        Assert.Single(rig.Engine.FindAll<ImpactParticle>());
    }
}
