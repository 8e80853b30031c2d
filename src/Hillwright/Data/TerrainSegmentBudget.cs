using Engine.Mathematics;

namespace Hillwright.Data;

/// <summary>
/// How finely a terrain may cut its ground: a smallest segment length and a most segments over
/// all of its curves. A stage file is written by players and modders, so without a total a
/// thousand long curves at a tiny step could ask for gigabytes of ground.
/// </summary>
public static class TerrainSegmentBudget
{
    /// <summary>Smaller steps than a centimetre add no visible detail to the ground.</summary>
    public const float MinSegmentsLength = 0.01f;

    /// <summary>Far more than any authored stage holds (they use a few thousand).</summary>
    public const int MaxSegments = 200_000;

    /// <summary>
    /// The segments the spline's curves are cut into at that step, each curve measured as the
    /// ground builder measures it (ten straight pieces); not finite steps count as none.
    /// </summary>
    public static double Count(SplineData spline, float segmentsLength)
    {
        ArgumentNullException.ThrowIfNull(spline);
        var points = spline.controlPoints;
        var total = 0.0;
        for (var k = 0; k + 3 < points.Count; k += 3)
        {
            var quotient = CurveLength(points[k], points[k + 1], points[k + 2], points[k + 3]) / segmentsLength;
            total += double.IsFinite(quotient) && quotient > 0 ? Math.Floor(quotient) : 0;
        }

        return total;
    }

    /// <summary>Far more than any authored ground is wide or deep; beyond it the mesh's numbers lose their precision and nothing is drawn.</summary>
    public const float MaxExtent = 10_000f;

    /// <summary>The field of the terrain whose size cannot be built, and why; null when every size is a finite number from 0 to <see cref="MaxExtent"/>.</summary>
    public static (string Field, string Problem)? SizeProblem(TerrainData terrain)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        foreach (var (field, value) in new[] { ("width", terrain.width), ("height", terrain.height), ("cap.width", terrain.cap.width), ("cap.height", terrain.cap.height) })
        {
            if (!(value is >= 0f and <= MaxExtent))
            {
                return (field, $"is {value}; it must be a number from 0 to {MaxExtent}");
            }
        }

        return null;
    }

    /// <summary>What is wrong with cutting this spline at the terrain's step, or null.</summary>
    public static string? Problem(TerrainData terrain, SplineData spline, string splineName)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        if (!(terrain.segmentsLength >= MinSegmentsLength))
        {
            return $"is {terrain.segmentsLength}; it must be at least {MinSegmentsLength}";
        }

        var count = Count(spline, terrain.segmentsLength);
        var curves = Math.Max(0, (spline.controlPoints.Count - 1) / 3);
        return count > MaxSegments
            ? $"{terrain.segmentsLength} cuts the {curves} curves of {splineName} into {count:0} segments; at most {MaxSegments} are allowed (raise segmentsLength)"
            : null;
    }

    private static float CurveLength(Vec3 p0, Vec3 p1, Vec3 p2, Vec3 p3)
    {
        var length = 0f;
        var previous = p0;
        for (var i = 1; i <= 10; i++)
        {
            var t = i / 10f;
            var u = 1f - t;
            var point = (u * u * u * p0) + (3f * u * u * t * p1) + (3f * u * t * t * p2) + (t * t * t * p3);
            length += Vec3.Distance(previous with { Z = 0f }, point with { Z = 0f });
            previous = point;
        }

        return length;
    }
}
