using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Projects world points through a camera onto the window, for labels that follow world objects.</summary>
public sealed class CameraProjection(Camera camera) : IWorldToScreen
{
    public Camera Camera { get; } = camera;

    public Vec2? WorldToScreen(Vec3 world)
    {
        if (!Camera)
        {
            return null;
        }

        // The camera counts screen points from the bottom-left corner; the UI from the top-left.
        var point = Camera.WorldToScreenPoint(world);
        return point.Z < 0f ? null : new Vec2(point.X, Camera.PixelHeight - point.Y);
    }
}
