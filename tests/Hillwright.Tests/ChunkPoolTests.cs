/*
 * Checks how a chunk pool maps an x to a chunk and to a point on the ground, what it builds below
 * the terrain object, and what remains once chunks are deleted. Tests take a pool from the shared
 * world helper by x ranges, or build one by hand where exact points matter, then edit it through
 * the pool or through a chunk's own Update and ask again. The world field holds the engine and the
 * terrain that those pools hang their chunks from. xUnit creates the class anew for each test
 * case, so no chunk or child carries over.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Hillwright.Data;
using Hillwright.Utils;

namespace Hillwright.Tests;

public class ChunkPoolTests
{
    private readonly TerrainWorld _world = new();

    /// <summary>
    /// With ranges 0 to 3 and 3 to 6, x = 3 lies in both and must answer 0, while 7 and -0.5 lie in
    /// neither and answer -1 instead of raising an error.
    /// </summary>
    [Theory]
    [InlineData(3f, 0)]
    [InlineData(0f, 0)]
    [InlineData(4f, 1)]
    [InlineData(6f, 1)]
    [InlineData(7f, -1)]
    [InlineData(-0.5f, -1)]
    public void GetChunkIndex_includes_both_ends_and_a_shared_boundary_goes_to_the_earlier_chunk(float x, int index) =>
        Assert.Equal(index, _world.Pool(new TerrainData(), (0, 3), (3, 6)).GetChunkIndex(x));

    /// <summary>
    /// The contour runs (0, 0), (1, 1), (2, 0), (3, 0). At x = 1.5 the point is halfway down the
    /// second segment, so y is 0.5; -2 and 9 lie outside and get the first and last points.
    /// </summary>
    public static TheoryData<float, Vec3> FixedPositionCases => new()
    {
        { -2f, new Vec3(0, 0, 0) },
        { 0.25f, new Vec3(0.25f, 0.25f, 0) },
        { 1f, new Vec3(1, 1, 0) },
        { 1.5f, new Vec3(1.5f, 0.5f, 0) },
        { 2f, new Vec3(2, 0, 0) },
        { 9f, new Vec3(3, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(FixedPositionCases))]
    public void GetFixedPosition_interpolates_on_the_ground_and_holds_the_end_points_outside(float x, Vec3 expected)
    {
        var pool = new Hillwright.Chunks.ChunkPool(new TerrainData(), _world.Terrain.Transform);
        pool.InsertChunk([new(0, 0, 0), new(1, 1, 0), new(2, 0, 0)], 0, 2);
        // This chunk begins at the point where the first one ends, so x = 2 has the same answer
        // whichever chunk is asked.
        pool.InsertChunk([new(2, 0, 0), new(3, 0, 0)], 1, 2);
        TerrainWorld.Near(expected, pool.GetFixedPosition(x));
    }

    [Fact]
    public void A_vertical_step_in_the_contour_gives_a_point_on_it_rather_than_nan()
    {
        var pool = new Hillwright.Chunks.ChunkPool(new TerrainData(), _world.Terrain.Transform);
        pool.InsertChunk([new(0, 0, 0), new(1, 0, 0), new(1, 2, 0), new(2, 2, 0)], 0, 1);
        // Two points share x = 1, with heights 0 and 2. Interpolating across that zero width would
        // divide zero by zero, so the step needs its own answer, and the test pins it to the upper
        // point.
        var p = pool.GetFixedPosition(1f);
        Assert.True(float.IsFinite(p.Y));
        Assert.Equal(2f, p.Y);
    }

    [Fact]
    public void Chunks_hang_below_the_terrain_at_its_origin_with_a_renderer_a_mesh_and_the_chosen_collider()
    {
        // The terrain is moved off the origin first, so that a zero local position proves the
        // chunk is placed relative to its parent and not to the world.
        _world.Terrain.Transform.Position = new Vec3(5, 1, 0);
        var data = TerrainWorld.AllSides();
        data.physicMaterial = new PhysicsMaterial2D("grip");
        var pool = _world.Pool(data, (0, 3));
        var chunk = pool.chunks[0].chunkObject;
        Assert.Equal("Chunk", chunk.Name);
        Assert.Same(_world.Terrain.Transform, chunk.Transform.Parent);
        Assert.Equal(Vec3.Zero, chunk.Transform.LocalPosition);
        var meshCollider = chunk.GetComponent<MeshCollider>()!;
        Assert.Same(chunk.GetComponent<MeshFilter>()!.Mesh, meshCollider.SharedMesh);
        Assert.Same(data.physicMaterial, meshCollider.Material);
        // A lone chunk is the first and the last at once, so it carries both end walls as well as
        // front, back, top and bottom, which makes six.
        Assert.Equal(6, chunk.GetComponent<MeshRenderer>()!.Materials.Length);
    }

    [Fact]
    public void The_chunks_of_one_terrain_share_a_draw_group_and_another_terrains_chunks_do_not()
    {
        var pool = _world.Pool(new TerrainData(), (0, 3), (3, 6));
        // The second terrain lives in the same engine, so only the different parent transform can
        // account for a different draw group.
        var other = new GameObject("Other terrain", _world.Terrain.Engine!);
        var otherPool = new Hillwright.Chunks.ChunkPool(new TerrainData(), other.Transform);
        otherPool.InsertChunk([new(0, 0, 0), new(1, 0, 0)], 0, 1);

        var groups = pool.chunks.Select(c => c.meshRenderer.DrawGroup).ToList();
        // Checked before the comparison below, because a row of null groups would also count as
        // the same.
        Assert.NotNull(groups[0]);
        Assert.All(groups, g => Assert.Same(groups[0], g));
        Assert.NotSame(groups[0], otherPool.chunks[0].meshRenderer.DrawGroup);
    }

    [Fact]
    public void Switching_the_collider_kind_and_updating_leaves_only_the_new_kind()
    {
        var data = new TerrainData { physicMaterial2D = new PhysicsMaterial2D("dirt") };
        var pool = _world.Pool(data, (0, 3));
        var chunk = pool.chunks[0];

        // The chunk reads the kind from this shared record, so the change takes effect at the next
        // Update and needs no new pool.
        data.collider = TerrainData.Collider.TwoD;
        chunk.Update(TerrainWorld.Line(0, 2, 1f), 0, 1);
        // No frame is stepped after Update, so the old collider has to be gone by the time the
        // call returns.
        Assert.Null(chunk.chunkObject.GetComponent<MeshCollider>());
        var edge = chunk.chunkObject.GetComponent<EdgeCollider2D>()!;
        // The edge follows the contour itself, one 2D point per ground point, with depth dropped.
        Assert.Equal([new Vec2(0, 1), new Vec2(1, 1), new Vec2(2, 1)], edge.Points);
        Assert.Same(data.physicMaterial2D, edge.Material);

        data.collider = TerrainData.Collider.ThreeD;
        chunk.Update(TerrainWorld.Line(0, 2), 0, 1);
        Assert.Null(chunk.chunkObject.GetComponent<EdgeCollider2D>());
        Assert.NotNull(chunk.chunkObject.GetComponent<MeshCollider>());
    }

    [Fact]
    public void Positional_questions_on_an_empty_pool_raise_the_lists_error()
    {
        var pool = _world.Pool(new TerrainData());
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.GetStartPoint());
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.GetEndChunk());
        Assert.Throws<ArgumentOutOfRangeException>(() => pool.DeleteChunk(0));
        // The index lookup is a search, so on an empty pool it reports -1 where the calls above
        // raise an error.
        Assert.Equal(-1, pool.GetChunkIndex(0f));
    }

    /// <summary>
    /// Each row gives an edit, an x and the index expected after it. The name selects both the
    /// starting ranges and the edit in the test, and a name matching neither of the first two cases
    /// falls into the default branches.
    /// </summary>
    public static TheoryData<string, float, int> EditedPoolCases => new()
    {
        // (0, 3), (3, 6) with the second moved to (6, 9): a gap where it was.
        { "moved", 7f, 1 },
        { "moved", 4f, -1 },
        // (0, 3), (3, 6), (6, 9) without the first and with (9, 12) appended.
        { "deleted and appended", 10f, 2 },
        { "deleted and appended", 1f, -1 },
        { "deleted and appended", 4f, 0 },
        // (0, 10) and (2, 3) overlap: the first holding x wins, whatever a search in order would say.
        { "overlapping", 5f, 0 },
        { "overlapping", 2.5f, 0 },
        // The overlap moved to (10, 13): in order again.
        { "overlap undone", 12f, 1 },
        { "overlap undone", 5f, 0 },
    };

    [Theory]
    [MemberData(nameof(EditedPoolCases))]
    public void GetChunkIndex_follows_chunks_that_were_moved_deleted_or_made_to_overlap(string edit, float x, int index)
    {
        var pool = edit switch
        {
            "moved" => _world.Pool(new TerrainData(), (0, 3), (3, 6)),
            "deleted and appended" => _world.Pool(new TerrainData(), (0, 3), (3, 6), (6, 9)),
            _ => _world.Pool(new TerrainData(), (0, 10)),
        };
        // Asked once first, so an answer kept from before the edit would show.
        _ = pool.GetChunkIndex(1f);
        switch (edit)
        {
            case "moved":
                // The chunk is changed directly and no method of the pool runs, yet the pool's
                // next answer has to follow the new range.
                pool.chunks[1].Update(TerrainWorld.Line(6, 9), 1, 2);
                break;
            case "deleted and appended":
                pool.DeleteChunk(0);
                // Asking between the two edits makes the insert, too, meet an answer formed just
                // before it. By now (3, 6) is chunk 0 and (6, 9) is chunk 1, so the appended range
                // becomes chunk 2.
                _ = pool.GetChunkIndex(1f);
                pool.InsertChunk(TerrainWorld.Line(9, 12), 2, 3);
                break;
            default:
                pool.InsertChunk(TerrainWorld.Line(2, 3), 1, 2);
                if (edit == "overlap undone")
                {
                    // Queried while the ranges still overlap, so the last answer has to reflect
                    // the overlap being gone and not the state it was asked in.
                    _ = pool.GetChunkIndex(1f);
                    pool.chunks[1].Update(TerrainWorld.Line(10, 13), 1, 2);
                }

                break;
        }

        Assert.Equal(index, pool.GetChunkIndex(x));
    }

    [Fact]
    public void Deleting_all_chunks_keeps_the_terrains_other_children_in_their_order()
    {
        // One child is added before the chunks and one after, so the chunks sit between them in
        // the child list and a removal that shifts or reorders siblings would show.
        var sign = Child("Sign");
        var pool = _world.Pool(new TerrainData(), (0, 3), (3, 6), (6, 9));
        var flag = Child("Flag");

        pool.DeleteAllChunks();

        Assert.Equal([sign.Transform, flag.Transform], _world.Terrain.Transform.Children);
    }

    [Fact]
    public void Deleting_chunks_destroys_their_objects_and_keeps_the_order_of_the_rest()
    {
        var pool = _world.Pool(new TerrainData(), (0, 3), (3, 6), (6, 9));
        var first = pool.chunks[0].chunkObject;
        pool.DeleteChunk(0);
        Assert.True(first.IsDestroyed);
        // The former second chunk has moved up to index 0, so the ground now starts at x = 3.
        Assert.Equal(new Vec2(3, 0), pool.GetStartPoint());
        pool.DeleteAllChunks();
        Assert.Empty(pool.chunks);
        Assert.Equal(0, _world.Terrain.Transform.ChildCount);
    }

    [Fact]
    public void DestroyChildren_leaves_inactive_children_and_children_named_like_the_parent()
    {
        var inactive = Child("Sleeping");
        inactive.SetActive(false);
        // This child has the same name as the terrain, which alone makes the utility pass it over.
        var namesake = Child("Terrain");
        var chunk = Child("Chunk");
        var below = new GameObject("Bush", _world.Engine);
        below.Transform.SetParent(chunk.Transform);

        // The walk goes deeper than direct children and lists a parent before what hangs below it;
        // the inactive child and the namesake are left out.
        Assert.Equal([chunk, below], ChildrenUtils.GetChildren(_world.Terrain));
        ChildrenUtils.DestroyChildren(_world.Terrain);
        Assert.False(inactive.IsDestroyed);
        Assert.False(namesake.IsDestroyed);
        Assert.True(chunk.IsDestroyed);
        Assert.True(below.IsDestroyed);
    }

    /// <summary>
    /// Appends the new object at the end of the terrain's children, so the order of calls to this
    /// helper and to the pool sets the order of siblings.
    /// </summary>
    private GameObject Child(string name)
    {
        var child = new GameObject(name, _world.Engine);
        child.Transform.SetParent(_world.Terrain.Transform);
        return child;
    }
}
