/*
 * Checks a generator that turns noise into chunks, extends the ground ahead of the camera and
 * scatters groups of clones over it by rule. Configure lays five chunks and scatters over them at
 * once; after that, frames append further chunks while the ground ends short of the view's right
 * edge plus a margin. The noise seed decides the ground and the Random source decides the
 * scattering, so a repeatable test has to fix both. Rules and clone kinds are kept in separate
 * lists, so a rule can be removed while its clones stay.
 */
using Engine.Mathematics;
using Hillwright.Data;
using Hillwright.Generators;
using Hillwright.Noise;
using Hillwright.Render;

namespace Hillwright.Tests;

public class EndlessTerrainGeneratorTests
{
    private readonly TerrainWorld _world = new();

    private EndlessTerrainGenerator Build(int seed = 7, EndlessPrefabPoolData? rules = null, ICullingView? view = null, int randomSeed = 1)
    {
        var generator = _world.Terrain.AddComponent<EndlessTerrainGenerator>();
        // Set before Configure, because loading already scatters clones and draws from this
        // source.
        generator.Random = EngineRandomSource.Seeded(randomSeed);
        generator.Configure(new TerrainData(), new NoiseData { seed = seed, frequency = 0.2f, amplitude = 2f }, rules ?? new EndlessPrefabPoolData(), 3f, view, 2f);
        generator.terrainRenderer!.Start();
        return generator;
    }

    /// <summary>
    /// Within a group clones stand 0.5 apart, while groups are at least 1 apart. That difference is
    /// what lets SplitGroups tell where one group ends.
    /// </summary>
    private EndlessPrefabPoolData Rule(int minGroup, int maxGroup, Engine.Core.ObjectTemplate? template = null) => new()
    {
        endlessPrefabsData = [new EndlessPrefabData(template ?? _world.Tree, new PrefabRule { minGroupSize = minGroup, maxGroupSize = maxGroup, minRepeatDistance = 1f, maxRepeatDistance = 2f, groupSpacing = 0.5f })],
    };

