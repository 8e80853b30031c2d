using Engine.Mathematics;

namespace FlipHaul.Truck;

/// <summary>
/// The recent places where the truck stood safely, oldest first. A place is kept only once the truck
/// has moved <see cref="Spacing"/> units from the last one, so a ring of a few dozen covers the last
/// stretch of the course; the oldest place makes room for a new one.
/// </summary>
public sealed class SafePlaceRing
{
    private readonly SafePlace[] _places;
    private int _first;

    public SafePlaceRing(int capacity = 32, float spacing = 1.5f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _places = new SafePlace[capacity];
        Spacing = spacing;
    }

    public float Spacing { get; }

    public int Count { get; private set; }

    public SafePlace? Newest => Count == 0 ? null : this[Count - 1];

    /// <summary>The place at an age rank: 0 is the oldest kept.</summary>
    public SafePlace this[int index] => index >= 0 && index < Count
        ? _places[(_first + index) % _places.Length]
        : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Keeps the place unless it is within the spacing of the newest one; true when kept.</summary>
    public bool Record(SafePlace place)
    {
        if (Newest is { } last && Vec2.Distance(last.Position, place.Position) < Spacing)
        {
            return false;
        }

        if (Count == _places.Length)
        {
            _first = (_first + 1) % _places.Length;
            Count--;
        }

        _places[(_first + Count) % _places.Length] = place;
        Count++;
        return true;
    }

    /// <summary>
    /// The newest allowed place at least <paramref name="distance"/> units from the newest place,
    /// else the oldest allowed one; null when no place is allowed.
    /// </summary>
    public SafePlace? Behind(float distance, Func<SafePlace, bool> allowed)
    {
        if (Newest is not { } newest)
        {
            return null;
        }

        SafePlace? oldestAllowed = null;
        for (var i = Count - 1; i >= 0; i--)
        {
            var place = this[i];
            if (!allowed(place))
            {
                continue;
            }

            if (Vec2.Distance(place.Position, newest.Position) >= distance)
            {
                return place;
            }

            oldestAllowed = place;
        }

        return oldestAllowed;
    }

    /// <summary>Forgets every place newer than the given one, so a second reset from the same trouble goes further back.</summary>
    public void ForgetAfter(SafePlace place)
    {
        for (var i = Count - 1; i >= 0; i--)
        {
            if (this[i] == place)
            {
                Count = i + 1;
                return;
            }
        }
    }
}
