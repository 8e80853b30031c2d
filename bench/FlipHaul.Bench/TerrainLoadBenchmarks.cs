using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Hillwright.Generators;

namespace FlipHaul.Bench;

/// <summary>
/// Building a whole hand-shaped terrain from its records on a fresh terrain object: chunks,
/// meshes, colliders and clones. One load per iteration; the many warm-up loads let the runtime
/// finish compiling the load path at its full optimisation before anything is measured. After
/// each load it checks that the terrain was built (see <see cref="TerrainFixtures.CheckBuilt"/>).
/// </summary>
[SimpleJob(warmupCount: 150, iterationCount: 15, invocationCount: 1)]
[MemoryDiagnoser]
public class TerrainLoadBenchmarks
{
    private HeadlessHost _host = null!;
    private EditableTerrainGenerator? _generator;

    /// <summary>Curves of the terrain; four decoration clones stand on each (2,000 on 500 curves).</summary>
    [Params(50, 500, 5000)]
    public int Curves { get; set; }

    [GlobalSetup]
    public void Setup() => _host = new HeadlessHost(captureLog: false);

    /// <summary>The previous build goes with its object, outside the measured load.</summary>
    [IterationSetup]
    public void FreshTerrain()
    {
        _generator = TerrainFixtures.ReplaceTerrain(_host, _generator, Curves);
    }

    [Benchmark]
    public void Load() => _generator!.Load();

    [IterationCleanup]
    public void CheckLoaded() => TerrainFixtures.CheckBuilt(nameof(TerrainLoadBenchmarks), _generator!, Curves);
}