    [Fact]
    public void Load_builds_five_chunks_from_zero_to_thirteen_and_three_quarters_each_starting_where_the_last_ended()
    {
        var generator = Build();
        var pool = generator.chunkPool!;
        Assert.Equal(5, pool.chunks.Count);
        Assert.Equal(0f, pool.GetStartPoint().X);
        // Five chunks of 2.75 make 13.75. The asked length is 3, but samples 0.25 apart stop
        // before it, so twelve points run from 0 to 2.75 and the next chunk starts on the last of
        // them.
        Assert.Equal(13.75f, pool.GetEndPoint().X, 4);
        for (var k = 0; k < 5; k++)
        {
            Assert.Equal(12, pool.chunks[k].points.Count);
            Assert.Equal(2.75f, pool.chunks[k].points[^1].X - pool.chunks[k].points[0].X, 4);
            if (k > 0)
            {
                // Compared without tolerance, since neighbouring chunks have to share the exact
                // point or the ground would show a gap.
                Assert.Equal(pool.GetChunkEndPoint(k - 1), pool.GetChunkStartPoint(k));
            }
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_ground_and_another_seed_another()
    {
        var first = Build(seed: 42).chunkPool!.chunks.SelectMany(c => c.points).ToList();
        // A second world keeps the two generators fully apart, so equal ground can come only from
        // the equal seed.
        var again = new TerrainWorld();
        var second = again.Terrain.AddComponent<EndlessTerrainGenerator>();
        second.Configure(new TerrainData(), new NoiseData { seed = 42, frequency = 0.2f, amplitude = 2f }, new EndlessPrefabPoolData(), 3f, null, 2f);
        Assert.Equal(first, second.chunkPool!.chunks.SelectMany(c => c.points));

        var other = new TerrainWorld().Terrain.AddComponent<EndlessTerrainGenerator>();
        other.Configure(new TerrainData(), new NoiseData { seed = 43, frequency = 0.2f, amplitude = 2f }, new EndlessPrefabPoolData(), 3f, null, 2f);
        Assert.NotEqual(first, other.chunkPool!.chunks.SelectMany(c => c.points));
        // Guards the comparisons above, as ground that was flat everywhere would match itself
        // without proving anything.
        Assert.Contains(first, p => p.Y != 0f);
    }

    [Fact]
    public void Reset_draws_a_new_seed_in_range_and_rebuilds_the_preview()
    {
        var generator = Build();
        generator.Reset();
        Assert.InRange(generator.noiseData!.seed, 0, 99_999);
        Assert.Equal(5, generator.chunkPool!.chunks.Count);
    }

    [Fact]
    public void Noise_samples_stop_below_start_plus_length_and_depend_on_x_alone()
    {
        var a = Hillwright.Noise.Noise.Generate(0f, 0.25f, 3f, 5, 0.3f, 1f);
        var b = Hillwright.Noise.Noise.Generate(2.75f, 0.25f, 3f, 5, 0.3f, 1f);
        // Samples lie at 0, 0.25 and so on up to 2.75; the one at 3 is left out because start plus
        // length is exclusive.
        Assert.Equal(12, a.Count);
        Assert.Equal(2.75f, a[^1].X);
        // The second run starts where the first one ended and gives the same point, which is what
        // makes chunks generated at different times join.
        Assert.Equal(a[^1], b[0]);
        Assert.All(a, p => Assert.InRange(p.Y, -1f, 1f));
    }

    [Fact]
    public void Ground_noise_has_slope_in_every_cell_along_the_sample_line()
    {
        // The ground samples the noise along y = 0; a gradient along the y axis would leave a flat run there.
        var noise = EngineGradientNoise.Shared;
        for (var cell = -40; cell < 40; cell++)
        {
            // Two places are sampled because a sloping cell may still pass through the middle
            // value 0.5 at one of them. A cell counts as flat only if both lie within 0.001 of it.
            var quarter = noise.Sample(cell + 0.25f, 0f);
            var threeQuarters = noise.Sample(cell + 0.75f, 0f);
            Assert.InRange(quarter, 0f, 1f);
            Assert.True(MathF.Abs(quarter - 0.5f) > 1e-3f || MathF.Abs(threeQuarters - 0.5f) > 1e-3f, $"flat cell at {cell}");
        }
    }

    [Fact]
    public void A_still_camera_stops_extension_once_the_ground_reaches_past_the_margin()
    {
        var view = new OrthographicCullingView(new Vec3(20, 0, -10), 5f, 3f);
        var generator = Build(view: view);
        // Ground starts out ending at 13.75 and grows by 2.75 a chunk. Five more reach 27.5, the
        // first end beyond 27, so thirty frames are more than enough to settle.
        _world.Host.Step(30);
        var count = generator.chunkPool!.chunks.Count;
        // The view's right edge is 25 and the margin 2: ground must reach beyond 27.
        Assert.True(generator.chunkPool.GetEndPoint().X > 27f);
        // Shows that the last chunk was needed: the one before it ended at 24.75, which less the
        // margin is 22.75 and still short of the view's edge.
        Assert.True(generator.chunkPool.GetChunkEndPoint(count - 2).X - 2f <= 25f);
        _world.Host.Step(30);
        Assert.Equal(count, generator.chunkPool.chunks.Count);
    }

    [Fact]
    public void At_most_one_chunk_is_appended_per_frame_and_it_starts_switched_off_until_the_renderer_reaches_it()
    {
        // The view is far ahead of the ground, so every frame here has reason to append and only
        // the limit per frame holds the count to 6 and then 7.
        var view = new OrthographicCullingView(new Vec3(100, 0, -10), 5f, 3f);
        var generator = Build(view: view);
        _world.Host.Step(1);
        Assert.Equal(6, generator.chunkPool!.chunks.Count);
        _world.Host.Step(1);
        Assert.Equal(7, generator.chunkPool.chunks.Count);
        Assert.False(generator.chunkPool.GetEndChunk().chunkObject.ActiveSelf);
    }

    [Theory]
    [InlineData(2, 2, 2, 2)]
    [InlineData(1, 3, 1, 3)]
    public void Groups_hold_between_the_rules_sizes(int minGroup, int maxGroup, int least, int most)
    {
        // Several seeds are tried, as a single one might never draw a size at either end of the
        // range.
        for (var seed = 0; seed < 10; seed++)
        {
            var world = new TerrainWorld();
            var generator = world.Terrain.AddComponent<EndlessTerrainGenerator>();
            generator.Random = EngineRandomSource.Seeded(seed);
            generator.Configure(new TerrainData(), new NoiseData(), Rule(minGroup, maxGroup, world.Tree), 3f, null, 0f);
            var xs = generator.prefabPool!.prefabs[0].clones.Select(c => c.Transform.LocalPosition.X).ToList();
            var groups = SplitGroups(xs, spacing: 0.5f);
            Assert.NotEmpty(groups);
            // The last group may still be waiting for more ground.
            Assert.All(groups.Take(groups.Count - 1), g => Assert.InRange(g, least, most));
            // The first group has a tighter upper bound that leaves out the maximum unless it
            // equals the minimum: sizes 1 to 3 allow 1 or 2 here, and 2 to 2 allows just 2.
            Assert.InRange(groups[0], least, Math.Max(least, most - 1));
        }
    }

    [Fact]
    public void Clones_stand_offset_above_the_noise_ground_and_a_group_carries_over_to_appended_ground()
    {
        var generator = Build(rules: Rule(2, 2));
        var clones = generator.prefabPool!.prefabs[0].clones;
        Assert.NotEmpty(clones);
        foreach (var clone in clones)
        {
            var ground = generator.chunkPool!.GetFixedPosition(clone.Transform.LocalPosition.X);
            // The rule sets no offset, so the clones are expected exactly at ground height.
            Assert.Equal(ground.Y, clone.Transform.LocalPosition.Y, 4);
        }

        // Copied as a number because the list is the live one and grows with the insert below.
        var before = clones.Count;
        generator.InsertChunk(generator.chunkPool!.chunks.Count);
        // Groups are at most 2 apart and the new chunk is 2.75 wide, so the scattering that
        // carries on from the old ground must place something on it.
        Assert.True(clones.Count > before);
        Assert.All(clones, c => Assert.True(c.Transform.LocalPosition.X <= generator.chunkPool.GetEndPoint().X));
    }

    [Fact]
    public void An_absent_template_or_rule_places_nothing_and_does_not_fail()
    {
        var rules = new EndlessPrefabPoolData
        {
            endlessPrefabsData = [new EndlessPrefabData(null, new PrefabRule()), new EndlessPrefabData(_world.Tree, null)],
        };
        var generator = Build(rules: rules);
        Assert.All(generator.prefabPool!.prefabs, p => Assert.Empty(p.clones));
        Assert.Equal(2, generator.GetEndlessPrefabsCount());
    }

    [Fact]
    public void Deleting_a_rule_stops_its_scattering_but_keeps_the_kind_and_its_clones()
    {
        var generator = Build(rules: Rule(2, 2));
        var placed = generator.prefabPool!.prefabs[0].clones.Count;
        // Removes the rule alone. The kind at the same index keeps its place and its clones, so
        // the two lists may differ in length from here on.
        generator.DeleteEndlessPrefab(0);
        generator.InsertChunk(generator.chunkPool!.chunks.Count);
        Assert.Equal(placed, generator.GetPrefabClonesCount(0));
        Assert.Equal(1, generator.GetPrefabsCount());
        Assert.Throws<ArgumentOutOfRangeException>(() => generator.DeleteEndlessPrefab(0));
    }

    [Fact]
    public void Save_writes_the_kinds_and_rules_back_in_order()
    {
        var rules = Rule(1, 2);
        // Taken before the save, so the check below compares against the rule object that was
        // loaded.
        var rule = rules.endlessPrefabsData[0].prefabRule;
        var generator = Build(rules: rules);
        generator.Save();
        var saved = Assert.Single(rules.endlessPrefabsData);
        Assert.Same(_world.Tree, saved.prefabToClone);
        Assert.Same(rule, saved.prefabRule);
    }

    /// <summary>
    /// A step of 0 never advances x. With step and length both 0.25 a chunk gets a single sample,
    /// so the next chunk would start where this one did and the ground would never grow.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(0.25f, 0.25f)]
    public void Settings_that_would_never_move_the_ground_on_are_logged_and_build_nothing(float segmentsLength, float chunkLength)
    {
        var generator = _world.Terrain.AddComponent<EndlessTerrainGenerator>();
        generator.Configure(new TerrainData { segmentsLength = segmentsLength }, new NoiseData(), new EndlessPrefabPoolData(), chunkLength, null, 0f);
        Assert.False(generator.IsSetup());
        Assert.Single(_world.Host.Capture.Messages(Engine.Logging.LogLevel.Error));
        // Frames after the refused load must pass without an exception, although no pool was
        // built.
        _world.Host.Step(2);
    }

    /// <summary>
    /// Counts clones per group from their x values, which must be in placement order. A gap that
    /// differs from the spacing starts a new group: 1, 1.5, 3, 3.5, 4 with spacing 0.5 gives 2 and
    /// 3.
    /// </summary>
    private static List<int> SplitGroups(List<float> xs, float spacing)
    {
        var groups = new List<int>();
        for (var i = 0; i < xs.Count; i++)
        {
            // The test for i == 0 comes first so that the first clone opens a group without
            // reading an element before the list. The tolerance absorbs float rounding in the
            // summed positions.
            if (i == 0 || MathF.Abs(xs[i] - xs[i - 1] - spacing) > 1e-3f)
            {
                groups.Add(0);
            }

            groups[^1]++;
        }

        return groups;
    }
}
