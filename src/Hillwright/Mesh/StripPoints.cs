using Engine.Mathematics;

namespace Hillwright.Mesh;

/// <summary>
/// The points a face runs along, read in place: a chunk's own list, that list from its last point
/// to its first, or two points of their own (an end wall, a flat bottom). No copy is made.
/// </summary>
internal readonly struct StripPoints
{
    private readonly List<Vec3>? _list;
    private readonly bool _backwards;
    private readonly Vec3 _first;
    private readonly Vec3 _second;

    private StripPoints(List<Vec3>? list, bool backwards, Vec3 first, Vec3 second)
    {
        _list = list;
        _backwards = backwards;
        _first = first;
        _second = second;
    }

    public int Count => _list?.Count ?? 2;

    public Vec3 this[int index] => _list is null
        ? (index == 0 ? _first : _second)
        : _list[_backwards ? _list.Count - 1 - index : index];

    public static StripPoints Of(List<Vec3> points) => new(points, backwards: false, default, default);

    public static StripPoints Backwards(List<Vec3> points) => new(points, backwards: true, default, default);

    public static StripPoints Pair(Vec3 first, Vec3 second) => new(null, backwards: false, first, second);
}
