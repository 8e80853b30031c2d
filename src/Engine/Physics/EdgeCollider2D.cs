using Engine.Mathematics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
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
    [ThreadStatic]
    private static ChainShape?[]? _chainTemplates;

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

    internal override void CreateShapes(in ShapeFrame frame, List<Shape> shapes)
    {
        if (WorldPoints.Length < 2)
        {
            return;
        }

        Vec2? before = _adjacentStart is { } s ? frame.ToWorld(s + Offset) : LinkedStart;
        Vec2? after = _adjacentEnd is { } e ? frame.ToWorld(e + Offset) : LinkedEnd;
        shapes.Add(WorldPoints.Length == 2
            ? MakeEdge(frame.WorldToBody(WorldPoints[0]), frame.WorldToBody(WorldPoints[1]), before, after, frame)
            : FillChainTemplate(WorldPoints, before, after, frame));
    }

    /// <summary>Sets the neighbour of the first or last segment on the live shape (body space).</summary>
    internal static void SetGhost(Shape shape, AetherVector2 bodyPoint, bool atStart)
    {
        switch (shape)
        {
            case ChainShape chain when atStart:
                chain.PrevVertex = bodyPoint;
                break;
            case ChainShape chain:
                chain.NextVertex = bodyPoint;
                break;
            case EdgeShape edge when atStart:
                edge.Vertex0 = bodyPoint;
                edge.HasVertex0 = true;
                break;
            case EdgeShape edge:
                edge.Vertex3 = bodyPoint;
                edge.HasVertex3 = true;
                break;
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

    /// <summary>
    /// The chain handed to the fixture, which builds from a copy of it. One template per thread
    /// for each combination of neighbour points (the library cannot take a neighbour back once it
    /// is set) spares a chain and its point list of garbage for every chunk of ground.
    /// </summary>
    private static ChainShape FillChainTemplate(Vec2[] worldPoints, Vec2? before, Vec2? after, in ShapeFrame frame)
    {
        var templates = _chainTemplates ??= new ChainShape[4];
        var slot = (before is null ? 0 : 1) | (after is null ? 0 : 2);
        var chain = templates[slot] ??= new ChainShape { Vertices = new Vertices() };
        chain.Vertices.Clear();
        foreach (var point in worldPoints)
        {
            chain.Vertices.Add(frame.WorldToBody(point));
        }

        if (before is { } b)
        {
            chain.PrevVertex = frame.WorldToBody(b);
        }

        if (after is { } a)
        {
            chain.NextVertex = frame.WorldToBody(a);
        }

        return chain;
    }
}
