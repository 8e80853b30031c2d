/*
 * Runs the scattering rules of endless ground as one list: resetting draws the rules' first gap
 * and group, then each generating pass places clones up to the ground's current end.
 */
using Hillwright.Chunks;
using Hillwright.Data;
using Hillwright.Noise;

namespace Hillwright.Prefabs.Endless;

/// <summary>The decoration rules in use on endless ground, in order.</summary>
public sealed class EndlessPrefabPool
{
    public ChunkPool chunkPool;
    public List<EndlessPrefab> endlessPrefabs = [];

    public EndlessPrefabPool(ChunkPool chunkPool, IRandomSource random)
    {
        this.chunkPool = chunkPool;
        Random = random;
    }

    /// <summary>
    /// A new source reaches only rules inserted later; those already listed keep theirs.
    /// </summary>
    public IRandomSource Random { get; set; }

    public void Insert(Prefab prefab, PrefabRule? prefabRule) => endlessPrefabs.Add(new EndlessPrefab(chunkPool, prefab, prefabRule, Random));

    public void Delete(int index) => endlessPrefabs.RemoveAt(index);

    public void GenerateAllPrefabClones() => endlessPrefabs.ForEach(p => p.GeneratePrefabClones());

    public void ResetAllEndlessPrefabs() => endlessPrefabs.ForEach(p => p.Reset());
}
