/*
 * Blends four control points by cubic Bernstein weights that sum to 1.
 */
using Engine.Mathematics;

namespace Hillwright.Spline;

/// <summary>Evaluates one cubic Bezier curve.</summary>
public static class Bezier
{
    public static Vec3 GetPoint(Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3, float t)
    {
        // Outside [0, 1] the result stays at p0 or p3.
        t = MathUtil.Clamp01(t);
        var u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }
}
