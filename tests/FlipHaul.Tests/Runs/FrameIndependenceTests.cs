using Engine.Mathematics;
using FlipHaul.Driving;
using FlipHaul.Runs;
using FlipHaul.Stage;
using FlipHaul.Tests.Driving;

namespace FlipHaul.Tests.Runs;

/// <summary>
/// What happens inside a physics step lands the same however many steps the frame holds: a truck
/// driven over a spike trap and a crate, then reset, once in frames of three steps and once in
/// frames of one, with the same commands, is in the same state at every step.
/// </summary>
public sealed class FrameIndependenceTests
{
    private static readonly RunCommand Gas = new(RunDrive.Gas, RunFlip.None, false);

    [Theory]
    [InlineData(0.02, 0.06)]
    [InlineData(0.02, 0.04)]
    [InlineData(0.06, 0.02)]
    public void A_wheel_torn_off_a_crash_and_a_reset_replay_the_same_at_other_frame_lengths(double firstFrames, double secondFrames)
    {
        List<RunCommand> commands =
        [
            .. Enumerable.Repeat(Gas, 200),
            .. Enumerable.Repeat(new RunCommand(RunDrive.Gas, RunFlip.Back, false), 40),
            .. Enumerable.Repeat(RunCommand.Idle, 140),
            new RunCommand(RunDrive.None, RunFlip.None, true),
            .. Enumerable.Repeat(Gas, 120),
        ];

        var (first, firstTruck) = Drive(commands, firstFrames);
        var (second, _) = Drive(commands, secondFrames);

        Assert.True(firstTruck.frWheelCrash, "the trap never took the front wheel");
        Assert.True(firstTruck.wreckingTemp > 0, "nothing counted a wreck");
        Assert.Equal(first, second);
    }

    private static (List<ulong> Hashes, CarControllerSolo Truck) Drive(List<RunCommand> commands, double frameSeconds)
    {
        var rig = new DrivingRig(frameSeconds);
        rig.Ground(new Vec2(-50f, 0f), new Vec2(200f, 0f));
        var truck = rig.SpawnTruck(new Vec2(0f, 0.9f));
        StageProps.SpikeTrap(rig.Engine, new Vec2(12f, 0f));
        StageProps.Crate(rig.Engine, new Vec2(30f, 0f));
        truck.CommandSource = new RecordedCommands(commands);
        var trace = new RunTrace(truck);
        rig.Host.StepUntil(() => truck.Steps >= commands.Count, 2000);
        return (trace.Hashes.Take(commands.Count / RunTrace.HashEvery).ToList(), truck);
    }
}
