/*
 * Checks which terrain chunks are switched on as the view moves. Each test builds a pool of chunks
 * along x, starts a renderer on it and calls Update by hand, one call standing for one frame. The
 * renderer keeps a range of chunk indices from min to max and moves each end by at most one chunk
 * per frame, so tests that look at the settled state run more frames than the range has to move.
 */
using Engine.Mathematics;
using Hillwright.Chunks;
using Hillwright.Data;
using Hillwright.Render;

namespace Hillwright.Tests;

public class TerrainRendererTests
{
    private readonly TerrainWorld _world = new();

    /// <summary>Ten chunks of 3 units from x = 0 to 30.</summary>
    private ChunkPool TenChunks() =>
        _world.Pool(new TerrainData(), Enumerable.Range(0, 10).Select(k => (k * 3f, k * 3f + 3f)).ToArray());

    private static bool[] Active(ChunkPool pool) => pool.chunks.Select(c => c.chunkObject.ActiveSelf).ToArray();

    /// <summary>
    /// The view is centred on 30 with half width 10, so its left edge is at 20 and the margin of 10
    /// puts the limit at 10. A chunk ending exactly there stays on; one ending at 9.9 goes, and min
    /// moves to 1.
    /// </summary>
    [Theory]
    [InlineData(9.9f, false)]
    [InlineData(10f, true)]
    public void A_chunk_ending_more_than_the_margin_left_of_the_view_is_switched_off(float chunkEnd, bool staysOn)
    {
        var pool = _world.Pool(new TerrainData(), (chunkEnd - 3f, chunkEnd), (chunkEnd, 40f));
        var view = new OrthographicCullingView(new Vec3(30, 0, -10), 10f, 5f);
        var renderer = new TerrainRenderer(pool, view, 10f);
        renderer.Start();
        renderer.Update();
        Assert.Equal(staysOn, pool.chunks[0].chunkObject.ActiveSelf);
        Assert.Equal(staysOn ? 0 : 1, renderer.min);
    }

    [Fact]
    public void Culling_the_drawing_alone_leaves_every_chunk_active_and_only_stops_its_renderer()
    {
        var pool = TenChunks();
        var view = new OrthographicCullingView(new Vec3(4, 0, -10), 4f, 3f);
        var renderer = new TerrainRenderer(pool, view, 1f) { DrawingOnly = true };
        renderer.Start();
        for (var frame = 0; frame < 20; frame++)
        {
            renderer.Update();
        }

        Assert.All(pool.chunks, c => Assert.True(c.chunkObject.ActiveSelf));
        // The view spans 0 to 8 and the margin extends it to 9. Chunk 3 starts exactly at 9 and is
        // still drawn, chunk 4 starts at 12 and is not.
        Assert.Equal([true, true, true, true, false, false, false, false, false, false], pool.chunks.Select(c => c.meshRenderer.Enabled).ToArray());
        Assert.Equal([false, false, false, false, true, true, true, true, true, true], Enumerable.Range(0, 10).Select(renderer.IsCulled).ToArray());

        view.Position = new Vec3(24, 0, -10);
        for (var frame = 0; frame < 20; frame++)
        {
            renderer.Update();
        }

        // The view now spans 20 to 28, or 19 to 29 with the margin. Chunk 5 ends at 18 and is out,
        // chunk 6 ends at 21 and is in, and chunk 9 starts at 27, so 6 to 9 are drawn.
        Assert.Equal([false, false, false, false, false, false, true, true, true, true], pool.chunks.Select(c => c.meshRenderer.Enabled).ToArray());
        Assert.All(pool.chunks, c => Assert.True(c.chunkObject.ActiveSelf));
    }

