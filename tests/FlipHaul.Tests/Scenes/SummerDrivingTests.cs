/*
 * Drives one truck per case along the start of the summer stage with the gas key held and nothing
 * else pressed. It passes if the truck never tilts far, covers more than 100 units and is not
 * counted as wrecked.
 */
using Engine.Input;
using FlipHaul.Driving;
using FlipHaul.Menu;

namespace FlipHaul.Tests.Scenes;

/// <summary>Summer's first hills with gas alone, for the catalogue's lightest, heaviest and largest-wheeled trucks.</summary>
public sealed class SummerDrivingTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(19)]
    [InlineData(80)]
    [InlineData(99)]
    [InlineData(149)]
    public void Gas_alone_takes_the_truck_over_the_first_hills_without_tipping_it_over(int truckIndex)
    {
        using var rig = new StageRig(store => store.SetInt(SelectionKeys.SelectedCar, truckIndex));
        rig.Open("stage-summer");
        var body = rig.Truck.Body!;
        var startX = body.Position.X;
        rig.Input.Press(Key.Right);

        var worst = 0f;
        // 500 frames of the rig's 0.02 s make 10 s. The tilt is sampled in each frame because a
        // truck that tips and rights itself would look fine at the end.
        for (var frame = 0; frame < 500; frame++)
        {
            rig.Host.Step();
            worst = MathF.Max(worst, MathF.Abs(TruckReset.Tilt(body.Rotation)));
        }

        Assert.True(worst < 75f, $"truck {truckIndex + 1} tilted {worst:0}° within 10 s");
        Assert.True(body.Position.X > startX + 100f, $"truck {truckIndex + 1} got only to x = {body.Position.X:0}");
        Assert.Equal(0, rig.Truck.wreckingTemp);
    }
}
