/*
 * Pairs the engine's keys, mouse buttons and gamepad buttons with raylib's codes for them, so code
 * can walk a table and ask raylib about each row. The tables are plain arrays of pairs filled once
 * when the type is first used, and the dictionary at the end is derived from the key table for the
 * opposite direction, from a raylib code to an engine key. Gamepad rows match by position on the
 * pad: A is the lower button of the right-hand group, and the shoulders are raylib's first
 * triggers. An input without a row has no translation here.
 */
using Engine.Input;
using RaylibKey = Raylib_cs.KeyboardKey;
using RaylibMouse = Raylib_cs.MouseButton;
using RaylibPad = Raylib_cs.GamepadButton;

namespace Engine.Desktop.Input;

/// <summary>How the engine's keys and buttons are called in raylib.</summary>
internal static class RaylibInputTables
{
    /// <summary>
    /// Each raylib key may stand in one row only, because KeysByCode is keyed by that column and a
    /// repeat would throw while the type initialises, making every table here unusable. Names
    /// differ in places, so match by the physical key and not by spelling: Digit0 is Zero,
    /// Backquote is Grave, KeypadMinus is KpSubtract and Menu is KeyboardMenu. A new engine key
    /// needs only a row here; the reverse lookup picks it up.
    /// </summary>
    public static readonly (Key Key, RaylibKey Raylib)[] Keys =
    [
        (Key.A, RaylibKey.A), (Key.B, RaylibKey.B), (Key.C, RaylibKey.C), (Key.D, RaylibKey.D),
        (Key.E, RaylibKey.E), (Key.F, RaylibKey.F), (Key.G, RaylibKey.G), (Key.H, RaylibKey.H),
        (Key.I, RaylibKey.I), (Key.J, RaylibKey.J), (Key.K, RaylibKey.K), (Key.L, RaylibKey.L),
        (Key.M, RaylibKey.M), (Key.N, RaylibKey.N), (Key.O, RaylibKey.O), (Key.P, RaylibKey.P),
        (Key.Q, RaylibKey.Q), (Key.R, RaylibKey.R), (Key.S, RaylibKey.S), (Key.T, RaylibKey.T),
        (Key.U, RaylibKey.U), (Key.V, RaylibKey.V), (Key.W, RaylibKey.W), (Key.X, RaylibKey.X),
        (Key.Y, RaylibKey.Y), (Key.Z, RaylibKey.Z),
        (Key.Digit0, RaylibKey.Zero), (Key.Digit1, RaylibKey.One), (Key.Digit2, RaylibKey.Two),
        (Key.Digit3, RaylibKey.Three), (Key.Digit4, RaylibKey.Four), (Key.Digit5, RaylibKey.Five),
        (Key.Digit6, RaylibKey.Six), (Key.Digit7, RaylibKey.Seven), (Key.Digit8, RaylibKey.Eight),
        (Key.Digit9, RaylibKey.Nine),
        (Key.Space, RaylibKey.Space), (Key.Enter, RaylibKey.Enter), (Key.Escape, RaylibKey.Escape),
        (Key.Backspace, RaylibKey.Backspace), (Key.Delete, RaylibKey.Delete), (Key.Tab, RaylibKey.Tab),
        (Key.Insert, RaylibKey.Insert),
        (Key.Up, RaylibKey.Up), (Key.Down, RaylibKey.Down), (Key.Left, RaylibKey.Left), (Key.Right, RaylibKey.Right),
        (Key.Home, RaylibKey.Home), (Key.End, RaylibKey.End), (Key.PageUp, RaylibKey.PageUp), (Key.PageDown, RaylibKey.PageDown),
        (Key.LeftShift, RaylibKey.LeftShift), (Key.RightShift, RaylibKey.RightShift),
        (Key.LeftControl, RaylibKey.LeftControl), (Key.RightControl, RaylibKey.RightControl),
        (Key.LeftAlt, RaylibKey.LeftAlt), (Key.RightAlt, RaylibKey.RightAlt),
        (Key.LeftSuper, RaylibKey.LeftSuper), (Key.RightSuper, RaylibKey.RightSuper), (Key.Menu, RaylibKey.KeyboardMenu),
        (Key.CapsLock, RaylibKey.CapsLock), (Key.NumLock, RaylibKey.NumLock), (Key.ScrollLock, RaylibKey.ScrollLock),
        (Key.PrintScreen, RaylibKey.PrintScreen), (Key.Pause, RaylibKey.Pause),
        (Key.F1, RaylibKey.F1), (Key.F2, RaylibKey.F2), (Key.F3, RaylibKey.F3), (Key.F4, RaylibKey.F4),
        (Key.F5, RaylibKey.F5), (Key.F6, RaylibKey.F6), (Key.F7, RaylibKey.F7), (Key.F8, RaylibKey.F8),
        (Key.F9, RaylibKey.F9), (Key.F10, RaylibKey.F10), (Key.F11, RaylibKey.F11), (Key.F12, RaylibKey.F12),
        (Key.Minus, RaylibKey.Minus), (Key.Equals, RaylibKey.Equal),
        (Key.LeftBracket, RaylibKey.LeftBracket), (Key.RightBracket, RaylibKey.RightBracket), (Key.Backslash, RaylibKey.Backslash),
        (Key.Semicolon, RaylibKey.Semicolon), (Key.Apostrophe, RaylibKey.Apostrophe), (Key.Comma, RaylibKey.Comma),
        (Key.Period, RaylibKey.Period), (Key.Slash, RaylibKey.Slash), (Key.Backquote, RaylibKey.Grave),
        (Key.Keypad0, RaylibKey.Kp0), (Key.Keypad1, RaylibKey.Kp1), (Key.Keypad2, RaylibKey.Kp2), (Key.Keypad3, RaylibKey.Kp3),
        (Key.Keypad4, RaylibKey.Kp4), (Key.Keypad5, RaylibKey.Kp5), (Key.Keypad6, RaylibKey.Kp6), (Key.Keypad7, RaylibKey.Kp7),
        (Key.Keypad8, RaylibKey.Kp8), (Key.Keypad9, RaylibKey.Kp9),
        (Key.KeypadDecimal, RaylibKey.KpDecimal), (Key.KeypadDivide, RaylibKey.KpDivide), (Key.KeypadMultiply, RaylibKey.KpMultiply),
        (Key.KeypadMinus, RaylibKey.KpSubtract), (Key.KeypadPlus, RaylibKey.KpAdd), (Key.KeypadEnter, RaylibKey.KpEnter),
        (Key.KeypadEquals, RaylibKey.KpEqual),
    ];

