using Engine.Mathematics;

namespace Engine.UI;

/// <summary>Turns a world point into a window point in pixels (y down); null when it is behind the camera.</summary>
public interface IWorldToScreen
{
    Vec2? WorldToScreen(Vec3 world);
}
