using Engine.Mathematics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using AetherSettings = nkast.Aether.Physics2D.Settings;

namespace Engine.Physics;

/// <summary>
/// A closed polygon collider from its outline points (local space, either winding). A concave or
/// many-cornered outline is split into convex parts; an outline that crosses itself is refused
/// with a log error and leaves the collider without a shape.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vec2[] _points = [];

    public Vec2[] Points
    {
        get => _points;
        set
        {
            _points = value ?? [];
            Rebuild();
        }
    }

    /// <summary>How many convex parts the built shape has (0 when it has none).</summary>
    public int PartCount => Fixtures.Count;

    internal override void CreateShapes(in ShapeFrame frame, List<Shape> shapes)
    {
        var outline = BuildOutline(frame);
        if (outline is null)
        {
            return;
        }

        if (outline.IsConvex() && outline.Count <= AetherSettings.MaxPolygonVertices)
        {
            shapes.Add(new PolygonShape(outline, Density));
            return;
        }

        foreach (var part in Triangulate.ConvexPartition(outline, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
        {
            if (part.Count >= 3 && MathF.Abs(part.GetSignedArea()) > 1e-6f)
            {
                part.ForceCounterClockWise();
                shapes.Add(new PolygonShape(part, Density));
            }
        }
    }

    private Vertices? BuildOutline(in ShapeFrame frame)
    {
        var outline = new Vertices(_points.Length);
        foreach (var point in _points)
        {
            if (!float.IsFinite(point.X) || !float.IsFinite(point.Y))
            {
                LogError($"point {point} is not a finite number; the collider has no shape");
                return null;
            }

            var p = frame.ToBody(point + Offset);
            if (outline.Count == 0 || (outline[^1] - p).Length() > AetherSettings.LinearSlop)
            {
                outline.Add(p);
            }
        }

        if (outline.Count > 1 && (outline[0] - outline[^1]).Length() <= AetherSettings.LinearSlop)
        {
            outline.RemoveAt(outline.Count - 1);
        }

        if (outline.Count >= 3 && !outline.IsSimple())
        {
            LogError("its outline crosses itself; the collider has no shape");
            return null;
        }

        if (outline.Count < 3 || MathF.Abs(outline.GetSignedArea()) < 1e-6f)
        {
            if (_points.Length > 0)
            {
                LogError("it needs at least three points enclosing an area; the collider has no shape");
            }

            return null;
        }

        outline.ForceCounterClockWise();
        return outline;
    }
}
