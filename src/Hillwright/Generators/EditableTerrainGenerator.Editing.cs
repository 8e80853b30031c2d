using Engine.Mathematics;
using Hillwright.Data;
using Hillwright.Prefabs;

namespace Hillwright.Generators;

/// <summary>The editing operations: curves in and out, control points and modes, moving the terrain.</summary>
public sealed partial class EditableTerrainGenerator
{
    /// <summary>Inserts a curve (a standard one when none is given); the ground and clones after it move right.</summary>
    public void InsertChunk(int chunkIndex, Vec3[]? controlPoints)
    {
        var spline = Curves;
        var points = controlPoints ?? spline.StandarCurve(chunkIndex);
        var shift = points[^1].X - spline.controlPoints[chunkIndex * 3].X;
        spline.InsertCurve(chunkIndex, points);
        var count = spline.GetCurveCount();
        Pool.InsertChunk(GetCurvePoints(chunkIndex), chunkIndex, count);
        // The chunk before keeps its right wall unless it is rebuilt with the new count.
        for (var k = Math.Max(chunkIndex - 1, 0); k < count; k++)
        {
            UpdateChunk(k);
        }

        var from = Pool.GetChunkStartPoint(chunkIndex).X;
        var to = Pool.GetEndPoint().X;
        foreach (var clone in Prefabs.GetAllPrefabClonesBetween(from, to))
        {
            clone.Update(clone.Transform.LocalPosition + new Vec3(shift, 0f, 0f), clone.Transform.LocalRotation, clone.Transform.LocalScale, clone.offset);
        }
    }

    /// <summary>Deletes a curve with its clones; the ground and clones after it move left by its width.</summary>
    public void DeleteChunk(int chunkIndex)
    {
        var spline = Curves;
        _ = Pool.chunks[chunkIndex];
        Prefabs.DeleteAllPrefabClonesInChunk(chunkIndex);
        var shift = spline.controlPoints[chunkIndex * 3 + 3].X - spline.controlPoints[chunkIndex * 3].X;
        var moved = Prefabs.GetAllPrefabClonesBetween(Pool.GetChunkStartPoint(chunkIndex).X, Pool.GetEndPoint().X);
        spline.DeleteCurve(chunkIndex);
        Pool.DeleteChunk(chunkIndex);
        var count = spline.GetCurveCount();
        for (var k = Math.Max(chunkIndex - 1, 0); k < count; k++)
        {
            UpdateChunk(k);
        }

        // Moved once the ground has moved, so no clone hangs below the deleted chunk when it goes.
        foreach (var clone in moved)
        {
            clone.Update(clone.Transform.LocalPosition - new Vec3(shift, 0f, 0f), clone.Transform.LocalRotation, clone.Transform.LocalScale, clone.offset);
        }
    }

    /// <summary>Moves a control point within its clamping range; point 0 moves the whole terrain.</summary>
    public void SetControlPoint(int controlPointIndex, Vec2 point)
    {
        var spline = Curves;
        _ = spline.controlPoints[controlPointIndex];
        Prefabs.AdjustAllPrefabClonesOutside();
        if (controlPointIndex == 0)
        {
            MoveTerrain(new Vec3(point.X, point.Y, 0f));
            return;
        }

        var fixedPoint = FixControlPoint(controlPointIndex, point);
        spline.SetControlPoint(controlPointIndex, new Vec3(fixedPoint.X, fixedPoint.Y, 0f));
        UpdateChunk(spline.GetCurveIndex(controlPointIndex));
        if (spline.GetControlPointMode(controlPointIndex) != ControlPointMode.Free)
        {
            UpdateChunkOfPoint(spline.GetEnforcedControlPointIndex(controlPointIndex));
        }

        if (controlPointIndex % 3 == 0)
        {
            UpdateChunkOfPoint(spline.GetFixedControlPointIndex(controlPointIndex));
        }
    }

    public void SetControlPointMode(int controlPointModeIndex, ControlPointMode controlPointMode)
    {
        var spline = Curves;
        spline.SetControlPointMode(controlPointModeIndex, controlPointMode);
        UpdateChunkOfPoint(spline.GetEnforcedControlPointIndex(controlPointModeIndex));
    }

    /// <summary>
    /// The point with x held between the limits that keep the ground a function of x: a joint
    /// cannot pass its neighbours' handles, and handles stay on their own side of their joint.
    /// </summary>
    public Vec2 FixControlPoint(int i, Vec2 point)
    {
        var (lo, hi) = ClampRange(Curves.controlPoints, i);
        var x = point.X < lo ? lo : point.X > hi ? hi : point.X;
        return new Vec2(x, point.Y);
    }

    private static (float Lo, float Hi) ClampRange(List<Vec3> p, int i)
    {
        var n = p.Count;
        var m = (i + 1) / 3 * 3;
        if (i % 3 != 0)
        {
            if (i == 1 || i == n - 2)
            {
                return (p[i - i % 3].X, p[(i + 2) / 3 * 3].X);
            }

            if (i == m + 1)
            {
                var hi = p[m - 1].X <= p[m - 3].X ? p[m].X + (p[m].X - p[m - 3].X) : p[m + 3].X;
                return (p[m].X, hi);
            }

            var lo = p[m + 1].X >= p[m + 3].X ? p[m].X - (p[m + 3].X - p[m].X) : p[m - 3].X;
            return (lo, p[m].X);
        }

        var low = i <= 1 ? float.NegativeInfinity : p[i - 3].X + MathF.Max(p[i].X - p[i - 1].X, p[i - 2].X - p[i - 3].X);
        var high = i >= n - 2 ? float.PositiveInfinity : p[i + 3].X - MathF.Max(p[i + 1].X - p[i].X, p[i + 3].X - p[i + 2].X);
        return (low, high);
    }

    /// <summary>Rebuilds the curve holding a point; indices past either end (the end joints' enforced sides) are skipped.</summary>
    private void UpdateChunkOfPoint(int pointIndex)
    {
        var spline = Curves;
        if (pointIndex < 0 || pointIndex >= spline.controlPoints.Count)
        {
            return;
        }

        UpdateChunk(spline.GetCurveIndex(pointIndex));
    }

    /// <summary>Moves this object so joint 0 lands on q while the rest of the ground and the clones stay put in the world.</summary>
    private void MoveTerrain(Vec3 q)
    {
        var spline = Curves;
        var worldPoints = spline.controlPoints.Select(p => Transform.TransformPoint(p)).ToList();
        var clones = Prefabs.GetAllPrefabClones();
        var worldClones = clones.Select(c => c.Transform.Position).ToList();

        spline.SetControlPoint(0, q);
        Transform.Position = Transform.TransformPoint(q);
        spline.SetControlPoint(0, Vec3.Zero);

        // Set directly: moving a joint through the spline would carry its handles a second time.
        for (var i = 2; i < spline.controlPoints.Count; i++)
        {
            var world = worldPoints[i];
            var local = Transform.InverseTransformPoint(new Vec3(world.X, world.Y, 0f));
            spline.controlPoints[i] = new Vec3(local.X, local.Y, 0f);
        }

        UpdateAllChunks();
        for (var c = 0; c < clones.Count; c++)
        {
            clones[c].Transform.Position = worldClones[c];
            if (Pool.GetChunkIndex(clones[c].Transform.LocalPosition.X) == 0)
            {
                clones[c].Adjust();
            }
        }
    }

}
