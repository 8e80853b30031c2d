namespace Engine.Input;

/// <summary>
/// Analog inputs of a gamepad. Stick axes run from -1 to 1 with y up positive (pushed forward);
/// triggers run from 0 (released) to 1 (fully pulled).
/// </summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}
