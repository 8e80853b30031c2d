namespace Engine.Physics;

/// <summary>Surface values of a collider: friction and bounciness.</summary>
public sealed class PhysicsMaterial2D
{
    public PhysicsMaterial2D(string name, float friction = 0.4f, float bounciness = 0f)
    {
        Name = name;
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; set; }

    public float Friction { get; set; }

    public float Bounciness { get; set; }
}
