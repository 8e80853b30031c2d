using Engine.Core;
using Engine.Mathematics;

namespace FlipHaul.Menu;

/// <summary>Turns its object about z at a steady rate (clockwise by default), for decorative wheels.</summary>
public sealed class WheelSpin : Component
{
    public float speed = -60f;

    protected override void FixedUpdate() =>
        Transform.LocalRotation = Transform.LocalRotation * Quat.FromAngle(speed * Time.DeltaTime);
}
