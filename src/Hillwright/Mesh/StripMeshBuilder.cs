using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Utils;

namespace Hillwright.Mesh;

using RenderMesh = Engine.Rendering.Mesh;

/// <summary>
/// Collects the faces of one slab with their materials and builds them as one mesh, face k as
/// submesh k. Every face is written once, straight into arrays of the finished size; the result
/// equals building each face alone and joining them with <see cref="MeshUtils.CombineMeshes"/>.
/// </summary>
internal sealed class StripMeshBuilder
{
    private readonly List<StripFace> _faces;
    private readonly List<Material?> _materials;

    public StripMeshBuilder(int capacity)
    {
        _faces = new List<StripFace>(capacity);
        _materials = new List<Material?>(capacity);
    }

    public void Add(StripFace face, Material? material)
    {
        _faces.Add(face);
        _materials.Add(material);
    }

    /// <summary>Forgets the faces, keeping the lists, so one builder serves chunk after chunk.</summary>
    public void Clear()
    {
        _faces.Clear();
        _materials.Clear();
    }

    public CombinedMeshes Build()
    {
        var vertexCount = 0;
        foreach (var face in _faces)
        {
            vertexCount += face.VertexCount;
        }

        var vertices = new Vec3[vertexCount];
        var normals = new Vec3[vertexCount];
        var uv = new Vec2[vertexCount];
        // The arrays are handed over first and filled after: the mesh keeps them, it does not copy.
        var mesh = new RenderMesh { Vertices = vertices, Normals = normals, Uv = uv, SubmeshCount = _faces.Count };
        var baseVertex = 0;
        for (var k = 0; k < _faces.Count; k++)
        {
            var face = _faces[k];
            var triangles = new int[face.Quads * 6];
            face.Write(vertices, normals, uv, triangles, baseVertex);
            mesh.SetTriangles(triangles, k);
            baseVertex += face.VertexCount;
        }

        mesh.RecalculateBounds();
        return new CombinedMeshes(mesh, [.. _materials]);
    }
}
