using Engine.Mathematics;

namespace Net.Physics;

/// <summary>A body's replicated state at one tick.</summary>
public readonly record struct BodySample2D(Vec2 Position, float Rotation, Vec2 Velocity, float AngularVelocity)
{
    /// <summary>Pose between two samples; the velocities are the later sample's.</summary>
    public static BodySample2D Lerp(BodySample2D from, BodySample2D to, float t) => new(
        from.Position + ((to.Position - from.Position) * t),
        from.Rotation + ((to.Rotation - from.Rotation) * t),
        to.Velocity,
        to.AngularVelocity);
}
