/*
 * Checks how the input system turns keys, the d-pad and the left stick into raw and smoothed axis
 * values. Each test builds its own InputRig, scripts a state on rig.Source and calls rig.Step,
 * since the axes change only when a frame runs. A frame lasts 1/60 second, so the default three
 * units a second move a smoothed axis by 0.05 a frame, and most expected values are a frame count
 * times that step.
 */
using Engine.Input;
using Engine.Logging;
using Engine.Mathematics;

namespace Engine.Tests.Input;

public class AxisTests
{
    private const int Precision = 4;

    [Theory]
    [InlineData(InputAxis.Horizontal, Key.Right, 1f)]
    [InlineData(InputAxis.Horizontal, Key.D, 1f)]
    [InlineData(InputAxis.Horizontal, Key.Left, -1f)]
    [InlineData(InputAxis.Horizontal, Key.A, -1f)]
    [InlineData(InputAxis.Vertical, Key.Up, 1f)]
    [InlineData(InputAxis.Vertical, Key.W, 1f)]
    [InlineData(InputAxis.Vertical, Key.Down, -1f)]
    [InlineData(InputAxis.Vertical, Key.S, -1f)]
    public void Each_default_key_drives_its_axis_raw_at_once_and_smoothed_by_three_units_a_second(string axis, Key key, float direction)
    {
        var rig = new InputRig();
        rig.Source.Press(key);
        rig.Step();
        Assert.Equal(direction, rig.Input.GetAxisRaw(axis));
        Assert.Equal(0.05f * direction, rig.Input.GetAxis(axis), Precision);

        // Ten frames in all give 10 × 0.05 = 0.5. The next fifteen would carry the sum to 1.25, so
        // the exact match below shows that the axis stops at its limit.
        rig.Step(9);
        Assert.Equal(0.5f * direction, rig.Input.GetAxis(axis), Precision);
        rig.Step(15);
        Assert.Equal(direction, rig.Input.GetAxis(axis));
    }

    [Fact]
    public void Releasing_lets_the_axis_fall_back_to_zero_at_three_units_a_second_while_raw_drops_at_once()
    {
        var rig = new InputRig();
        rig.Source.Press(Key.Right);
        rig.Step(30);
        rig.Source.Release(Key.Right);

        rig.Step();
        Assert.Equal(0f, rig.Input.GetAxisRaw(InputAxis.Horizontal));
        Assert.Equal(0.95f, rig.Input.GetAxis(InputAxis.Horizontal), Precision);
        rig.Step(19);
        Assert.Equal(0f, rig.Input.GetAxis(InputAxis.Horizontal));
    }

    [Fact]
    public void Reversing_snaps_to_zero_before_moving_the_other_way()
    {
        var rig = new InputRig();
        rig.Source.Press(Key.Right);
        rig.Step(10);
        rig.Source.Release(Key.Right).Press(Key.Left);

        // The axis stood at 0.5. Moving on from there would give 0.45, while starting again from
        // zero gives -0.05.
        rig.Step();
        Assert.Equal(-0.05f, rig.Input.GetAxis(InputAxis.Horizontal), Precision);
        Assert.Equal(-1f, rig.Input.GetAxisRaw(InputAxis.Horizontal));
    }

    [Fact]
    public void Both_directions_held_cancel_out()
    {
        var rig = new InputRig();
        rig.Source.Press(Key.Right);
        rig.Step(10);
        rig.Source.Press(Key.A);

        // Opposite keys leave a raw value of 0, so the smoothed one falls back by a single step
        // from 0.5 and does not snap as it does on a reversal.
        rig.Step();
        Assert.Equal(0f, rig.Input.GetAxisRaw(InputAxis.Horizontal));
        Assert.Equal(0.45f, rig.Input.GetAxis(InputAxis.Horizontal), Precision);
    }

    [Fact]
    public void Smoothing_runs_on_real_time_so_it_works_while_the_game_is_paused()
    {
        var rig = new InputRig();
        rig.Host.Engine.Time.TimeScale = 0f;
        rig.Source.Press(Key.D);
        rig.Step(10);

        Assert.Equal(0.5f, rig.Input.GetAxis(InputAxis.Horizontal), Precision);
    }

    /// <summary>
    /// The numbers fit a dead zone of 0.2 with the rest stretched to the full range: (0.6 - 0.2) /
    /// 0.8 = 0.5, while 0.15 lies inside it and reads 0.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.15f, 0f)]
    public void The_left_stick_feeds_horizontal_unsmoothed_after_its_dead_zone(float stick, float expected)
    {
        var rig = new InputRig();
        rig.Source.SetLeftStick(new Vec2(stick, 0f));
        rig.Step();

        Assert.Equal(expected, rig.Input.GetAxis(InputAxis.Horizontal), Precision);
        Assert.Equal(expected, rig.Input.GetAxisRaw(InputAxis.Horizontal), Precision);
    }

    [Fact]
    public void The_stronger_of_keys_and_stick_wins()
    {
        var rig = new InputRig();
        rig.Source.SetLeftStick(new Vec2(-0.6f, 0f)).Press(Key.Right);
        // After one frame the key has reached only 0.05, so the stick's -0.5 is larger in size.
        // The key keeps ramping meanwhile and wins at 1 after twenty frames.
        rig.Step();
        Assert.Equal(-0.5f, rig.Input.GetAxis(InputAxis.Horizontal), Precision);

        rig.Step(19);
        Assert.Equal(1f, rig.Input.GetAxis(InputAxis.Horizontal));
    }

    [Fact]
    public void The_d_pad_drives_the_axis_like_keys()
    {
        var rig = new InputRig();
        rig.Source.PressButton(GamepadButton.DPadLeft);
        rig.Step(4);

        Assert.Equal(-0.2f, rig.Input.GetAxis(InputAxis.Horizontal), Precision);
        Assert.Equal(-1f, rig.Input.GetAxisRaw(InputAxis.Horizontal));
    }

    [Fact]
    public void A_game_axis_can_be_added_with_its_own_keys_and_speeds()
    {
        var rig = new InputRig();
        // Per frame this rises by 6 / 60 = 0.1 and falls by 60 / 60 = 1, so five frames reach -0.5
        // and one frame of release ends at zero without overshooting.
        var zoom = new InputAxis("Zoom") { Sensitivity = 6f, Gravity = 60f };
        zoom.PositiveKeys.Add(Key.Equals);
        zoom.NegativeKeys.Add(Key.Minus);
        rig.Input.AddAxis(zoom);

        rig.Source.Press(Key.Minus);
        rig.Step(5);
        Assert.Equal(-0.5f, rig.Input.GetAxis("Zoom"), Precision);
        rig.Source.Release(Key.Minus);
        rig.Step();
        Assert.Equal(0f, rig.Input.GetAxis("Zoom"));
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_is_reported_once()
    {
        var rig = new InputRig();
        rig.Step();

        Assert.Equal(0f, rig.Input.GetAxis("Horizonal"));
        Assert.Equal(0f, rig.Input.GetAxisRaw("Horizonal"));
        Assert.Single(rig.Host.Capture.Messages(LogLevel.Error), m => m.Contains("'Horizonal'", StringComparison.Ordinal));
    }
}
