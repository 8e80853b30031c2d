/*
 * Builds chunk meshes from short contours with ChunkMesh.GenerateMesh and checks their submeshes,
 * vertices and UVs. Faces come in the order front, back, left, right, top, bottom, and a disabled
 * or missing one takes no slot, so the submesh numbers used in the tests depend on the chunk's
 * index and on whether caps are on. TerrainWorld.AllSides supplies terrain data with every face
 * enabled.
 */
using Engine.Mathematics;
using Hillwright.Chunks;
using Hillwright.Data;

namespace Hillwright.Tests;

public class ChunkMeshTests
{
    /// <summary>
    /// The peak of 0.5 between two ends at 0.3 is the source of the heights expected below.
    /// </summary>
    private static readonly List<Vec3> Contour = [new(0, 0.3f, 0), new(1, 0.5f, 0), new(2, 0.3f, 0)];

    private static string[] MaterialNames(TerrainData data, int index, int size, List<Vec3>? points = null) =>
        ChunkMesh.GenerateMesh(index, size, points ?? Contour, data).materials.Select(m => m!.Name).ToArray();

    /// <summary>
    /// Columns are chunk index, number of chunks, caps on and the expected materials. Left belongs
    /// to index 0 and right to the last index, so a lone chunk has both. Each side face is followed
    /// directly by its cap, while top and bottom have none.
    /// </summary>
    public static TheoryData<int, int, bool, string[]> WallCases => new()
    {
        { 0, 1, false, ["front", "back", "left", "right", "top", "bottom"] },
        { 0, 3, false, ["front", "back", "left", "top", "bottom"] },
        { 1, 3, false, ["front", "back", "top", "bottom"] },
        { 2, 3, false, ["front", "back", "right", "top", "bottom"] },
        { 0, 1, true, ["front", "cap", "back", "cap", "left", "cap", "right", "cap", "top", "bottom"] },
        { 1, 3, true, ["front", "cap", "back", "cap", "top", "bottom"] },
    };

    [Theory]
    [MemberData(nameof(WallCases))]
    public void End_walls_go_on_the_first_and_last_chunk_only_and_submeshes_follow_the_face_order(int index, int size, bool cap, string[] order)
    {
        var data = TerrainWorld.AllSides(cap);
        var combined = ChunkMesh.GenerateMesh(index, size, Contour, data);
        Assert.Equal(order, combined.materials.Select(m => m!.Name));
        Assert.Equal(order.Length, combined.mesh.SubmeshCount);
    }

    [Fact]
    public void A_mesh_stays_as_built_when_the_next_chunk_is_built()
    {
        var first = ChunkMesh.GenerateMesh(0, 1, Contour, TerrainWorld.AllSides(cap: true));
        // Copied before the second build; comparing the live arrays with themselves would hide a
        // buffer shared between builds.
        var vertices = first.mesh.Vertices.ToArray();
        var materials = first.materials.ToArray();

        var other = new TerrainData();
        other.top.enabled = true;
        var second = ChunkMesh.GenerateMesh(3, 5, [new(5, 1, 0), new(6, 2, 0)], other);

        // Four side faces with a cap each, plus top and bottom, make ten.
        Assert.Equal(10, first.mesh.SubmeshCount);
        Assert.Equal(vertices, first.mesh.Vertices);
        Assert.Equal(materials, first.materials);
        Assert.Equal(1, second.mesh.SubmeshCount);
        Assert.Single(second.materials);
    }

    [Fact]
    public void With_every_face_disabled_the_mesh_has_no_submesh_and_no_material()
    {
        var combined = ChunkMesh.GenerateMesh(0, 1, Contour, new TerrainData());
        Assert.Equal(0, combined.mesh.SubmeshCount);
        Assert.Empty(combined.materials);
        Assert.Empty(combined.mesh.Vertices);
    }

    [Fact]
    public void A_one_point_chunk_has_empty_strips_and_one_quad_per_end_wall()
    {
        var data = TerrainWorld.AllSides();
        // A strip needs two points to span a quad, so one point gives none. An end wall stands at
        // a single contour point and still gets its quad of two triangles, or 6 indices.
        var combined = ChunkMesh.GenerateMesh(0, 1, [new Vec3(2, 1, 0)], data);
        var triangles = Enumerable.Range(0, combined.mesh.SubmeshCount).Select(s => combined.mesh.GetTriangles(s).Length).ToArray();
        // front, back, left, right, top, bottom
        Assert.Equal([0, 0, 6, 6, 0, 0], triangles);
    }