    [Fact]
    public void A_camera_jump_is_caught_up_one_chunk_per_edge_per_frame()
    {
        var pool = TenChunks();
        var view = new OrthographicCullingView(new Vec3(4, 0, -10), 4f, 3f);
        var renderer = new TerrainRenderer(pool, view, 1f);
        renderer.Start();

        // View [0, 8]: chunks starting more than 1 right of 8 go, one per frame from the right.
        renderer.Update();
        Assert.Equal(8, renderer.max);
        Assert.Equal(0, renderer.min);
        for (var frame = 0; frame < 20; frame++)
        {
            renderer.Update();
        }

        Assert.Equal([true, true, true, true, false, false, false, false, false, false], Active(pool));

        // Jump to view [20, 28]: one chunk leaves at the left and one comes back at the right each frame.
        view.Position = new Vec3(24, 0, -10);
        renderer.Update();
        // The range was 0 to 3 before the jump. Both ends move by one in the same frame, although
        // no chunk in the range has reached the new view yet.
        Assert.Equal((1, 4), (renderer.min, renderer.max));
        Assert.Equal([false, true, true, true, true, false, false, false, false, false], Active(pool));
        for (var frame = 0; frame < 20; frame++)
        {
            renderer.Update();
        }

        Assert.Equal((6, 9), (renderer.min, renderer.max));
        Assert.Equal([false, false, false, false, false, false, true, true, true, true], Active(pool));
        Assert.All(pool.chunks.Take(6), c => Assert.False(c.chunkObject.ActiveSelf));
    }

    [Fact]
    public void Coming_back_switches_chunks_on_again_at_the_left_edge()
    {
        var pool = TenChunks();
        var view = new OrthographicCullingView(new Vec3(25, 0, -10), 4f, 3f);
        var renderer = new TerrainRenderer(pool, view, 0f);
        renderer.Start();
        for (var frame = 0; frame < 12; frame++)
        {
            renderer.Update();
        }

        // View [21, 29]: the chunk ending exactly at 21 stays.
        Assert.Equal(6, renderer.min);
        view.Position = new Vec3(4, 0, -10);
        for (var frame = 0; frame < 12; frame++)
        {
            renderer.Update();
        }

        // With no margin the view of 0 to 8 takes in chunk 2, which starts at 6, but not chunk 3,
        // which starts at 9. Twelve frames are enough, as max has seven chunks to go back and min
        // six.
        Assert.Equal((0, 2), (renderer.min, renderer.max));
        Assert.Equal([true, true, true, false, false, false, false, false, false, false], Active(pool));
    }

    [Fact]
    public void The_view_is_read_in_the_terrains_own_coordinates()
    {
        // The terrain is moved by 100 and the view with it, so in the terrain's coordinates the
        // view again spans 0 to 8. Read in world coordinates it would lie right of every chunk,
        // and the left end would move in place of the right one.
        _world.Terrain.Transform.Position = new Vec3(100, 0, 0);
        var pool = TenChunks();
        var view = new OrthographicCullingView(new Vec3(104, 0, -10), 4f, 3f);
        var renderer = new TerrainRenderer(pool, view, 1f);
        renderer.Start();
        renderer.Update();
        Assert.Equal(8, renderer.max);
        Assert.Equal(0, renderer.min);
    }

    [Fact]
    public void Without_a_camera_or_chunks_nothing_changes()
    {
        var pool = TenChunks();
        var renderer = new TerrainRenderer(pool, null, 0f);
        renderer.Start();
        renderer.Update();
        Assert.All(Active(pool), Assert.True);

        var empty = new TerrainRenderer(_world.Pool(new TerrainData()), new OrthographicCullingView(Vec3.Zero, 1, 1), 0f);
        empty.Start();
        empty.Update();
        // An empty pool leaves max below min, a range with no chunks in it, and Update must cope
        // with that without touching an index.
        Assert.Equal((0, -1), (empty.min, empty.max));
    }

    [Fact]
    public void Switching_a_chunk_off_switches_off_the_clones_below_it()
    {
        var pool = TenChunks();
        var prefab = new Hillwright.Prefabs.Prefab(pool.terrainData, pool, _world.Tree);
        // The clone at x = 1 belongs to the first chunk, which covers 0 to 3 and is the first to
        // go at the left when the view starts at 20, so one update is enough.
        prefab.InsertClone(new Vec3(1, 0, 0), Quat.Identity, 0f);
        var view = new OrthographicCullingView(new Vec3(24, 0, -10), 4f, 3f);
        var renderer = new TerrainRenderer(pool, view, 0f);
        renderer.Start();
        renderer.Update();
        // ActiveInHierarchy is checked because the clone is hidden through its parent chunk; its
        // own flag is not what this test is about.
        Assert.False(prefab.clones[0].gameObject.ActiveInHierarchy);
    }
}
