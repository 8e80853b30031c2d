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
        var farPoints = new Vec3[points.Count];
        for (var i = 0; i < farPoints.Length; i++)
        {
            farPoints[i] = offset + (far + points[i]);
        }

        return Strip(points, side, offset, uvs, farPoints);
    }

    /// <summary>
    /// Every far vertex lies on the plane through <paramref name="pivot"/> at right angles to
    /// <paramref name="direction"/>, whatever the height of its point.
    /// </summary>
    public static RenderMesh Flat(List<Vec3> points, float extend, string side, Vec3 direction, Vec3 offset, Vec3 pivot, string uvs)
    {
        _ = extend;
        var farPoints = new Vec3[points.Count];
        for (var i = 0; i < farPoints.Length; i++)
        {
            var p = points[i];
            farPoints[i] = offset + (p + direction * DistanceToPlane(p, direction, pivot));
        }

        return Strip(points, side, offset, uvs, farPoints);
    }

    private static float DistanceToPlane(Vec3 p, Vec3 direction, Vec3 pivot)
    {
        var closest = MathUtils.ClosestPointOnSegment(p, pivot, pivot + direction);
        var dist = (p - closest).Length;
        var towards = MathUtils.Normalize(p - closest);
        return MathUtils.NearlyEqual(towards, MathUtils.Normalize(direction)) ? dist : -dist;
    }

    /// <summary>
    /// One quad per segment, written straight into the mesh's arrays. The four vertices of a quad
    /// are its own, so each vertex normal is the normalised sum of the one or two triangles using it.
    /// </summary>
    private static RenderMesh Strip(List<Vec3> points, string side, Vec3 offset, string uvs, Vec3[] far)
    {
        var segments = Math.Max(points.Count - 1, 0);
        var vertices = new Vec3[segments * 4];
        var normals = new Vec3[segments * 4];
        var uv = new Vec2[segments * 4];
        var triangles = new int[segments * 6];
        var farFirst = side == SideDown;
        var axis = AxisOf(uvs);
        for (var i = 0; i < segments; i++)
        {
            var b = 4 * i;
            var near0 = offset + points[i];
            var near1 = offset + points[i + 1];
            vertices[b] = farFirst ? far[i] : near0;
            vertices[b + 1] = farFirst ? far[i + 1] : near1;
            vertices[b + 2] = farFirst ? near0 : far[i];
            vertices[b + 3] = farFirst ? near1 : far[i + 1];
            for (var v = b; v < b + 4; v++)
            {
                uv[v] = Uv(vertices[v], axis);
            }

            var t = 6 * i;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (b, b + 2, b + 1);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (b + 2, b + 3, b + 1);
            var first = Vec3.Cross(vertices[b + 2] - vertices[b], vertices[b + 1] - vertices[b]);
            var second = Vec3.Cross(vertices[b + 3] - vertices[b + 2], vertices[b + 1] - vertices[b + 2]);
            var shared = (first + second).Normalized;
            normals[b] = first.Normalized;
            normals[b + 1] = shared;
            normals[b + 2] = shared;
            normals[b + 3] = second.Normalized;
        }

        var mesh = new RenderMesh { Vertices = vertices, Normals = normals, Uv = uv };
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>0 maps (z, y), 1 maps (x, z), 2 maps (x, y); anything else gives zero UVs.</summary>
    private static int AxisOf(string uvs) => uvs switch
    {
        "x" => 0,
        "y" => 1,
        "z" => 2,
        _ => -1,
    };

    private static Vec2 Uv(Vec3 v, int axis) => axis switch
    {
        0 => new Vec2(v.Z, v.Y),
        1 => new Vec2(v.X, v.Z),
        2 => new Vec2(v.X, v.Y),
        _ => Vec2.Zero,
    };
}
