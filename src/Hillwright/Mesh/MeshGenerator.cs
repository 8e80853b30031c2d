using Engine.Mathematics;
using Hillwright.Utils;

namespace Hillwright.Mesh;

using RenderMesh = Engine.Rendering.Mesh;

/// <summary>Builds one face of a ground slab as a strip of quads, one quad per segment.</summary>
public static class MeshGenerator
{
    public const string SideDown = "down";
    public const string SideUp = "up";

    /// <summary>Every far vertex lies at <paramref name="extend"/> along <paramref name="direction"/> from its point.</summary>
    public static RenderMesh Parallel(List<Vec3> points, float extend, string side, Vec3 direction, Vec3 offset, string uvs)
    {
        var far = direction * extend;
        return Strip(points, side, offset, uvs, p => offset + (far + p));
    }

    /// <summary>
    /// Every far vertex lies on the plane through <paramref name="pivot"/> at right angles to
    /// <paramref name="direction"/>, whatever the height of its point.
    /// </summary>
    public static RenderMesh Flat(List<Vec3> points, float extend, string side, Vec3 direction, Vec3 offset, Vec3 pivot, string uvs)
    {
        _ = extend;
        return Strip(points, side, offset, uvs, p => offset + (p + direction * DistanceToPlane(p, direction, pivot)));
    }

    private static float DistanceToPlane(Vec3 p, Vec3 direction, Vec3 pivot)
    {
        var closest = MathUtils.ClosestPointOnSegment(p, pivot, pivot + direction);
        var dist = (p - closest).Length;
        var towards = MathUtils.Normalize(p - closest);
        return MathUtils.NearlyEqual(towards, MathUtils.Normalize(direction)) ? dist : -dist;
    }

    private static RenderMesh Strip(List<Vec3> points, string side, Vec3 offset, string uvs, Func<Vec3, Vec3> far)
    {
        var data = new MeshData();
        var segments = Math.Max(points.Count - 1, 0);
        data.vertices.Capacity = segments * 4;
        data.triangles.Capacity = segments * 6;
        data.uvs.Capacity = segments * 4;
        for (var i = 0; i < segments; i++)
        {
            var b = 4 * i;
            var p0 = points[i];
            var p1 = points[i + 1];
            if (side == SideDown)
            {
                AddQuadVertices(data, far(p0), far(p1), offset + p0, offset + p1, uvs);
            }
            else
            {
                AddQuadVertices(data, offset + p0, offset + p1, far(p0), far(p1), uvs);
            }

            data.triangles.AddRange([b, b + 2, b + 1, b + 2, b + 3, b + 1]);
        }

        return data.CreateMesh();
    }

    private static void AddQuadVertices(MeshData data, Vec3 a, Vec3 b, Vec3 c, Vec3 d, string uvs)
    {
        foreach (var v in (ReadOnlySpan<Vec3>)[a, b, c, d])
        {
            data.vertices.Add(v);
            data.uvs.Add(Uv(v, uvs));
        }
    }

    private static Vec2 Uv(Vec3 v, string uvs) => uvs switch
    {
        "x" => new Vec2(v.Z, v.Y),
        "y" => new Vec2(v.X, v.Z),
        "z" => new Vec2(v.X, v.Y),
        _ => Vec2.Zero,
    };
}
