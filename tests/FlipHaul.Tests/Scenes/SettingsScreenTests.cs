/*
 * Drives the settings screen with scripted mouse, key and gamepad input, then compares what the
 * screen shows with the settings store and the state of the engine. Settings builds a rig, goes
 * through the menu and hands it over with the controls section open; the calling test owns the rig
 * and disposes it. Button, Section and ButtonText look their components up again on each call, so
 * nothing found earlier is held across a change of section. Input is followed by a few stepped
 * frames before the result is checked.
 */
using Engine.Input;
using Engine.Storage;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Scenes;
using FlipHaul.Screens;
using FlipHaul.Services.Consent;
using FlipHaul.Settings;

namespace FlipHaul.Tests.Scenes;

/// <summary>The menu's settings screen as a player uses it: mouse, keys and gamepad, stored and in effect at once.</summary>
public sealed class SettingsScreenTests
{
    [Fact]
    public void A_key_bound_with_the_mouse_drives_the_truck_after_a_restart_and_Esc_while_waiting_keeps_the_old_one()
    {
        // The only thing carried from the first rig to the second: the settings folder is deleted
        // with its rig at the end of the block, so the text has to be read out before that.
        string stored;
        using (var rig = Settings(ControlsTabBy.Mouse))
        {
            Click(rig, InputActionNames.Gas + " keys", frames: 2);
            Assert.Equal(InputActionNames.Gas, Section(rig).WaitingFor);
            rig.Input.Tap(Key.W);
            rig.Host.Step(3);
            Assert.Null(Section(rig).WaitingFor);
            Assert.Equal("W", ButtonText(rig, InputActionNames.Gas + " keys"));

            Click(rig, InputActionNames.Brake + " keys", frames: 2);
            // Esc has to end the wait and nothing more: the old keys stay on the button, and the
            // tabs found active below show that the same press did not close the screen as well.
            rig.Input.Tap(Key.Escape);
            rig.Host.Step(3);
            Assert.Equal("Left / A", ButtonText(rig, InputActionNames.Brake + " keys"));
            Assert.NotNull(rig.Engine.FindAll<SettingsTabs>().FirstOrDefault(t => t.IsActiveAndEnabled));
            rig.Store.Save();
            // A second store opened on the saved file proves that the bindings reached the disk,
            // which the first store's own values would not.
            stored = new SettingsStore(rig.Store.FilePath, new Engine.Logging.Log()).GetString(PlayerSettings.BindingsKey);
        }

        using var next = new StageRig(store => store.SetString(PlayerSettings.BindingsKey, stored));
        var input = next.Engine.GetSubsystem<InputSystem>()!;
        ControlBindings.Load(input, next.Store, next.Engine.Log);
        // Binding a key replaces the keyboard part of the action alone: the three gamepad bindings
        // are still there, and W stands where the default keys were.
        Assert.Equal("Gamepad/RightTrigger, Gamepad/DPadRight, GamepadAxis/LeftX+, Key/W", input.Actions[InputActionNames.Gas].FormatBindings());
        next.Open("stage-summer");
        var x = next.Truck.Body!.Position.X;
        next.Input.Press(Key.W);
        next.Run(1.5);
        // The 1.5 seconds are 75 frames of 0.02 s; asking for more than one unit keeps a small
        // shift of a resting truck from passing as driving.
        Assert.True(next.Truck.Body.Position.X > x + 1f, $"W did not drive: {x} to {next.Truck.Body.Position.X}");
    }

