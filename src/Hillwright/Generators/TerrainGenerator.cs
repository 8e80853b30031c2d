/*
 * Holds the state of a built terrain and forwards an editor's calls to the chunk and prefab pools,
 * leaving the build itself to a subclass's Load. Load runs either from LoadNow, when a configuring
 * call builds early, or from Start, and a flag keeps the two from building twice in a row. Chunk
 * and decoration calls reach their pool through Pool or Prefabs, which throw while that pool is
 * null, so a build has to come first. Edits to a placed clone go through Clone.Update, which puts
 * it back on the ground and below the chunk at its x.
 */
using Engine.Core;
using Engine.Mathematics;
using Hillwright.Chunks;
using Hillwright.Data;
using Hillwright.Prefabs;
using Hillwright.Render;

namespace Hillwright.Generators;

/// <summary>
/// What both terrain generators share: the build settings, the live chunks and decorations, the
/// culling renderer, and the decoration-kind and clone operations a terrain editor calls.
/// </summary>
public abstract class TerrainGenerator : Component
{
    public TerrainData? terrainData;
    public ChunkPool? chunkPool;
    public PrefabPool? prefabPool;
    public TerrainRenderer? terrainRenderer;
    public ICullingView? mainCamera;
    public float offset;

    /// <summary>Culling stops chunks drawing but leaves them active, colliders and all (<see cref="TerrainRenderer.DrawingOnly"/>).</summary>
    public bool cullDrawingOnly;

    private bool _loadedBeforeStart;

    public abstract bool IsSetup();

    public abstract bool IsData();

    public abstract void Load();

    /// <summary>Rebuilds at the first frame, unless the generator was configured and built just before.</summary>
    protected override void Start()
    {
        if (!_loadedBeforeStart)
        {
            Load();
        }

        // The flag covers one Start only; a later Start without a new LoadNow builds again.
        _loadedBeforeStart = false;
        // Comes after the build, so a renderer assigned during Load is the one that gets started.
        terrainRenderer?.Start();
    }

    /// <summary>Marks a build made by a configuring call so the first frame does not repeat it.</summary>
    protected void LoadNow()
    {
        Load();
        // Set only once Load has returned: if Load throws, the flag stays as it was and does not
        // claim a finished build.
        _loadedBeforeStart = true;
    }

    /// <summary>
    /// Without an engine on the game object the message is dropped silently.
    /// </summary>
    protected void LogError(string message) => GameObject.Engine?.Log.Error(message);

    protected void LogWarning(string message) => GameObject.Engine?.Log.Warning(message);

    /// <summary>
    /// Throws before the first build instead of returning 0, because Pool rejects a null chunkPool.
    /// </summary>
    public int GetChunksCount() => Pool.chunks.Count;

    public GameObject GetChunkObject(int chunkIndex) => Pool.chunks[chunkIndex].chunkObject;

    public Engine.Rendering.MeshFilter GetChunkMeshFilter(int chunkIndex) => Pool.chunks[chunkIndex].meshFilter;

    public Engine.Rendering.MeshRenderer GetChunkMeshRenderer(int chunkIndex) => Pool.chunks[chunkIndex].meshRenderer;

    public void DeleteAllChunks() => Pool.DeleteAllChunks();

    public int GetPrefabsCount() => Prefabs.prefabs.Count;

    public void InsertPrefab(ObjectTemplate? prefabToClone) => Prefabs.InsertPrefab(prefabToClone);

    public void DeletePrefab(int prefabIndex) => Prefabs.DeletePrefab(prefabIndex);

    public ObjectTemplate? GetPrefabToClone(int prefabIndex) => Prefabs.prefabs[prefabIndex].prefabToClone;

    /// <summary>Replaces a kind's template; clones already placed stay as they are.</summary>
    public void SetPrefabToClone(int prefabIndex, ObjectTemplate? gameObject) => Prefabs.prefabs[prefabIndex].prefabToClone = gameObject;

    public int GetPrefabClonesCount(int prefabIndex) => Prefabs.prefabs[prefabIndex].clones.Count;

    public void InsertPrefabClone(int prefabIndex, Vec3 position, Quat rotation, float offset) =>
        Prefabs.prefabs[prefabIndex].InsertClone(position, rotation, offset);

    public void DeletePrefabClone(int prefabIndex, int cloneIndex) => Prefabs.prefabs[prefabIndex].DeleteClone(cloneIndex);

