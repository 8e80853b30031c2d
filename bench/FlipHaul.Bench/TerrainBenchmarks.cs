using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Chunks;
using Hillwright.Data;
using Hillwright.Generators;
using Hillwright.Noise;
using Hillwright.Render;

namespace FlipHaul.Bench;

/// <summary>
/// Building a whole hand-shaped terrain from its records on a fresh terrain object: chunks,
/// meshes, colliders and clones. One load per iteration; the many warm-up loads let the runtime
/// finish compiling the load path at its full optimisation before anything is measured.
/// </summary>
[SimpleJob(warmupCount: 150, iterationCount: 15, invocationCount: 1)]
[MemoryDiagnoser]
public class TerrainLoadBenchmarks
{
    private HeadlessHost _host = null!;
    private GameObject? _terrain;
    private EditableTerrainGenerator _generator = null!;

    /// <summary>Curves of the terrain; four decoration clones stand on each (2,000 on 500 curves).</summary>
    [Params(50, 500, 5000)]
    public int Curves { get; set; }

    [GlobalSetup]
    public void Setup() => _host = new HeadlessHost(captureLog: false);

    /// <summary>The previous build goes with its object, outside the measured load.</summary>
    [IterationSetup]
    public void FreshTerrain()
    {
        _host.Engine.DestroyImmediate(_terrain);
        _host.Step(1);
        _generator = TerrainFixtures.NewTerrain(_host.Engine, Curves);
        _terrain = _generator.GameObject;
    }

    [Benchmark]
    public void Load() => _generator.Load();
}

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
        for (var i = 0; i < Chunks + 10; i++)
        {
            _renderer.Update();
        }
    }

    [Benchmark]
    public void CullingFrame()
    {
        _view.Position = new Vec3(Chunks * 1.5f + (++_frame & 1) * 3f, 0, -10);
        _renderer.Update();
    }
}

public static class TerrainFixtures
{
    public static readonly ObjectTemplate Tree = new("Tree", root => root.AddComponent<MeshRenderer>());

    /// <summary>A fresh terrain object with its records set, not yet loaded: hills of <paramref name="curves"/> curves, four clones on each.</summary>
    public static EditableTerrainGenerator NewTerrain(GameEngine engine, int curves)
    {
        var generator = new GameObject("Terrain", engine).AddComponent<EditableTerrainGenerator>();
        generator.terrainData = AllSides();
        generator.splineData = Hills(curves);
        generator.prefabPoolData = Clones(curves * 4);
        return generator;
    }

    public static TerrainData AllSides()
    {
        var data = new TerrainData { collider = TerrainData.Collider.TwoD, flatBotttom = true };
        foreach (var (name, side) in data.Sides())
        {
            side.enabled = true;
            side.material = new Material(name, Color.White);
        }

        data.cap.enabled = true;
        return data;
    }

    /// <summary>Curves three units wide rising and falling by one unit, with mirrored joints.</summary>
    public static SplineData Hills(int curves)
    {
        var spline = new SplineData { controlPoints = [Vec3.Zero], controlPointModes = [ControlPointMode.Free] };
        for (var k = 0; k < curves; k++)
        {
            var x = k * 3f;
            var y = k % 2 == 0 ? 1f : 0f;
            spline.controlPoints.AddRange([new Vec3(x + 1, y, 0), new Vec3(x + 2, y, 0), new Vec3(x + 3, y, 0)]);
            spline.controlPointModes.Add(ControlPointMode.Free);
        }

        return spline;
    }

    public static PrefabPoolData Clones(int count)
    {
        var data = new PrefabData { prefabToClone = Tree };
        for (var i = 0; i < count; i++)
        {
            data.clonesData.Add(new CloneData { position = new Vec3(i * 0.75f + 0.3f, 0, 0.5f), rotation = Quat.Identity, scale = Vec3.One });
        }

        return new PrefabPoolData { prefabsData = [data] };
    }
}
