namespace Engine.Physics;

/// <summary>How a force passed to a body is applied.</summary>
public enum ForceMode2D
{
    /// <summary>A force in newtons, acting over the next physics step.</summary>
    Force = 0,

    /// <summary>An impulse in newton-seconds, changing the velocity at once.</summary>
    Impulse = 1,
}
