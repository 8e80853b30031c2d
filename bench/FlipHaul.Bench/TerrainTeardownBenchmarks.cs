using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Hillwright.Generators;

namespace FlipHaul.Bench;

/// <summary>
/// Taking a built terrain down: the whole terrain object destroyed (leaving a stage), or its
/// chunks and clones deleted the way a load on an already built terrain starts. The terrain is
/// built and stepped once outside the measurement, and checked before it is taken down and after.
/// </summary>
[SimpleJob(warmupCount: 10, iterationCount: 30, invocationCount: 1)]
[MemoryDiagnoser]
public class TerrainTeardownBenchmarks
{
    private HeadlessHost _host = null!;
    private EditableTerrainGenerator? _generator;

    /// <summary>Curves of the terrain, four decoration clones on each.</summary>
    [Params(500, 5000)]
    public int Curves { get; set; }

    [GlobalSetup]
    public void Setup() => _host = new HeadlessHost(captureLog: false);

    [IterationSetup]
    public void BuiltTerrain()
    {
        _generator = TerrainFixtures.ReplaceTerrain(_host, _generator, Curves);
        _generator.Load();
        _host.Step(1);
        TerrainFixtures.CheckBuilt(nameof(TerrainTeardownBenchmarks), _generator, Curves);
    }

    [IterationCleanup(Target = nameof(DestroyTerrain))]
    public void CheckDestroyed()
    {
        if (!_generator!.GameObject.IsDestroyed)
        {
            throw new InvalidOperationException($"{nameof(TerrainTeardownBenchmarks)} ({Curves} curves): the terrain object was not destroyed.");
        }
    }

    [IterationCleanup(Target = nameof(DeleteChunksAndClones))]
    public void CheckDeleted()
    {
        var chunks = _generator!.chunkPool!.chunks.Count;
        var clones = _generator.prefabPool!.prefabs.Sum(p => p.clones.Count);
        if (chunks != 0 || clones != 0)
        {
            throw new InvalidOperationException($"{nameof(TerrainTeardownBenchmarks)} ({Curves} curves): {chunks} chunks and {clones} clones are left after deleting them all.");
        }
    }

    [Benchmark]
    public void DestroyTerrain() => _host.Engine.DestroyImmediate(_generator!.GameObject);

    [Benchmark]
    public void DeleteChunksAndClones()
    {
        _generator!.prefabPool!.DeleteAllPrefabs();
        _generator.chunkPool!.DeleteAllChunks();
    }
}
