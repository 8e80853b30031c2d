/*
 * Checks the strip meshes built along a line of points, the merging of meshes, and the small list
 * and segment helpers. Parallel and Flat turn a line into one quad per segment, adding a second
 * row of vertices that is shifted along a direction or brought to a pivot level. Expected
 * vertices, triangles and texture coordinates are written out by hand, so a changed vertex order
 * or winding shows as a mismatch. The tests share only the Slope line, which must stay unchanged.
 */
using Engine.Mathematics;
using Hillwright.Mesh;
using Hillwright.Utils;

namespace Hillwright.Tests;

public class MeshGeneratorTests
{
    private static readonly List<Vec3> Slope = [new(0, 0, 0), new(1, 0.5f, 0)];

    /// <summary>
    /// The side decides which row comes first: "down" lists the far row before the line, "up" the
    /// line before the far row. The axis letter names the component that is dropped: "z" maps to
    /// (x, y), "y" to (x, z) and "x" to (z, y), so (1, 0.5, 0) becomes (0, 0.5) under "x". A letter
    /// that is no axis gives zeros.
    /// </summary>
    public static TheoryData<string, Vec3, string, Vec3[], Vec2[]> ParallelCases => new()
    {
        {
            "down", new Vec3(0, -1, 0), "z",
            [new(0, -1, 0), new(1, -0.5f, 0), new(0, 0, 0), new(1, 0.5f, 0)],
            [new(0, -1), new(1, -0.5f), new(0, 0), new(1, 0.5f)]
        },
        {
            "up", new Vec3(0, 0, 1), "y",
            [new(0, 0, 0), new(1, 0.5f, 0), new(0, 0, 1), new(1, 0.5f, 1)],
            [new(0, 0), new(1, 0), new(0, 1), new(1, 1)]
        },
        {
            "up", new Vec3(0, 0, 1), "x",
            [new(0, 0, 0), new(1, 0.5f, 0), new(0, 0, 1), new(1, 0.5f, 1)],
            [new(0, 0), new(0, 0.5f), new(1, 0), new(1, 0.5f)]
        },
        {
            "up", new Vec3(0, 0, 1), "w",
            [new(0, 0, 0), new(1, 0.5f, 0), new(0, 0, 1), new(1, 0.5f, 1)],
            [Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.Zero]
        },
    };

    [Theory]
    [MemberData(nameof(ParallelCases))]
    public void Parallel_orders_vertices_by_side_and_maps_uvs_by_axis(string side, Vec3 direction, string uvs, Vec3[] vertices, Vec2[] uv)
    {
        var mesh = MeshGenerator.Parallel(Slope, 1f, side, direction, Vec3.Zero, uvs);
        Assert.Equal(vertices, mesh.Vertices);
        // The indices are the same for both sides, so the row order alone sets the facing: towards
        // -z for "down", upwards for "up".
        Assert.Equal([0, 2, 1, 2, 3, 1], mesh.GetTriangles(0));
        Assert.Equal(uv, mesh.Uv);
        Assert.Equal(4, mesh.Normals.Length);
    }