    /// <summary>
    /// Back and Forward map to Side and Extra, the two thumb buttons. Raylib also has members
    /// called Back and Forward, but they are other button codes, so pairing by name would listen to
    /// the wrong ones.
    /// </summary>
    public static readonly (MouseButton Button, RaylibMouse Raylib)[] MouseButtons =
    [
        (MouseButton.Left, RaylibMouse.Left), (MouseButton.Right, RaylibMouse.Right), (MouseButton.Middle, RaylibMouse.Middle),
        (MouseButton.Back, RaylibMouse.Side), (MouseButton.Forward, RaylibMouse.Extra),
    ];

    // The triggers are left out: their buttons follow the trigger axes in the input system.
    public static readonly (GamepadButton Button, RaylibPad Raylib)[] GamepadButtons =
    [
        (GamepadButton.A, RaylibPad.RightFaceDown), (GamepadButton.B, RaylibPad.RightFaceRight),
        (GamepadButton.X, RaylibPad.RightFaceLeft), (GamepadButton.Y, RaylibPad.RightFaceUp),
        (GamepadButton.LeftShoulder, RaylibPad.LeftTrigger1), (GamepadButton.RightShoulder, RaylibPad.RightTrigger1),
        (GamepadButton.DPadUp, RaylibPad.LeftFaceUp), (GamepadButton.DPadDown, RaylibPad.LeftFaceDown),
        (GamepadButton.DPadLeft, RaylibPad.LeftFaceLeft), (GamepadButton.DPadRight, RaylibPad.LeftFaceRight),
        (GamepadButton.Start, RaylibPad.MiddleRight), (GamepadButton.Back, RaylibPad.MiddleLeft), (GamepadButton.Guide, RaylibPad.Middle),
        (GamepadButton.LeftStick, RaylibPad.LeftThumb), (GamepadButton.RightStick, RaylibPad.RightThumb),
    ];

    /// <summary>
    /// Must stay below Keys: static fields initialise in the order they are written, and above it
    /// Keys would still be null and ToDictionary would throw. The row (Key.A, RaylibKey.A) becomes
    /// the entry 65 to Key.A, 65 being raylib's code for that key. A code without a row is absent,
    /// so look up with TryGetValue unless the code is known to be listed.
    /// </summary>
    public static readonly Dictionary<int, Key> KeysByCode = Keys.ToDictionary(k => (int)k.Raylib, k => k.Key);
}
