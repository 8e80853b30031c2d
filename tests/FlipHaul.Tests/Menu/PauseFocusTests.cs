/*
 * Drives the pause menu built by StageScenePauseMenu on a DrivingRig and checks which control
 * holds the keyboard focus, and what is on screen after leaving for the menu. Keys go through the
 * rig's input and take effect when the host steps, while Resume, Pausing and Exit are called
 * directly on the pause component.
 */
using Engine.Input;
using Engine.UI;
using FlipHaul.Menu;
using FlipHaul.Scenes;
using FlipHaul.Tests.Driving;

namespace FlipHaul.Tests.Menu;

/// <summary>Where the keyboard focus is while driving, paused and back again.</summary>
public sealed class PauseFocusTests
{
    [Fact]
    public void Driving_keys_never_focus_the_pause_button_and_the_pause_dialog_takes_the_focus_and_gives_it_back()
    {
        var rig = new DrivingRig();
        var pause = StageScenePauseMenu.Build(rig.Engine);
        var ui = UISystem.Of(rig.Engine);
        var pauseButton = rig.Engine.Find("PauseButton")!.GetComponent<Button>()!;

        // Each arrow key gets a step while held and another after release, so the UI has a chance
        // to treat it as navigation before the focus is checked.
        foreach (var key in new[] { Key.Right, Key.Left, Key.Up, Key.Down })
        {
            rig.Input.Press(key);
            rig.Host.Step();
            rig.Input.Release(key);
            rig.Host.Step();
        }

        Assert.NotSame(pauseButton, ui.Selected);

        rig.Input.Press(Key.Escape);
        rig.Host.Step();
        rig.Input.Release(Key.Escape);
        rig.Host.Step();
        Assert.True(pause.IsPaused);
        Assert.Same(pause.FirstButton, ui.Selected);
        Assert.True(ui.FocusVisible);

        pause.Resume();
        // No step runs after Resume, so it has to clear the selection itself and not leave that to
        // a later frame.
        Assert.Null(ui.Selected);
    }

    [Fact]
    public void Leaving_for_the_menu_covers_the_stage_with_its_loading_view()
    {
        var rig = new DrivingRig();
        var pause = StageScenePauseMenu.Build(rig.Engine);
        rig.Host.Step();
        pause.Pausing();
        rig.Host.Step();

        pause.Exit();
        rig.Host.Step(30);

        Assert.NotNull(rig.Engine.Find(LoadingView.Name));
        // Finding the view is not enough: a warning that quotes its name also fails the test, even
        // if the view exists by then.
        Assert.DoesNotContain(rig.Host.Capture.Messages(Engine.Logging.LogLevel.Warning), m => m.Contains("'" + LoadingView.Name + "'", StringComparison.Ordinal));
    }
}
