using Engine.Core;
using Engine.Rendering;

namespace Engine.Physics;

/// <summary>A 3D mesh collider kept as data (its mesh and surface); the 2D physics does not use it.</summary>
public sealed class MeshCollider : Component
{
    public Mesh? SharedMesh { get; set; }

    public PhysicsMaterial2D? Material { get; set; }
}
