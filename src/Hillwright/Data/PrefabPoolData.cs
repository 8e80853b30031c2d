namespace Hillwright.Data;

/// <summary>The decorations of hand-shaped ground, one entry per kind in pool order.</summary>
public sealed class PrefabPoolData
{
    public List<PrefabData> prefabsData = [];
}
