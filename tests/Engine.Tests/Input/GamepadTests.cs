/*
 * Checks gamepad state as the input system reports it: sticks, buttons, triggers, unplugging, and
 * the choice of the last used device. The tests script a pad on rig.Source, step a frame and read
 * the result through GetGamepad, or through the actions and axes that the pad feeds.
 */
using Engine.Input;
using Engine.Mathematics;

namespace Engine.Tests.Input;

public class GamepadTests
{
    private const int Precision = 4;

    /// <summary>
    /// The dead zone works on the length of the stick vector, not on each axis. For (0.3, 0.3) the
    /// length is 0.4243, rescaled to (0.4243 - 0.2) / 0.8 = 0.2803, which gives 0.1982 on each
    /// axis. For (0.8, 0.8) the length of 1.13 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)]
    [InlineData(0.3f, 0.3f, 0.1982f, 0.1982f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.8f, 0.8f, 0.7071f, 0.7071f)]
    public void Sticks_use_a_radial_dead_zone_and_stay_within_the_unit_circle(float x, float y, float expectedX, float expectedY)
    {
        var rig = new InputRig();
        rig.Source.SetLeftStick(new Vec2(x, y));
        rig.Step();

        var stick = rig.Input.GetGamepad(0).LeftStick;
        Assert.Equal(expectedX, stick.X, Precision);
        Assert.Equal(expectedY, stick.Y, Precision);
        Assert.Equal(x, rig.Input.GetGamepad(0).GetAxisRaw(GamepadAxis.LeftX));
    }

    [Fact]
    public void Buttons_are_down_held_and_up_per_frame_and_a_trigger_holds_its_button_past_the_press_point()
    {
        var rig = new InputRig();
        var pad = rig.Input.GetGamepad(0);
        rig.Source.PressButton(GamepadButton.X).SetAxis(GamepadAxis.LeftTrigger, 0.6f);
        rig.Step();
        Assert.Equal((true, true), (pad.GetButtonDown(GamepadButton.X), pad.GetButton(GamepadButton.X)));
        Assert.True(pad.GetButtonDown(GamepadButton.LeftTrigger));

        // The trigger is still pulled, but 0.4 lies below the press point and 0.6 above it, so its
        // button counts as let go.
        rig.Source.ReleaseButton(GamepadButton.X).SetAxis(GamepadAxis.LeftTrigger, 0.4f);
        rig.Step();
        Assert.True(pad.GetButtonUp(GamepadButton.X));
        Assert.True(pad.GetButtonUp(GamepadButton.LeftTrigger));
    }

    [Fact]
    public void Unplugging_a_gamepad_releases_what_it_held()
    {
        var rig = new InputRig();
        rig.Source.ConnectGamepad(name: "Pad").PressButton(GamepadButton.RightShoulder).SetLeftStick(new Vec2(1f, 0f));
        rig.Step();
        Assert.True(rig.Input.AnyGamepadConnected);
        Assert.Equal("Pad", rig.Input.GetGamepad(0).Name);

        // Nothing is released by hand here: the loss of the pad alone must produce the up events,
        // or an action would stay held.
        rig.Source.DisconnectGamepad();
        rig.Step();
        var pad = rig.Input.GetGamepad(0);
        Assert.False(pad.IsConnected);
        Assert.True(pad.GetButtonUp(GamepadButton.RightShoulder));
        Assert.True(rig.Action(InputActionNames.FlipFront).WasReleasedThisFrame);
        Assert.Equal(0f, rig.Input.GetAxisRaw(InputAxis.Horizontal));
    }

    [Fact]
    public void Any_connected_gamepad_drives_the_actions()
    {
        var rig = new InputRig();
        rig.Source.ConnectGamepad(0).PressButton(GamepadButton.A, index: 2);
        rig.Step();

        Assert.True(rig.Action(InputActionNames.Submit).WasPressedThisFrame);
        Assert.False(rig.Input.GetGamepad(0).GetButton(GamepadButton.A));
    }

    [Fact]
    public void The_last_used_device_follows_the_latest_activity()
    {
        var rig = new InputRig();
        rig.Step();
        Assert.Equal(InputDevice.None, rig.Input.LastUsedDevice);

        rig.Source.Tap(Key.Down);
        rig.Step();
        Assert.Equal(InputDevice.Keyboard, rig.Input.LastUsedDevice);
        // The tapped key goes up in this same frame, and that release must not outrank the stick.
        rig.Source.SetLeftStick(new Vec2(0f, -1f));
        rig.Step();
        Assert.Equal(InputDevice.Gamepad, rig.Input.LastUsedDevice);
        // The stick is centred first so that only the touch is new activity. The finger then stays
        // down while the mouse moves, and a resting finger must not win.
        rig.Source.SetLeftStick(Vec2.Zero).TouchDown(0, new Vec2(5f, 5f));
        rig.Step();
        Assert.Equal(InputDevice.Touch, rig.Input.LastUsedDevice);
        rig.Source.MoveMouse(new Vec2(9f, 9f));
        rig.Step();
        Assert.Equal(InputDevice.Mouse, rig.Input.LastUsedDevice);
    }
}
