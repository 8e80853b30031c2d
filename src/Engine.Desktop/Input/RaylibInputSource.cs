using System.Text;
using Engine.Input;
using Engine.Mathematics;
using Raylib_cs;
using RaylibAxis = Raylib_cs.GamepadAxis;

namespace Engine.Desktop.Input;

/// <summary>
/// Reads raylib's input state for the engine. Raylib gathers the window's events at the end of
/// each drawn frame, so polling at the start of the next frame sees everything since then.
/// Only reads; the window must be open.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private readonly bool[,] _triggerSeen = new bool[InputFrame.MaxGamepads, 2];

    public void Poll(InputFrame frame)
    {
        frame.ScreenWidth = Raylib.GetScreenWidth();
        frame.ScreenHeight = Raylib.GetScreenHeight();
        ReadKeyboard(frame);
        ReadText(frame);
        ReadMouse(frame);
        ReadTouches(frame);
        for (var i = 0; i < InputFrame.MaxGamepads; i++)
        {
            ReadGamepad(i, frame.Gamepad(i));
        }
    }

    public string GetClipboardText() => Raylib.GetClipboardText_() ?? string.Empty;

    public void SetClipboardText(string text) => Raylib.SetClipboardText(text);

    private static void ReadKeyboard(InputFrame frame)
    {
        foreach (var (key, raylibKey) in RaylibInputTables.Keys)
        {
            if (Raylib.IsKeyDown(raylibKey))
            {
                frame.SetKey(key, true);
            }

            if (Raylib.IsKeyPressedRepeat(raylibKey))
            {
                frame.AddKeyRepeat(key);
            }
        }

        // The queue also holds keys pressed and let go between two frames.
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (RaylibInputTables.KeysByCode.TryGetValue(code, out var key))
            {
                frame.AddKeyPress(key);
            }
        }
    }

    private static void ReadText(InputFrame frame)
    {
        var text = new StringBuilder();
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(codepoint))
            {
                text.Append(char.ConvertFromUtf32(codepoint));
            }
        }

        frame.AddText(text.ToString());
    }

    private static void ReadMouse(InputFrame frame)
    {
        frame.MousePosition = Vec2.FromNumerics(Raylib.GetMousePosition());
        frame.Scroll = Vec2.FromNumerics(Raylib.GetMouseWheelMoveV());
        foreach (var (button, raylibButton) in RaylibInputTables.MouseButtons)
        {
            frame.SetMouseButton(button, Raylib.IsMouseButtonDown(raylibButton));
            if (Raylib.IsMouseButtonPressed(raylibButton))
            {
                frame.AddMouseButtonPress(button);
            }
        }
    }

    private static void ReadTouches(InputFrame frame)
    {
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            frame.AddTouch(Raylib.GetTouchPointId(i), Vec2.FromNumerics(Raylib.GetTouchPosition(i)));
        }
    }

    private void ReadGamepad(int index, GamepadSample pad)
    {
        if (!Raylib.IsGamepadAvailable(index))
        {
            _triggerSeen[index, 0] = false;
            _triggerSeen[index, 1] = false;
            return;
        }

        pad.Connected = true;
        pad.Name = Raylib.GetGamepadName_(index) ?? string.Empty;
        foreach (var (button, raylibButton) in RaylibInputTables.GamepadButtons)
        {
            pad.SetButton(button, Raylib.IsGamepadButtonDown(index, raylibButton));
        }

        // Raylib's sticks read y down; the engine's read y up (pushed forward is positive).
        pad.SetAxis(Engine.Input.GamepadAxis.LeftX, Raylib.GetGamepadAxisMovement(index, RaylibAxis.LeftX));
        pad.SetAxis(Engine.Input.GamepadAxis.LeftY, -Raylib.GetGamepadAxisMovement(index, RaylibAxis.LeftY));
        pad.SetAxis(Engine.Input.GamepadAxis.RightX, Raylib.GetGamepadAxisMovement(index, RaylibAxis.RightX));
        pad.SetAxis(Engine.Input.GamepadAxis.RightY, -Raylib.GetGamepadAxisMovement(index, RaylibAxis.RightY));
        pad.SetAxis(Engine.Input.GamepadAxis.LeftTrigger, Trigger(index, 0, RaylibAxis.LeftTrigger));
        pad.SetAxis(Engine.Input.GamepadAxis.RightTrigger, Trigger(index, 1, RaylibAxis.RightTrigger));
    }

    // Raylib reads triggers from -1 (released) to 1 (pulled). Some drivers report exactly 0 until
    // the trigger is first touched, which would read as half pulled: ignore it until then.
    private float Trigger(int index, int slot, RaylibAxis axis)
    {
        var raw = Raylib.GetGamepadAxisMovement(index, axis);
        if (raw != 0f)
        {
            _triggerSeen[index, slot] = true;
        }

        return _triggerSeen[index, slot] ? (raw + 1f) * 0.5f : 0f;
    }
}
