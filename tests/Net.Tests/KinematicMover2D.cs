/*
 * Stands in for a physics body in tests that need exactly predictable motion: nothing but its own
 * velocities moves it, and only while Simulate is set.
 */
using Engine.Core;
using Engine.Mathematics;
using Net.Physics;

namespace Net.Tests;

/// <summary>A body without physics: moves by its velocity each physics step.</summary>
internal sealed class KinematicMover2D : Component, IRigidbodyState2D
{
    public Vec2 Position { get; set; }

    public float Rotation { get; set; }

    public Vec2 Velocity { get; set; }

    public float AngularVelocity { get; set; }

    public bool Simulate { get; set; }

    /// <summary>
    /// Velocities are kept, so a simulated body moves on from the new place.
    /// </summary>
    public void Teleport(Vec2 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    protected override void FixedUpdate()
    {
        if (Simulate)
        {
            Position += Velocity * Time.FixedDeltaTime;
            // The angle is never wrapped and may grow past a full turn.
            Rotation += AngularVelocity * Time.FixedDeltaTime;
        }
    }
}
