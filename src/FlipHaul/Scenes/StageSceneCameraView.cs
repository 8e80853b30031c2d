using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Render;

namespace FlipHaul.Scenes;

/// <summary>The stage camera as the terrain's culling sees it.</summary>
public sealed class StageSceneCameraView(Camera camera) : ICullingView
{
    public bool IsAvailable => camera is not null && camera;

    public Vec3 Position => camera.Transform.Position;

    public Vec3 ViewportToWorldPoint(Vec3 viewportPoint) => camera.ViewportToWorldPoint(viewportPoint);
}
