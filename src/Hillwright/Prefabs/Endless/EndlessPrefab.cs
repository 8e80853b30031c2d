using Engine.Mathematics;
using Hillwright.Chunks;
using Hillwright.Data;
using Hillwright.Noise;

namespace Hillwright.Prefabs.Endless;

/// <summary>
/// Scatters one decoration kind along endless ground by its rule: groups of clones spaced
/// <c>groupSpacing</c> apart, a random gap between groups, carried from one chunk to the next.
/// </summary>
public sealed class EndlessPrefab
{
    public ChunkPool chunkPool;
    public Prefab prefab;
    public PrefabRule? prefabRule;
    public float prefabClonePositionX;
    public float prefabClonePositionY;
    public float prefabClonePositionZ;
    public int groupSize;
    public int startPrefabClone;

    public EndlessPrefab(ChunkPool chunkPool, Prefab prefab, PrefabRule? prefabRule, IRandomSource random)
    {
        this.chunkPool = chunkPool;
        this.prefab = prefab;
        this.prefabRule = prefabRule;
        Random = random;
    }

    /// <summary>The shared random numbers the rule draws from.</summary>
    public IRandomSource Random { get; set; }

    private bool CanPlace => prefab.prefabToClone is not null && prefabRule is not null;

    public void Reset()
    {
        if (!CanPlace)
        {
            return;
        }

        var rule = prefabRule!;
        prefabClonePositionX = Random.Range(rule.minRepeatDistance, rule.maxRepeatDistance);
        groupSize = Random.Range(rule.minGroupSize, rule.maxGroupSize);
        prefabClonePositionY = Random.Range(rule.minOffset, rule.maxOffset);
        prefabClonePositionZ = Random.Range(rule.minPositionZ, rule.maxPositionZ);
        startPrefabClone = 0;
    }

    /// <summary>Places clones up to the ground's current end; an unfinished group goes on at the next call.</summary>
    public void GeneratePrefabClones()
    {
        if (!CanPlace || chunkPool.chunks.Count == 0)
        {
            return;
        }

        var rule = prefabRule!;
        var end = chunkPool.GetEndPoint().X;
        var x = prefabClonePositionX;
        if (!(end > x))
        {
            return;
        }

        do
        {
            var roundStart = x;
            while (startPrefabClone < groupSize)
            {
                x += rule.groupSpacing;
                if (x > end)
                {
                    return;
                }

                prefabClonePositionX = x;
                prefab.InsertClone(new Vec3(x, 0f, prefabClonePositionZ), Quat.Identity, prefabClonePositionY);
                startPrefabClone++;
            }

            prefabClonePositionX = x + Random.Range(rule.minRepeatDistance, rule.maxRepeatDistance);
            prefabClonePositionY = Random.Range(rule.minOffset, rule.maxOffset);
            prefabClonePositionZ = Random.Range(rule.minPositionZ, rule.maxPositionZ);
            groupSize = Random.Range(rule.minGroupSize, rule.maxGroupSize + 1);
            startPrefabClone = 0;
            x = prefabClonePositionX;
            if (!(x > roundStart))
            {
                // A rule whose spacing and gaps do not move x on would loop for ever; wait for new ground.
                return;
            }
        }
        while (x < end);
    }
}
