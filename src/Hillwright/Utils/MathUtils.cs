using Engine.Mathematics;

namespace Hillwright.Utils;

/// <summary>Small vector helpers with the terrain's tolerances.</summary>
public static class MathUtils
{
    /// <summary>Vectors this short count as having no direction.</summary>
    public const float NormalizeEpsilon = 0.00001f;

    /// <summary>Squared distance below which two directions count as equal.</summary>
    public const float EqualitySquaredEpsilon = 9.9999994e-11f;

    /// <summary>p + d × ((p − p1) · d) with d = p2 − p1.</summary>
    public static Vec3 ClosestPointOnSegment(Vec3 p, Vec3 p1, Vec3 p2)
    {
        var d = p2 - p1;
        return p + d * Vec3.Dot(p - p1, d);
    }

    public static Vec3 Normalize(Vec3 v)
    {
        var length = v.Length;
        return length > NormalizeEpsilon ? v / length : Vec3.Zero;
    }

    public static Vec2 Normalize(Vec2 v)
    {
        var length = v.Length;
        return length > NormalizeEpsilon ? v / length : Vec2.Zero;
    }

    public static bool NearlyEqual(Vec3 a, Vec3 b) => (a - b).LengthSquared < EqualitySquaredEpsilon;
}
