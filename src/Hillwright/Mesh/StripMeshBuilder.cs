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
        var submeshes = new int[_faces.Count][];
        var baseVertex = 0;
        for (var k = 0; k < _faces.Count; k++)
        {
            var face = _faces[k];
            submeshes[k] = new int[face.Quads * 6];
            face.Write(vertices, normals, uv, submeshes[k], baseVertex);
            baseVertex += face.VertexCount;
        }

        var mesh = new RenderMesh { Vertices = vertices, Normals = normals, Uv = uv };
        for (var k = 0; k < submeshes.Length; k++)
        {
            mesh.SetTriangles(submeshes[k], k);
        }

        mesh.RecalculateBounds();
        return new CombinedMeshes(mesh, [.. _materials]);
    }
}
