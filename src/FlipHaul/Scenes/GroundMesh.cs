using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Scenes;

/// <summary>
/// A flat slab of ground seen from the side: submesh 0 is the front face (earth), submesh 1 the
/// top face (grass) running back into the screen. Faces wind clockwise as seen from the camera.
/// </summary>
public static class GroundMesh
{
    public static Mesh Build(float left, float right, float bottom, float top, float front, float back)
    {
        var mesh = new Mesh { Name = "Ground" };
        mesh.Vertices =
        [
            new(left, bottom, front), new(left, top, front), new(right, top, front), new(right, bottom, front),
            new(left, top, front), new(left, top, back), new(right, top, back), new(right, top, front),
        ];
        mesh.Normals =
        [
            -Vec3.Forward, -Vec3.Forward, -Vec3.Forward, -Vec3.Forward,
            Vec3.Up, Vec3.Up, Vec3.Up, Vec3.Up,
        ];
        mesh.Uv =
        [
            new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f),
            new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f),
        ];
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        mesh.SetTriangles([4, 5, 6, 4, 6, 7], 1);
        mesh.RecalculateBounds();
        return mesh;
    }
}
