using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>A polyline of a fixed width facing the camera's view axis, through points in world or local space.</summary>
public sealed class LineRenderer : Component
{
    public List<Vec3> Points { get; set; } = [];

    public float Width { get; set; } = 0.1f;

    public Color Color { get; set; } = Color.White;

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The points in world space, with the first repeated at the end for a loop.</summary>
    public List<Vec3> GetWorldPoints()
    {
        var points = new List<Vec3>(Points.Count + 1);
        foreach (var p in Points)
        {
            points.Add(UseWorldSpace ? p : Transform.TransformPoint(p));
        }

        if (Loop && points.Count > 2)
        {
            points.Add(points[0]);
        }

        return points;
    }
}
