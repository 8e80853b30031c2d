using Engine.Physics;

namespace Hillwright.Data;

/// <summary>Build settings shared by every chunk of one terrain.</summary>
public sealed partial class TerrainData
{
    public float segmentsLength = 0.25f;
    public float width = 1f;
    public float height = 1f;
    public bool flatBotttom;
    public TerrainSide front = new();
    public TerrainSide back = new();
    public TerrainSide left = new();
    public TerrainSide right = new();
    public TerrainSide top = new();
    public TerrainSide bottom = new();
    public Collider collider = Collider.ThreeD;

    /// <summary>Surface of the mesh collider; the engine's mesh collider takes the same surface type as the 2D one.</summary>
    public PhysicsMaterial2D? physicMaterial;

    public PhysicsMaterial2D? physicMaterial2D;
    public Cap cap = new();

    /// <summary>The six faces in build order, for code that treats them alike.</summary>
    public IEnumerable<(string Name, TerrainSide Side)> Sides()
    {
        yield return (nameof(front), front);
        yield return (nameof(back), back);
        yield return (nameof(left), left);
        yield return (nameof(right), right);
        yield return (nameof(top), top);
        yield return (nameof(bottom), bottom);
    }
}
