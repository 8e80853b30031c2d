using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Hillwright.Render;

/// <summary>The engine's camera as the terrain sees it; unavailable once the camera is destroyed.</summary>
public sealed class CameraCullingView : ICullingView
{
    public CameraCullingView(Camera camera) => Camera = camera ?? throw new ArgumentNullException(nameof(camera));

    public Camera Camera { get; }

    public bool IsAvailable => EngineObject.IsAlive(Camera) && EngineObject.IsAlive(Camera.GameObject);

    public Vec3 Position => Camera.Transform.Position;

    public Vec3 ViewportToWorldPoint(Vec3 viewportPoint) => Camera.ViewportToWorldPoint(viewportPoint);
}