    [Fact]
    public void A_gamepad_button_bound_with_the_gamepad_is_stored_a_shared_key_is_named_on_both_rows_and_reset_brings_the_defaults_back()
    {
        using var rig = Settings(ControlsTabBy.Gamepad);
        var ui = UISystem.Of(rig.Engine);
        // Selecting gives the button the focus without pressing it, so that the A button does the
        // pressing. That same A must not be taken as the new binding: the row still waits three
        // frames later, and only X ends the wait.
        ui.Select(Button(rig, InputActionNames.FlipBack + " gamepad"), showFocus: true);
        rig.Input.TapButton(GamepadButton.A);
        rig.Host.Step(3);
        Assert.True(Section(rig).WaitingForGamepad);
        rig.Input.TapButton(GamepadButton.X);
        rig.Host.Step(3);
        Assert.Equal("X", ButtonText(rig, InputActionNames.FlipBack + " gamepad"));
        Assert.Contains("Gamepad/X", rig.Store.GetString(PlayerSettings.BindingsKey), StringComparison.Ordinal);
        // The keyboard side survives a change on the gamepad side. Q staying on the back flip is
        // also what makes the conflict further down possible.
        Assert.Contains("Key/Q", InputSystem.Current!.Actions[InputActionNames.FlipBack].FormatBindings(), StringComparison.Ordinal);

        Click(rig, InputActionNames.ResetPosition + " gamepad", frames: 2);
        // A wait for a gamepad button is given up from the keyboard as well, leaving the default
        // Y.
        rig.Input.Tap(Key.Escape);
        rig.Host.Step(3);
        Assert.Null(Section(rig).WaitingFor);
        Assert.Equal("Y", ButtonText(rig, InputActionNames.ResetPosition + " gamepad"));

        Click(rig, InputActionNames.Brake + " keys", frames: 2);
        // Q already belongs to the back flip. The binding is accepted all the same, and each of
        // the two rows names the other action.
        rig.Input.Tap(Key.Q);
        rig.Host.Step(3);
        Assert.Equal("Also Back flip", Section(rig).Rows.Single(r => r.Action == InputActionNames.Brake).Conflicts.Text);
        Assert.Equal("Also Brake / reverse", Section(rig).Rows.Single(r => r.Action == InputActionNames.FlipBack).Conflicts.Text);

        // One reset undoes both changes, the brake's Q and the back flip's X, and with the shared
        // key gone the conflict texts must be empty again.
        Click(rig, MenuSceneSettings.ResetControls);
        Assert.Equal("Left / A", ButtonText(rig, InputActionNames.Brake + " keys"));
        Assert.Equal("LB / RS left", ButtonText(rig, InputActionNames.FlipBack + " gamepad"));
        Assert.All(Section(rig).Rows, r => Assert.Equal(string.Empty, r.Conflicts.Text));
    }

    [Fact]
    public void Display_and_accessibility_choices_are_stored_and_in_effect_at_once()
    {
        using var rig = Settings(ControlsTabBy.Mouse);
        Click(rig, MenuSceneSettings.DisplayTab);
        Click(rig, "Frame cap");
        Assert.Equal(120, rig.Store.GetInt(PlayerSettings.FrameCapKey));
        Assert.Equal(120, rig.Engine.Time.TargetFrameRate);
        Click(rig, "Interface scale");
        Assert.Equal(1.1f, rig.Store.GetFloat(PlayerSettings.UiScaleKey), 4);
        Assert.Equal(1.1f, UISystem.Of(rig.Engine).UserScale, 4);

        Click(rig, MenuSceneSettings.AccessibilityTab);
        Click(rig, "Larger text");
        // The two settings multiply: the 1.1 chosen under Display stays in force and the larger
        // text factor comes on top of it.
        Assert.Equal(1.1f * PlayerSettings.LargerTextFactor, UISystem.Of(rig.Engine).UserScale, 4);
        Click(rig, "Camera shake");
        Assert.False(PlayerSettings.CameraShake(rig.Store));
        Assert.Equal("Off", ButtonText(rig, "Camera shake"));
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("gamepad")]
    public void A_choice_is_reached_and_changed_without_the_mouse(string by)
    {
        using var rig = Settings(ControlsTabBy.Mouse);
        Click(rig, MenuSceneSettings.AccessibilityTab);
        var ui = UISystem.Of(rig.Engine);
        ui.Select(Button(rig, MenuSceneSettings.AccessibilityTab), showFocus: true);
        // Eight steps at most, so that navigation which never reaches the choice fails the
        // assertion below and does not loop for ever.
        for (var i = 0; i < 8 && ui.Selected?.GameObject.Name != "Reduced flashing"; i++)
        {
            _ = by == "keys" ? rig.Input.Tap(Key.Down) : rig.Input.TapButton(GamepadButton.DPadDown);
            rig.Host.Step(3);
        }

        Assert.Equal("Reduced flashing", ui.Selected?.GameObject.Name);
        _ = by == "keys" ? rig.Input.Tap(Key.Enter) : rig.Input.TapButton(GamepadButton.A);
        rig.Host.Step(3);
        Assert.True(PlayerSettings.ReducedFlashing(rig.Store));
        Assert.Equal("On", ButtonText(rig, "Reduced flashing"));
    }

