using Engine.Mathematics;

namespace Hillwright.Render;

/// <summary>
/// What the terrain needs from a camera: its world position and the world point under a
/// viewport point (x, y in [0, 1], z the depth in front of the camera).
/// </summary>
public interface ICullingView
{
    /// <summary>False while the camera behind the view is gone; the terrain then neither culls nor extends.</summary>
    bool IsAvailable { get; }

    Vec3 Position { get; }

    Vec3 ViewportToWorldPoint(Vec3 viewportPoint);
}
