namespace Engine.Core;

/// <summary>The frame moments a component type overrides; only those are called on it.</summary>
[Flags]
internal enum FrameMoments
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}
