/*
 * Checks touches and the pointer list that merges the mouse with the fingers. The tests script
 * rig.Source, step a frame and read either a touch by its id or rig.Input.Pointers. Phases and the
 * pressed and released flags describe a single frame, so the assertions follow directly after the
 * step that causes them. Tests that expect only touches in the list first set MousePresent to
 * false, since a present mouse takes an entry of its own.
 */
using Engine.Input;
using Engine.Mathematics;

namespace Engine.Tests.Input;

public class TouchAndPointerTests
{
    private static readonly Vec2 GasButton = new(1150f, 640f);
    private static readonly Vec2 FlipButton = new(120f, 640f);

    /// <summary>
    /// Throws when the id is not tracked, so a lost touch fails the test with its number and not
    /// with a default phase.
    /// </summary>
    private static TouchPhase Phase(InputRig rig, int id) =>
        rig.Input.TryGetTouch(id, out var touch) ? touch.Phase : throw new InvalidOperationException($"No touch {id}.");

    [Fact]
    public void Two_fingers_are_tracked_apart_through_began_moved_stationary_and_ended()
    {
        var rig = new InputRig();
        rig.Source.TouchDown(3, GasButton).TouchDown(8, FlipButton);
        rig.Step();
        Assert.Equal((TouchPhase.Began, TouchPhase.Began), (Phase(rig, 3), Phase(rig, 8)));

        rig.Source.MoveTouch(8, FlipButton + new Vec2(5f, -2f));
        rig.Step();
        Assert.Equal((TouchPhase.Stationary, TouchPhase.Moved), (Phase(rig, 3), Phase(rig, 8)));
        Assert.True(rig.Input.TryGetTouch(8, out var moved));
        // The delta covers the last frame only, while StartPosition stays where the finger first
        // landed.
        Assert.Equal(new Vec2(5f, -2f), moved.Delta);
        Assert.Equal(FlipButton, moved.StartPosition);

        rig.Source.TouchUp(3);
        rig.Step();
        Assert.Equal((TouchPhase.Ended, TouchPhase.Stationary), (Phase(rig, 3), Phase(rig, 8)));
        // An ended touch stays readable for one frame, so that its end can be seen, and is gone in
        // the next.
        rig.Step();
        Assert.False(rig.Input.TryGetTouch(3, out _));
        Assert.Equal(1, rig.Input.TouchCount);
    }

    [Fact]
    public void Two_on_screen_buttons_held_by_two_fingers_both_stay_held_while_one_finger_moves()
    {
        var rig = new InputRig();
        rig.Source.MousePresent = false;
        rig.Source.TouchDown(0, GasButton);
        rig.Step();
        rig.Source.TouchDown(1, FlipButton);
        rig.Step();

        // The first pass moves the finger by nothing and the later ones by one unit each, so
        // holding is checked for a resting and for a moving finger.
        for (var frame = 0; frame < 5; frame++)
        {
            rig.Source.MoveTouch(1, FlipButton + new Vec2(frame, 0f));
            rig.Step();
            Assert.Equal(2, rig.Input.Pointers.Count);
            Assert.All(rig.Input.Pointers, p => Assert.True(p.Held));
        }

        rig.Source.TouchUp(0);
        rig.Step();
        // The lifted finger is still listed in the frame of its release, and the other one must
        // not lose its hold because of it.
        var gas = Assert.Single(rig.Input.Pointers, p => p.Id == 0);
        Assert.True(gas.Released);
        Assert.True(Assert.Single(rig.Input.Pointers, p => p.Id == 1).Held);
    }

    [Fact]
    public void Pointers_list_the_mouse_as_id_minus_one_first_then_every_touch()
    {
        var rig = new InputRig();
        rig.Source.MoveMouse(new Vec2(400f, 300f)).PressMouse();
        rig.Source.TouchDown(5, GasButton);
        rig.Step();

        Assert.Collection(
            rig.Input.Pointers,
            mouse => Assert.Equal(new Pointer(-1, new Vec2(400f, 300f), Vec2.Zero, true, true, false, false), mouse),
            touch => Assert.Equal(new Pointer(5, GasButton, Vec2.Zero, true, true, false, false), touch));
        Assert.True(rig.Input.Pointers[0].IsMouse);

        rig.Source.MoveMouse(new Vec2(410f, 290f)).ReleaseMouse();
        rig.Step();
        var released = rig.Input.Pointers[0];
        Assert.Equal((false, false, true), (released.Pressed, released.Held, released.Released));
        Assert.Equal(new Vec2(10f, -10f), released.Delta);
    }

    [Fact]
    public void A_mouse_tap_shows_pressed_then_released_and_a_device_without_mouse_lists_only_touches()
    {
        var rig = new InputRig();
        rig.Source.Click(new Vec2(20f, 30f));
        rig.Step();
        Assert.True(rig.Input.GetMouseButtonDown(MouseButton.Left));
        rig.Step();
        Assert.True(rig.Input.GetMouseButtonUp(MouseButton.Left));

        rig.Source.MousePresent = false;
        // With the mouse absent its entry disappears, and the finger is the only pointer left.
        rig.Source.TapTouch(2, GasButton);
        rig.Step();
        Assert.Equal(2, Assert.Single(rig.Input.Pointers).Id);
    }

    /// <summary>
    /// A canceled pointer sets Released as well as Canceled. Code that acts on a lift must
    /// therefore check both, or a canceled touch would trigger it.
    /// </summary>
    [Fact]
    public void A_canceled_touch_ends_as_canceled_and_its_pointer_is_released_without_counting_as_a_lift()
    {
        var rig = new InputRig();
        rig.Source.MousePresent = false;
        rig.Source.TouchDown(4, GasButton);
        rig.Step();
        rig.Source.CancelTouch(4);
        rig.Step();

        Assert.Equal(TouchPhase.Canceled, Phase(rig, 4));
        var pointer = Assert.Single(rig.Input.Pointers);
        Assert.True(pointer.Released);
        Assert.True(pointer.Canceled);
    }

    [Fact]
    public void The_mouse_can_act_as_touch_minus_one_without_doubling_the_pointers()
    {
        var rig = new InputRig();
        rig.Input.MouseActsAsTouch = true;
        rig.Source.MoveMouse(GasButton).PressMouse();
        rig.Step();
        Assert.Equal(TouchPhase.Began, Phase(rig, -1));
        // The mouse now also exists as touch -1, the id it has as a pointer, and must still be
        // listed once.
        Assert.Single(rig.Input.Pointers);

        rig.Source.ReleaseMouse();
        rig.Step();
        Assert.Equal(TouchPhase.Ended, Phase(rig, -1));
    }

    [Fact]
    public void Window_points_convert_to_y_up_and_scroll_lasts_one_frame()
    {
        var rig = new InputRig();
        rig.Source.ScreenHeight = 720;
        rig.Source.MoveMouse(new Vec2(100f, 20f)).Scroll(-2f);
        rig.Step();

        // Window points count down from the top edge, so the flipped height is 720 - 20 = 700.
        Assert.Equal(new Vec2(100f, 700f), rig.Input.MousePositionYUp);
        Assert.Equal(new Vec2(0f, -2f), rig.Input.ScrollDelta);
        rig.Step();
        Assert.Equal(Vec2.Zero, rig.Input.ScrollDelta);
    }
}
