namespace Engine.Input;

public enum InputBindingKind
{
    Key,
    Mouse,
    GamepadButton,
    GamepadAxis,

    /// <summary>A named button that code holds, such as an on-screen control.</summary>
    Virtual,
}
