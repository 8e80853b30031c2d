using Engine.Core;

namespace Engine.Physics;

/// <summary>A 2D collision shape on a scene object.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }

    public PhysicsMaterial2D? Material { get; set; }
}
