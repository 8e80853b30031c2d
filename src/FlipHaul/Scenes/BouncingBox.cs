using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Scenes;

/// <summary>
/// Drops its object onto a flat floor under gravity and bounces it, losing speed at every
/// impact and spinning a little, until it rests; each hard impact throws a puff of dust.
/// </summary>
public sealed class BouncingBox : Component
{
    public float floorY;
    public float halfHeight = 0.5f;
    public float gravity = -9.81f;
    public float bounciness = 0.55f;
    public float spinPerImpact = 40f;
    public ParticleEmitter? dust;

    public Vec2 Velocity { get; private set; }

    public float AngularVelocity { get; private set; }

    public int Impacts { get; private set; }

    protected override void FixedUpdate()
    {
        var dt = Time.DeltaTime;
        Velocity += new Vec2(0f, gravity * dt);
        var position = Transform.Position + (Vec3)(Velocity * dt);
        Transform.Angle += AngularVelocity * dt;
        if (position.Y - halfHeight < floorY && Velocity.Y < 0f)
        {
            position = position with { Y = floorY + halfHeight };
            Bounce();
        }

        Transform.Position = position;
    }

    private void Bounce()
    {
        var impactSpeed = -Velocity.Y;
        Velocity = new Vec2(Velocity.X * 0.8f, impactSpeed > 1f ? impactSpeed * bounciness : 0f);
        AngularVelocity = impactSpeed > 1f ? (Impacts % 2 == 0 ? -1f : 1f) * spinPerImpact * impactSpeed / 10f : 0f;
        if (impactSpeed <= 1f)
        {
            Transform.Angle = 0f;
            return;
        }

        Impacts++;
        if (dust)
        {
            dust!.Transform.Position = Transform.Position with { Y = floorY };
            dust.Emit((int)(impactSpeed * 4f));
        }
    }
}
