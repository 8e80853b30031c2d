using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Hillwright.Data;
using Hillwright.Generators;
using Hillwright.Noise;

namespace FlipHaul.Bench;

/// <summary>Chunks appended to endless ground, each with its noise samples, mesh, collider and scattered clones.</summary>
[SimpleJob(warmupCount: 30, iterationCount: 15, invocationCount: 1)]
[MemoryDiagnoser]
public class EndlessChunkBenchmarks
{
    private const int AppendsPerIteration = 100;

    private HeadlessHost _host = null!;
    private EndlessTerrainGenerator _generator = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(captureLog: false);
        var terrain = new GameObject("Endless", _host.Engine);
        _generator = terrain.AddComponent<EndlessTerrainGenerator>();
        _generator.Random = EngineRandomSource.Seeded(3);
        var rules = new EndlessPrefabPoolData
        {
            endlessPrefabsData = [new EndlessPrefabData(TerrainFixtures.Tree, new PrefabRule { minRepeatDistance = 2, maxRepeatDistance = 5, minGroupSize = 1, maxGroupSize = 3, groupSpacing = 0.6f, maxPositionZ = 1 })],
        };
        _generator.Configure(TerrainFixtures.AllSides(), new NoiseData { seed = 11, frequency = 0.2f, amplitude = 2f }, rules, 3f, null, 0f);
    }

    /// <summary>Reported per appended chunk.</summary>
    [Benchmark(OperationsPerInvoke = AppendsPerIteration)]
    public void AppendChunk()
    {
        for (var i = 0; i < AppendsPerIteration; i++)
        {
            _generator.InsertChunk(_generator.chunkPool!.chunks.Count);
        }
    }

    /// <summary>Starts each iteration from the preview ground so appended chunks do not pile up.</summary>
    [IterationSetup]
    public void Rebuild()
    {
        _generator.Load();
        _host.Step(1);
    }
}
