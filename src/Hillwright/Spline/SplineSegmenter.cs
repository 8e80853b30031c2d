using Engine.Mathematics;

namespace Hillwright.Spline;

/// <summary>Measures one curve of a spline and cuts it into the point list of its chunk.</summary>
public static class SplineSegmenter
{
    /// <summary>The sum of the straight distances between 11 points evenly spaced in t.</summary>
    public static float GetCurveLength(Spline spline, int curveIndex)
    {
        var length = 0f;
        var previous = spline.GetCurvePoint(curveIndex, 0f);
        for (var i = 1; i <= 10; i++)
        {
            var point = spline.GetCurvePoint(curveIndex, i / 10f);
            length += Vec3.Distance(previous, point);
            previous = point;
        }

        return length;
    }

    public static int GetCurveSegments(Spline spline, int curveIndex, float segmentsLength) =>
        SegmentCount(GetCurveLength(spline, curveIndex), segmentsLength);

    /// <summary>n + 1 points evenly spaced in t, from the curve's start joint to its end joint.</summary>
    public static List<Vec3> GetCurvePoints(Spline spline, int curveIndex, float segmentsLength)
    {
        var n = GetCurveSegments(spline, curveIndex, segmentsLength);
        var points = new List<Vec3>(n + 1);
        for (var i = 0; i < n; i++)
        {
            points.Add(spline.GetCurvePoint(curveIndex, i / (float)n));
        }

        points.Add(spline.GetCurvePoint(curveIndex, 1f));
        return points;
    }

    /// <summary>length / segmentsLength truncated toward zero; a quotient that is not finite gives none.</summary>
    private static int SegmentCount(float length, float segmentsLength)
    {
        var quotient = length / segmentsLength;
        if (!float.IsFinite(quotient) || quotient < 0f)
        {
            return 0;
        }

        // A huge quotient (a tiny segment length) would make an unbounded point list; cap it.
        return quotient >= MaxSegmentsPerCurve ? MaxSegmentsPerCurve : (int)quotient;
    }

    /// <summary>Far more than any authored curve needs; keeps a bad segment length from exhausting memory.</summary>
    public const int MaxSegmentsPerCurve = 100_000;
}
