using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>One live particle of an emitter, in world space or in the emitter's local space.</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}
