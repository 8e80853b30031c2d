using Engine.Core;
using Engine.Mathematics;

namespace Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the camera: positional sources are attenuated and panned by
/// their distance and side from it. One per scene; with none, positional sounds play as if at the listener.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>
    /// The listener pause of the current engine's audio system: while true every source is held
    /// except those that ignore it. Reads false and ignores writes when the engine has no audio system.
    /// </summary>
    public static bool Pause
    {
        get => GameEngine.Current?.GetSubsystem<AudioSystem>()?.Paused ?? false;
        set
        {
            var system = GameEngine.Current?.GetSubsystem<AudioSystem>();
            if (system is not null)
            {
                system.Paused = value;
            }
        }
    }

    internal Vec3 Velocity { get; set; }

    internal Vec3? LastPosition { get; set; }

    protected internal override void OnEnable()
    {
        LastPosition = null;
        GameObject.Engine?.GetSubsystem<AudioSystem>()?.Register(this);
    }

    protected internal override void OnDisable() => GameObject.Engine?.GetSubsystem<AudioSystem>()?.Unregister(this);

    protected internal override void OnCloned() => LastPosition = null;
}
