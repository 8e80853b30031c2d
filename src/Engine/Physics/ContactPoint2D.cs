using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>One point where two colliders touch, in world space.</summary>
/// <param name="Point">Where they touch.</param>
/// <param name="Normal">Unit normal pointing from the other collider toward the receiving one.</param>
public readonly record struct ContactPoint2D(Vec2 Point, Vec2 Normal);
