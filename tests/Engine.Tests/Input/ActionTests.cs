/*
 * Checks how input actions turn keys, gamepad controls and virtual buttons into presses, releases,
 * repeats and analog values. A test builds an InputRig, sets controls on its scripted source and
 * calls Step, which lets the input system read them for one frame; the action is then asked for
 * its state. The order matters: a control set on the source has no effect before the next Step.
 * Other tests cover rebinding, saving and loading of bindings, lookup in the action map and a
 * claimed keyboard.
 */
using Engine.Input;
using Engine.Mathematics;

namespace Engine.Tests.Input;

public class ActionTests
{
    /// <summary>
    /// Decimal places for comparing analog values, since the expected numbers are rounded to four.
    /// </summary>
    private const int Precision = 4;

    /// <summary>
    /// Pairs an action with one of its default bindings as text. A stick direction ends in + or -,
    /// and one control may serve two actions, as Escape does for Pause and Cancel.
    /// </summary>
    public static TheoryData<string, string> DefaultBindings => new()
    {
        { InputActionNames.Gas, "Key/Right" },
        { InputActionNames.Gas, "Key/D" },
        { InputActionNames.Gas, "Gamepad/RightTrigger" },
        { InputActionNames.Brake, "Key/Left" },
        { InputActionNames.Brake, "Key/A" },
        { InputActionNames.Brake, "Gamepad/LeftTrigger" },
        { InputActionNames.FlipBack, "Key/Q" },
        { InputActionNames.FlipBack, "Gamepad/LeftShoulder" },
        { InputActionNames.FlipBack, "GamepadAxis/RightX-" },
        { InputActionNames.FlipFront, "Key/E" },
        { InputActionNames.FlipFront, "Gamepad/RightShoulder" },
        { InputActionNames.FlipFront, "GamepadAxis/RightX+" },
        { InputActionNames.ResetPosition, "Gamepad/Y" },
        { InputActionNames.Pause, "Key/Escape" },
        { InputActionNames.Pause, "Gamepad/Start" },
        { InputActionNames.Submit, "Key/Enter" },
        { InputActionNames.Submit, "Gamepad/A" },
        { InputActionNames.Cancel, "Key/Escape" },
        { InputActionNames.Cancel, "Gamepad/B" },
        { InputActionNames.NavigateUp, "Gamepad/DPadUp" },
        { InputActionNames.NavigateUp, "GamepadAxis/LeftY+" },
        { InputActionNames.NavigateDown, "Key/Down" },
        { InputActionNames.NavigateLeft, "GamepadAxis/LeftX-" },
        { InputActionNames.NavigateRight, "Gamepad/DPadRight" },
        { InputActionNames.NavigateNext, "Key/Tab" },
    };

    [Theory]
    [MemberData(nameof(DefaultBindings))]
    public void Each_default_binding_presses_holds_and_releases_its_action(string actionName, string bindingText)
    {
        var rig = new InputRig();
        var action = rig.Action(actionName);
        var binding = InputBinding.Parse(bindingText);

        // Each row presses one binding alone, so a missing default shows up as its own failure and
        // is not hidden by another binding of the same action.
        rig.Source.PressBinding(binding);
        rig.Step();
        Assert.Equal((true, true, false), (action.WasPressedThisFrame, action.IsPressed, action.WasReleasedThisFrame));
        Assert.Equal(1f, action.Value);

        // Nothing changes on the source here: the action stays held, but the press belongs to the
        // first frame alone.
        rig.Step();
        Assert.Equal((false, true, false), (action.WasPressedThisFrame, action.IsPressed, action.WasReleasedThisFrame));

        rig.Source.ReleaseBinding(binding);
        rig.Step();
        Assert.Equal((false, false, true), (action.WasPressedThisFrame, action.IsPressed, action.WasReleasedThisFrame));
        Assert.Equal(0f, action.Value);
    }

    [Fact]
    public void Overlapping_bindings_make_one_press_and_one_release()
    {
        var rig = new InputRig();
        var gas = rig.Action(InputActionNames.Gas);
        rig.Source.Press(Key.Right);
        rig.Step();
        rig.Source.PressButton(GamepadButton.RightTrigger);
        rig.Step();
        // The action was already down through the key, so a second control joining in must not
        // count as a new press.
        Assert.False(gas.WasPressedThisFrame);

        rig.Source.Release(Key.Right);
        rig.Step();
        // One control is still held, so the action stays down; its release comes when the last one
        // is let go.
        Assert.Equal((true, false), (gas.IsPressed, gas.WasReleasedThisFrame));
        rig.Source.ReleaseButton(GamepadButton.RightTrigger);
        rig.Step();
        Assert.True(gas.WasReleasedThisFrame);
    }

