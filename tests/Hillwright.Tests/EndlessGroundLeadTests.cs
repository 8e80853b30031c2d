/*
 * Checks that endless ground is grown in the physics step, far enough ahead of a moving body,
 * whatever the frame length. Build sets up a seeded world with a body moving at constant speed,
 * and the tests step its host and look at the chunk pool. A probe component on the terrain object
 * records the state once per physics step, and ExpectedChunks supplies the reference counts from a
 * run with one step a frame. Further tests cover the growth limit per step, the flat start and
 * ground grown outside the view.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Hillwright.Data;
using Hillwright.Generators;
using Hillwright.Noise;

namespace Hillwright.Tests;

/// <summary>Endless ground that grows ahead of a body inside the physics step, not by frames or the camera.</summary>
public sealed class EndlessGroundLeadTests
{
    private const float Lead = 12f;

    [Theory]
    [InlineData(0.02)]
    [InlineData(0.07)]
    [InlineData(0.25)]
    public void The_ground_reaches_the_lead_past_the_body_at_every_step_however_frames_fall(double frameSeconds)
    {
        var (world, generator, body) = Build(frameSeconds);
        var ends = new List<(float BodyX, float EndX, int Chunks)>();
        world.Terrain.AddComponent<StepProbe>().probe = () => ends.Add((body.Position.X, generator.chunkPool!.GetEndPoint().X, generator.GetChunksCount()));

        world.Host.StepSeconds(3.0);

        // Three seconds hold about 150 steps of 0.02 s; the bound of 140 leaves room for frame
        // lengths that don't divide the time evenly, and only the first 140 steps are compared
        // with the reference.
        Assert.True(ends.Count >= 140, $"{ends.Count} physics steps were taken");
        // The probe runs after the generator in each step: the ground already reaches the lead past
        // where the body stood, and never more than one chunk's step further.
        Assert.All(ends, e => Assert.InRange(e.EndX - (e.BodyX + Lead), 0f, 2.75f + 0.001f));
        Assert.Equal(ExpectedChunks(), ends.Take(140).Select(e => e.Chunks));
    }

    [Fact]
    public void A_body_thrown_far_ahead_grows_the_ground_a_bounded_number_of_chunks_a_step()
    {
        var (world, generator, body) = Build(0.02);
        // A few ordinary steps build the ground up to its lead first, so the count taken next
        // changes only because of the throw.
        world.Host.Step(3);
        var before = generator.GetChunksCount();

        body.Position = new Vec2(10_000f, 0f);
        world.Host.Step();

        // Reaching 10,000 would take thousands of chunks, so the step must stop exactly at its
        // limit and leave the rest for later steps.
        Assert.Equal(before + EndlessTerrainGenerator.MaxChunksPerStep, generator.GetChunksCount());
    }

    [Fact]
    public void The_hills_rise_from_level_ground_over_the_flat_start_and_chunks_still_join()
    {
        var (world, generator, _) = Build(0.02, flatStart: 20f);
        world.Host.Step(100);
        var points = generator.chunkPool!.chunks.SelectMany(c => c.points).ToList();

        // The first point is exactly 0, and within 2 units of the start the hills stay under 0.2
        // although their amplitude is 4. From 20 on the heights must equal the plain noise
        // exactly, so the flat start leaves no trace there.
        Assert.Equal(0f, points[0].Y);
        Assert.All(points.Where(p => p.X < 2f), p => Assert.InRange(p.Y, -0.2f, 0.2f));
        var beyond = points.Where(p => p.X >= 20f).ToList();
        Assert.NotEmpty(beyond);
        // The seed 7, frequency 0.2 and amplitude 4 repeat the values Build gives the generator;
        // change them in both places or this comparison fails.
        Assert.All(beyond, p => Assert.Equal(Hillwright.Noise.Noise.Generate(p.X, 0.25f, 0.1f, 7, 0.2f, 4f)[0].Y, p.Y));
        for (var k = 1; k < generator.GetChunksCount(); k++)
        {
            // Compared without a tolerance: a chunk has to begin at the very point where the one
            // before it ends, or the ground would show a gap.
            Assert.Equal(generator.chunkPool.GetChunkEndPoint(k - 1), generator.chunkPool.GetChunkStartPoint(k));
        }
    }

    [Fact]
    public void Ground_grown_ahead_of_the_view_keeps_its_collider_but_is_drawn_only_once_the_view_reaches_it()
    {
        // The view spans x from 0 to 10 and stays there, while after 60 steps the body is near
        // 10.8 and the ground reaches past 22, so the newest chunk lies well outside the view.
        var view = new Hillwright.Render.OrthographicCullingView(new Vec3(5f, 0f, -10f), 5f, 3f);
        var (world, generator, body) = Build(0.02, view: view, drawingOnly: true);
        generator.terrainRenderer!.Start();
        world.Host.Step(60);
        var pool = generator.chunkPool!;
        var last = pool.chunks.Count - 1;

        Assert.True(pool.GetChunkStartPoint(last).X > view.Position.X + view.HalfWidth + generator.offset, "the newest chunk is not ahead of the view");
        Assert.True(pool.chunks[last].chunkObject.ActiveSelf, "a chunk grown ahead was switched off, its collider with it");
        Assert.True(generator.terrainRenderer.IsCulled(last));

        view.Position = new Vec3(body.Position.X, 0f, -10f);
        // The renderer moves each edge of its drawn range by one chunk per frame, so it needs a
        // number of frames to catch up with the moved view.
        world.Host.Step(40);

        // Takes the chunks that overlap the view at all, including those cut by its edges.
        var seen = Enumerable.Range(0, pool.chunks.Count).Where(k => pool.GetChunkStartPoint(k).X < view.Position.X + view.HalfWidth && pool.GetChunkEndPoint(k).X > view.Position.X - view.HalfWidth).ToList();
        Assert.NotEmpty(seen);
        Assert.All(seen, k => Assert.False(generator.terrainRenderer.IsCulled(k), $"chunk {k} in view is not drawn"));
        Assert.All(pool.chunks, c => Assert.True(c.chunkObject.ActiveSelf));
    }

    /// <summary>The chunk counts step by step with one physics step a frame, the reference every frame length must match.</summary>
    private static List<int> ExpectedChunks()
    {
        var (world, generator, _) = Build(0.02);
        var counts = new List<int>();
        world.Terrain.AddComponent<StepProbe>().probe = () => counts.Add(generator.GetChunksCount());
        world.Host.Step(140);
        return counts;
    }

    /// <summary>
    /// Seed, noise and body speed are fixed, so two worlds differ only in what the caller passes
    /// and their chunk counts can be compared step by step. The body is kinematic: gravity does not
    /// pull it off its path, and it advances 9 * 0.02 = 0.18 units each physics step.
    /// </summary>
    private static (TerrainWorld World, EndlessTerrainGenerator Generator, Rigidbody2D Body) Build(double frameSeconds, float flatStart = 0f, Hillwright.Render.ICullingView? view = null, bool drawingOnly = false)
    {
        var world = new TerrainWorld();
        world.Host.FrameSeconds = frameSeconds;
        var generator = world.Terrain.AddComponent<EndlessTerrainGenerator>();
        generator.Random = EngineRandomSource.Seeded(1);
        generator.flatStart = flatStart;
        generator.cullDrawingOnly = drawingOnly;
        generator.Configure(new TerrainData(), new NoiseData { seed = 7, frequency = 0.2f, amplitude = 4f }, new EndlessPrefabPoolData(), 3f, view, 2f);
        var mover = new GameObject("Mover", world.Engine);
        var body = mover.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        body.Velocity = new Vec2(9f, 0f);
        generator.leadBody = body;
        generator.leadDistance = Lead;
        return (world, generator, body);
    }

    /// <summary>Calls its probe in each physics step, after the generator's (it is added later to the same object).</summary>
    private sealed class StepProbe : Component
    {
        public Action? probe;

        protected override void FixedUpdate() => probe?.Invoke();
    }
}