    [Theory]
    [InlineData("keys")]
    [InlineData("gamepad")]
    public void The_sections_step_with_page_keys_and_shoulder_buttons(string by)
    {
        using var rig = Settings(ControlsTabBy.Mouse);
        Click(rig, MenuSceneSettings.DisplayTab);
        var tabs = rig.Engine.FindFirst<SettingsTabs>()!;
        // The walk starts on Display, so the first step must lead to Audio, and the fifth comes
        // back to Display: the sections form a closed round.
        string[] order = [MenuSceneSettings.AudioTab, MenuSceneSettings.ControlsTab, MenuSceneSettings.AccessibilityTab, MenuSceneSettings.AdvertsTab, MenuSceneSettings.DisplayTab];
        foreach (var expected in order)
        {
            _ = by == "keys" ? rig.Input.Tap(Key.PageDown) : rig.Input.TapButton(GamepadButton.RightShoulder);
            rig.Host.Step(3);
            Assert.Equal(expected, tabs.CurrentName);
            // The focus has to move along with the section, or the next key press would act on a
            // tab that is no longer the current one.
            Assert.Same(tabs.Sections[tabs.Current].Tab, UISystem.Of(rig.Engine).Selected);
        }
    }

    private enum ControlsTabBy
    {
        Mouse,
        Gamepad,
    }

    private static ControlsSection Section(StageRig rig) => rig.Engine.FindFirst<ControlsSection>()!;

    private static StageRig Settings(ControlsTabBy by)
    {
        var rig = new StageRig(store =>
        {
            // With the advert question answered and the greeting marked as read, neither dialog
            // stands before the menu, and Settings can be clicked straight away.
            store.SetInt(ConsentInformation.ChoiceKey, (int)ConsentChoice.Refused);
            store.SetInt(UIScreen.MessageReadKey, 1);
        });
        // Connected whichever way the tab is opened, because the theories that use the gamepad
        // also come here with the mouse choice.
        rig.Input.ConnectGamepad();
        GameScenes.LoadFirst(rig.Engine, MenuScene.Name);
        Assert.True(rig.Host.StepUntil(() => rig.Engine.Scenes.ActiveSceneName == MenuScene.Name && !rig.Engine.Scenes.IsLoading, maxFrames: 600));
        rig.Host.Step(30);
        Click(rig, "Settings");
        if (by == ControlsTabBy.Gamepad)
        {
            // Two steps lead from Display by way of Audio to Controls, the same round that the
            // section test walks.
            rig.Input.TapButton(GamepadButton.RightShoulder);
            rig.Host.Step(2);
            rig.Input.TapButton(GamepadButton.RightShoulder);
            rig.Host.Step(2);
        }
        else
        {
            Click(rig, MenuSceneSettings.ControlsTab);
        }

        Assert.Equal(MenuSceneSettings.ControlsTab, rig.Engine.FindFirst<SettingsTabs>()!.CurrentName);
        return rig;
    }

    /// <summary>
    /// Takes active buttons only, as hidden ones are passed over by the filter, and throws with the
    /// name so that a missing button is reported here and not as a null later on.
    /// </summary>
    private static Button Button(StageRig rig, string name) =>
        rig.Engine.FindAll<Button>().FirstOrDefault(b => b.GameObject.Name == name && b.IsActiveAndEnabled)
        ?? throw new InvalidOperationException($"No button '{name}' is on screen.");

    private static string ButtonText(StageRig rig, string name) => Button(rig, name).GameObject.GetComponentInChildren<Label>()!.Text;

    private static void Click(StageRig rig, string button, int frames = 10)
    {
        // The click goes to a point on the screen and not to the button itself, so it takes the
        // way a player's click takes through the interface.
        rig.Input.Click(UISystem.Of(rig.Engine).ScreenCenterOf(Button(rig, button)));
        rig.Host.Step(frames);
    }
}
