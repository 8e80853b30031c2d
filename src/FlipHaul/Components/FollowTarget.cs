/*
 * Moves its object in Update without touching rotation; with no live target the object stays put.
 */
using Engine.Core;

namespace FlipHaul.Components;

/// <summary>Copies its target's position every frame.</summary>
public sealed class FollowTarget : Component
{
    public Transform? target;

    protected override void Update()
    {
        if (target is not null && target)
        {
            Transform.Position = target.Position;
        }
    }
}
