using Engine.Mathematics;
using Engine.Rendering;

namespace Hillwright.Utils;

using Mesh = Engine.Rendering.Mesh;

/// <summary>One face under construction: vertices, triangle indices and one UV per vertex.</summary>
public sealed class MeshData
{
    public List<Vec3> vertices = [];
    public List<int> triangles = [];
    public List<Vec2> uvs = [];

    /// <summary>A new render mesh holding copies of the three lists, with normals recalculated.</summary>
    public Mesh CreateMesh()
    {
        var mesh = new Mesh
        {
            Vertices = [.. vertices],
            Uv = [.. uvs],
        };
        mesh.SetTriangles([.. triangles], 0);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
