using Engine.Core;
using Engine.Mathematics;
using Hillwright.Chunks;
using Hillwright.Data;

namespace Hillwright.Prefabs;

/// <summary>One decoration kind: its object template and its clones in placing order.</summary>
public sealed class Prefab
{
    public TerrainData terrainData;
    public ChunkPool chunkPool;
    public ObjectTemplate? prefabToClone;
    public List<Clone> clones = [];

    /// <summary>
    /// Stored clones of a kind that has no template: they cannot be placed, but are kept so that
    /// saving the records does not lose them.
    /// </summary>
    public List<CloneData> unplacedClonesData = [];

    public Prefab(TerrainData terrainData, ChunkPool transform, ObjectTemplate? prefabToClone)
    {
        this.terrainData = terrainData;
        chunkPool = transform;
        this.prefabToClone = prefabToClone;
    }

    /// <summary>Appends a clone; a kind without a template places nothing.</summary>
    public void InsertClone(Vec3 position, Quat rotation, float offset)
    {
        if (prefabToClone is null)
        {
            return;
        }

        clones.Add(new Clone(terrainData, chunkPool, prefabToClone, position, rotation, offset));
    }

    public void DeleteClone(int cloneIndex)
    {
        var clone = clones[cloneIndex];
        clone.Delete();
        clones.RemoveAt(cloneIndex);
    }

    public void DeleteClone(Clone clone)
    {
        clone.Delete();
        clones.Remove(clone);
    }

    /// <summary>A second clone at the same place and offset, at the template's own scale.</summary>
    public void DuplicateClone(int cloneIndex)
    {
        var clone = clones[cloneIndex];
        InsertClone(clone.Transform.LocalPosition, clone.Transform.LocalRotation, clone.offset);
    }

    public List<Clone> GetClonesInChunk(int chunkIndex)
    {
        var start = chunkPool.GetChunkStartPoint(chunkIndex).X;
        var end = chunkPool.GetChunkEndPoint(chunkIndex).X;
        return clones.FindAll(c => start <= X(c) && X(c) <= end);
    }

    public List<Clone> GetClonesBetween(float min, float max) => clones.FindAll(c => min < X(c) && X(c) < max);

    public List<Clone> GetClonesOutside()
    {
        var start = chunkPool.GetStartPoint().X;
        var end = chunkPool.GetEndPoint().X;
        return clones.FindAll(c => X(c) < start || X(c) > end);
    }

    public void AdjustClonesInChunk(int chunkIndex) => GetClonesInChunk(chunkIndex).ForEach(c => c.Adjust());

    public void AdjustClonesBetween(float min, float max) => GetClonesBetween(min, max).ForEach(c => c.Adjust());

    public void AdjustClonesOutside() => GetClonesOutside().ForEach(c => c.Adjust());

    /// <summary>Deletes the clones standing in a chunk.</summary>
    public void DeleteClonesInChunk(int chunkIndex) => GetClonesInChunk(chunkIndex).ForEach(DeleteClone);

    /// <summary>Deletes the clones standing outside the ground's ends.</summary>
    public void DeleteClonesOutside() => GetClonesOutside().ForEach(DeleteClone);

    public void DeleteClonesBetween(float min, float max) => GetClonesBetween(min, max).ForEach(DeleteClone);

    public void DeleteAllClones()
    {
        foreach (var clone in clones)
        {
            clone.Delete();
        }

        clones.Clear();
    }

    private static float X(Clone clone) => clone.Transform.LocalPosition.X;
}
