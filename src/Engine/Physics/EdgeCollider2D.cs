using Engine.Mathematics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Engine.Physics;

/// <summary>
/// An open polyline collider, in the object's local space. Its segments know their neighbours,
/// so bodies slide over the joins without catching. When another fixed edge collider ends exactly
/// where this one starts (or starts where it ends), the two are joined the same way, so ground cut
/// into chunks behaves as one line. Assign <see cref="Points"/> again after editing the array.
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vec2[] _points = [];
    private Vec2? _adjacentStart;
    private Vec2? _adjacentEnd;

    public Vec2[] Points
    {
        get => _points;
        set
        {
            _points = value ?? [];
            Rebuild();
        }
    }

    public int PointCount => _points.Length;

    /// <summary>
    /// A point before the first one (local space) that the first segment treats as its neighbour;
    /// null lets a joined edge collider supply it.
    /// </summary>
    public Vec2? AdjacentStart
    {
        get => _adjacentStart;
        set
        {
            _adjacentStart = value;
            Rebuild();
        }
    }

    /// <summary>A point after the last one (local space) that the last segment treats as its neighbour.</summary>
    public Vec2? AdjacentEnd
    {
        get => _adjacentEnd;
        set
        {
            _adjacentEnd = value;
            Rebuild();
        }
    }

    /// <summary>The built points in world space (duplicates dropped), for joining neighbours.</summary>
    internal Vec2[] WorldPoints { get; private set; } = [];

    /// <summary>Neighbour points in world space found from joined edge colliders.</summary>
    internal Vec2? LinkedStart { get; set; }

    internal Vec2? LinkedEnd { get; set; }

    /// <summary>Where the joiner filed this collider's end points.</summary>
    internal ((long X, long Y) Start, (long X, long Y) End)? JoinKeys { get; set; }

    protected internal override void OnCloned()
    {
        base.OnCloned();
        WorldPoints = [];
        LinkedStart = null;
        LinkedEnd = null;
        JoinKeys = null;
    }

    /// <summary>Computes <see cref="WorldPoints"/>; false when fewer than two distinct points remain.</summary>
    internal bool PrepareWorldPoints(in ShapeFrame frame)
    {
        // Written in place when the count is unchanged: only the joiner reads the old values, and it copies them.
        var world = WorldPoints.Length == _points.Length ? WorldPoints : new Vec2[_points.Length];
        var minDistance = AetherSettings.LinearSlop * 2f;
        var count = 0;
        foreach (var point in _points)
        {
            if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
            {
                LogError($"point {point} is not a finite number; the collider has no shape");
                WorldPoints = [];
                return false;
            }

            var next = frame.ToWorld(point + Offset);
            if (count == 0 || Vec2.Distance(world[count - 1], next) > minDistance)
            {
                world[count++] = next;
            }
        }

        WorldPoints = count == world.Length ? world : world[..count];
        if (count < 2 && _points.Length > 0)
        {
            LogWarning("it needs at least two distinct points and has no shape");
        }

        return count >= 2;
    }

    /// <summary>
    /// One edge per segment, each knowing the points before and after it. The physics library
    /// collides chain shapes through one scratch edge shared by every world in the process, so
    /// two worlds stepping on two threads would collide against each other's ground; separate
    /// edges carry their own neighbours and collide the same way without it.
    /// </summary>
    internal override void CreateShapes(in ShapeFrame frame, List<Shape> shapes)
    {
        var points = WorldPoints;
        if (points.Length < 2)
        {
            return;
        }

        Vec2? before = _adjacentStart is { } s ? frame.ToWorld(s + Offset) : LinkedStart;
        Vec2? after = _adjacentEnd is { } e ? frame.ToWorld(e + Offset) : LinkedEnd;
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var previous = i > 0 ? points[i - 1] : before;
            var next = i + 2 < points.Length ? points[i + 2] : after;
            shapes.Add(MakeEdge(frame.WorldToBody(points[i]), frame.WorldToBody(points[i + 1]), previous, next, frame));
        }
    }

    /// <summary>Sets the neighbour of the first or last segment on the live shape (body space).</summary>
    internal static void SetGhost(Shape shape, AetherVector2 bodyPoint, bool atStart)
    {
        if (shape is not EdgeShape edge)
        {
            return;
        }

        if (atStart)
        {
            edge.Vertex0 = bodyPoint;
            edge.HasVertex0 = true;
        }
        else
        {
            edge.Vertex3 = bodyPoint;
            edge.HasVertex3 = true;
        }
    }

    private static EdgeShape MakeEdge(AetherVector2 first, AetherVector2 second, Vec2? before, Vec2? after, in ShapeFrame frame)
    {
        var edge = new EdgeShape(first, second);
        if (before is { } b)
        {
            SetGhost(edge, frame.WorldToBody(b), atStart: true);
        }

        if (after is { } a)
        {
            SetGhost(edge, frame.WorldToBody(a), atStart: false);
        }

        return edge;
    }
}
