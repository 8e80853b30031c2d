using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace FlipHaul.Scenes;

/// <summary>Counts the hard impacts of its body and throws a puff of dust at each one.</summary>
public sealed class ImpactDust : Component
{
    /// <summary>Impacts slower than this (units per second) raise no dust.</summary>
    public float minimumSpeed = 1f;
    public ParticleEmitter? dust;

    public int Impacts { get; private set; }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var speed = collision.RelativeVelocity.Length;
        if (speed < minimumSpeed)
        {
            return;
        }

        Impacts++;
        if (dust)
        {
            var point = collision.ContactCount > 0 ? collision.Contacts[0].Point : Transform.Position.XY;
            dust!.Transform.Position = point;
            dust.Emit((int)(speed * 4f));
        }
    }
}
