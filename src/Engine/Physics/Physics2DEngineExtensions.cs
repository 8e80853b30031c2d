using Engine.Core;

namespace Engine.Physics;

/// <summary>Finds an engine's 2D physics world, adding one the first time it is needed.</summary>
public static class Physics2DEngineExtensions
{
    public static Physics2DWorld GetPhysics2DWorld(this GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetSubsystem<Physics2DWorld>() ?? engine.AddSubsystem(new Physics2DWorld());
    }
}
