using Engine.Mathematics;
using Engine.Physics;

namespace Net.Physics;

/// <summary>
/// The engine's 2D rigid body as a networked rigid body sees it. While it follows the host the body
/// is kinematic, so gravity and contacts leave the replicated pose alone while other bodies still
/// meet its colliders; afterwards it gets its own body type back.
/// </summary>
public sealed class Rigidbody2DState(Rigidbody2D body) : IRigidbodyState2D
{
    private RigidbodyType2D? _typeBeforeFollowing;

    public Rigidbody2D Body { get; } = body ?? throw new ArgumentNullException(nameof(body));

    public Vec2 Position
    {
        get => Body.Position;
        set => Body.Position = value;
    }

    public float Rotation
    {
        get => Body.Rotation;
        set => Body.Rotation = value;
    }

    public Vec2 Velocity
    {
        get => Body.Velocity;
        set => Body.Velocity = value;
    }

    public float AngularVelocity
    {
        get => Body.AngularVelocity;
        set => Body.AngularVelocity = value;
    }

    public void Teleport(Vec2 position, float rotation)
    {
        Body.Position = position;
        Body.Rotation = rotation;
        // A resting body sleeps; moved without waking, it would stay where it was for the
        // simulation, and the areas it was put into would never see it.
        Body.WakeUp();
    }

    /// <summary>
    /// Moves the body to where its transform was put by code since the last physics step (a spawn
    /// places the transform), so the state read before that step is the spawn pose.
    /// </summary>
    public void TakeTransformPose()
    {
        var position = Body.Transform.Position;
        if (position.X != Body.Position.X || position.Y != Body.Position.Y)
        {
            Teleport(new Vec2(position.X, position.Y), Body.Transform.Angle);
        }
    }

    public void SetFollowingHost(bool following)
    {
        if (following && _typeBeforeFollowing is null)
        {
            _typeBeforeFollowing = Body.BodyType;
            Body.BodyType = RigidbodyType2D.Kinematic;
        }
        else if (!following && _typeBeforeFollowing is { } type)
        {
            _typeBeforeFollowing = null;
            Body.BodyType = type;
        }
    }
}
