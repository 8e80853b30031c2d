using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>An open polyline collider, in the object's local space.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    public Vec2[] Points { get; set; } = [];
}
