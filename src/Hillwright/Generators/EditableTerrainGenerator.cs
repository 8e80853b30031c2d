using Engine.Core;
using Engine.Mathematics;
using Hillwright.Chunks;
using Hillwright.Data;
using Hillwright.Prefabs;
using Hillwright.Render;
using Hillwright.Utils;

namespace Hillwright.Generators;

using Spline = Hillwright.Spline.Spline;
using SplineSegmenter = Hillwright.Spline.SplineSegmenter;

/// <summary>
/// Hand-shaped ground: rebuilds spline, chunks and decorations from its records at the first
/// frame, culls chunks around the camera each frame, and offers the editing operations of a
/// terrain editor. Chunk k always holds curve k; every coordinate is local to this object.
/// </summary>
public sealed partial class EditableTerrainGenerator : TerrainGenerator
{
    public SplineData? splineData;
    public PrefabPoolData? prefabPoolData;
    public Spline? spline;

    /// <summary>Stores the records, camera and margin, then builds the terrain at once.</summary>
    public void Configure(TerrainData? terrainData, SplineData? splineData, PrefabPoolData? prefabsData, ICullingView? camera, float offset)
    {
        this.terrainData = terrainData;
        this.splineData = splineData;
        prefabPoolData = prefabsData;
        mainCamera = camera;
        this.offset = offset;
        LoadNow();
    }

    public override bool IsSetup() => spline is not null && chunkPool is not null && prefabPool is not null && terrainRenderer is not null;

    public override bool IsData() => terrainData is not null && splineData is not null && prefabPoolData is not null;

    protected override void Update() => terrainRenderer?.Update();

    public override void Load()
    {
        prefabPool?.DeleteAllPrefabs();
        // Chunks switched off by culling are not among the active children; delete them by name.
        chunkPool?.DeleteAllChunks();
        ChildrenUtils.DestroyChildren(GameObject);
        spline = null;
        chunkPool = null;
        prefabPool = null;
        terrainRenderer = null;
        if (!IsData() || !HasValidSpline(splineData!) || !FitsSegmentBudget(terrainData!, splineData!))
        {
            return;
        }

        using var hold = BulkBuildScope.Begin(ExpectedBuildBytes(splineData!, prefabPoolData!));
        var data = terrainData!;
        spline = new Spline(splineData!.controlPoints, splineData.controlPointModes);
        if (spline.controlPoints.Count == 1)
        {
            spline.InsertCurve(0, spline.StandarCurve(0));
        }

        chunkPool = new ChunkPool(data, Transform);
        var count = spline.GetCurveCount();
        // Sized once: on long ground the growing lists would be copied into fresh large blocks again and again.
        chunkPool.chunks.EnsureCapacity(count);
        for (var k = 0; k < count; k++)
        {
            chunkPool.InsertChunk(GetCurvePoints(k), k, count);
        }

        prefabPool = new PrefabPool(data, chunkPool);
        foreach (var prefabData in prefabPoolData!.prefabsData)
        {
            prefabPool.prefabs.Add(LoadPrefab(data, prefabData));
        }

        terrainRenderer = new TerrainRenderer(chunkPool, mainCamera, offset) { DrawingOnly = cullDrawingOnly };
        Save();
    }

    public void Save()
    {
        if (!IsSetup() || !IsData())
        {
            return;
        }

        splineData!.controlPoints = [.. spline!.controlPoints];
        splineData.controlPointModes = [.. spline.controlPointModes];
        prefabPoolData!.prefabsData.Clear();
        foreach (var prefab in prefabPool!.prefabs)
        {
            prefabPoolData.prefabsData.Add(SavePrefab(prefab));
        }
    }

    /// <summary>An empty terrain object, ready for <see cref="Reset"/>; no chunk is built.</summary>
    public void Setup()
    {
        var data = terrainData ?? throw new InvalidOperationException($"'{Name}' has no terrain data.");
        spline = new Spline(null, null);
        chunkPool = new ChunkPool(data, Transform);
        prefabPool = new PrefabPool(data, chunkPool);
        terrainRenderer = new TerrainRenderer(chunkPool, mainCamera, offset) { DrawingOnly = cullDrawingOnly };
    }

    /// <summary>Starts over with one straight curve from (0, 0) to (3, 0).</summary>
    public void Reset()
    {
        spline = new Spline(null, null);
        Prefabs.DeleteAllPrefabClones();
        Pool.DeleteAllChunks();
        InsertChunk(0, null);
    }

    public int GetCurveCount() => Curves.GetCurveCount();

    public List<Vec3> GetCurvePoints(int curveIndex) =>
        SplineSegmenter.GetCurvePoints(Curves, curveIndex, terrainData!.segmentsLength);

    public int GetControlPointCount() => Curves.controlPoints.Count;

    public int GetControlPointModeCount() => Curves.controlPointModes.Count;

