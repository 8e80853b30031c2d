using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Data;
using Hillwright.Utils;

namespace Hillwright.Chunks;

using Hillwright.Mesh;

/// <summary>
/// Builds the ground slab of one chunk: front, back, end walls, top and bottom, each face one
/// submesh with its own material, in that order.
/// </summary>
public static class ChunkMesh
{
    private static readonly Vec3 Down = new(0f, -1f, 0f);
    private static readonly Vec3 Forward = new(0f, 0f, 1f);

    /// <summary>
    /// One builder per thread, cleared for each chunk: a fresh one per chunk would leave its lists
    /// behind as garbage between the meshes that stay, and a long terrain builds thousands.
    /// </summary>
    [ThreadStatic]
    private static StripMeshBuilder? _faces;

    public static CombinedMeshes GenerateMesh(int index, int size, List<Vec3> points, TerrainData terrainData)
    {
        var slab = new Slab(points, terrainData);
        var faces = _faces ??= new StripMeshBuilder(10);
        faces.Clear();
        if (terrainData.front.enabled)
        {
            slab.AddFace(faces, StripPoints.Of(points), Vec3.Zero, terrainData.front.material);
        }

        if (terrainData.back.enabled)
        {
            slab.AddFace(faces, StripPoints.Backwards(points), new Vec3(0f, 0f, terrainData.width), terrainData.back.material);
        }

        if (index == 0 && terrainData.left.enabled)
        {
            var first = points[0];
            slab.AddWall(faces, StripPoints.Pair(first + Forward * terrainData.width, first), first, Vec3.Zero, terrainData.left.material);
        }

        if (size == index + 1 && terrainData.right.enabled)
        {
            var last = points[^1];
            slab.AddWall(faces, StripPoints.Pair(Vec3.Zero, new Vec3(0f, 0f, terrainData.width)), last, last, terrainData.right.material);
        }

        if (terrainData.top.enabled)
        {
            faces.Add(StripFace.Parallel(StripPoints.Of(points), terrainData.width, MeshGenerator.SideUp, Forward, Vec3.Zero, "y"), terrainData.top.material);
        }

        if (terrainData.bottom.enabled)
        {
            slab.AddBottom(faces, terrainData.bottom.material);
        }

        var combined = faces.Build();
        // Nothing of this chunk stays held by the shared builder.
        faces.Clear();
        return combined;
    }

    /// <summary>The values every face of one chunk shares.</summary>
    private readonly struct Slab
    {
        private readonly List<Vec3> _points;
        private readonly TerrainData _data;
        private readonly Vec3 _capOffset;
        private readonly float _faceExtend;
        private readonly float _capHeight;

        public Slab(List<Vec3> points, TerrainData data)
        {
            _points = points;
            _data = data;
            _capHeight = data.cap.height;
            _capOffset = data.cap.enabled ? new Vec3(0f, -_capHeight, 0f) : Vec3.Zero;
            _faceExtend = data.cap.enabled ? data.height - _capHeight : data.height;
        }

        private bool Cap => _data.cap.enabled;

        public void AddFace(StripMeshBuilder faces, StripPoints strip, Vec3 depthOffset, Material? material)
        {
            var offset = _capOffset + depthOffset;
            faces.Add(
                _data.flatBotttom
                    ? StripFace.Flat(strip, MeshGenerator.SideDown, Down, offset, new Vec3(0f, -_faceExtend, 0f), "z")
                    : StripFace.Parallel(strip, _faceExtend, MeshGenerator.SideDown, Down, offset, "z"),
                material);
            if (Cap)
            {
                faces.Add(StripFace.Parallel(strip, _capHeight, MeshGenerator.SideDown, Down, depthOffset, "z"), _data.cap.material);
            }
        }

        /// <param name="wall">The wall's own two points, from the back to the front or the front to the back.</param>
        /// <param name="contourPoint">The ground point the wall stands at, for the flat-bottom depth.</param>
        /// <param name="placement">Added to every wall vertex (the right wall is built at the origin and moved).</param>
        public void AddWall(StripMeshBuilder faces, StripPoints wall, Vec3 contourPoint, Vec3 placement, Material? material)
        {
            var extend = _data.flatBotttom ? Depth(contourPoint) - (Cap ? _capHeight : 0f) : _faceExtend;
            faces.Add(StripFace.Parallel(wall, extend, MeshGenerator.SideDown, Down, placement + _capOffset, "x"), material);
            if (Cap)
            {
                faces.Add(StripFace.Parallel(wall, _capHeight, MeshGenerator.SideDown, Down, placement, "x"), _data.cap.material);
            }
        }

        public void AddBottom(StripMeshBuilder faces, Material? material)
        {
            StripPoints strip;
            Vec3 offset;
            if (_data.flatBotttom)
            {
                var first = _points[0];
                var last = _points[^1];
                strip = StripPoints.Pair(new Vec3(last.X, first.Y, last.Z), first);
                offset = new Vec3(0f, -Depth(first), 0f);
            }
            else
            {
                strip = StripPoints.Backwards(_points);
                offset = new Vec3(0f, -_data.height, 0f);
            }

            faces.Add(StripFace.Parallel(strip, _data.width, MeshGenerator.SideUp, Forward, offset, "y"), material);
        }

        /// <summary>The vertical distance from p to the level y = −height.</summary>
        private float Depth(Vec3 p)
        {
            var level = new Vec3(0f, -_data.height, 0f);
            return (p - MathUtils.ClosestPointOnSegment(p, level, new Vec3(0f, -1f - _data.height, 0f))).Length;
        }
    }
}
