using Engine.Mathematics;

namespace Engine.UI;

/// <summary>A pointer as a widget sees it: positions in canvas units of the widget's canvas.</summary>
public readonly record struct UIPointerEvent(int PointerId, Vec2 Position, Vec2 Delta, Vec2 ScreenPosition, Vec2 PressPosition);
