using Engine.Mathematics;

namespace Hillwright.Data;

/// <summary>The hand-shaped ground: Bezier control points (joints at 0, 3, 6, …) and one mode per joint.</summary>
public sealed class SplineData
{
    public List<Vec3> controlPoints = [];
    public List<ControlPointMode> controlPointModes = [];
}
