/*
 * Concatenates the vertex arrays of several meshes in list order and shifts each mesh's triangle
 * indices by the number of vertices placed before it. Keeping one index array per input lets each
 * face be drawn with its own material.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Utils;

namespace Hillwright.Mesh;

using RenderMesh = Engine.Rendering.Mesh;

/// <summary>Joins face meshes into one render mesh, one submesh per face.</summary>
public static class MeshUtils
{
    /// <summary>Submesh k of the result is mesh k of the list; the materials pass through unchanged.</summary>
    public static CombinedMeshes CombineMeshes(List<RenderMesh> meshes, Material?[] materials)
    {
        var vertexCount = 0;
        foreach (var mesh in meshes)
        {
            vertexCount += mesh.Vertices.Length;
        }

        var vertices = new Vec3[vertexCount];
        var normals = new Vec3[vertexCount];
        var uvs = new Vec2[vertexCount];
        var submeshes = new int[meshes.Count][];
        var baseVertex = 0;
        for (var k = 0; k < meshes.Count; k++)
        {
            var mesh = meshes[k];
            var count = mesh.Vertices.Length;
            mesh.Vertices.CopyTo(vertices, baseVertex);
            CopyOrZero(mesh.Normals, normals, baseVertex, count);
            CopyOrZero(mesh.Uv, uvs, baseVertex, count);
            // Only submesh 0 of an input is read. A mesh without submeshes gets an empty index
            // array, so later faces keep their submesh number.
            submeshes[k] = Offset(mesh.SubmeshCount > 0 ? mesh.GetTriangles(0) : [], baseVertex);
            baseVertex += count;
        }

        var combined = new RenderMesh { Vertices = vertices, Normals = normals, Uv = uvs };
        for (var k = 0; k < submeshes.Length; k++)
        {
            combined.SetTriangles(submeshes[k], k);
        }

        combined.RecalculateBounds();
        return new CombinedMeshes(combined, materials);
    }

    /// <summary>
    /// A source whose length differs from the vertex count is skipped whole, leaving the zeros of
    /// the new array.
    /// </summary>
    private static void CopyOrZero<T>(T[] source, T[] target, int at, int count)
    {
        if (source.Length == count)
        {
            source.CopyTo(target, at);
        }
    }

    /// <summary>
    /// Fills a new array, leaving the input as it was. With a four-vertex mesh placed first, index
    /// 2 of the second mesh becomes 6.
    /// </summary>
    private static int[] Offset(int[] triangles, int baseVertex)
    {
        var result = new int[triangles.Length];
        for (var i = 0; i < triangles.Length; i++)
        {
            result[i] = triangles[i] + baseVertex;
        }

        return result;
    }
}
