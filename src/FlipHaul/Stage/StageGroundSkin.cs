using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Chunks;

namespace FlipHaul.Stage;

/// <summary>
/// Lays the ground's front picture along the ground line: its top edge (grass, snow, kerb) runs
/// along the surface instead of at a fixed height, so hills keep their edge wherever they rise.
/// Only a band of <see cref="EdgeDepth"/> under the surface follows it; below the band the front
/// is the ground's fill, mapped flat in the world. A picture that followed the surface all the way
/// down would be sheared into streaks under every steep slope (a kicker's lip) and, deeper than one
/// picture, would repeat its grass edge inside the ground.
/// </summary>
public static class StageGroundSkin
{
    /// <summary>World units under the surface that the front picture's edge band covers.</summary>
    public const float EdgeDepth = 4f;

    public static void Apply(ChunkPool pool)
    {
        foreach (var chunk in pool.chunks)
        {
            Apply(chunk);
        }
    }

    /// <summary>Rebuilds a freshly generated chunk's front face as the edge band over the fill.</summary>
    public static void Apply(Chunk chunk)
    {
        var mesh = chunk.meshFilter.Mesh;
        if (mesh is null || mesh.SubmeshCount == 0 || chunk.points.Count < 2 || mesh.Uv.Length != mesh.Vertices.Length)
        {
            return;
        }

        var front = mesh.GetTriangles(0);
        if (!FrontPlane(mesh, front, out var bottom, out var normal, out var clockwise))
        {
            return;
        }

        var fill = chunk.terrainData.left.material ?? chunk.terrainData.right.material;
        var faces = new FrontFaces(mesh, clockwise, normal);
        foreach (var (a, b) in Segments(chunk.points))
        {
            var depthA = MathF.Min(EdgeDepth, a.Y - bottom);
            var depthB = MathF.Min(EdgeDepth, b.Y - bottom);
            faces.Band.Quad(
                new Vec3(a.X, a.Y, 0f), new Vec3(b.X, b.Y, 0f), new Vec3(a.X, a.Y - depthA, 0f), new Vec3(b.X, b.Y - depthB, 0f),
                new Vec2(a.X, StageTerrain.FrontTile), new Vec2(b.X, StageTerrain.FrontTile),
                new Vec2(a.X, StageTerrain.FrontTile - depthA), new Vec2(b.X, StageTerrain.FrontTile - depthB));
            if (fill is not null && (a.Y - depthA > bottom || b.Y - depthB > bottom))
            {
                var (topA, topB) = (new Vec3(a.X, a.Y - depthA, 0f), new Vec3(b.X, b.Y - depthB, 0f));
                var (lowA, lowB) = (new Vec3(a.X, bottom, 0f), new Vec3(b.X, bottom, 0f));
                faces.Fill.Quad(topA, topB, lowA, lowB, topA.XY, topB.XY, lowA.XY, lowB.XY);
            }
        }

        faces.WriteTo(mesh, chunk.meshRenderer, fill);
    }

    /// <summary>The front face's level bottom, its normal and its winding, read from its triangles on the plane z = 0.</summary>
    private static bool FrontPlane(Mesh mesh, int[] triangles, out float bottom, out Vec3 normal, out bool clockwise)
    {
        var vertices = mesh.Vertices;
        bottom = float.MaxValue;
        normal = new Vec3(0f, 0f, -1f);
        clockwise = true;
        var found = false;
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var (p, q, r) = (vertices[triangles[t]], vertices[triangles[t + 1]], vertices[triangles[t + 2]]);
            if (MathF.Abs(p.Z) > 1e-4f || MathF.Abs(q.Z) > 1e-4f || MathF.Abs(r.Z) > 1e-4f)
            {
                continue;
            }

            var area = (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
            if (!found && MathF.Abs(area) > 1e-6f)
            {
                clockwise = area < 0f;
                normal = mesh.Normals.Length == vertices.Length ? mesh.Normals[triangles[t]] : normal;
                found = true;
            }

            bottom = MathF.Min(bottom, MathF.Min(p.Y, MathF.Min(q.Y, r.Y)));
        }

        return found;
    }

    private static IEnumerable<(Vec3 A, Vec3 B)> Segments(List<Vec3> points)
    {
        for (var i = 1; i < points.Count; i++)
        {
            if (points[i].X > points[i - 1].X)
            {
                yield return (points[i - 1], points[i]);
            }
        }
    }

    /// <summary>The new front: the edge band (the first submesh's material) and the fill below it (a submesh of its own).</summary>
    private sealed class FrontFaces(Mesh mesh, bool clockwise, Vec3 normal)
    {
        public Part Band { get; } = new(mesh.Vertices.Length, clockwise, normal);

        public Part Fill { get; } = new(0, clockwise, normal);

        public void WriteTo(Mesh target, MeshRenderer renderer, Material? fill)
        {
            var fillFirst = target.Vertices.Length + Band.Vertices.Count;
            var vertices = target.Vertices.Concat(Band.Vertices).Concat(Fill.Vertices).ToArray();
            var normals = target.Normals.Length == target.Vertices.Length
                ? target.Normals.Concat(Band.Normals).Concat(Fill.Normals).ToArray()
                : [];
            var uv = target.Uv.Concat(Band.Uv).Concat(Fill.Uv).ToArray();
            var submeshes = Enumerable.Range(0, target.SubmeshCount).Select(target.GetTriangles).ToList();
            target.Vertices = vertices;
            if (normals.Length == vertices.Length)
            {
                target.Normals = normals;
            }

            target.Uv = uv;
            target.SetTriangles([.. Band.Triangles], 0);
            for (var s = 1; s < submeshes.Count; s++)
            {
                target.SetTriangles(submeshes[s], s);
            }

            if (fill is not null && Fill.Triangles.Count > 0)
            {
                target.SetTriangles([.. Fill.Triangles.Select(i => i + fillFirst)], submeshes.Count);
                renderer.Materials = [.. renderer.Materials.Take(submeshes.Count), fill];
            }
        }
    }

    /// <summary>Quads of one part of the front, each with four vertices of its own.</summary>
    private sealed class Part(int firstVertex, bool clockwise, Vec3 normal)
    {
        public List<Vec3> Vertices { get; } = [];

        public List<Vec3> Normals { get; } = [];

        public List<Vec2> Uv { get; } = [];

        public List<int> Triangles { get; } = [];

        /// <summary>A quad from its top edge (a to b) to its bottom edge (below a to below b).</summary>
        public void Quad(Vec3 topA, Vec3 topB, Vec3 lowA, Vec3 lowB, Vec2 uvTopA, Vec2 uvTopB, Vec2 uvLowA, Vec2 uvLowB)
        {
            var b = firstVertex + Vertices.Count;
            Vertices.AddRange([topA, topB, lowA, lowB]);
            Uv.AddRange([uvTopA, uvTopB, uvLowA, uvLowB]);
            Normals.AddRange([normal, normal, normal, normal]);
            // With x right and y up, top a, top b, low a turns clockwise.
            if (clockwise)
            {
                Triangles.AddRange([b, b + 1, b + 2, b + 2, b + 1, b + 3]);
            }
            else
            {
                Triangles.AddRange([b, b + 2, b + 1, b + 2, b + 3, b + 1]);
            }
        }
    }
}