    /// <summary>
    /// The values fit a dead zone of 0.05 with the rest stretched to the full range: (0.3 - 0.05) /
    /// 0.95 = 0.2632 and (0.8 - 0.05) / 0.95 = 0.7895. The press point lies somewhere between the
    /// two.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.2632f, false)]
    [InlineData(0.8f, 0.7895f, true)]
    public void A_trigger_gives_an_analog_value_and_presses_past_the_press_point(float pull, float value, bool pressed)
    {
        var rig = new InputRig();
        rig.Source.SetAxis(GamepadAxis.RightTrigger, pull);
        rig.Step();

        var gas = rig.Action(InputActionNames.Gas);
        Assert.Equal(value, gas.Value, Precision);
        Assert.Equal(pressed, gas.IsPressed);
    }

    [Fact]
    public void A_stick_direction_reads_only_its_own_half()
    {
        var rig = new InputRig();
        rig.Source.SetRightStick(new Vec2(-0.7f, 0f));
        rig.Step();

        // Fits a dead zone of 0.2 stretched the same way: (0.7 - 0.2) / 0.8 = 0.625. The value is
        // positive, since a binding measures how far the stick goes its own way.
        Assert.Equal(0.625f, rig.Action(InputActionNames.FlipBack).Value, Precision);
        Assert.True(rig.Action(InputActionNames.FlipBack).IsPressed);
        Assert.Equal(0f, rig.Action(InputActionNames.FlipFront).Value);
    }

    [Fact]
    public void Rebinding_at_run_time_takes_effect_at_once_and_tells_listeners()
    {
        var rig = new InputRig();
        var gas = rig.Action(InputActionNames.Gas);
        var changes = 0;
        gas.BindingsChanged += _ => changes++;

        // Replaces the whole set, so the default Right key no longer drives the action, and two
        // new bindings in one call raise the event once.
        gas.SetBindings(Key.W, GamepadButton.A);
        rig.Source.Press(Key.Right);
        rig.Step();
        Assert.False(gas.IsPressed);
        rig.Source.Press(Key.W);
        rig.Step();
        Assert.True(gas.WasPressedThisFrame);
        Assert.Equal(1, changes);
        Assert.Equal("Key/W, Gamepad/A", gas.FormatBindings());
    }

    [Fact]
    public void Stored_bindings_load_back_and_bad_lines_are_reported_without_stopping_the_rest()
    {
        var saved = new InputRig();
        saved.Action(InputActionNames.FlipBack).SetBindings(Key.Z, InputBinding.FromGamepadAxis(GamepadAxis.LeftY, AxisDirection.Negative));
        var text = saved.Input.Actions.SaveBindings();

        // A second rig starts from the defaults, so equal lists afterwards prove that the changed
        // bindings came from the text.
        var loaded = new InputRig();
        Assert.Empty(loaded.Input.Actions.LoadBindings(text));
        Assert.Equal(
            saved.Input.Actions.Select(a => a.FormatBindings()),
            loaded.Input.Actions.Select(a => a.FormatBindings()));

        // Three lines are bad, each in its own way: an action the map does not have, a key that
        // does not exist and a line without an equals sign. The good line comes last to show that
        // loading goes on after them.
        var problems = loaded.Input.Actions.LoadBindings("Jump = Key/Space\nGas = Key/Nope\nno equals sign\nBrake = Key/B");
        Assert.Equal(3, problems.Count);
        // A line that cannot be read leaves its action's earlier bindings whole and does not clear
        // them.
        Assert.Equal("Key/Right, Key/D, Gamepad/RightTrigger, Gamepad/DPadRight, GamepadAxis/LeftX+", loaded.Action(InputActionNames.Gas).FormatBindings());
        Assert.Equal("Key/B", loaded.Action(InputActionNames.Brake).FormatBindings());
    }

    [Fact]
    public void Holding_an_action_repeats_after_the_delay_at_the_interval()
    {
        var rig = new InputRig();
        var down = rig.Action(InputActionNames.NavigateDown);
        rig.Source.PressButton(GamepadButton.DPadDown);
        var repeatedFrames = new List<int>();
        for (var frame = 0; frame < 60; frame++)
        {
            rig.Step();
            if (down.WasRepeatedThisFrame)
            {
                repeatedFrames.Add(frame);
            }
        }

        // The press itself counts as the first repeat. At 60 frames a second the next comes after
        // 30 frames, or 0.5 s, and then one every 6 frames, or 0.1 s.
        Assert.Equal([0, 30, 36, 42, 48, 54], repeatedFrames);
    }

