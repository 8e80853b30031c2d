using Engine.Core;

namespace Hillwright.Data;

/// <summary>A decoration kind of endless ground and the rule that scatters it.</summary>
public sealed class EndlessPrefabData
{
    public ObjectTemplate? prefabToClone;
    public PrefabRule? prefabRule;

    public EndlessPrefabData(ObjectTemplate? prefabToClone, PrefabRule? prefabRule)
    {
        this.prefabToClone = prefabToClone;
        this.prefabRule = prefabRule;
    }
}
