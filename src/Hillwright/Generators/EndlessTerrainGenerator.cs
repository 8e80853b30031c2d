using Engine.Mathematics;
using Hillwright.Chunks;
using Hillwright.Data;
using Hillwright.Noise;
using Hillwright.Prefabs;
using Hillwright.Prefabs.Endless;
using Hillwright.Render;
using Hillwright.Utils;

namespace Hillwright.Generators;

using NoiseSampler = Hillwright.Noise.Noise;

/// <summary>
/// Ground that never ends: noise sampled along x, one chunk per <see cref="chunkLength"/>, a new
/// chunk appended whenever the view's right edge comes within the margin of the ground's end,
/// and decorations scattered by rule.
/// </summary>
public sealed class EndlessTerrainGenerator : TerrainGenerator
{
    public const int SeedRange = 100_000;

    public NoiseData? noiseData;
    public EndlessPrefabPoolData? endlessPrefabPoolData;
    public float chunkLength = 3f;
    public int previewChunks = 5;
    public EndlessPrefabPool? endlessPrefabPool;

    /// <summary>The shared random numbers for new seeds and decoration scattering.</summary>
    public IRandomSource Random { get; set; } = new EngineRandomSource();

    /// <summary>The 2D gradient noise the ground's height is sampled from.</summary>
    public INoise2D NoiseSource { get; set; } = EngineGradientNoise.Shared;

    /// <summary>
    /// The body the ground grows ahead of, inside the physics step; null grows it ahead of the
    /// camera each frame. Ground that a run drives on must not depend on how frames fell.
    /// </summary>
    public Engine.Physics.Rigidbody2D? leadBody;

    /// <summary>How far ahead of <see cref="leadBody"/> the ground reaches, in local units.</summary>
    public float leadDistance = 40f;

    /// <summary>
    /// Over this many local units from x = 0 the hills rise from level ground to their full height
    /// (a smooth step), so whatever the seed a truck can start there; 0 keeps the noise as it is.
    /// </summary>
    public float flatStart;

    /// <summary>Raised with each chunk as it is appended, before decorations are scattered onto it.</summary>
    public event Action<Chunk>? ChunkAppended;

    /// <summary>Chunks appended in one physics step at most, so a body thrown far ahead costs a bounded step.</summary>
    public const int MaxChunksPerStep = 8;

    /// <summary>Stores the records, chunk length, camera and margin, then builds the preview chunks at once.</summary>
    public void Configure(TerrainData? terrainData, NoiseData? noiseData, EndlessPrefabPoolData? endlessPrefabsData, float chunkLength, ICullingView? camera, float offset)
    {
        previewChunks = 5;
        this.terrainData = terrainData;
        this.noiseData = noiseData;
        endlessPrefabPoolData = endlessPrefabsData;
        this.chunkLength = chunkLength;
        mainCamera = camera;
        this.offset = offset;
        LoadNow();
    }

    public override bool IsSetup() => chunkPool is not null && prefabPool is not null && terrainRenderer is not null;

    public override bool IsData() => terrainData is not null && noiseData is not null && endlessPrefabPoolData is not null;

    public void Setup()
    {
        var data = terrainData ?? throw new InvalidOperationException($"'{Name}' has no terrain data.");
        chunkPool = new ChunkPool(data, Transform);
        prefabPool = new PrefabPool(data, chunkPool);
        terrainRenderer = new TerrainRenderer(chunkPool, mainCamera, offset) { DrawingOnly = cullDrawingOnly };
    }

    public override void Load()
    {
        prefabPool?.DeleteAllPrefabs();
        chunkPool?.DeleteAllChunks();
        ChildrenUtils.DestroyChildren(GameObject);
        chunkPool = null;
        prefabPool = null;
        terrainRenderer = null;
        endlessPrefabPool = null;
        if (!IsData() || !HasValidSampling())
        {
            return;
        }

        Setup();
        endlessPrefabPool = new EndlessPrefabPool(chunkPool!, Random);
        foreach (var entry in endlessPrefabPoolData!.endlessPrefabsData)
        {
            prefabPool!.InsertPrefab(entry.prefabToClone);
            InsertEndlessPrefab(prefabPool.prefabs.Count - 1, entry.prefabRule);
        }

        endlessPrefabPool.ResetAllEndlessPrefabs();
        GeneratePreviewEdge();
    }

    public void Save()
    {
        if (!IsSetup() || !IsData() || endlessPrefabPool is null)
        {
            return;
        }

        endlessPrefabPoolData!.endlessPrefabsData.Clear();
        foreach (var entry in endlessPrefabPool.endlessPrefabs)
        {
            endlessPrefabPoolData.endlessPrefabsData.Add(new EndlessPrefabData(entry.prefab.prefabToClone, entry.prefabRule));
        }
    }

    public void Generate(bool useRandomSeed)
    {
        if (useRandomSeed)
        {
            noiseData!.seed = Random.Range(0, SeedRange);
        }

        GeneratePreviewEdge();
    }

