using Engine.Rendering;

namespace Hillwright.Utils;

using Mesh = Engine.Rendering.Mesh;

/// <summary>A joined mesh and its materials, one per submesh in submesh order.</summary>
public readonly record struct CombinedMeshes
{
    public readonly Mesh mesh;
    public readonly Material?[] materials;

    public CombinedMeshes(Mesh mesh, Material?[] materials)
    {
        this.mesh = mesh;
        this.materials = materials;
    }
}
