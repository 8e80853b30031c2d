namespace Engine.Mathematics;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray
{
    public Ray(Vec3 origin, Vec3 direction)
    {
        Origin = origin;
        Direction = direction.Normalized;
    }

    public Vec3 Origin { get; }

    public Vec3 Direction { get; }

    public Vec3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the plane z = <paramref name="z"/>; false when parallel or behind the origin.</summary>
    public bool IntersectPlaneZ(float z, out Vec3 point)
    {
        point = Origin;
        if (MathF.Abs(Direction.Z) < 1e-9f)
        {
            return false;
        }

        var distance = (z - Origin.Z) / Direction.Z;
        if (distance < 0f)
        {
            return false;
        }

        point = GetPoint(distance);
        return true;
    }
}
