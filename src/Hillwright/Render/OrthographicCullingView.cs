using Engine.Mathematics;

namespace Hillwright.Render;

/// <summary>
/// A side-view window of fixed size centred on a position: the view of an orthographic camera,
/// usable without one (tools, headless runs).
/// </summary>
public sealed class OrthographicCullingView : ICullingView
{
    public OrthographicCullingView(Vec3 position, float halfWidth, float halfHeight)
    {
        Position = position;
        HalfWidth = halfWidth;
        HalfHeight = halfHeight;
    }

    public bool IsAvailable => true;

    public Vec3 Position { get; set; }

    public float HalfWidth { get; set; }

    public float HalfHeight { get; set; }

    public Vec3 ViewportToWorldPoint(Vec3 viewportPoint) => new(
        Position.X + (viewportPoint.X * 2f - 1f) * HalfWidth,
        Position.Y + (viewportPoint.Y * 2f - 1f) * HalfHeight,
        Position.Z + viewportPoint.Z);
}