    public int GetMiddleControlPointIndex(int i) => (i + 1) / 3 * 3;

    public Vec3 GetControlPoint(int i) => Curves.GetControlPoint(i);

    public ControlPointMode GetControlPointMode(int i) => Curves.GetControlPointMode(i);

    public void UpdateChunk(int chunkIndex)
    {
        Pool.chunks[chunkIndex].Update(GetCurvePoints(chunkIndex), chunkIndex, Curves.GetCurveCount());
        Prefabs.AdjustAllPrefabClonesInChunk(chunkIndex);
    }

    /// <summary>Rebuilds every chunk from its curve; clones are not adjusted.</summary>
    public void UpdateAllChunks()
    {
        var count = Curves.GetCurveCount();
        for (var k = 0; k < Pool.chunks.Count; k++)
        {
            Pool.chunks[k].Update(GetCurvePoints(k), k, count);
        }
    }

    public void DuplicatePrefabClone(int prefabIndex, int cloneIndex) => Prefabs.prefabs[prefabIndex].DuplicateClone(cloneIndex);

    private Spline Curves => spline ?? throw new InvalidOperationException($"The terrain on '{Name}' is not built.");

    /// <summary>
    /// About what a build keeps: a curve of a dozen segments with every side and its collider takes
    /// some 14 KB and a clone of a small template under 1 KB; a build past the estimate only meets a
    /// collection sooner.
    /// </summary>
    private static long ExpectedBuildBytes(SplineData spline, PrefabPoolData prefabs)
    {
        const long bytesPerCurve = 20 << 10;
        const long bytesPerClone = 1 << 10;
        long clones = 0;
        foreach (var prefab in prefabs.prefabsData ?? [])
        {
            clones += prefab?.clonesData?.Count ?? 0;
        }

        return (spline.controlPoints?.Count ?? 0) / 3 * bytesPerCurve + clones * bytesPerClone;
    }

    private bool HasValidSpline(SplineData data)
    {
        var points = data.controlPoints?.Count ?? 0;
        var modes = data.controlPointModes?.Count ?? 0;
        if (points > 1 && (points - 1) % 3 != 0)
        {
            LogError($"Terrain '{Name}': splineData.controlPoints holds {points} points; a spline needs 3 × curves + 1.");
            return false;
        }

        if (points > 1 && modes != (points - 1) / 3 + 1)
        {
            LogError($"Terrain '{Name}': splineData.controlPointModes holds {modes} modes; {points} points need {(points - 1) / 3 + 1}.");
            return false;
        }

        return true;
    }

    private bool FitsSegmentBudget(TerrainData data, SplineData curves)
    {
        if (TerrainSegmentBudget.SizeProblem(data) is { } size)
        {
            LogError($"Terrain '{Name}': terrainData.{size.Field} {size.Problem}.");
            return false;
        }

        var problem = TerrainSegmentBudget.Problem(data, curves, "the spline");
        if (problem is not null)
        {
            LogError($"Terrain '{Name}': terrainData.segmentsLength {problem}.");
        }

        return problem is null;
    }

    private Prefab LoadPrefab(TerrainData data, PrefabData prefabData)
    {
        var prefab = new Prefab(data, Pool, prefabData.prefabToClone);
        if (prefabData.prefabToClone is null)
        {
            prefab.unplacedClonesData.AddRange(prefabData.clonesData);
            if (prefabData.clonesData.Count > 0)
            {
                LogWarning($"Terrain '{Name}': a decoration kind has no template; its {prefabData.clonesData.Count} clones are kept but not placed.");
            }

            return prefab;
        }

        prefab.clones.EnsureCapacity(prefabData.clonesData.Count);
        foreach (var cloneData in prefabData.clonesData)
        {
            var clone = new Clone(data, Pool, prefabData.prefabToClone, cloneData.position, cloneData.rotation, cloneData.offset);
            // A record written before scales were kept holds zero; the template's own scale then stands.
            if (cloneData.scale != Vec3.Zero)
            {
                clone.Update(clone.Transform.LocalPosition, clone.Transform.LocalRotation, cloneData.scale, clone.offset);
            }

            prefab.clones.Add(clone);
        }

        return prefab;
    }

    private static PrefabData SavePrefab(Prefab prefab)
    {
        var prefabData = new PrefabData { prefabToClone = prefab.prefabToClone };
        prefabData.clonesData.EnsureCapacity(prefab.clones.Count + prefab.unplacedClonesData.Count);
        foreach (var clone in prefab.clones)
        {
            prefabData.clonesData.Add(new CloneData
            {
                position = clone.Transform.LocalPosition,
                rotation = clone.Transform.LocalRotation,
                scale = clone.Transform.LocalScale,
                offset = clone.offset,
            });
        }

        prefabData.clonesData.AddRange(prefab.unplacedClonesData);
        return prefabData;
    }
}
