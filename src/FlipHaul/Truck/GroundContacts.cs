using Engine.Physics;
using FlipHaul.Identity;

namespace FlipHaul.Truck;

/// <summary>
/// The "Ground" colliders a wheel sensor overlaps. Ground comes in chunks, and rolling over a join
/// enters the next chunk before leaving the last one: only the first enter and the last exit count.
/// </summary>
public sealed class GroundContacts
{
    private readonly HashSet<Collider2D> _touching = [];

    public int Count => _touching.Count;

    /// <summary>True when this enter makes the sensor touch ground.</summary>
    public bool Enter(Collider2D other)
    {
        if (!other.GameObject.CompareTag(Tags.Ground))
        {
            return false;
        }

        Prune();
        return _touching.Add(other) && _touching.Count == 1;
    }

    /// <summary>True when this exit leaves the sensor off all ground.</summary>
    public bool Exit(Collider2D other)
    {
        if (!other.GameObject.CompareTag(Tags.Ground))
        {
            return false;
        }

        var removed = _touching.Remove(other);
        Prune();
        return removed && _touching.Count == 0;
    }

    // A ground chunk destroyed while touched sends no exit.
    private void Prune() => _touching.RemoveWhere(static c => !c);
}
