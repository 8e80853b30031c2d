using Engine.Core;
using Engine.Physics;

namespace FlipHaul.Online.Race;

/// <summary>A trigger area of the track that a car must pass in order; the track numbers it.</summary>
public sealed class Checkpoint : Component
{
    public int index = -1;

    protected override void OnTriggerStay2D(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other.GameObject.GetComponentInParent<CarLapController>()?.ProcessCheckpoint(this);
    }
}
