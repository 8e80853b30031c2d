using Engine.Rendering;

namespace Hillwright.Data;

public sealed partial class TerrainData
{
    /// <summary>One face of the ground slab: built only when enabled, drawn with its material.</summary>
    public sealed class TerrainSide
    {
        public bool enabled;
        public Material? material;
    }
}
