/*
 * Measures TerrainRenderer.Update called by hand: Setup lays a flat row of chunks and runs the
 * renderer in, and CullingFrame then shifts the shared view before each update.
 */
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Hillwright.Chunks;
using Hillwright.Data;
using Hillwright.Render;

namespace FlipHaul.Bench;

/// <summary>One culling frame, the view moving one chunk each call so both edges switch chunks.</summary>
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
        // These updates run before measuring, so the work of starting up does not count towards
        // the culling frame.
        for (var i = 0; i < Chunks + 10; i++)
        {
            _renderer.Update();
        }
    }

    [Benchmark]
    public void CullingFrame()
    {
        // The counter's low bit alternates, so with 10 chunks x goes 18, 15, 18: a shift of one
        // 3-unit chunk width.
        _view.Position = new Vec3(Chunks * 1.5f + (++_frame & 1) * 3f, 0, -10);
        _renderer.Update();
    }
}
