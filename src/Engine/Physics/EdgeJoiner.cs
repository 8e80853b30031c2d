/*
 * Files edge colliders in two dictionaries, by start and by end point, under rounded world
 * coordinates. Join looks up an edge's start among the filed ends and its end among the filed
 * starts, then gives each side the other's next point. It must run after WorldPoints are prepared
 * and before the edge's shapes are created, because CreateShapes reads the links set here; a
 * neighbour that already has fixtures is changed in place.
 */
using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Joins fixed edge colliders that share an end point, so the segment on each side of the join
/// knows its neighbour and bodies roll across chunk borders without catching on the corner.
/// </summary>
internal sealed class EdgeJoiner
{
    /// <summary>
    /// Ends match when they round to the same thousandth: 1.2341 and 1.2344 both give 1234, but
    /// 1.2344 and 1.2346 give 1234 and 1235.
    /// </summary>
    private const float KeyResolution = 1000f;

    private readonly Dictionary<(long X, long Y), EdgeCollider2D> _byStart = [];
    private readonly Dictionary<(long X, long Y), EdgeCollider2D> _byEnd = [];

    public void Join(EdgeCollider2D edge)
    {
        Remove(edge);
        var points = edge.WorldPoints;
        edge.LinkedStart = null;
        edge.LinkedEnd = null;
        if (points.Length < 2)
        {
            return;
        }

        var startKey = Key(points[0]);
        var endKey = Key(points[^1]);
        if (_byEnd.TryGetValue(startKey, out var before) && IsJoinable(before, edge))
        {
            // The neighbour's last point is the shared one, so the point before it is taken.
            edge.LinkedStart = before.WorldPoints[^2];
            before.LinkedEnd = points[1];
            SetLiveGhost(before, points[1], atStart: false);
        }

        if (_byStart.TryGetValue(endKey, out var after) && IsJoinable(after, edge))
        {
            edge.LinkedEnd = after.WorldPoints[1];
            after.LinkedStart = points[^2];
            SetLiveGhost(after, points[^2], atStart: true);
        }

        _byStart[startKey] = edge;
        _byEnd[endKey] = edge;
        edge.JoinKeys = (startKey, endKey);
    }

    public void Remove(EdgeCollider2D edge)
    {
        if (edge.JoinKeys is not { } keys)
        {
            return;
        }

        // A later edge with the same start may have taken this key, and its entry must stay.
        if (_byStart.TryGetValue(keys.Start, out var s) && ReferenceEquals(s, edge))
        {
            _byStart.Remove(keys.Start);
        }

        if (_byEnd.TryGetValue(keys.End, out var e) && ReferenceEquals(e, edge))
        {
            _byEnd.Remove(keys.End);
        }

        edge.JoinKeys = null;
    }

    public void Clear()
    {
        _byStart.Clear();
        _byEnd.Clear();
    }

    private static (long X, long Y) Key(Vec2 p) =>
        ((long)MathF.Round(p.X * KeyResolution), (long)MathF.Round(p.Y * KeyResolution));

    private static bool IsJoinable(EdgeCollider2D other, EdgeCollider2D edge) =>
        !ReferenceEquals(other, edge) && other.HasShape && other.WorldPoints.Length >= 2;

    private static void SetLiveGhost(EdgeCollider2D neighbour, Vec2 worldPoint, bool atStart)
    {
        // An adjacent point set on the collider wins over a joined one, as in CreateShapes.
        if ((atStart ? neighbour.AdjacentStart : neighbour.AdjacentEnd) is not null)
        {
            return;
        }

        if (neighbour.Fixtures.Count == 0)
        {
            return;
        }

        // The fixtures are the segments in order: the join touches only the end one.
        var fixture = atStart ? neighbour.Fixtures[0] : neighbour.Fixtures[^1];
        EdgeCollider2D.SetGhost(fixture.Shape, fixture.Body.GetLocalPoint(worldPoint.ToAether()), atStart);
    }
}
