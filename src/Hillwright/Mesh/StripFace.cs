using Engine.Mathematics;
using Hillwright.Utils;

namespace Hillwright.Mesh;

using RenderMesh = Engine.Rendering.Mesh;

/// <summary>
/// One face of a ground slab, described but not yet built: a strip of quads, one per segment of
/// its points, whose far vertices lie either parallel to the points or on a flat plane. Writing
/// it straight into the arrays of the finished mesh spares a mesh per face.
/// </summary>
internal readonly struct StripFace
{
    private readonly StripPoints _points;
    private readonly Vec3 _offset;
    private readonly Vec3 _direction;
    private readonly Vec3 _pivot;
    private readonly Vec3 _far;
    private readonly bool _flat;
    private readonly bool _farFirst;
    private readonly int _uvAxis;

    private StripFace(StripPoints points, string side, Vec3 direction, Vec3 offset, string uvs, bool flat, Vec3 far, Vec3 pivot)
    {
        _points = points;
        _offset = offset;
        _direction = direction;
        _pivot = pivot;
        _far = far;
        _flat = flat;
        _farFirst = side == MeshGenerator.SideDown;
        _uvAxis = AxisOf(uvs);
    }

    public int Quads => Math.Max(_points.Count - 1, 0);

    public int VertexCount => Quads * 4;

    /// <summary>Every far vertex lies at <paramref name="extend"/> along <paramref name="direction"/> from its point.</summary>
    public static StripFace Parallel(StripPoints points, float extend, string side, Vec3 direction, Vec3 offset, string uvs) =>
        new(points, side, direction, offset, uvs, flat: false, direction * extend, Vec3.Zero);

    /// <summary>
    /// Every far vertex lies on the plane through <paramref name="pivot"/> at right angles to
    /// <paramref name="direction"/>, whatever the height of its point.
    /// </summary>
    public static StripFace Flat(StripPoints points, string side, Vec3 direction, Vec3 offset, Vec3 pivot, string uvs) =>
        new(points, side, direction, offset, uvs, flat: true, Vec3.Zero, pivot);

    /// <summary>This face alone as a mesh of one submesh.</summary>
    public RenderMesh ToMesh()
    {
        var vertices = new Vec3[VertexCount];
        var normals = new Vec3[VertexCount];
        var uv = new Vec2[VertexCount];
        var triangles = new int[Quads * 6];
        Write(vertices, normals, uv, triangles, 0);
        var mesh = new RenderMesh { Vertices = vertices, Normals = normals, Uv = uv };
        mesh.SetTriangles(triangles, 0);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Writes the quads from <paramref name="firstVertex"/> on, the triangles numbered from there.
    /// The four vertices of a quad are its own, so each vertex normal is the normalised sum of the
    /// one or two triangles using it.
    /// </summary>
    public void Write(Vec3[] vertices, Vec3[] normals, Vec2[] uv, int[] triangles, int firstVertex)
    {
        var segments = Quads;
        var farPrevious = segments > 0 ? FarPoint(0) : Vec3.Zero;
        for (var i = 0; i < segments; i++)
        {
            var farNext = FarPoint(i + 1);
            var b = firstVertex + 4 * i;
            var near0 = _offset + _points[i];
            var near1 = _offset + _points[i + 1];
            vertices[b] = _farFirst ? farPrevious : near0;
            vertices[b + 1] = _farFirst ? farNext : near1;
            vertices[b + 2] = _farFirst ? near0 : farPrevious;
            vertices[b + 3] = _farFirst ? near1 : farNext;
            for (var v = b; v < b + 4; v++)
            {
                uv[v] = Uv(vertices[v], _uvAxis);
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
            farPrevious = farNext;
        }
    }

    private Vec3 FarPoint(int i)
    {
        var p = _points[i];
        return _flat
            ? _offset + (p + _direction * DistanceToPlane(p, _direction, _pivot))
            : _offset + (_far + p);
    }

    private static float DistanceToPlane(Vec3 p, Vec3 direction, Vec3 pivot)
    {
        var closest = MathUtils.ClosestPointOnSegment(p, pivot, pivot + direction);
        var dist = (p - closest).Length;
        var towards = MathUtils.Normalize(p - closest);
        return MathUtils.NearlyEqual(towards, MathUtils.Normalize(direction)) ? dist : -dist;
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
