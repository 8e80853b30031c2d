namespace Engine.Input;

/// <summary>The kind of device the player used last, so menus can show focus only for keys and gamepads.</summary>
public enum InputDevice
{
    None,
    Keyboard,
    Mouse,
    Touch,
    Gamepad,
}
