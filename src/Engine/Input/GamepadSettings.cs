namespace Engine.Input;

/// <summary>Dead zones and the press point shared by every gamepad.</summary>
internal readonly record struct GamepadSettings(float StickDeadZone, float TriggerDeadZone, float PressPoint);
