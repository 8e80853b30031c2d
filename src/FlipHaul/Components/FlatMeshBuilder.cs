/*
 * Collects polygons as vertices and triangle indices, then turns them into one mesh with matching
 * materials. The shape methods all end in Polygon, which appends to a vertex list shared by all
 * colours and to the index list of its own colour. Calls chain, and Build comes last; it clears
 * nothing, so shapes added later join the earlier ones in the next Build.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Components;

/// <summary>
/// Builds a flat side-view mesh from convex polygons, one submesh per colour, for a
/// <see cref="MeshRenderer"/> with one material each. Smaller z is nearer the camera.
/// </summary>
public sealed class FlatMeshBuilder
{
    private readonly List<Vec3> _vertices = [];
    /// <summary>
    /// The position in this list is both the submesh index and the material index, so the order of
    /// first use of each colour must be kept.
    /// </summary>
    private readonly List<(Color Color, List<int> Triangles)> _parts = [];

    /// <summary>Adds a convex polygon (points in any winding) in a colour at a depth.</summary>
    public FlatMeshBuilder Polygon(Color color, float z, params Vec2[] points)
    {
        var triangles = PartFor(color);
        var start = _vertices.Count;
        var clockwise = SignedArea(points) < 0f;
        foreach (var p in points)
        {
            _vertices.Add(new Vec3(p.X, p.Y, z));
        }

        // A fan around the first point, right only for convex outlines: four points give triangles
        // 0-1-2 and 0-2-3, fewer than three give none.
        for (var i = 1; i + 1 < points.Length; i++)
        {
            // Faces wind clockwise as seen from the camera.
            var (b, c) = clockwise ? (i, i + 1) : (i + 1, i);
            triangles.AddRange([start, start + b, start + c]);
        }

        return this;
    }

    public FlatMeshBuilder Rectangle(Color color, float z, float left, float bottom, float right, float top) =>
        Polygon(color, z, new(left, bottom), new(left, top), new(right, top), new(right, bottom));

    public FlatMeshBuilder Circle(Color color, float z, Vec2 centre, float radius, int segments = 20)
    {
        var points = new Vec2[segments];
        for (var i = 0; i < segments; i++)
        {
            // The negative angle lists the points clockwise.
            var angle = -i * MathF.Tau / segments;
            points[i] = centre + new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
        }

        return Polygon(color, z, points);
    }

    /// <summary>A bar from one point to another, of a width.</summary>
    public FlatMeshBuilder Bar(Color color, float z, Vec2 from, Vec2 to, float width)
    {
        var along = (to - from).Normalized;
        // The direction turned a quarter left, half the width long: a bar along +x of width 2 gets
        // side (0, 1).
        var side = new Vec2(-along.Y, along.X) * (width / 2f);
        return Polygon(color, z, from - side, from + side, to + side, to - side);
    }

    public (Mesh Mesh, Material[] Materials) Build(string name)
    {
        var mesh = new Mesh { Name = name, Vertices = [.. _vertices] };
        mesh.Normals = [.. _vertices.Select(_ => -Vec3.Forward)];
        mesh.Uv = [.. _vertices.Select(v => new Vec2(v.X, v.Y))];
        mesh.SubmeshCount = _parts.Count;
        var materials = new Material[_parts.Count];
        for (var i = 0; i < _parts.Count; i++)
        {
            mesh.SetTriangles([.. _parts[i].Triangles], i);
            materials[i] = new Material($"{name} {i}", _parts[i].Color) { DoubleSided = true };
        }

        mesh.RecalculateBounds();
        return (mesh, materials);
    }

    private static float SignedArea(Vec2[] points)
    {
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            area += Vec2.Cross(points[i], points[(i + 1) % points.Length]);
        }

        // Positive for counter-clockwise points with y up, negative for clockwise ones.
        return area / 2f;
    }

    private List<int> PartFor(Color color)
    {
        foreach (var part in _parts)
        {
            if (part.Color == color)
            {
                return part.Triangles;
            }
        }

        var triangles = new List<int>();
        _parts.Add((color, triangles));
        return triangles;
    }
}
