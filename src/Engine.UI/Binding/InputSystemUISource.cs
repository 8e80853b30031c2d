using Engine.Input;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Feeds the UI from the engine's input: the mouse and every finger as pointers, the keys the
/// widgets use (with key repeat), typed text, and gamepad navigation from the named navigation,
/// submit and cancel actions. Keyboard parts of those actions arrive as keys instead, so that
/// arrows move a text input's caret rather than the selection.
/// </summary>
public sealed class InputSystemUISource(InputSystem input) : IUIInputSource
{
    private static readonly (Key Key, UIKey UIKey)[] KeyMap =
    [
        (Key.Left, UIKey.Left), (Key.Right, UIKey.Right), (Key.Up, UIKey.Up), (Key.Down, UIKey.Down),
        (Key.Home, UIKey.Home), (Key.End, UIKey.End), (Key.Backspace, UIKey.Backspace), (Key.Delete, UIKey.Delete),
        (Key.Enter, UIKey.Enter), (Key.KeypadEnter, UIKey.Enter), (Key.Escape, UIKey.Escape), (Key.Tab, UIKey.Tab),
        (Key.Space, UIKey.Space), (Key.A, UIKey.A), (Key.C, UIKey.C), (Key.V, UIKey.V), (Key.X, UIKey.X),
    ];

    public InputSystem Input { get; } = input;

    public void Fill(UIInputFrame frame)
    {
        frame.Clear();
        foreach (var pointer in Input.Pointers)
        {
            var scroll = pointer.IsMouse ? Input.ScrollDelta : Vec2.Zero;
            frame.Pointers.Add(new UIPointer(pointer.Id, pointer.Position, pointer.Pressed, pointer.Held, pointer.Released, pointer.Canceled, scroll));
        }

        foreach (var (key, uiKey) in KeyMap)
        {
            if (Input.GetKeyRepeat(key))
            {
                frame.Press(uiKey);
            }
        }

        frame.Hold(UIKey.Shift, Input.ShiftHeld);
        frame.Hold(UIKey.Control, Input.ControlHeld);
        frame.TypedText = Input.TypedText;
        frame.Navigation = GamepadNavigation();
    }

    private UINavigation GamepadNavigation()
    {
        var x = Fired(InputActionNames.NavigateRight, Key.Right) - Fired(InputActionNames.NavigateLeft, Key.Left);
        var y = Fired(InputActionNames.NavigateUp, Key.Up) - Fired(InputActionNames.NavigateDown, Key.Down);
        var submit = Pressed(InputActionNames.Submit, Key.Enter, Key.KeypadEnter);
        var cancel = Pressed(InputActionNames.Cancel, Key.Escape);
        return new UINavigation(x, y, submit, cancel);
    }

    /// <summary>1 when the action repeated this frame through something other than its keyboard key.</summary>
    private int Fired(string action, Key keyboardKey) =>
        Input.Actions.TryGet(action, out var a) && a.WasRepeatedThisFrame && !Input.GetKey(keyboardKey) ? 1 : 0;

    private bool Pressed(string action, params Key[] keyboardKeys) =>
        Input.Actions.TryGet(action, out var a) && a.WasPressedThisFrame && !keyboardKeys.Any(Input.GetKey);
}
