/*
 * Checks where clones of a template land on the ground, which chunk they hang below, and how they
 * are found, adjusted, copied and deleted. Ground() lays two flat chunks and one clone kind over
 * them that share a pool, so a chunk changed in a test is what the next Adjust measures against.
 * Chunks sit at the terrain's origin, so local positions read in terrain units in either chunk.
 * Because a clone is a child of its chunk's object, it goes when the chunk does.
 */
using Engine.Mathematics;
using Hillwright.Chunks;
using Hillwright.Data;
using Hillwright.Prefabs;

namespace Hillwright.Tests;

public class CloneTests
{
    private readonly TerrainWorld _world = new();

    /// <summary>
    /// The two chunks meet at x = 3 and end at 0 and 6. The width of 1 gives the slab a depth from
    /// 0 to 1, which the placement cases are held to.
    /// </summary>
    private (ChunkPool Pool, Prefab Prefab) Ground(float y = 1f)
    {
        var data = new TerrainData { width = 1f };
        var pool = new ChunkPool(data, _world.Terrain.Transform);
        pool.InsertChunk(TerrainWorld.Line(0, 3, y), 0, 2);
        pool.InsertChunk(TerrainWorld.Line(3, 6, y), 1, 2);
        return (pool, new Prefab(data, pool, _world.Tree));
    }

    /// <summary>
    /// In the first row x = -5 is held to 0 and depth 2 to 1, and the asked height 7 is ignored: y
    /// is ground 1 plus offset 0.5. The last row lies inside, so x and depth stay as asked.
    /// </summary>
    public static TheoryData<Vec3, float, Vec3> PlacementCases => new()
    {
        { new Vec3(-5, 7, 2), 0.5f, new Vec3(0, 1.5f, 1) },
        { new Vec3(9, -3, -1), 0f, new Vec3(6, 1, 0) },
        { new Vec3(2.5f, 40, 0.4f), 0.25f, new Vec3(2.5f, 1.25f, 0.4f) },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void A_clone_stands_offset_above_the_ground_held_to_its_ends_and_its_depth_to_the_slab(Vec3 asked, float offset, Vec3 placed)
    {
        var (_, prefab) = Ground();
        prefab.InsertClone(asked, Quat.FromAngle(30), offset);
        var clone = prefab.clones[0];
        TerrainWorld.Near(placed, clone.Transform.LocalPosition);
        Assert.Equal(offset, clone.offset);
        Assert.Equal(new Vec3(2, 2, 2), clone.Transform.LocalScale);
        Assert.Equal(30f, clone.Transform.LocalAngle, 3);
    }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(3f, 0)]
    [InlineData(4f, 1)]
    [InlineData(6f, 1)]
    public void A_clone_hangs_below_the_chunk_that_holds_its_x(float x, int chunk)
    {
        var (pool, prefab) = Ground();
        prefab.InsertClone(new Vec3(x, 0, 0), Quat.Identity, 0f);
        Assert.Same(pool.chunks[chunk].chunkObject.Transform, prefab.clones[0].Transform.Parent);
    }

    [Fact]
    public void A_kind_without_a_template_ignores_insert()
    {
        var (pool, _) = Ground();
        // Without a template there is nothing to copy, so the insert returns with the list still
        // empty and raises nothing.
        var empty = new Prefab(pool.terrainData, pool, null);
        empty.InsertClone(Vec3.Zero, Quat.Identity, 0f);
        Assert.Empty(empty.clones);
    }

    [Fact]
    public void Between_excludes_both_ends_and_in_chunk_includes_them()
    {
        var (_, prefab) = Ground();
        foreach (var x in new[] { 0f, 1.5f, 3f, 4f })
        {
            prefab.InsertClone(new Vec3(x, 0, 0), Quat.Identity, 0f);
        }

        Assert.Equal([1.5f], prefab.GetClonesBetween(0, 3).Select(c => c.Transform.LocalPosition.X));
        // The clone at 3 appears in the results for both chunks, so adding up per-chunk counts
        // would count it twice.
        Assert.Equal([0f, 1.5f, 3f], prefab.GetClonesInChunk(0).Select(c => c.Transform.LocalPosition.X));
        Assert.Equal([3f, 4f], prefab.GetClonesInChunk(1).Select(c => c.Transform.LocalPosition.X));
    }

