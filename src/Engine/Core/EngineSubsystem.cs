namespace Engine.Core;

/// <summary>
/// A service of the engine that takes part in the frame: physics, input, audio, networking.
/// Hooks run in the order the subsystems were added.
/// </summary>
public abstract class EngineSubsystem
{
    public GameEngine Engine { get; internal set; } = null!;

    /// <summary>At the start of the frame, before any component moment.</summary>
    protected internal virtual void BeginFrame()
    {
    }

    /// <summary>After the components' physics-step moment, once per physics step.</summary>
    protected internal virtual void FixedStep(float deltaTime)
    {
    }

    /// <summary>After the components' after-frame moment, before drawing.</summary>
    protected internal virtual void LateFrame()
    {
    }

    /// <summary>At the very end of the frame, after destroys and scene loads.</summary>
    protected internal virtual void EndFrame()
    {
    }

    protected internal virtual void Shutdown()
    {
    }
}
