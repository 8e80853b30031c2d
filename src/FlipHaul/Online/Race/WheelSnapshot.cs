using Engine.Mathematics;
using Engine.Physics;

namespace FlipHaul.Online.Race;

/// <summary>
/// A wheel's state relative to its truck's body: where it sits in the body's frame, its turn and
/// velocity over the body's, and its own spin. Put back under another pose of the body, the wheel
/// keeps its place on the truck and its spin.
/// </summary>
internal readonly record struct WheelSnapshot(Vec2 LocalPosition, float RelativeRotation, Vec2 RelativeVelocity, float AngularVelocity)
{
    public static WheelSnapshot Of(Rigidbody2D body, Rigidbody2D wheel) => new(
        body.GetPoint(wheel.Position),
        wheel.Rotation - body.Rotation,
        wheel.Velocity - body.Velocity,
        wheel.AngularVelocity);

    /// <summary>Puts the wheel where this snapshot had it, under the body's current pose.</summary>
    public void Restore(Rigidbody2D body, Rigidbody2D wheel)
    {
        wheel.Position = body.GetRelativePoint(LocalPosition);
        wheel.Rotation = body.Rotation + RelativeRotation;
        wheel.Velocity = body.Velocity + RelativeVelocity;
        wheel.AngularVelocity = AngularVelocity;
        wheel.WakeUp();
    }
}
