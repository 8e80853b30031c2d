using Engine.Rendering;

namespace Hillwright.Data;

public sealed partial class TerrainData
{
    /// <summary>The band along the top edge of every face, drawn with its own material.</summary>
    public struct Cap
    {
        public bool enabled;

        /// <summary>Kept with the stored record; the mesh builder does not read it.</summary>
        public float width;

        public float height;
        public Material? material;

        public Cap()
        {
            enabled = false;
            width = 0f;
            height = 0.1f;
            material = null;
        }
    }
}