    [Fact]
    public void A_virtual_button_feeds_an_action_from_the_next_frame()
    {
        var rig = new InputRig();
        var gas = rig.Input.Actions.GetOrAdd("OnlineGas", InputBinding.FromVirtual("GasButton"));
        rig.Input.SetVirtualButton("GasButton", true);
        // Setting a virtual button is like touching a device: the action sees it at the next step,
        // so state does not change in the middle of a frame.
        Assert.False(gas.IsPressed);

        rig.Step();
        Assert.True(gas.WasPressedThisFrame);
        rig.Input.SetVirtualButton("GasButton", false);
        rig.Step();
        Assert.True(gas.WasReleasedThisFrame);
    }

    [Fact]
    public void A_disabled_action_reads_nothing_and_a_clone_keeps_its_own_bindings()
    {
        var rig = new InputRig();
        var flip = rig.Action(InputActionNames.FlipFront);
        var copy = flip.Clone();
        // F is bound on the copy alone; the original must keep its three bindings, so E drives one
        // and F the other.
        copy.SetBindings(Key.F);
        rig.Source.Press(Key.E, Key.F);
        rig.Step();

        Assert.True(flip.IsPressed);
        Assert.True(copy.IsPressed);
        Assert.Equal("Key/E, Gamepad/RightShoulder, GamepadAxis/RightX+", flip.FormatBindings());

        flip.Disable();
        // No step lies between disabling and reading, so the action must go quiet at once though E
        // is still held.
        Assert.Equal((false, false, 0f), (flip.IsPressed, flip.WasPressedThisFrame, flip.Value));
    }

    [Fact]
    public void An_action_made_by_game_code_reads_the_running_engine()
    {
        var rig = new InputRig();
        // Neither an engine nor an action map is named, so the action has to find the input of the
        // engine now running.
        var horn = new InputAction("Horn", Key.H);
        rig.Source.Press(Key.H);
        rig.Step();

        Assert.True(horn.WasPressedThisFrame);
    }

    [Fact]
    public void The_action_map_refuses_duplicates_and_names_the_missing_action()
    {
        var map = new InputRig().Input.Actions;

        Assert.Throws<ArgumentException>(() => map.Add(new InputAction(InputActionNames.Gas, Key.G)));
        var missing = Assert.Throws<KeyNotFoundException>(() => map["Boost"]);
        Assert.Contains("'Boost'", missing.Message, StringComparison.Ordinal);
        // GetOrAdd gives back the action already there, where Add with the same name throws.
        Assert.Same(map[InputActionNames.Gas], map.GetOrAdd(InputActionNames.Gas, Key.G));
    }

    [Fact]
    public void A_rebinding_screen_gets_the_control_the_player_starts_to_use()
    {
        var rig = new InputRig();
        rig.Step();
        Assert.False(rig.Input.TryGetNewBinding(out _));

        rig.Source.Press(Key.Q);
        rig.Step();
        Assert.True(rig.Input.TryGetNewBinding(out var key));
        Assert.Equal(InputBinding.FromKey(Key.Q), key);

        // The release and the stick movement fall in one frame; only the control starting to be
        // used may be offered, not the key let go.
        rig.Source.Release(Key.Q).SetRightStick(new Vec2(0f, -0.9f));
        rig.Step();
        Assert.True(rig.Input.TryGetNewBinding(out var stick));
        Assert.Equal("GamepadAxis/RightY-", stick.ToString());
        rig.Step();
        // The stick is still pushed but no longer new, so a rebinding screen does not take the
        // same movement twice.
        Assert.False(rig.Input.TryGetNewBinding(out _));
    }

    [Fact]
    public void A_claimed_keyboard_leaves_actions_released_while_keys_and_typed_text_still_read()
    {
        var rig = new InputRig();
        var gas = rig.Action(InputActionNames.Gas);
        var owner = new object();
        rig.Source.Press(Key.D);
        rig.Step();
        Assert.True(gas.IsPressed);

        rig.Input.ClaimKeyboard(owner);
        rig.Source.Type("d");
        rig.Step();

        // The claim stops the action alone. Direct key reads and typed text go on, so a text field
        // can use the keyboard without driving the car.
        Assert.Equal((false, 0f, true, "d"), (gas.IsPressed, gas.Value, rig.Input.GetKey(Key.D), rig.Input.TypedText));
        rig.Input.ReleaseKeyboard(owner);
        // D was held all along, so the action is down again as soon as the claim ends, without a
        // step, and it is not reported as a fresh press.
        Assert.True(gas.IsPressed);
        Assert.False(gas.WasPressedThisFrame);
    }
}
