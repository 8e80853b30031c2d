/*
 * Presses the on-screen drive buttons and the flip keys of a whole stage and checks the truck's
 * commands and the button colours. Every test builds its own StageFixture, puts touches on the
 * centre of a button and steps frames, since input is only seen when a frame runs. HoriTemp holds
 * gas as 2 and brake as 1, FlipTemp holds the left flip as 2 and the other as 1, and 0 means
 * nothing is held.
 */
using Engine.Input;
using Engine.Mathematics;
using Engine.UI;
using FlipHaul.Driving;
using FlipHaul.Tests.Stage;

namespace FlipHaul.Tests.Driving;

public sealed class CarInputSoloTests
{
    [Theory]
    [InlineData(false, false, 2f)]
    [InlineData(false, true, 1f)]
    [InlineData(true, false, 0f)]
    [InlineData(true, true, 0f)]
    public void Drive_buttons_colour_when_held_and_drive_only_an_unbroken_engine(bool broken, bool brake, float expected)
    {
        using var stage = new StageFixture();
        var controls = stage.Truck.Hud!;
        stage.Truck.engineBroke = broken;
        var button = brake ? controls.BtnBrake! : controls.BtnGas!;

        stage.Rig.Input.TouchDown(0, Centre(stage, button));
        stage.Rig.Host.Step();

        Assert.Equal(expected, stage.Truck.HoriTemp);
        // The colour is expected in the broken rows too: a press is shown even when the engine
        // ignores it.
        Assert.Equal(CarInputSolo.HeldColor, button.TargetGraphic!.Color);
    }

    [Fact]
    public void Two_fingers_hold_gas_and_a_flip_together_and_each_release_clears_only_its_command()
    {
        using var stage = new StageFixture();
        var (rig, controls, truck) = (stage.Rig, stage.Truck.Hud!, stage.Truck);

        // The finger numbers 0 and 1 keep the touches apart, so that one can be lifted while the
        // other stays down.
        rig.Input.TouchDown(0, Centre(stage, controls.BtnGas!)).TouchDown(1, Centre(stage, controls.BtnFlipLeft!));
        rig.Host.Step(3);
        Assert.Equal((2f, 2f), (truck.HoriTemp, truck.FlipTemp));
        Assert.Equal(CarInputSolo.HeldColor, controls.BtnFlipLeft!.TargetGraphic!.Color);

        rig.Input.TouchUp(1);
        rig.Host.Step();
        // Gas and flip are separate commands, so lifting the flip finger leaves gas at 2.
        Assert.Equal((2f, 0f), (truck.HoriTemp, truck.FlipTemp));
        Assert.Equal(CarInputSolo.ReleasedColor, controls.BtnFlipLeft.TargetGraphic.Color);
        Assert.Equal(CarInputSolo.HeldColor, controls.BtnGas!.TargetGraphic!.Color);

        rig.Input.TouchUp(0);
        rig.Host.Step();
        Assert.Equal(0f, truck.HoriTemp);
    }

    [Fact]
    public void Releasing_brake_stops_the_gas_held_by_another_finger()
    {
        using var stage = new StageFixture();
        var (rig, controls, truck) = (stage.Rig, stage.Truck.Hud!, stage.Truck);

        rig.Input.TouchDown(0, Centre(stage, controls.BtnGas!));
        rig.Host.Step();
        rig.Input.TouchDown(1, Centre(stage, controls.BtnBrake!));
        rig.Host.Step();
        // Gas and brake share one command and the later press wins, so 2 becomes 1 while the first
        // finger is still down.
        Assert.Equal(1f, truck.HoriTemp);

        rig.Input.TouchUp(1);
        rig.Host.Step();

        // Releasing the brake clears the shared command and does not fall back to gas. The gas
        // button loses its held colour as well, although finger 0 never left it.
        Assert.Equal(0f, truck.HoriTemp);
        Assert.Equal(CarInputSolo.ReleasedColor, controls.BtnGas!.TargetGraphic!.Color);
    }

    [Theory]
    [InlineData(Key.Q, 2f)]
    [InlineData(Key.E, 1f)]
    public void Flip_keys_work_the_flip_command_while_held(Key key, float expected)
    {
        using var stage = new StageFixture();
        var rig = stage.Rig;

        rig.Input.Press(key);
        rig.Host.Step(2);
        Assert.Equal(expected, stage.Truck.FlipTemp);

        rig.Input.Release(key);
        rig.Host.Step(2);
        Assert.Equal(0f, stage.Truck.FlipTemp);
    }

    /// <summary>
    /// Asks the UI system for the button's current screen position, so the tests hold no
    /// coordinates of their own.
    /// </summary>
    private static Vec2 Centre(StageFixture stage, Button button) => UISystem.Of(stage.Rig.Engine).ScreenCenterOf(button);
}
