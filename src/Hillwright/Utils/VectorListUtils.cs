/*
 * Maps points between the XY plane and 3D space in order, one output per input; Z is dropped one
 * way and set to 0 the other, so (1, 2, 3) comes back as (1, 2, 0).
 */
using Engine.Mathematics;

namespace Hillwright.Utils;

/// <summary>Conversions between lists of 2D and 3D points.</summary>
public static class VectorListUtils
{
    public static List<Vec2> Vector3ToVector2(List<Vec3> points)
    {
        var result = new List<Vec2>(points.Count);
        foreach (var p in points)
        {
            result.Add(new Vec2(p.X, p.Y));
        }

        return result;
    }

    public static List<Vec3> Vector2ToVector3(List<Vec2> points)
    {
        var result = new List<Vec3>(points.Count);
        foreach (var p in points)
        {
            result.Add(new Vec3(p.X, p.Y, 0f));
        }

        return result;
    }
}