    [Fact]
    public void A_flat_bottom_with_a_cap_ends_every_face_at_minus_height_and_the_cap_covers_the_top_band()
    {
        var data = TerrainWorld.AllSides(cap: true, flat: true);
        var combined = ChunkMesh.GenerateMesh(0, 1, Contour, data);
        var mesh = combined.mesh;
        var front = mesh.GetTriangles(0).Select(i => mesh.Vertices[i]).ToList();
        var frontCap = mesh.GetTriangles(1).Select(i => mesh.Vertices[i]).ToList();

        // First quad of the front: far vertices on y = -1, near vertex 0.1 below the contour.
        var firstQuad = mesh.Vertices[..4];
        Assert.Equal(-1f, firstQuad[0].Y, 5);
        Assert.Equal(-1f, firstQuad[1].Y, 5);
        Assert.Equal(0.2f, firstQuad[2].Y, 5);
        Assert.Equal(-1f, front.Min(v => v.Y), 5);
        // The cap is 0.1 deep, so it reaches from 0.3 - 0.1 = 0.2 at the low ends up to the peak
        // at 0.5.
        Assert.Equal(0.2f, frontCap.Min(v => v.Y), 5);
        Assert.Equal(0.5f, frontCap.Max(v => v.Y), 5);

        // With caps on, these are the back, left, right and bottom faces.
        foreach (var submesh in new[] { 2, 4, 6, 9 })
        {
            Assert.Equal(-1f, mesh.GetTriangles(submesh).Min(i => mesh.Vertices[i].Y), 5);
        }
    }

    [Fact]
    public void Without_a_flat_bottom_every_face_ends_height_below_the_contour()
    {
        var data = TerrainWorld.AllSides();
        data.height = 2f;
        var mesh = ChunkMesh.GenerateMesh(0, 1, Contour, data).mesh;
        var front = mesh.Vertices[..4];
        // Vertices 0 and 1 are the lower ends under the first two contour points, so the lower
        // edge follows the contour at a distance of 2 instead of lying flat.
        Assert.Equal(0.3f - 2f, front[0].Y, 5);
        Assert.Equal(0.5f - 2f, front[1].Y, 5);
        // Without caps the bottom is submesh 5. It repeats the contour 2 lower, from -1.7 to -1.5.
        var bottom = mesh.GetTriangles(5).Select(i => mesh.Vertices[i]).ToList();
        Assert.Equal(-1.7f, bottom.Min(v => v.Y), 5);
        Assert.Equal(-1.5f, bottom.Max(v => v.Y), 5);
    }

    [Fact]
    public void The_back_face_lies_at_width_and_the_top_runs_from_zero_to_width()
    {
        var data = TerrainWorld.AllSides();
        data.width = 2.5f;
        // A middle chunk has no end walls, so the top moves up to submesh 2, right after front and
        // back.
        var mesh = ChunkMesh.GenerateMesh(1, 3, Contour, data).mesh;
        Assert.All(mesh.GetTriangles(1), i => Assert.Equal(2.5f, mesh.Vertices[i].Z));
        var top = mesh.GetTriangles(2).Select(i => mesh.Vertices[i].Z).ToList();
        Assert.Equal(0f, top.Min());
        Assert.Equal(2.5f, top.Max());
    }

    [Fact]
    public void Walls_map_uvs_from_depth_and_height_and_the_top_from_x_and_depth()
    {
        var data = TerrainWorld.AllSides();
        var mesh = ChunkMesh.GenerateMesh(0, 1, Contour, data).mesh;
        var left = mesh.GetTriangles(2);
        // The left wall has a single x, so depth and height have to spread the picture over it.
        Assert.All(left, i => Assert.Equal(new Vec2(mesh.Vertices[i].Z, mesh.Vertices[i].Y), mesh.Uv[i]));
        Assert.All(mesh.GetTriangles(4), i => Assert.Equal(new Vec2(mesh.Vertices[i].X, mesh.Vertices[i].Z), mesh.Uv[i]));
        // Submesh 3 is the right wall, which stands at the last contour point, x 2.
        Assert.All(mesh.GetTriangles(3), i => Assert.Equal(2f, mesh.Vertices[i].X));
    }
}
