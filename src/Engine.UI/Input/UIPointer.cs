using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// The mouse or one finger in one frame, in window pixels with y down. A press and a release
/// may both fall in one frame (a quick tap).
/// </summary>
public readonly record struct UIPointer(int Id, Vec2 Position, bool Pressed, bool Held, bool Released, bool Canceled = false, Vec2 Scroll = default)
{
    public const int MouseId = -1;

    public bool IsMouse => Id == MouseId;
}