    [Fact]
    public void Adjusting_after_the_ground_moved_keeps_x_depth_rotation_and_scale_and_takes_the_new_height()
    {
        var (pool, prefab) = Ground();
        prefab.InsertClone(new Vec3(1.5f, 0, 0.5f), Quat.FromAngle(15), 0.5f);
        var clone = prefab.clones[0];
        // Differs from the template's scale of 2, so an Adjust that reset the scale would show.
        clone.Transform.LocalScale = new Vec3(3, 3, 3);
        pool.chunks[0].Update(TerrainWorld.Line(0, 3, 4f), 0, 2);
        clone.Adjust();
        TerrainWorld.Near(new Vec3(1.5f, 4.5f, 0.5f), clone.Transform.LocalPosition);
        Assert.Equal(15f, clone.Transform.LocalAngle, 3);
        Assert.Equal(new Vec3(3, 3, 3), clone.Transform.LocalScale);
    }

    [Fact]
    public void A_duplicate_stands_at_the_same_place_with_the_same_offset_at_the_templates_scale()
    {
        var (_, prefab) = Ground();
        prefab.InsertClone(new Vec3(2, 0, 0.7f), Quat.FromAngle(45), 0.3f);
        // Set away from the template's scale to show that the copy takes 2 from the template and
        // not 5 from the clone it duplicates.
        prefab.clones[0].Transform.LocalScale = new Vec3(5, 5, 5);
        prefab.DuplicateClone(0);
        var copy = prefab.clones[1];
        TerrainWorld.Near(prefab.clones[0].Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal(0.3f, copy.offset);
        Assert.Equal(45f, copy.Transform.LocalAngle, 3);
        Assert.Equal(new Vec3(2, 2, 2), copy.Transform.LocalScale);
    }

    [Fact]
    public void The_pool_deletes_clones_by_chunk_kind_and_range()
    {
        var (pool, tree) = Ground();
        var prefabs = new PrefabPool(pool.terrainData, pool);
        prefabs.InsertPrefab(_world.Tree);
        prefabs.InsertPrefab(_world.Rock);
        foreach (var x in new[] { 1f, 3f, 5f })
        {
            prefabs.prefabs[0].InsertClone(new Vec3(x, 0, 0), Quat.Identity, 0f);
            prefabs.prefabs[1].InsertClone(new Vec3(x, 0, 0), Quat.Identity, 0f);
        }

        // The list is made before the deletion, since a lazy query would run afterwards and find
        // nothing to check. The clones at 1 and at the shared boundary 3 both count as chunk 0,
        // which leaves only 5 for each kind.
        var gone = prefabs.GetAllPrefabClonesInChunk(0).Select(c => c.gameObject).ToList();
        prefabs.DeleteAllPrefabClonesInChunk(0);
        Assert.All(gone, g => Assert.True(g.IsDestroyed));
        Assert.Equal([5f, 5f], prefabs.GetAllPrefabClones().Select(c => c.Transform.LocalPosition.X));

        prefabs.DeletePrefab(0);
        Assert.Single(prefabs.prefabs);
        // The second kind has moved down to index 0, so indices held from before a deletion no
        // longer fit.
        Assert.Same(_world.Rock, prefabs.prefabs[0].prefabToClone);
        Assert.Throws<ArgumentOutOfRangeException>(() => prefabs.DeletePrefab(3));
        _ = tree;
    }

    [Fact]
    public void Deleting_a_chunk_destroys_the_clones_below_it()
    {
        var (pool, prefab) = Ground();
        prefab.InsertClone(new Vec3(4, 0, 0), Quat.Identity, 0f);
        pool.DeleteChunk(1);
        // The prefab still lists the clone after its object is destroyed, so its list can hold
        // dead entries once a chunk is deleted through the pool.
        Assert.True(prefab.clones[0].gameObject.IsDestroyed);
    }
}
