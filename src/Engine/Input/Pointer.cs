using Engine.Mathematics;

namespace Engine.Input;

/// <summary>
/// The mouse (id -1, its left button) or one finger, seen the same way by pointer-driven UI.
/// Positions are window pixels, y down.
/// </summary>
public readonly record struct Pointer(int Id, Vec2 Position, Vec2 Delta, bool Pressed, bool Held, bool Released, bool Canceled)
{
    public const int MouseId = -1;

    public bool IsMouse => Id == MouseId;
}