    public void GeneratePreviewEdge()
    {
        for (var k = 0; k < previewChunks; k++)
        {
            InsertChunk(k);
        }
    }

    /// <summary>Starts a new random ground.</summary>
    public void Reset()
    {
        Rules.ResetAllEndlessPrefabs();
        Prefabs.DeleteAllPrefabClones();
        Pool.DeleteAllChunks();
        Generate(true);
    }

    /// <summary>Appends the chunk that starts where chunk chunkIndex − 1 ends, then scatters decorations up to the new end.</summary>
    public void InsertChunk(int chunkIndex)
    {
        var start = chunkIndex == 0 ? 0f : Pool.GetChunkEndPoint(chunkIndex - 1).X;
        var noise = noiseData!;
        var samples = NoiseSampler.Generate(start, terrainData!.segmentsLength, chunkLength, noise.seed, noise.frequency, noise.amplitude, NoiseSource);
        FlattenStart(samples);
        Pool.InsertChunk(VectorListUtils.Vector2ToVector3(samples), chunkIndex, previewChunks);
        ChunkAppended?.Invoke(Pool.chunks[chunkIndex]);
        Rules.GenerateAllPrefabClones();
    }

    /// <summary>Endless ground never removes chunks.</summary>
    public void DeleteChunk(int chunkIndex) => _ = chunkIndex;

    /// <summary>Endless ground has no curves to rebuild from.</summary>
    public void UpdateAllChunks()
    {
    }

    public int GetEndlessPrefabsCount() => Rules.endlessPrefabs.Count;

    public void InsertEndlessPrefab(int prefabIndex, PrefabRule? prefabRule) => Rules.Insert(Prefabs.prefabs[prefabIndex], prefabRule);

    /// <summary>Stops scattering for that rule; its kind and the clones placed so far stay.</summary>
    public void DeleteEndlessPrefab(int endlessPrefabIndex) => Rules.Delete(endlessPrefabIndex);

    public PrefabRule? GetrefabRule(int prefabIndex) => Rules.endlessPrefabs[prefabIndex].prefabRule;

    public void SetPrefabRule(int prefabIndex, PrefabRule? prefabRule) => Rules.endlessPrefabs[prefabIndex].prefabRule = prefabRule;

    /// <summary>
    /// With a lead body, appends chunks until the ground reaches <see cref="leadDistance"/> past it;
    /// the body's physics position alone decides, so every replay of a run builds the same ground at
    /// the same step.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (leadBody is null || !leadBody || chunkPool is not { chunks.Count: > 0 } || endlessPrefabPool is null)
        {
            return;
        }

        var reach = Transform.InverseTransformPoint(new Vec3(leadBody.Position.X, leadBody.Position.Y, 0f)).X + leadDistance;
        for (var n = 0; n < MaxChunksPerStep && chunkPool.GetEndPoint().X <= reach; n++)
        {
            InsertChunk(chunkPool.chunks.Count);
            // Ground ahead of the view is not drawn until the renderer brings it into view; its collider is live.
            terrainRenderer?.HideAppended(chunkPool.chunks.Count - 1);
        }
    }

    protected override void Update()
    {
        if (terrainRenderer is null || chunkPool is not { chunks.Count: > 0 } || mainCamera is not { IsAvailable: true })
        {
            return;
        }

        terrainRenderer.Update();
        if (leadBody is not null)
        {
            return;
        }

        var rightX = TerrainRenderer.LocalViewX(mainCamera, Transform, 1f);
        if (rightX >= chunkPool.GetEndPoint().X - terrainRenderer.offset)
        {
            InsertChunk(chunkPool.chunks.Count);
            chunkPool.GetEndChunk().chunkObject.SetActive(false);
        }
    }

    /// <summary>Heights scale with x alone, so chunks made separately still join without a step.</summary>
    private void FlattenStart(List<Vec2> samples)
    {
        if (!(flatStart > 0f))
        {
            return;
        }

        for (var i = 0; i < samples.Count; i++)
        {
            var t = Math.Clamp(samples[i].X / flatStart, 0f, 1f);
            samples[i] = new Vec2(samples[i].X, samples[i].Y * t * t * (3f - 2f * t));
        }
    }

    private EndlessPrefabPool Rules => endlessPrefabPool ?? throw new InvalidOperationException($"The terrain on '{Name}' is not built.");

    /// <summary>A chunk needs at least two samples, or the ground would stop growing and chunks pile up at one x.</summary>
    private bool HasValidSampling()
    {
        var step = terrainData!.segmentsLength;
        if (!(step > 0f) || !float.IsFinite(step))
        {
            LogError($"Terrain '{Name}': terrainData.segmentsLength is {step}; endless ground needs a positive step.");
            return false;
        }

        if (!(chunkLength > step) || !float.IsFinite(chunkLength))
        {
            LogError($"Terrain '{Name}': chunkLength is {chunkLength}; endless ground needs it longer than segmentsLength ({step}).");
            return false;
        }

        return true;
    }
}
