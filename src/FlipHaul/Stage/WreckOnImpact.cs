using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using FlipHaul.Identity;

namespace FlipHaul.Stage;

/// <summary>
/// Scene wiring for an obstacle: a hard hit by the truck counts one wreck through the obstacle's
/// <see cref="CarColTrigger.ActiveWreck"/>, once per obstacle. The truck's wheels stand out ahead
/// of its body, so they are what usually strikes first: a hit by a wheel counts as much as one by
/// the body.
/// </summary>
public sealed class WreckOnImpact : Component
{
    public float minimumImpactSpeed = 4f;
    public bool wrecked;

    /// <summary>
    /// How hard a collision came in: the contact's impact velocity along its normal, taken before the
    /// solver stopped it, without the part along the surface that a spinning tyre's rim adds.
    /// </summary>
    public static float ImpactSpeed(Collision2D collision) =>
        collision.Normal == Vec2.Zero ? collision.RelativeVelocity.Length : MathF.Abs(Vec2.Dot(collision.RelativeVelocity, collision.Normal));

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.GameObject;
        if (wrecked || !(other.CompareTag(Tags.Player) || other.CompareTag(Tags.Wheel)))
        {
            return;
        }

        if (ImpactSpeed(collision) < minimumImpactSpeed)
        {
            return;
        }

        wrecked = true;
        GetComponent<CarColTrigger>()?.ActiveWreck();
    }
}
