namespace Engine.Input;

/// <summary>One half of an analog axis, for bindings that read it as a button.</summary>
public enum AxisDirection
{
    Negative,
    Positive,
}
