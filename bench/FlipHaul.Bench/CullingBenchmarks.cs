/*
 * Times how long a terrain renderer takes to update its culling when the view shifts by one chunk.
 * Setup lays a row of chunks 3 units wide, centres the view over them and updates the renderer
 * until it has settled. The measured method then flips the view between two places 3 units apart.
 * The same check runs before and after, reading which chunk objects are active, so a run that did
 * other work fails instead of giving a figure.
 */
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Hillwright.Chunks;
using Hillwright.Data;
using Hillwright.Render;

namespace FlipHaul.Bench;

/// <summary>
/// One culling frame, the view moving one chunk each call so both edges switch chunks. Before and
/// after measuring it checks that this is the work done: the chunks switched on are one unbroken
/// run around the view, and a move of one chunk switches one chunk at each edge.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class CullingBenchmarks
{
    private TerrainRenderer _renderer = null!;
    private OrthographicCullingView _view = null!;
    private int _frame;

    [Params(10, 1000, 10000)]
    public int Chunks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessHost(captureLog: false);
        var terrain = new GameObject("Terrain", host.Engine);
        var pool = new ChunkPool(new TerrainData(), terrain.Transform);
        for (var k = 0; k < Chunks; k++)
        {
            pool.InsertChunk([new Vec3(k * 3f, 0, 0), new Vec3(k * 3f + 3f, 0, 0)], k, Chunks);
        }

        host.Step(1);
        _view = new OrthographicCullingView(new Vec3(Chunks * 1.5f, 0, -10), 6f, 4f);
        _renderer = new TerrainRenderer(pool, _view, 1f);
        _renderer.Start();
        // More updates than there are chunks, so even a renderer that moves its edges one chunk
        // per update has settled before the check.
        for (var i = 0; i < Chunks + 10; i++)
        {
            _renderer.Update();
        }

        Check("before measuring");
    }

    [GlobalCleanup]
    public void Cleanup() => Check("after measuring");

    [Benchmark]
    public void CullingFrame()
    {
        // The low bit of the counter alternates 1, 0, 1, so the offset goes 3, 0, 3 and the view
        // never drifts off the row.
        _view.Position = new Vec3(Chunks * 1.5f + (++_frame & 1) * 3f, 0, -10);
        _renderer.Update();
    }

    private void Check(string moment)
    {
        _view.Position = new Vec3(Chunks * 1.5f, 0, -10);
        _renderer.Update();
        var at = ActiveRun(moment);
        _view.Position = new Vec3(Chunks * 1.5f + 3f, 0, -10);
        _renderer.Update();
        var moved = ActiveRun(moment);
        // With every chunk on, a move could switch nothing, so that fails too.
        if (at.Count >= Chunks || moved.First != at.First + 1 || moved.Last != at.Last + 1)
        {
            throw new InvalidOperationException(
                $"CullingBenchmarks {moment} ({Chunks} chunks): a move of one chunk should switch one chunk at each edge of a view narrower than the ground; chunks {at.First}-{at.Last} were on, then {moved.First}-{moved.Last}.");
        }
    }

    private (int First, int Last, int Count) ActiveRun(string moment)
    {
        var on = Enumerable.Range(0, Chunks).Where(i => _renderer.chunkPool.chunks[i].chunkObject.ActiveSelf).ToArray();
        // The indices ascend without repeats, so a run has no gap when last - first + 1 equals the
        // count: 4, 5, 6 gives 3 of 3, but 4, 6 gives 3 of 2.
        if (on.Length == 0 || on[^1] - on[0] + 1 != on.Length)
        {
            throw new InvalidOperationException($"CullingBenchmarks {moment} ({Chunks} chunks): the chunks switched on are not one unbroken run: {string.Join(", ", on.Take(20))}.");
        }

        return (on[0], on[^1], on.Length);
    }
}
