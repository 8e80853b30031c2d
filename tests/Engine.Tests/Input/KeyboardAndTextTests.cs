/*
 * Checks key states, key repeat, modifiers, typed text, the clipboard and recovery from a failing
 * source. Most tests script rig.Source and step frames. Two pass a FrameSource instead, which
 * writes the polled frame directly and so can report a press without a hold, or throw; rig.Source
 * is then not the one being polled.
 */
using Engine.Input;
using Engine.Logging;

namespace Engine.Tests.Input;

public class KeyboardAndTextTests
{
    /// <summary>
    /// Reads the three states together, so a test also notices a flag that is set when it should
    /// not be.
    /// </summary>
    private static (bool Down, bool Held, bool Up) Read(InputRig rig, Key key) =>
        (rig.Input.GetKeyDown(key), rig.Input.GetKey(key), rig.Input.GetKeyUp(key));

    [Fact]
    public void A_key_is_down_once_then_held_then_up_once_and_changes_show_only_at_the_next_frame()
    {
        var rig = new InputRig();
        rig.Source.Press(Key.Space);
        // Scripted changes wait in the source until a frame polls it, so the state has not moved
        // yet. The same holds for the release further down.
        Assert.Equal((false, false, false), Read(rig, Key.Space));

        rig.Step();
        Assert.Equal((true, true, false), Read(rig, Key.Space));
        rig.Step();
        Assert.Equal((false, true, false), Read(rig, Key.Space));

        rig.Source.Release(Key.Space);
        Assert.Equal((false, true, false), Read(rig, Key.Space));
        rig.Step();
        Assert.Equal((false, false, true), Read(rig, Key.Space));
        rig.Step();
        Assert.Equal((false, false, false), Read(rig, Key.Space));
    }

    [Fact]
    public void A_scripted_tap_is_down_in_one_frame_and_up_in_the_next()
    {
        var rig = new InputRig();
        rig.Source.Tap(Key.Enter);

        rig.Step();
        Assert.Equal((true, true, false), Read(rig, Key.Enter));
        rig.Step();
        Assert.Equal((false, false, true), Read(rig, Key.Enter));
    }

    [Fact]
    public void A_key_pressed_and_let_go_between_two_polls_goes_down_and_up_in_the_same_frame()
    {
        // What a backend reports for a quick tap: nothing held, but a press in its queue.
        var rig = new InputRig(new FrameSource((frame, poll) =>
        {
            // Polls count from 0, so the press arrives in the second frame, the last one that
            // Step(2) runs. Its one-frame flags are therefore still readable afterwards.
            if (poll == 1)
            {
                frame.AddKeyPress(Key.Enter);
            }
        }));
        rig.Step(2);

        // Down and up are both set while held is false. Code that looks only at the held state
        // would miss such a tap, and the action must report it too.
        Assert.Equal((true, false, true), Read(rig, Key.Enter));
        var submit = rig.Action(InputActionNames.Submit);
        Assert.True(submit.WasPressedThisFrame);
        Assert.True(submit.WasReleasedThisFrame);
        Assert.False(submit.IsPressed);
        rig.Step();
        Assert.Equal((false, false, false), Read(rig, Key.Enter));
        Assert.False(submit.WasPressedThisFrame);
    }

    [Fact]
    public void Key_repeat_fires_on_the_press_frame_and_on_each_system_repeat_only()
    {
        var rig = new InputRig();
        rig.Source.Press(Key.Backspace);
        rig.Step();
        Assert.True(rig.Input.GetKeyRepeat(Key.Backspace));
        rig.Step();
        Assert.False(rig.Input.GetKeyRepeat(Key.Backspace));

        rig.Source.Repeat(Key.Backspace);
        rig.Step();
        Assert.True(rig.Input.GetKeyRepeat(Key.Backspace));
        Assert.False(rig.Input.GetKeyDown(Key.Backspace));
    }

    [Fact]
    public void Modifier_helpers_read_either_side()
    {
        var rig = new InputRig();
        rig.Source.Press(Key.RightControl, Key.LeftShift);
        rig.Step();

        Assert.True(rig.Input.ControlHeld);
        Assert.True(rig.Input.ShiftHeld);
        Assert.False(rig.Input.AltHeld);
        Assert.True(rig.Input.AnyKeyDown);
    }

    [Fact]
    public void Typed_text_keeps_the_characters_of_one_frame_in_order_without_control_characters()
    {
        var rig = new InputRig();
        // The three calls land in one frame and are joined in order. Backspace, newline and tab
        // are dropped, while the truck, a surrogate pair in UTF-16, must come through whole.
        rig.Source.Type("Zoë").Type("\b\n\t").Type(" 🚚!");

        rig.Step();
        Assert.Equal("Zoë 🚚!", rig.Input.TypedText);
        rig.Step();
        Assert.Equal(string.Empty, rig.Input.TypedText);
    }

    [Fact]
    public void The_clipboard_goes_through_the_source_both_ways()
    {
        var rig = new InputRig();
        rig.Input.ClipboardText = "Lobby 7";
        Assert.Equal("Lobby 7", rig.Source.Clipboard);

        rig.Source.Clipboard = "pasted";
        Assert.Equal("pasted", rig.Input.ClipboardText);
    }

    [Fact]
    public void A_failing_source_releases_everything_logs_once_and_recovers()
    {
        var failing = false;
        var rig = new InputRig(new FrameSource((frame, _) =>
        {
            // The key is written before the exception, so the frame is half filled when the poll
            // fails. That partial state must not count as D being held.
            frame.SetKey(Key.D, true);
            if (failing)
            {
                throw new InvalidOperationException("device lost");
            }
        }));
        rig.Step();
        Assert.True(rig.Input.GetKey(Key.D));

        failing = true;
        rig.Step();
        Assert.True(rig.Input.GetKeyUp(Key.D));
        // Four failing frames in a row have run by now, and they may leave only one error in the
        // log.
        rig.Step(3);
        Assert.False(rig.Input.GetKey(Key.D));
        Assert.Single(rig.Host.Capture.Messages(LogLevel.Error), m => m.Contains("device lost", StringComparison.Ordinal));

        failing = false;
        rig.Step();
        // The failure released the key, so the first good poll counts as a new press and not as a
        // continued hold.
        Assert.True(rig.Input.GetKeyDown(Key.D));
    }
}
