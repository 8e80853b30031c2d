using Engine.Mathematics;
using Hillwright.Chunks;

namespace FlipHaul.Stage;

/// <summary>
/// Lays the ground's front picture along the ground line: its top edge (grass, snow, kerb) runs
/// along the surface instead of at a fixed height, so hills keep their edge wherever they rise.
/// </summary>
public static class StageGroundSkin
{
    public static void Apply(ChunkPool pool)
    {
        foreach (var chunk in pool.chunks)
        {
            Apply(chunk);
        }
    }

    public static void Apply(Chunk chunk)
    {
        var mesh = chunk.meshFilter.Mesh;
        if (mesh is null)
        {
            return;
        }

        var vertices = mesh.Vertices;
        var uv = mesh.Uv;
        if (uv.Length != vertices.Length)
        {
            return;
        }

        var front = FrontVertices(mesh);
        for (var i = 0; i < vertices.Length; i++)
        {
            if (!front[i])
            {
                continue;
            }

            var v = vertices[i];
            var below = SurfaceAt(chunk.points, v.X) - v.Y;
            uv[i] = new Vec2(v.X, StageTerrain.FrontTile - below);
        }

        mesh.Uv = uv;
    }

    /// <summary>Vertices of the first submesh (the front face, built first) that lie on the front plane.</summary>
    private static bool[] FrontVertices(Engine.Rendering.Mesh mesh)
    {
        var marks = new bool[mesh.Vertices.Length];
        if (mesh.SubmeshCount == 0)
        {
            return marks;
        }

        foreach (var index in mesh.GetTriangles(0))
        {
            marks[index] = MathF.Abs(mesh.Vertices[index].Z) < 1e-4f;
        }

        return marks;
    }

    private static float SurfaceAt(List<Vec3> points, float x)
    {
        if (x <= points[0].X)
        {
            return points[0].Y;
        }

        for (var i = 1; i < points.Count; i++)
        {
            if (x <= points[i].X)
            {
                var (a, b) = (points[i - 1], points[i]);
                var t = b.X - a.X > 1e-6f ? (x - a.X) / (b.X - a.X) : 0f;
                return a.Y + (b.Y - a.Y) * t;
            }
        }

        return points[^1].Y;
    }
}
