/*
 * Holds mesh geometry as parallel per-vertex arrays plus one index array per submesh. Vertices go
 * in first, because SetTriangles checks its indices against the vertex array of that moment;
 * RecalculateNormals and RecalculateBounds then derive their results from what is stored. Arrays
 * are kept and handed out by reference, so writing into one leaves Version as it was, while
 * assigning it through its property raises it. RenderQueue reads TriangleCount to leave out meshes
 * with nothing to draw.
 */
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// A render mesh: vertices with normals, UVs and optional colours, and one or more submeshes of
/// triangles (three indices each). <see cref="Version"/> changes on every edit so a backend knows
/// when to upload it again.
/// </summary>
public sealed class Mesh
{
    private Vec3[] _vertices = [];
    private Vec3[] _normals = [];
    private Vec2[] _uv = [];
    private Color[] _colors = [];
    private readonly List<int[]> _submeshes = [];

    public string Name { get; set; } = "Mesh";

    public int Version { get; private set; }

    public Vec3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            Changed();
        }
    }

    public Vec3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            Changed();
        }
    }

    public Vec2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            Changed();
        }
    }

    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            Changed();
        }
    }

    public int SubmeshCount
    {
        get => _submeshes.Count;
        set
        {
            // Throws on a negative count before anything changes; shrinking below drops the
            // highest-numbered submeshes.
            _submeshes.EnsureCapacity(value);
            while (_submeshes.Count < value)
            {
                _submeshes.Add([]);
            }

            if (_submeshes.Count > value)
            {
                _submeshes.RemoveRange(value, _submeshes.Count - value);
            }

            Changed();
        }
    }

    /// <summary>
    /// Holds the result of the last RecalculateBounds; assigning Vertices does not refresh it.
    /// </summary>
    public (Vec3 Min, Vec3 Max) Bounds { get; private set; }

    public int[] GetTriangles(int submesh) => _submeshes[submesh];

    /// <summary>Sets one submesh's triangles; every index must name a vertex.</summary>
    public void SetTriangles(int[] triangles, int submesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle index count must be a multiple of 3.", nameof(triangles));
        }

        foreach (var index in triangles)
        {
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison checks both ends.
            if ((uint)index >= (uint)_vertices.Length)
            {
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Index {index} is outside the {_vertices.Length} vertices.");
            }
        }

        // Growing fills any gap with empty submeshes: setting submesh 2 on an empty mesh leaves 0
        // and 1 without triangles.
        if (submesh >= _submeshes.Count)
        {
            SubmeshCount = submesh + 1;
        }

        _submeshes[submesh] = triangles;
        Changed();
    }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _submeshes.Clear();
        Changed();
    }

    /// <summary>Per-vertex normals: the normalised sum of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vec3[_vertices.Length];
        foreach (var triangles in _submeshes)
        {
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                var a = _vertices[triangles[i]];
                var b = _vertices[triangles[i + 1]];
                var c = _vertices[triangles[i + 2]];
                // Left unnormalised, the cross product is twice the triangle's area long, so
                // larger faces weigh more in the sum. Corners (0,0,0), (0,1,0), (1,0,0) give
                // (0,0,-1), towards the side from which they run clockwise.
                var face = Vec3.Cross(b - a, c - a);
                normals[triangles[i]] += face;
                normals[triangles[i + 1]] += face;
                normals[triangles[i + 2]] += face;
            }
        }

        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].Normalized;
        }

        // Goes through the property so that Version rises.
        Normals = normals;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = (Vec3.Zero, Vec3.Zero);
            return;
        }

        // Starts from a real vertex, not zero, so a mesh away from the origin does not get bounds
        // stretched to it.
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = new Vec3(MathF.Min(min.X, v.X), MathF.Min(min.Y, v.Y), MathF.Min(min.Z, v.Z));
            max = new Vec3(MathF.Max(max.X, v.X), MathF.Max(max.Y, v.Y), MathF.Max(max.Z, v.Z));
        }

        Bounds = (min, max);
    }

    public int TriangleCount => _submeshes.Sum(s => s.Length / 3);

    private void Changed() => Version++;
}
