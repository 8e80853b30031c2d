using Engine.Core;

namespace Hillwright.Data;

/// <summary>One decoration kind: the template its clones copy and the clones in placing order.</summary>
public sealed class PrefabData
{
    public ObjectTemplate? prefabToClone;
    public List<CloneData> clonesData = [];
}
