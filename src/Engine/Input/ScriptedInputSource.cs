/*
 * Keeps a scripted state of keyboard, mouse, touches and gamepads, and copies it into an
 * InputFrame at each Poll. The chained calls change that state at once and note in
 * _pressedSincePoll what newly went down. A release goes through ReleaseLater, which runs it
 * immediately, or queues it in _afterPoll when its press has not been polled yet. Poll writes the
 * frame first and then calls ClearEvents, which drops the one-frame events and runs the queued
 * releases, so those show in the following frame. Nothing here takes a lock, so scripting and
 * polling belong on one thread.
 */
using Engine.Mathematics;

namespace Engine.Input;

/// <summary>
/// An input source driven by code, for headless runs and tests. Every change shows at the next
/// frame. Letting go of something that went down since the last frame waits one more frame, so
/// a tap is always seen as pressed in one frame and released in the next.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly HashSet<Key> _keys = [];
    private readonly List<Key> _repeats = [];
    private readonly System.Text.StringBuilder _text = new();
    private readonly HashSet<MouseButton> _mouseButtons = [];
    private readonly Dictionary<int, Vec2> _touches = [];
    /// <summary>
    /// Ids canceled since the last poll; they are reported in one frame and then dropped.
    /// </summary>
    private readonly HashSet<int> _canceled = [];
    /// <summary>
    /// Pad checks an index against InputFrame.MaxGamepads, not against this array's length, so the
    /// two must agree.
    /// </summary>
    private readonly GamepadSample[] _gamepads = [new(), new(), new(), new()];
    /// <summary>
    /// Mixes boxed Key, MouseButton, TouchKey and PadButtonKey values. Boxed equality compares the
    /// type as well as the value, so a key and a mouse button with the same number stay apart.
    /// </summary>
    private readonly HashSet<object> _pressedSincePoll = [];
    /// <summary>
    /// Releases that wait for their press to be polled, in the order they were asked for.
    /// </summary>
    private readonly List<Action> _afterPoll = [];
    private Vec2 _scroll;

    public bool MousePresent { get; set; } = true;

    public Vec2 MousePosition { get; private set; }

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public string Clipboard { get; set; } = string.Empty;

    /// <summary>How many times the input system has polled this source.</summary>
    public int PollCount { get; private set; }

    /// <summary>
    /// Reads the scripted state, not the last frame: true right after Press, and after Tap still
    /// true until the next Poll.
    /// </summary>
    public bool IsHeld(Key key) => _keys.Contains(key);

    // ---- keyboard and text

    public ScriptedInputSource Press(params Key[] keys)
    {
        foreach (var key in keys)
        {
            RequireKey(key);
            // A key that is already held adds no new mark, so if its press was polled before, a
            // later Release still acts at once.
            if (_keys.Add(key))
            {
                _pressedSincePoll.Add(key);
            }
        }

        return this;
    }

    public ScriptedInputSource Release(params Key[] keys)
    {
        foreach (var key in keys)
        {
            RequireKey(key);
            // Releasing a key that is not down is harmless, as Remove then does nothing.
            ReleaseLater(key, () => _keys.Remove(key));
        }

        return this;
    }

    /// <summary>Down in the next frame, up in the one after.</summary>
    public ScriptedInputSource Tap(Key key) => Press(key).Release(key);

    /// <summary>A key repeat of the system (as while holding Backspace), seen in the next frame.</summary>
    public ScriptedInputSource Repeat(Key key, int times = 1)
    {
        RequireKey(key);
        // The key need not be held, and a count of zero or less adds nothing.
        for (var i = 0; i < times; i++)
        {
            _repeats.Add(key);
        }

        return this;
    }

    /// <summary>Characters typed by the player, all seen in the next frame.</summary>
    public ScriptedInputSource Type(string text)
    {
        // Calls between two polls join up in order: Type("a").Type("b") arrives as "ab".
        _text.Append(text);
        return this;
    }

    // ---- mouse

    public ScriptedInputSource MoveMouse(Vec2 position)
    {
        // A frame carries one position, so of several moves between two polls the last one is
        // seen.
        MousePosition = position;
        return this;
    }

    public ScriptedInputSource PressMouse(MouseButton button = MouseButton.Left)
    {
        if (_mouseButtons.Add(button))
        {
            _pressedSincePoll.Add(button);
        }

        return this;
    }

    public ScriptedInputSource ReleaseMouse(MouseButton button = MouseButton.Left)
    {
        // The boxed button equals the one PressMouse stored, which is how ReleaseLater finds an
        // unpolled press.
        ReleaseLater(button, () => _mouseButtons.Remove(button));
        return this;
    }

    /// <summary>Moves there and presses in the next frame, releases in the one after.</summary>
    public ScriptedInputSource Click(Vec2 position, MouseButton button = MouseButton.Left) =>
        MoveMouse(position).PressMouse(button).ReleaseMouse(button);

    public ScriptedInputSource Scroll(float wheel) => Scroll(new Vec2(0f, wheel));

    public ScriptedInputSource Scroll(Vec2 delta)
    {
        // Deltas add up until the next poll: wheel steps of 1 and 2 arrive as (0, 3).
        _scroll += delta;
        return this;
    }

    // ---- touches

    public ScriptedInputSource TouchDown(int id, Vec2 position)
    {
        // Pointer tells the mouse from a finger by this id alone, so a finger may not use it.
        if (id == Pointer.MouseId)
        {
            throw new ArgumentException($"Touch id {Pointer.MouseId} belongs to the mouse pointer.", nameof(id));
        }

        // A finger already down is just moved; it is not marked as a new press.
        if (_touches.TryAdd(id, position))
        {
            _pressedSincePoll.Add(new TouchKey(id));
        }
        else
        {
            _touches[id] = position;
        }

        return this;
    }

    public ScriptedInputSource MoveTouch(int id, Vec2 position)
    {
        // A finger has to start through TouchDown, which marks its press; adding it here would let
        // a later TouchUp remove it before any frame saw it.
        if (!_touches.ContainsKey(id))
        {
            throw new InvalidOperationException($"Touch {id} is not down.");
        }

        _touches[id] = position;
        return this;
    }

    public ScriptedInputSource TouchUp(int id)
    {
        ReleaseLater(new TouchKey(id), () => _touches.Remove(id));
        return this;
    }

    /// <summary>The system takes the touch away; it ends with phase Canceled.</summary>
    public ScriptedInputSource CancelTouch(int id)
    {
        ReleaseLater(new TouchKey(id), () =>
        {
            // The cancel counts if the finger is still down when this runs. After TouchDown,
            // TouchUp and CancelTouch without a poll between them, the queued TouchUp removes the
            // finger first and no cancel is reported.
            if (_touches.Remove(id))
            {
                _canceled.Add(id);
            }
        });
        return this;
    }

    public ScriptedInputSource TapTouch(int id, Vec2 position) => TouchDown(id, position).TouchUp(id);

    // ---- gamepads

    public ScriptedInputSource ConnectGamepad(int index = 0, string name = "Scripted gamepad")
    {
        var pad = Pad(index);
        // On a gamepad that is already connected this changes the name and leaves its buttons and
        // axes alone.
        pad.Connected = true;
        pad.Name = name;
        return this;
    }

    public ScriptedInputSource DisconnectGamepad(int index = 0)
    {
        // Applied at once, without going through ReleaseLater.
        Pad(index).Clear();
        return this;
    }

    /// <summary>Holds a button, connecting the gamepad if needed; a trigger button also pulls its trigger fully.</summary>
    public ScriptedInputSource PressButton(GamepadButton button, int index = 0)
    {
        var pad = ConnectedPad(index);
        // A button already held is left alone, so pressing it again does not overwrite a trigger
        // value set through SetAxis in the meantime.
        if (!pad.HeldButtons.Contains(button))
        {
            pad.SetButton(button, true);
            SetTriggerFor(pad, button, 1f);
            _pressedSincePoll.Add(new PadButtonKey(index, button));
        }

        return this;
    }

    public ScriptedInputSource ReleaseButton(GamepadButton button, int index = 0)
    {
        // Looked up before queuing, so a bad index throws here and not later inside Poll.
        // Releasing does not connect the gamepad.
        var pad = Pad(index);
        ReleaseLater(new PadButtonKey(index, button), () =>
        {
            pad.SetButton(button, false);
            SetTriggerFor(pad, button, 0f);
        });
        return this;
    }

    public ScriptedInputSource TapButton(GamepadButton button, int index = 0) =>
        PressButton(button, index).ReleaseButton(button, index);

    /// <summary>Sets an axis (sticks -1..1 with y up, triggers 0..1), connecting the gamepad if needed.</summary>
    public ScriptedInputSource SetAxis(GamepadAxis axis, float value, int index = 0)
    {
        // Axes have no press to wait for: the value is replaced at once, and the last one set
        // before a poll is the one seen.
        ConnectedPad(index).SetAxis(axis, value);
        return this;
    }

    public ScriptedInputSource SetLeftStick(Vec2 value, int index = 0) =>
        SetAxis(GamepadAxis.LeftX, value.X, index).SetAxis(GamepadAxis.LeftY, value.Y, index);

    public ScriptedInputSource SetRightStick(Vec2 value, int index = 0) =>
        SetAxis(GamepadAxis.RightX, value.X, index).SetAxis(GamepadAxis.RightY, value.Y, index);

    // ---- bindings

    /// <summary>Holds whatever a binding names (a stick direction is pushed fully), on gamepad 0.</summary>
    public ScriptedInputSource PressBinding(InputBinding binding) => SetBinding(binding, held: true);

    /// <summary>
    /// For an axis binding this sets the axis to 0, whichever direction was pushed.
    /// </summary>
    public ScriptedInputSource ReleaseBinding(InputBinding binding) => SetBinding(binding, held: false);

    /// <summary>Lets go of every key, button and finger at once (from the next frame).</summary>
    public ScriptedInputSource ReleaseAll()
    {
        // State is cleared directly instead of through ReleaseLater, so a press that was not
        // polled yet never shows. Fingers simply vanish from the samples and are not reported as
        // canceled.
        _keys.Clear();
        _mouseButtons.Clear();
        _touches.Clear();
        foreach (var pad in _gamepads.Where(p => p.Connected))
        {
            // Name and connection are carried over the Clear, so letting go of everything does not
            // look like unplugging the gamepad.
            var name = pad.Name;
            pad.Clear();
            pad.Connected = true;
            pad.Name = name;
        }

        // Queued releases must go too; one left over would run after the next poll and undo a
        // press made after this call.
        _afterPoll.Clear();
        _pressedSincePoll.Clear();
        return this;
    }

    // ---- the source

    public void Poll(InputFrame frame)
    {
        // Held keys and buttons are the ones written; something that is up gets no call.
        WriteKeyboard(frame);
        WritePointers(frame);
        for (var i = 0; i < _gamepads.Length; i++)
        {
            frame.Gamepad(i).CopyFrom(_gamepads[i]);
        }

        frame.ScreenWidth = ScreenWidth;
        frame.ScreenHeight = ScreenHeight;
        PollCount++;
        // Has to come after the writing: it runs the queued releases, and a tap released before
        // the frame was filled would never be seen.
        ClearEvents();
    }

    public string GetClipboardText() => Clipboard;

    public void SetClipboardText(string text) => Clipboard = text;

    /// <summary>
    /// Gamepad bindings pass no index and so use gamepad 0. An axis gets 0 when let go, otherwise 1
    /// or -1 by its direction.
    /// </summary>
    private ScriptedInputSource SetBinding(InputBinding binding, bool held) => binding.Kind switch
    {
        InputBindingKind.Key => held ? Press(binding.Key) : Release(binding.Key),
        InputBindingKind.Mouse => held ? PressMouse(binding.MouseButton) : ReleaseMouse(binding.MouseButton),
        InputBindingKind.GamepadButton => held ? PressButton(binding.GamepadButton) : ReleaseButton(binding.GamepadButton),
        InputBindingKind.GamepadAxis => SetAxis(binding.Axis, !held ? 0f : binding.Direction == AxisDirection.Positive ? 1f : -1f),
        _ => throw new ArgumentException(
            $"A virtual binding ({binding}) is held through InputSystem.SetVirtualButton, not the source.", nameof(binding)),
    };

    /// <summary>
    /// Enum.IsDefined also rejects a number cast to Key that matches no named key.
    /// </summary>
    private static void RequireKey(Key key)
    {
        if (key == Key.None || !Enum.IsDefined(key))
        {
            throw new ArgumentException($"'{key}' is not a key.", nameof(key));
        }
    }

    /// <summary>
    /// Keeps the analog axis in step with the two trigger buttons; other buttons leave the axes as
    /// they are.
    /// </summary>
    private static void SetTriggerFor(GamepadSample pad, GamepadButton button, float value)
    {
        if (button == GamepadButton.LeftTrigger)
        {
            pad.SetAxis(GamepadAxis.LeftTrigger, value);
        }
        else if (button == GamepadButton.RightTrigger)
        {
            pad.SetAxis(GamepadAxis.RightTrigger, value);
        }
    }

    private GamepadSample Pad(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, InputFrame.MaxGamepads);
        return _gamepads[index];
    }

    /// <summary>
    /// Returns the same sample object that ConnectGamepad has just changed, so the caller sees it
    /// connected, under the default name if it was not connected before.
    /// </summary>
    private GamepadSample ConnectedPad(int index)
    {
        var pad = Pad(index);
        if (!pad.Connected)
        {
            ConnectGamepad(index);
        }

        return pad;
    }

    /// <summary>
    /// The value passed must equal the one stored at the press. Press, Release, Poll, Poll: the
    /// release is queued, the first frame shows the key down and the second up. Press, Poll,
    /// Release, Poll: the mark is gone, the release runs at once and the second frame shows it up.
    /// </summary>
    private void ReleaseLater(object what, Action release)
    {
        if (_pressedSincePoll.Contains(what))
        {
            _afterPoll.Add(release);
        }
        else
        {
            release();
        }
    }

    private void WriteKeyboard(InputFrame frame)
    {
        foreach (var key in _keys)
        {
            frame.SetKey(key, true);
        }

        foreach (var key in _repeats)
        {
            frame.AddKeyRepeat(key);
        }

        frame.AddText(_text.ToString());
    }

    private void WritePointers(InputFrame frame)
    {
        frame.MousePresent = MousePresent;
        frame.MousePosition = MousePosition;
        foreach (var button in _mouseButtons)
        {
            frame.SetMouseButton(button, true);
        }

        frame.Scroll = _scroll;
        foreach (var (id, position) in _touches)
        {
            frame.AddTouch(id, position);
        }

        // A canceled finger has left _touches, so unless its id went down again it reaches the
        // frame through this list alone.
        foreach (var id in _canceled)
        {
            frame.CancelTouch(id);
        }
    }

    private void ClearEvents()
    {
        _repeats.Clear();
        _text.Clear();
        _scroll = Vec2.Zero;
        // Must be emptied before the queued releases run, because a queued CancelTouch adds its id
        // here for the next frame.
        _canceled.Clear();
        // From here on these presses count as seen, so letting go of them takes effect at once.
        _pressedSincePoll.Clear();
        // Copying first lets the queue be emptied before the actions run, so the loop does not
        // depend on the list staying unchanged.
        var releases = _afterPoll.ToArray();
        _afterPoll.Clear();
        foreach (var release in releases)
        {
            release();
        }
    }

    /// <summary>
    /// Gives touch ids a type of their own within _pressedSincePoll.
    /// </summary>
    private readonly record struct TouchKey(int Id);

    /// <summary>
    /// The index keeps the same button on two gamepads apart.
    /// </summary>
    private readonly record struct PadButtonKey(int Index, GamepadButton Button);
}