    /// <summary>
    /// Three segments take four vertices each, twelve in all, where a strip with shared vertices
    /// would need eight. The index pattern repeats with 4 added per segment, and the offset moves
    /// both rows to z = 2.
    /// </summary>
    [Fact]
    public void Vertices_are_not_shared_between_segments()
    {
        var mesh = MeshGenerator.Parallel(TerrainWorld.Line(0, 3), 1f, "down", new Vec3(0, -1, 0), new Vec3(0, 0, 2), "z");
        Assert.Equal(12, mesh.Vertices.Length);
        Assert.Equal([0, 2, 1, 2, 3, 1, 4, 6, 5, 6, 7, 5, 8, 10, 9, 10, 11, 9], mesh.GetTriangles(0));
        Assert.All(mesh.Vertices, v => Assert.Equal(2f, v.Z));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Fewer_than_two_points_give_an_empty_strip(int count)
    {
        var mesh = MeshGenerator.Parallel(TerrainWorld.Line(0, 1).Take(count).ToList(), 1f, "down", new Vec3(0, -1, 0), Vec3.Zero, "z");
        Assert.Empty(mesh.Vertices);
        Assert.Empty(mesh.GetTriangles(0));
    }

    /// <summary>
    /// The pivot's y of -1 sets the far level whether the point lies above, on or below it; from
    /// -1.5 the far vertex ends up above its own point.
    /// </summary>
    [Theory]
    [InlineData(0.3f, -1f)]
    [InlineData(-1f, -1f)]
    [InlineData(-1.5f, -1f)]
    public void Flat_puts_every_far_vertex_on_the_pivot_level(float y, float farY)
    {
        var points = new List<Vec3> { new(0, y, 0), new(1, 0.8f, 0) };
        var mesh = MeshGenerator.Flat(points, 0f, "down", new Vec3(0, -1, 0), Vec3.Zero, new Vec3(0, -1, 0), "z");
        Assert.Equal(farY, mesh.Vertices[0].Y, 5);
        Assert.Equal(farY, mesh.Vertices[1].Y, 5);
        Assert.Equal(y, mesh.Vertices[2].Y, 5);
    }

    [Fact]
    public void A_point_on_the_pivot_level_keeps_its_far_vertex_at_itself()
    {
        var points = new List<Vec3> { new(0, -1, 0), new(1, -1, 0) };
        var mesh = MeshGenerator.Flat(points, 0f, "down", new Vec3(0, -1, 0), Vec3.Zero, new Vec3(0, -1, 0), "z");
        Assert.Equal(mesh.Vertices[2], mesh.Vertices[0]);
    }

    [Fact]
    public void Combined_meshes_keep_one_submesh_per_mesh_with_offset_indices_and_the_materials_as_given()
    {
        var a = MeshGenerator.Parallel(Slope, 1f, "down", new Vec3(0, -1, 0), Vec3.Zero, "z");
        var b = MeshGenerator.Parallel(Slope, 1f, "up", new Vec3(0, 0, 1), Vec3.Zero, "y");
        var materials = new[] { new Engine.Rendering.Material("a", Color.Red), null };
        var combined = MeshUtils.CombineMeshes([a, b], materials);
        Assert.Equal(2, combined.mesh.SubmeshCount);
        // The second mesh's [0, 2, 1, 2, 3, 1] is raised by the 4 vertices of the first.
        Assert.Equal([4, 6, 5, 6, 7, 5], combined.mesh.GetTriangles(1));
        Assert.Equal([.. a.Vertices, .. b.Vertices], combined.mesh.Vertices);
        Assert.Same(materials, combined.materials);
    }

    [Fact]
    public void Create_mesh_on_empty_lists_gives_an_empty_mesh_and_copies_the_lists()
    {
        var data = new MeshData();
        var empty = data.CreateMesh();
        Assert.Empty(empty.Vertices);
        Assert.Equal(0, empty.TriangleCount);

        data.vertices.AddRange([Vec3.Zero, Vec3.Right, Vec3.Up]);
        data.triangles.AddRange([0, 2, 1]);
        data.uvs.AddRange([Vec2.Zero, Vec2.Zero, Vec2.Zero]);
        var mesh = data.CreateMesh();
        // Changing the source list after the build proves that the mesh holds its own vertices.
        data.vertices[0] = Vec3.One;
        Assert.Equal(Vec3.Zero, mesh.Vertices[0]);
        Assert.Equal(new Vec3(0, 0, -1), mesh.Normals[0]);
    }

    public static TheoryData<int[], int[]> ReverseCases => new()
    {
        { [], [] },
        { [1], [1] },
        { [1, 2, 3], [3, 2, 1] },
        { [1, 2, 3, 4], [4, 3, 2, 1] },
    };

    [Theory]
    [MemberData(nameof(ReverseCases))]
    public void GetReversed_reverses_a_copy_and_leaves_the_input(int[] input, int[] reversed)
    {
        var list = input.ToList();
        Assert.Equal(reversed, ListUtils.GetReversed(list));
        Assert.Equal(input, list);
    }

    [Fact]
    public void Copy_overwrites_the_prefix_and_swap_exchanges_and_both_raise_the_lists_error_outside()
    {
        var target = new List<int> { 9, 9, 9 };
        ListUtils.Copy([1, 2], target);
        Assert.Equal([1, 2, 9], target);
        ListUtils.Swap(target, 0, 2);
        Assert.Equal([9, 2, 1], target);
        Assert.Throws<ArgumentOutOfRangeException>(() => ListUtils.Copy([1, 2, 3, 4], target));
        Assert.Throws<ArgumentOutOfRangeException>(() => ListUtils.Swap(target, 0, 3));
    }

    [Fact]
    public void Closest_point_on_segment_is_at_the_distance_of_the_point_from_the_plane()
    {
        // The expected 1.3 is 0.3 - (-1), the distance from the plane through the first end,
        // square to the segment; the 2 units sideways do not count. The nearest point of the
        // segment itself would be about 2.39 away, so the result need not lie on the segment.
        var p = new Vec3(2, 0.3f, 0);
        var c = MathUtils.ClosestPointOnSegment(p, new Vec3(0, -1, 0), new Vec3(0, -2, 0));
        Assert.Equal(1.3f, Vec3.Distance(p, c), 5);
    }
}
