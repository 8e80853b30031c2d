using Engine.Core;
using Engine.Physics;
using FlipHaul.Shared;

namespace FlipHaul.Stage;

/// <summary>
/// Scene wiring for an obstacle: a hard hit by the truck's body counts one wreck through the
/// obstacle's <see cref="CarColTrigger.ActiveWreck"/>, once per obstacle.
/// </summary>
public sealed class WreckOnImpact : Component
{
    public float minimumImpactSpeed = 4f;
    public bool wrecked;

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (wrecked || !collision.GameObject.CompareTag(Tags.Player) || collision.RelativeVelocity.Length < minimumImpactSpeed)
        {
            return;
        }

        wrecked = true;
        GetComponent<CarColTrigger>()?.ActiveWreck();
    }
}
