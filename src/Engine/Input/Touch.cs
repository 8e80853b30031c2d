using Engine.Mathematics;

namespace Engine.Input;

/// <summary>One finger on the screen in the current frame; positions are window pixels, y down.</summary>
public readonly record struct Touch(int Id, Vec2 Position, Vec2 Delta, Vec2 StartPosition, TouchPhase Phase)
{
    /// <summary>True while the finger is on the screen (began, moved or stationary).</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
