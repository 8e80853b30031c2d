/*
 * Holds the right key on the registered test stage and writes the solo truck's position, rotation,
 * speed and crash state to the test output every half second for 20 simulated seconds. It asserts
 * nothing, so it fails only on an exception.
 */
using Engine.Input;
using FlipHaul.Gameplay;
using FlipHaul.Scenes;
using Xunit.Abstractions;

namespace FlipHaul.Tests.Gameplay;

public sealed class StageRunProbe(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var rig = new DrivingRig();
        rig.Engine.Scenes.Register(TestStageScene.BuildIndex, TestStageScene.Name, TestStageScene.Build);
        rig.Engine.Scenes.LoadSceneAsync(TestStageScene.Name);
        // The scene has to be loaded before the truck can be looked up.
        rig.Host.Step(2);
        var truck = rig.Engine.FindFirst<CarControllerSolo>()!;
        rig.Input.Press(Key.Right);
        for (var s = 0; s < 40; s++)
        {
            rig.Run(0.5);
            var b = truck.Body!;
            // The last value, fin, prints True when no FinishTrigger is found.
            output.WriteLine($"t={s * 0.5 + 0.5:0.0} x={b.Position.X:0.0} y={b.Position.Y:0.0} rot={b.Rotation:0} v={b.Velocity.X:0.0} fr={truck.frWheelCrash} rr={truck.rrWheelCrash} bf={truck.backFlipTemp} ff={truck.frontFlipTemp} w={truck.wreckingTemp} fin={rig.Engine.FindFirst<FinishTrigger>() is null}");
        }
    }
}
