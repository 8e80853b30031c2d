using Engine.Core;
using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>What a collision-enter moment receives: the other collider and where they touched.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider)
        : this(collider, otherCollider, [], Vec2.Zero)
    {
    }

    public Collision2D(Collider2D collider, Collider2D otherCollider, ContactPoint2D[] contacts, Vec2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider of the other object.</summary>
    public Collider2D Collider { get; }

    /// <summary>This object's collider that was hit.</summary>
    public Collider2D OtherCollider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body, or null when it is static ground.</summary>
    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The touching points (one or two), with normals pointing toward this object.</summary>
    public ContactPoint2D[] Contacts { get; }

    public int ContactCount => Contacts.Length;

    /// <summary>Normal of the first contact point, pointing toward this object; zero when there is none.</summary>
    public Vec2 Normal => Contacts.Length > 0 ? Contacts[0].Normal : Vec2.Zero;

    /// <summary>
    /// Velocity of the other object relative to this one at the first contact point, taken
    /// when the contact began (before the solver resolved it), so it measures the impact.
    /// </summary>
    public Vec2 RelativeVelocity { get; }
}
