using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Hillwright.Generators;

namespace FlipHaul.Bench;

/// <summary>
/// What a load leaves to the collector: a long build is made with the collector held off, so the
/// first collection after it promotes the whole build in one pass. This times that collection, the
/// terrain freshly loaded outside the measurement.
/// </summary>
[SimpleJob(warmupCount: 10, iterationCount: 15, invocationCount: 1)]
// The runner's own collection between the setup and the measurement would do the promotion itself.
[GcForce(false)]
public class TerrainPromotionBenchmarks
{
    private HeadlessHost _host = null!;
    private EditableTerrainGenerator? _generator;

    /// <summary>Curves of the terrain, four decoration clones on each.</summary>
    [Params(500, 5000)]
    public int Curves { get; set; }

    [GlobalSetup]
    public void Setup() => _host = new HeadlessHost(captureLog: false);

    [IterationSetup]
    public void LoadedTerrain()
    {
        _generator = TerrainFixtures.ReplaceTerrain(_host, _generator, Curves);
        _generator.Load();
    }

    [Benchmark]
    public void FirstCollection() => GC.Collect(0, GCCollectionMode.Forced, blocking: true);
}
