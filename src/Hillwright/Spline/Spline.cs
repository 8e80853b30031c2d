using Engine.Mathematics;
using Hillwright.Data;
using Hillwright.Utils;

namespace Hillwright.Spline;

/// <summary>
/// A chain of cubic Bezier curves: joints at 0, 3, 6, … with two handles between neighbouring
/// joints, and one mode per joint. The spline edits the very lists it is given.
/// </summary>
public sealed class Spline
{
    public List<Vec3> controlPoints;
    public List<ControlPointMode> controlPointModes;

    public Spline(List<Vec3>? controlPoints, List<ControlPointMode>? controlPointModes)
    {
        this.controlPoints = controlPoints is { Count: > 0 } ? controlPoints : [Vec3.Zero];
        this.controlPointModes = controlPointModes is { Count: > 0 } ? controlPointModes : [ControlPointMode.Free];
    }

    public int GetCurveCount() => (controlPoints.Count - 1) / 3;

    /// <summary>A joint belongs to the curve that leaves it, the last joint to the last curve.</summary>
    public int GetCurveIndex(int i) => controlPoints.Count == i + 1 ? i / 3 - 1 : i / 3;

    public Vec3 GetControlPoint(int i) => controlPoints[i];

    public ControlPointMode GetControlPointMode(int i) => controlPointModes[(i + 1) / 3];

    public int GetMiddleControlPointIndex(int i) => (i + 1) / 3 * 3;

    public int GetFixedControlPointIndex(int i)
    {
        var m = GetMiddleControlPointIndex(i);
        return m < i ? m + 1 : m - 1;
    }

    public int GetEnforcedControlPointIndex(int i)
    {
        var m = GetMiddleControlPointIndex(i);
        return m < i ? m - 1 : m + 1;
    }

    /// <summary>Offset of point i − 1 from point i in the side-view plane.</summary>
    public Vec3 GetLeftControlPoint(int i) => i - 1 < 0 ? Vec3.Zero : PlaneOffset(i, i - 1);

    /// <summary>Offset of point i + 1 from point i in the side-view plane.</summary>
    public Vec3 GetRightControlPoint(int i) => i + 1 > controlPoints.Count - 1 ? Vec3.Zero : PlaneOffset(i, i + 1);

    /// <summary>Moves a point; a joint carries its two handles with it.</summary>
    public void SetControlPoint(int i, Vec3 p)
    {
        if (i % 3 == 0)
        {
            var delta = p - controlPoints[i];
            if (i > 0)
            {
                controlPoints[i - 1] += delta;
            }

            if (i + 1 < controlPoints.Count)
            {
                controlPoints[i + 1] += delta;
            }
        }

        controlPoints[i] = p;
        EnforceMode(i);
    }

    public void SetControlPointMode(int i, ControlPointMode mode)
    {
        controlPointModes[(i + 1) / 3] = mode;
        EnforceMode(i);
    }

    public void EnforceMode(int i)
    {
        var mi = (i + 1) / 3;
        var mode = controlPointModes[mi];
        if (mi == 0 || mode == ControlPointMode.Free || mi == controlPointModes.Count - 1)
        {
            return;
        }

        var m = mi * 3;
        int fixedIndex, enforcedIndex;
        if (m < i)
        {
            fixedIndex = m + 1;
            enforcedIndex = m - 1;
        }
        else
        {
            fixedIndex = m - 1;
            enforcedIndex = m + 1;
        }

        var middle = controlPoints[m];
        var tangent = middle - controlPoints[fixedIndex];
        if (mode == ControlPointMode.Aligned)
        {
            tangent = MathUtils.Normalize(tangent) * Vec3.Distance(middle, controlPoints[enforcedIndex]);
        }

        controlPoints[enforcedIndex] = middle + tangent;
    }

    /// <summary>Inserts a curve after joint curveIndex × 3; the ground after it moves right by the new curve's width.</summary>
    public void InsertCurve(int curveIndex, Vec3[] newControlPoints)
    {
        var j = curveIndex * 3;
        for (var n = 0; n < newControlPoints.Length; n++)
        {
            controlPoints.Insert(j + 1 + n, newControlPoints[n]);
        }

        var shift = newControlPoints[^1].X - controlPoints[j].X;
        for (var i = j + 4; i < controlPoints.Count; i++)
        {
            var p = controlPoints[i];
            controlPoints[i] = p with { X = p.X + shift };
        }

        if (curveIndex <= GetCurveCount() - 1)
        {
            controlPointModes[curveIndex] = ControlPointMode.Free;
        }

        controlPointModes.Insert(curveIndex, ControlPointMode.Free);
    }

    /// <summary>Removes a curve; the ground after it moves left by the removed curve's width.</summary>
    public void DeleteCurve(int curveIndex)
    {
        var j = curveIndex * 3;
        var shift = controlPoints[j + 3].X - controlPoints[j].X;
        controlPoints.RemoveAt(j + 1);
        controlPoints.RemoveAt(j + 1);
        controlPoints.RemoveAt(j + 1);
        if (controlPoints.Count == 1)
        {
            controlPoints.Clear();
        }

        for (var i = j + 1; i < controlPoints.Count; i++)
        {
            var p = controlPoints[i];
            controlPoints[i] = p with { X = p.X - shift };
        }

        controlPointModes.RemoveAt(curveIndex);
        controlPointModes[curveIndex] = ControlPointMode.Free;
        if (controlPointModes.Count == 1)
        {
            controlPointModes.Clear();
        }
    }

    /// <summary>The straight, level curve three units long that a new chunk starts with.</summary>
    public Vec3[] StandarCurve(int curveIndex)
    {
        var origin = controlPoints.Count == 0 ? Vec3.Zero : controlPoints[curveIndex * 3];
        return [origin + new Vec3(1f, 0f, 0f), origin + new Vec3(2f, 0f, 0f), origin + new Vec3(3f, 0f, 0f)];
    }

    public Vec3[] GetCurveControlPoints(int curveIndex)
    {
        var k = curveIndex * 3;
        return [controlPoints[k], controlPoints[k + 1], controlPoints[k + 2], controlPoints[k + 3]];
    }

    public Vec3 GetCurvePoint(int curveIndex, float t)
    {
        var k = curveIndex * 3;
        var p = Bezier.GetPoint(controlPoints[k], controlPoints[k + 1], controlPoints[k + 2], controlPoints[k + 3], t);
        return p with { Z = 0f };
    }

    private Vec3 PlaneOffset(int from, int to)
    {
        var a = controlPoints[from];
        var b = controlPoints[to];
        var offset = new Vec3(b.X - a.X, b.Y - a.Y, 0f);
        return offset.Length <= MathUtils.NormalizeEpsilon ? Vec3.Zero : offset;
    }
}
