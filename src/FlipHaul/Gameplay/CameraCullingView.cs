using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Render;

namespace FlipHaul.Gameplay;

/// <summary>The terrain's view of the scene's camera: chunks are switched on and off around what it sees.</summary>
public sealed class CameraCullingView(Camera camera) : ICullingView
{
    public bool IsAvailable => camera is not null && camera && !camera.IsDestroyed;

    public Vec3 Position => camera.Transform.Position;

    public Vec3 ViewportToWorldPoint(Vec3 viewportPoint) => camera.ViewportToWorldPoint(viewportPoint);
}
