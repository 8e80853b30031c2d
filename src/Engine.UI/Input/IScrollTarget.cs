using Engine.Mathematics;

namespace Engine.UI;

/// <summary>An element that takes the mouse wheel while the mouse is over it.</summary>
public interface IScrollTarget
{
    void OnScroll(Vec2 wheelDelta);
}
