using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Hillwright.Data;
using Hillwright.Generators;
using Hillwright.Noise;

namespace FlipHaul.Bench;

/// <summary>
/// Chunks appended to endless ground, each with its noise samples, mesh, collider and scattered
/// clones. After each iteration it checks that this is what was done: 100 more chunks, each new one
/// starting where the one before ends, with a mesh and a collider, and more clones than before.
/// </summary>
[SimpleJob(warmupCount: 30, iterationCount: 15, invocationCount: 1)]
[MemoryDiagnoser]
public class EndlessChunkBenchmarks
{
    private const int AppendsPerIteration = 100;

    private HeadlessHost _host = null!;
    private EndlessTerrainGenerator _generator = null!;
    private int _chunksBefore;
    private int _clonesBefore;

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
        _chunksBefore = _generator.chunkPool!.chunks.Count;
        _clonesBefore = Clones();
    }

    [IterationCleanup]
    public void Check()
    {
        var chunks = _generator.chunkPool!.chunks;
        var clones = Clones();
        if (chunks.Count != _chunksBefore + AppendsPerIteration)
        {
            Fail($"{chunks.Count - _chunksBefore} chunks were appended where {AppendsPerIteration} were asked for");
        }

        for (var i = _chunksBefore; i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (chunk.meshFilter.Mesh is not { Vertices.Length: > 0 } || chunk.chunkObject.GetComponent<Engine.Physics.Collider2D>() is null)
            {
                Fail($"chunk {i} has no mesh or no collider");
            }

            if (i > 0 && MathF.Abs(chunk.points[0].X - chunks[i - 1].points[^1].X) > 1e-3f)
            {
                Fail($"chunk {i} starts at x {chunk.points[0].X}, not where chunk {i - 1} ends ({chunks[i - 1].points[^1].X})");
            }
        }

        if (clones <= _clonesBefore)
        {
            Fail($"the terrain has {clones - _clonesBefore} more clones after {AppendsPerIteration} chunks: none were scattered");
        }
    }

    private int Clones() => _generator.prefabPool!.prefabs.Sum(p => p.clones.Count);

    private static void Fail(string what) =>
        throw new InvalidOperationException($"EndlessChunkBenchmarks after an iteration: {what}.");
}
