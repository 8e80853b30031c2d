namespace Engine.Input;

/// <summary>Gamepad buttons in the common layout: A bottom, B right, X left, Y top.</summary>
public enum GamepadButton
{
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,

    /// <summary>Held while the left trigger is pulled past the press point.</summary>
    LeftTrigger,

    /// <summary>Held while the right trigger is pulled past the press point.</summary>
    RightTrigger,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    Start,
    Back,
    Guide,
    LeftStick,
    RightStick,
}
