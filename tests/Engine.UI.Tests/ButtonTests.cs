/*
 * Checks which events a button raises, and in what order, as simulated pointers press, move, lift
 * or cancel. A test queues pointer changes on rig.Input and calls rig.Step to run a frame, and
 * only then looks at the button. Counted subscribes to the button's events and writes them to one
 * list, so a single comparison covers both order and count. Pointers are told apart by their id,
 * which lets several fingers act at once. The later tests cover canvas groups, and the colours
 * that rig.Paint returns.
 */
using Engine.Mathematics;

namespace Engine.UI.Tests;

public class ButtonTests
{
    /// <summary>
    /// One shared list instead of three counters, so that a click raised before its release fails a
    /// test.
    /// </summary>
    private sealed class Counted
    {
        public Counted(Button button)
        {
            Button = button;
            button.OnPress += () => Log.Add("press");
            button.OnRelease += () => Log.Add("release");
            button.OnClick += () => Log.Add("click");
        }

        public Button Button { get; }

        public List<string> Log { get; } = [];
    }

    /// <summary>
    /// The buttons lie 920 units apart, so a pointer on one cannot touch the other, and the point
    /// (640, 360) is clear of both.
    /// </summary>
    private static (UiRig Rig, Counted Gas, Counted Brake) TwoButtons()
    {
        var rig = new UiRig();
        var gas = new Counted(UiRig.At(UIFactory.CreateButton(rig.Canvas, "Gas", "Gas"), 1100f, 100f));
        var brake = new Counted(UiRig.At(UIFactory.CreateButton(rig.Canvas, "Brake", "Brake"), 180f, 100f));
        return (rig, gas, brake);
    }

    [Fact]
    public void Press_then_release_over_the_button_presses_releases_and_clicks()
    {
        var (rig, gas, _) = TwoButtons();

        rig.Input.Press(0, rig.Center(gas.Button));
        rig.Step();
        Assert.Equal(["press"], gas.Log);
        Assert.True(gas.Button.IsPressed);

        rig.Input.Release(0);
        rig.Step();
        Assert.Equal(["press", "release", "click"], gas.Log);
        Assert.False(gas.Button.IsPressed);
    }

    [Fact]
    public void Releasing_after_sliding_off_releases_without_a_click()
    {
        var (rig, gas, _) = TwoButtons();
        rig.Input.Press(0, rig.Center(gas.Button));
        rig.Step();

        rig.Input.Move(0, new Vec2(640f, 360f));
        // The move gets its own frame, so the button stays held while the pointer is elsewhere.
        // The lift still releases it, but a click needs the pointer to be over the button at that
        // moment.
        rig.Step();
        rig.Input.Release(0);
        rig.Step();

        Assert.Equal(["press", "release"], gas.Log);
    }

    /// <summary>
    /// If input were judged by the pointer's state at the end of a frame, a press and lift between
    /// two frames would look as if nothing had happened.
    /// </summary>
    [Fact]
    public void A_quick_tap_within_one_frame_still_clicks()
    {
        var (rig, gas, _) = TwoButtons();

        rig.Tap(gas.Button);

        Assert.Equal(["press", "release", "click"], gas.Log);
    }

    [Fact]
    public void A_held_button_stays_pressed_while_another_finger_presses_a_second_one()
    {
        var (rig, gas, brake) = TwoButtons();
        rig.Input.Press(1, rig.Center(gas.Button));
        rig.Step();

        rig.Input.Press(2, rig.Center(brake.Button));
        // Runs three frames so that a button raising "press" again on each held frame would be
        // caught by the log check below.
        rig.Step(3);

        Assert.True(gas.Button.IsPressed);
        Assert.True(brake.Button.IsPressed);
        Assert.Equal(["press"], gas.Log);

        rig.Input.Release(2);
        rig.Step();
        Assert.True(gas.Button.IsPressed);
        Assert.Equal(["press", "release", "click"], brake.Log);
        Assert.Equal(["press"], gas.Log);
    }

    /// <summary>
    /// Press and release belong to the button, clicks to each finger. The second finger adds no
    /// "press", the first lift gives a "click" while the button stays held, and the last lift gives
    /// "release" and then "click".
    /// </summary>
    [Fact]
    public void Two_fingers_on_one_button_release_it_only_when_both_lift()
    {
        var (rig, gas, _) = TwoButtons();
        rig.Input.Press(1, rig.Center(gas.Button));
        rig.Input.Press(2, rig.Center(gas.Button) + new Vec2(20f, 0f));
        rig.Step();

        rig.Input.Release(1);
        rig.Step();
        Assert.Equal(["press", "click"], gas.Log);
        Assert.True(gas.Button.IsPressed);

        rig.Input.Release(2);
        rig.Step();
        Assert.Equal(["press", "click", "release", "click"], gas.Log);
    }

    /// <summary>
    /// Both buttons share one place, and the one created later is in front. Although disabled it
    /// still catches the tap, so the button behind it hears nothing.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_ignores_pointers_and_blocks_what_is_behind()
    {
        var rig = new UiRig();
        var behind = new Counted(UiRig.At(UIFactory.CreateButton(rig.Canvas, "Behind", "Behind"), 400f, 300f));
        var front = new Counted(UiRig.At(UIFactory.CreateButton(rig.Canvas, "Front", "Front"), 400f, 300f));
        front.Button.Interactable = false;

        rig.Tap(front.Button);

        Assert.Empty(front.Log);
        Assert.Empty(behind.Log);
        Assert.Equal(SelectionState.Disabled, front.Button.State);
    }

