/*
 * Opens a real stage in a StageRig and checks what pausing does to the time scale, the run clock,
 * the truck and the settings. TapPause toggles the pause through the key or the gamepad, and the
 * tests then advance the rig and compare values taken before and after. The last test pauses
 * through a loss of window focus instead.
 */
using Engine.Input;
using Engine.Mathematics;
using Engine.UI;
using FlipHaul.Driving;
using FlipHaul.Menu;
using FlipHaul.Tests.Scenes;

namespace FlipHaul.Tests.Menu;

/// <summary>The pause menu of a real stage, as a player opens it: Esc or the gamepad's Start.</summary>
public sealed class StagePauseTests
{
    public static TheoryData<string> PauseWays => ["key", "gamepad"];

    [Theory]
    [MemberData(nameof(PauseWays))]
    public void The_first_pause_after_a_stage_load_stops_the_clock_and_the_truck(string way)
    {
        using var rig = new StageRig();
        rig.Open("stage-summer");
        // The gamepad is connected for both rows, because TapPause only presses its button and
        // does not connect it.
        rig.Input.ConnectGamepad();
        rig.Input.Press(Key.Right);
        // One second of driving gets the truck and the clock going, so that standing still
        // afterwards is due to the pause.
        rig.Run(1.0);
        rig.Input.Release(Key.Right);

        TapPause(rig, way);
        var hud = rig.Engine.FindFirst<UIScriptSolo>()!;
        // Clock and position are read after the tap, since its own two steps may still move them.
        // The comparisons below are exact: even a small drift during the paused second fails.
        var clock = hud.RunSeconds;
        var x = rig.Truck.Body!.Position.X;
        rig.Run(1.0);

        Assert.True(rig.Engine.FindFirst<Pause>()!.IsPaused);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.Equal(clock, hud.RunSeconds);
        Assert.Equal(x, rig.Truck.Body!.Position.X);

        TapPause(rig, way);
        rig.Run(0.5);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.True(hud.RunSeconds > clock);
    }

    [Fact]
    public void The_pause_menus_effects_slider_stores_its_value_and_the_main_settings_show_it()
    {
        using var rig = new StageRig();
        rig.Open("stage-summer");
        TapPause(rig, "key");
        rig.Host.Step(2);

        // Only the slider that is active now counts, and Single throws unless exactly one matches,
        // so the pause menu has to be open before this line.
        var slider = rig.Engine.FindAll<Slider>().Single(s => s.GameObject.Name == "EffectsSlider" && s.IsActiveAndEnabled);
        var ui = UISystem.Of(rig.Engine);
        // The click lands 38% along the slider's width at half its height. The value may differ
        // from 0.38 by 0.05 either way, which leaves room for the handle and the track's margins.
        rig.Input.Click(ui.ScreenPointOf(slider.RectTransform, new Vec2(0.38f, 0.5f)));
        rig.Host.Step(3);

        Assert.InRange(slider.Value, 0.33f, 0.43f);
        Assert.Equal(slider.Value, rig.Store.GetFloat(MixerController.SFXVolume), 4);
        // A second store opened on the same file shows that the value was written to disk and not
        // only held in memory.
        Assert.Equal(slider.Value, new Engine.Storage.SettingsStore(rig.Store.FilePath, rig.Engine.Log).GetFloat(MixerController.SFXVolume), 4);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Turning_to_another_window_pauses_a_drive_but_not_a_finished_one_and_coming_back_leaves_it_paused(bool finished)
    {
        using var rig = new StageRig();
        rig.Open("stage-summer");
        var hud = rig.Engine.FindFirst<UIScriptSolo>()!;
        if (finished)
        {
            hud.FinishActive();
            rig.Host.Step(2);
        }

        var screen = (Engine.Rendering.IBackendScreen)Engine.Rendering.RenderSystem.Of(rig.Engine).Screen;
        // Focus is reported straight to the backend screen, as the platform would do. A running
        // drive must pause with time scale 0; a finished one must stay unpaused at 1.
        screen.ReportFocus(false);
        rig.Host.Step(2);
        var pause = rig.Engine.FindFirst<Pause>()!;
        Assert.Equal(!finished, pause.IsPaused);
        Assert.Equal(finished ? 1f : 0f, rig.Engine.Time.TimeScale);

        screen.ReportFocus(true);
        rig.Run(0.5);
        Assert.Equal(!finished, pause.IsPaused);
    }

    /// <summary>
    /// Presses and releases the pause control with a step after each, so the press is seen once and
    /// a second call counts as a new press. Any value other than "key" means the gamepad.
    /// </summary>
    private static void TapPause(StageRig rig, string way)
    {
        if (way == "key")
        {
            rig.Input.Press(Key.Escape);
            rig.Host.Step();
            rig.Input.Release(Key.Escape);
        }
        else
        {
            rig.Input.PressButton(GamepadButton.Start);
            rig.Host.Step();
            rig.Input.ReleaseButton(GamepadButton.Start);
        }

        rig.Host.Step();
    }
}