    public Vec3 GetPrefabCloneGlobalPosition(int prefabIndex, int cloneIndex) => CloneAt(prefabIndex, cloneIndex).Transform.Position;

    public Quat GetPrefabCloneGlobalRotation(int prefabIndex, int cloneIndex) => CloneAt(prefabIndex, cloneIndex).Transform.Rotation;

    /// <summary>
    /// Includes the scale of the parents, while the local getter gives the clone's own scale below
    /// its chunk.
    /// </summary>
    public Vec3 GetPrefabCloneGlobalScale(int prefabIndex, int cloneIndex) => CloneAt(prefabIndex, cloneIndex).Transform.LossyScale;

    public Vec3 GetPrefabCloneLocalPosition(int prefabIndex, int cloneIndex) => CloneAt(prefabIndex, cloneIndex).Transform.LocalPosition;

    public Quat GetPrefabCloneLocalRotation(int prefabIndex, int cloneIndex) => CloneAt(prefabIndex, cloneIndex).Transform.LocalRotation;

    public Vec3 GetPrefabCloneLocalScale(int prefabIndex, int cloneIndex) => CloneAt(prefabIndex, cloneIndex).Transform.LocalScale;

    public float GetPrefabCloneOffset(int prefabIndex, int cloneIndex) => CloneAt(prefabIndex, cloneIndex).offset;

    /// <summary>
    /// Only x and z of the position count. Update replaces y with ground height plus offset and
    /// clamps z to 0..terrainData.width: with ground at 3 and offset 0.5, a requested y of 10 ends
    /// at 3.5. The clone may also move to another chunk.
    /// </summary>
    public void SetPrefabCloneLocalPosition(int prefabIndex, int cloneIndex, Vec3 position)
    {
        var clone = CloneAt(prefabIndex, cloneIndex);
        clone.Update(position, clone.Transform.LocalRotation, clone.Transform.LocalScale, clone.offset);
    }

    /// <summary>
    /// A rotation that cannot be normalised, such as all zeros, is stored as identity.
    /// </summary>
    public void SetPrefabCloneLocalRotation(int prefabIndex, int cloneIndex, Quat rotation)
    {
        var clone = CloneAt(prefabIndex, cloneIndex);
        clone.Update(clone.Transform.LocalPosition, rotation, clone.Transform.LocalScale, clone.offset);
    }

    /// <summary>
    /// Update takes the whole placement, so the current position, rotation and offset are passed
    /// back in, and the clone is snapped to the ground again.
    /// </summary>
    public void SetPrefabCloneLocalScale(int prefabIndex, int cloneIndex, Vec3 scale)
    {
        var clone = CloneAt(prefabIndex, cloneIndex);
        clone.Update(clone.Transform.LocalPosition, clone.Transform.LocalRotation, scale, clone.offset);
    }

    public void SetPrefabCloneOffset(int prefabIndex, int cloneIndex, float offset)
    {
        var clone = CloneAt(prefabIndex, cloneIndex);
        // The old y passed here is ignored, so offsets do not add up: over ground at 3, going from
        // 0.5 to 2 gives y = 5.
        clone.Update(clone.Transform.LocalPosition, clone.Transform.LocalRotation, clone.Transform.LocalScale, offset);
    }

    public void DeletePrefabClonesBetween(int prefabIndex, float min, float max) => Prefabs.prefabs[prefabIndex].DeleteClonesBetween(min, max);

    public void DeleteAllPrefabClonesBetween(float min, float max) => Prefabs.DeleteAllPrefabClonesBetween(min, max);

    public void DeletePrefabClones(int prefabIndex) => Prefabs.prefabs[prefabIndex].DeleteAllClones();

    public void DeleteAllPrefabClones() => Prefabs.DeleteAllPrefabClones();

    protected ChunkPool Pool => chunkPool ?? throw new InvalidOperationException($"The terrain on '{Name}' is not built.");

    protected PrefabPool Prefabs => prefabPool ?? throw new InvalidOperationException($"The terrain on '{Name}' is not built.");

    /// <summary>
    /// Indices are positions in the current lists, so cloneIndex runs from 0 to
    /// GetPrefabClonesCount(prefabIndex) − 1.
    /// </summary>
    protected Clone CloneAt(int prefabIndex, int cloneIndex) => Prefabs.prefabs[prefabIndex].clones[cloneIndex];
}
