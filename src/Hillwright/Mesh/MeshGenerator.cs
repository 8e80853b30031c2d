using Engine.Mathematics;

namespace Hillwright.Mesh;

using RenderMesh = Engine.Rendering.Mesh;

/// <summary>Builds one face of a ground slab as a strip of quads, one quad per segment.</summary>
public static class MeshGenerator
{
    public const string SideDown = "down";
    public const string SideUp = "up";

    /// <summary>Every far vertex lies at <paramref name="extend"/> along <paramref name="direction"/> from its point.</summary>
    public static RenderMesh Parallel(List<Vec3> points, float extend, string side, Vec3 direction, Vec3 offset, string uvs) =>
        StripFace.Parallel(StripPoints.Of(points), extend, side, direction, offset, uvs).ToMesh();

    /// <summary>
    /// Every far vertex lies on the plane through <paramref name="pivot"/> at right angles to
    /// <paramref name="direction"/>, whatever the height of its point.
    /// </summary>
    public static RenderMesh Flat(List<Vec3> points, float extend, string side, Vec3 direction, Vec3 offset, Vec3 pivot, string uvs)
    {
        _ = extend;
        return StripFace.Flat(StripPoints.Of(points), side, direction, offset, pivot, uvs).ToMesh();
    }
}
