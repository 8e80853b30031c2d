using Engine.Mathematics;

namespace Net.Physics;

/// <summary>The state of a 2D body that a networked rigid body replicates; rotation in accumulated degrees.</summary>
public interface IRigidbodyState2D
{
    Vec2 Position { get; set; }

    float Rotation { get; set; }

    Vec2 Velocity { get; set; }

    float AngularVelocity { get; set; }

    /// <summary>Moves the body at once, without sweeping through what lies between.</summary>
    void Teleport(Vec2 position, float rotation);

    /// <summary>
    /// True while the body only shows the host's state (on a machine without state authority),
    /// so the local simulation must not move it; false hands it back to the simulation.
    /// </summary>
    void SetFollowingHost(bool following)
    {
    }
}
