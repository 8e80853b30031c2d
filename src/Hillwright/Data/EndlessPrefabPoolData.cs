namespace Hillwright.Data;

/// <summary>The decoration rules of endless ground.</summary>
public sealed class EndlessPrefabPoolData
{
    public List<EndlessPrefabData> endlessPrefabsData = [];
}
