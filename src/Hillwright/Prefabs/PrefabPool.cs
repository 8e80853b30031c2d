/*
 * Holds the terrain's decoration kinds and spreads clone operations over them in list order. Each
 * Prefab keeps its own clones and does the work; the queries here join the results into new lists,
 * grouped by kind. Kinds are addressed by position, so removing one shifts the index of those
 * after it.
 */
using Engine.Core;
using Hillwright.Chunks;
using Hillwright.Data;

namespace Hillwright.Prefabs;

/// <summary>The decoration kinds of one terrain, in order, and clone operations by position.</summary>
public sealed class PrefabPool
{
    public TerrainData terrainData;
    public ChunkPool chunkPool;
    public List<Prefab> prefabs = [];

    public PrefabPool(TerrainData terrainData, ChunkPool chunkPool)
    {
        this.terrainData = terrainData;
        this.chunkPool = chunkPool;
    }

    public void InsertPrefab(ObjectTemplate? prefabToClone) => prefabs.Add(new Prefab(terrainData, chunkPool, prefabToClone));

    public void DeletePrefab(int prefabIndex)
    {
        // Clones go first: their scene objects are reached through the kind's own list, so
        // dropping the kind alone would leave them standing.
        prefabs[prefabIndex].DeleteAllClones();
        prefabs.RemoveAt(prefabIndex);
    }

    public List<Clone> GetAllPrefabClonesInChunk(int chunkIndex) => prefabs.SelectMany(p => p.GetClonesInChunk(chunkIndex)).ToList();

    /// <summary>
    /// Both bounds are excluded, so between 0 and 10 a clone at x = 10 is left out; the chunk query
    /// includes its ends.
    /// </summary>
    public List<Clone> GetAllPrefabClonesBetween(float min, float max) => prefabs.SelectMany(p => p.GetClonesBetween(min, max)).ToList();

    public List<Clone> GetAllPrefabClones() => prefabs.SelectMany(p => p.clones).ToList();

    public void AdjustAllPrefabClonesInChunk(int chunkIndex) => prefabs.ForEach(p => p.AdjustClonesInChunk(chunkIndex));

    public void AdjustAllPrefabClonesBetween(float min, float max) => prefabs.ForEach(p => p.AdjustClonesBetween(min, max));

    public void AdjustAllPrefabClonesOutside() => prefabs.ForEach(p => p.AdjustClonesOutside());

    public void DeleteAllPrefabClonesInChunk(int chunkIndex)
    {
        foreach (var prefab in prefabs)
        {
            // The query returns a list of its own, so removing from prefab.clones does not disturb
            // this loop.
            foreach (var clone in prefab.GetClonesInChunk(chunkIndex))
            {
                prefab.DeleteClone(prefab.clones.IndexOf(clone));
            }
        }
    }

    public void DeleteAllPrefabClonesBetween(float min, float max) => prefabs.ForEach(p => p.DeleteClonesBetween(min, max));

    public void DeleteAllPrefabClones() => prefabs.ForEach(p => p.DeleteAllClones());

    public void DeleteAllPrefabs()
    {
        DeleteAllPrefabClones();
        prefabs.Clear();
    }
}