    /// <summary>
    /// The release comes from the deactivation, not from the finger, so the later lift must not add
    /// a second one.
    /// </summary>
    [Fact]
    public void Turning_a_held_button_off_releases_it_so_nothing_stays_stuck()
    {
        var (rig, gas, _) = TwoButtons();
        rig.Input.Press(0, rig.Center(gas.Button));
        rig.Step();

        gas.Button.GameObject.SetActive(false);
        rig.Step();
        rig.Input.Release(0);
        rig.Step();

        Assert.Equal(["press", "release"], gas.Log);
    }

    /// <summary>
    /// The finger never leaves the button, and the button is usable again when it lifts, so the
    /// click can be missing only if the interruption ended that press for good.
    /// </summary>
    [Theory]
    [InlineData("panel off and on")]
    [InlineData("interactable off and on")]
    [InlineData("group locked and unlocked")]
    public void A_press_cut_short_while_held_does_not_click_when_the_finger_lifts_later(string interruption)
    {
        var (rig, gas, _) = TwoButtons();
        // Added in every case but used by the group case alone, which keeps the set-up the same
        // for all three.
        var group = gas.Button.GameObject.AddComponent<CanvasGroup>();
        rig.Input.Press(0, rig.Center(gas.Button));
        rig.Step();

        Interrupt(gas.Button, group, interruption, on: false);
        // A frame has to run while the button is off; switching off and on within one frame would
        // be a different case.
        rig.Step();
        Interrupt(gas.Button, group, interruption, on: true);
        rig.Step();
        rig.Input.Release(0);
        rig.Step();

        Assert.Equal(["press", "release"], gas.Log);
    }

    /// <summary>
    /// The touch is still over the button when it is cancelled, so it is the cancel itself, not the
    /// position, that prevents the click.
    /// </summary>
    [Fact]
    public void A_canceled_touch_releases_without_a_click()
    {
        var (rig, gas, _) = TwoButtons();
        rig.Input.Press(4, rig.Center(gas.Button));
        rig.Step();

        rig.Input.Cancel(4);
        rig.Step();

        Assert.Equal(["press", "release"], gas.Log);
    }

    /// <summary>
    /// The tint is applied while painting and never stored: image.Color keeps the value set by
    /// code, and the drawn colour is that value times the pressed tint, channel by channel. Writing
    /// the tint back would darken or lighten the image further with each change of state.
    /// </summary>
    [Fact]
    public void The_image_colour_set_by_code_is_drawn_times_the_state_tint()
    {
        var (rig, gas, _) = TwoButtons();
        var image = (Image)gas.Button.TargetGraphic!;
        image.Color = new Color(1f, 0.83f, 0.23f, 0.9f);

        rig.Input.Press(0, rig.Center(gas.Button));
        rig.Step();
        var pressed = rig.Paint().Commands.First(c => c.Kind == PaintCommandKind.Rect && c.Rect.Contains(rig.Center(gas.Button)));

        Assert.Equal(new Color(1f, 0.83f, 0.23f, 0.9f), image.Color);
        Assert.Equal(image.Color * ColorBlock.Default.Pressed, pressed.Color);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_locks_its_subtree_and_its_alpha_fades_it()
    {
        var rig = new UiRig();
        var panel = UIFactory.CreatePanel(rig.Canvas, "Panel", Color.Black);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var button = new Counted(UiRig.At(UIFactory.CreateButton(panel, "Inside", "Inside"), 400f, 300f));
        group.Interactable = false;
        group.Alpha = 0.5f;

        rig.Tap(button.Button);
        // The first rectangle is the panel, painted before its child. The group sits on the panel
        // itself, so the panel's own opaque black is halved to an alpha of 0.5.
        var drawn = rig.Paint().Commands.First(c => c.Kind == PaintCommandKind.Rect);

        Assert.Empty(button.Log);
        // The button's own Interactable was never changed; IsInteractable also takes the groups
        // above it into account.
        Assert.False(button.Button.IsInteractable);
        Assert.Equal(0.5f, drawn.Color.A, 4);

        group.Interactable = true;
        rig.Tap(button.Button);
        Assert.Equal(["press", "release", "click"], button.Log);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_pointers_through()
    {
        var rig = new UiRig();
        var behind = new Counted(UiRig.At(UIFactory.CreateButton(rig.Canvas, "Behind", "Behind"), 400f, 300f));
        var cover = UIFactory.CreatePanel(rig.Canvas, "Cover", new Color(0f, 0f, 0f, 0.5f));
        // The cover is created later and so lies in front. Unlike a disabled button, which
        // swallows the tap, this setting removes it from the pointer search.
        cover.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;

        rig.Tap(behind.Button);

        Assert.Equal(["press", "release", "click"], behind.Log);
    }

    /// <summary>
    /// Switches the button off or on again in the way the case names. Any other text ends up in the
    /// group case, so a new InlineData row needs its own branch here.
    /// </summary>
    private static void Interrupt(Button button, CanvasGroup group, string interruption, bool on)
    {
        switch (interruption)
        {
            case "panel off and on":
                button.GameObject.SetActive(on);
                break;
            case "interactable off and on":
                button.Interactable = on;
                break;
            default:
                group.Interactable = on;
                break;
        }
    }
}
