namespace Engine.Physics;

/// <summary>
/// Surface values of a collider: friction and bounciness. Colliders read them when their shape is
/// built; assign the material again after changing it to update live colliders.
/// </summary>
public sealed class PhysicsMaterial2D
{
    /// <summary>Friction of colliders without a material.</summary>
    public const float DefaultFriction = 0.4f;

    /// <summary>Bounciness of colliders without a material.</summary>
    public const float DefaultBounciness = 0f;

    public PhysicsMaterial2D(string name, float friction = DefaultFriction, float bounciness = DefaultBounciness)
    {
        Name = name;
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; set; }

    public float Friction { get; set; }

    public float Bounciness { get; set; }
}
