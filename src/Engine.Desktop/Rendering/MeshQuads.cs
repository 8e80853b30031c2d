using System.Numerics;
using Engine.Rendering;
using EngineColor = Engine.Mathematics.Color;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Small unlit meshes go through the quad batch instead of a draw call per submesh: each triangle
/// becomes a quad whose last corner repeats its third, in world space, with the material's colour
/// and UV transform applied to its corners. A software rasteriser pays about as much for a draw
/// call as for a few thousand pixels, and a stage's ground and trucks are dozens of small
/// submeshes; in the batch, runs of one texture are one draw. What is drawn is the same: the
/// winding is the one the mesh upload gives, so face culling keeps or drops the same triangles, and
/// a double-sided material's triangles come twice, once each way round, so that culling (which
/// applies to the whole batch) keeps one of them whichever way the mesh faces.
/// </summary>
internal static class MeshQuads
{
    /// <summary>Meshes with more triangles than this keep their uploaded buffers: re-sending them each frame would cost more than the draws.</summary>
    public const int MaxTriangles = 2048;

    /// <summary>Whether every material the mesh draws with is unlit and the mesh is small enough.</summary>
    public static bool CanBatch(Mesh mesh, MeshRenderer renderer)
    {
        if (mesh.TriangleCount > MaxTriangles)
        {
            return false;
        }

        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            if (renderer.MaterialFor(s) is { Unlit: false })
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether every corner a material gives a mesh is white: the material's colour times each vertex colour (see <see cref="WhiteVertices"/>).</summary>
    public static bool IsWhite(Material material, bool whiteVertices) => whiteVertices && material.Color == EngineColor.White;

    /// <summary>Whether every vertex colour of the mesh is white (true for a mesh without colours); the same for all its submeshes.</summary>
    public static bool WhiteVertices(Mesh mesh)
    {
        foreach (var color in mesh.Colors)
        {
            if (color != EngineColor.White)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Hands the submesh's triangles to <paramref name="quad"/>, one quad each, placed by <paramref name="localToWorld"/>.</summary>
    public static void Emit(Mesh mesh, int submesh, Material material, Matrix4x4 localToWorld, Action<QuadCorner, QuadCorner, QuadCorner, QuadCorner> quad)
    {
        var triangles = mesh.GetTriangles(submesh);
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            // The upload turns (a, b, c) into (a, c, b) for the GPU's winding; the same here.
            var a = Corner(mesh, triangles[i], material, localToWorld);
            var c = Corner(mesh, triangles[i + 2], material, localToWorld);
            var b = Corner(mesh, triangles[i + 1], material, localToWorld);
            quad(a, c, b, b);
            if (material.DoubleSided)
            {
                quad(a, b, c, c);
            }
        }
    }

    private static QuadCorner Corner(Mesh mesh, int vertex, Material material, Matrix4x4 localToWorld)
    {
        var position = Vector3.Transform(mesh.Vertices[vertex].ToNumerics(), localToWorld);
        var uv = vertex < mesh.Uv.Length ? mesh.Uv[vertex] : default;
        var scale = material.TextureScale;
        var offset = material.TextureOffset;
        var tint = vertex < mesh.Colors.Length ? mesh.Colors[vertex] : EngineColor.White;
        var color = material.Color;
        return new QuadCorner(
            position,
            new Vector2(uv.X * scale.X + offset.X, uv.Y * scale.Y + offset.Y),
            QuadCorner.Pack(tint.R * color.R, tint.G * color.G, tint.B * color.B, tint.A * color.A));
    }
}
