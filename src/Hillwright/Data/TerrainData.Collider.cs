namespace Hillwright.Data;

public sealed partial class TerrainData
{
    /// <summary>Which collider each chunk gets.</summary>
    public enum Collider
    {
        /// <summary>An edge along the contour, the one the truck's 2D physics drives on.</summary>
        TwoD = 0,

        /// <summary>A mesh collider on the chunk's render mesh.</summary>
        ThreeD = 1,
    }
}
