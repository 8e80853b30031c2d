using Engine.Core;

namespace FlipHaul.Components;

/// <summary>Removes its own object 0.3 seconds after its first frame (short-lived effects).</summary>
public sealed class DestroyMe : Component
{
    public const float Lifetime = 0.3f;

    protected override void Start() => Engine.Destroy(GameObject, Lifetime);
}
