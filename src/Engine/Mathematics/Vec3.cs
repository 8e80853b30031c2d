/*
 * Provides 3D vector arithmetic on immutable values, with each operation returning a new vector.
 * The System.Numerics conversions let other code, such as Quat, use that library's maths.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Mathematics;

/// <summary>A 3D vector of 32-bit floats in world units (x right, y up, z into the screen).</summary>
public readonly record struct Vec3(float X, float Y, float Z)
{
    public static readonly Vec3 Zero = new(0f, 0f, 0f);
    public static readonly Vec3 One = new(1f, 1f, 1f);
    public static readonly Vec3 Right = new(1f, 0f, 0f);
    public static readonly Vec3 Up = new(0f, 1f, 0f);
    public static readonly Vec3 Forward = new(0f, 0f, 1f);

    public Vec3(float x, float y) : this(x, y, 0f)
    {
    }

    public float Length => MathF.Sqrt(X * X + Y * Y + Z * Z);
    public float LengthSquared => X * X + Y * Y + Z * Z;

    public Vec3 Normalized
    {
        get
        {
            var length = Length;
            // At or below this length there is no usable direction, so the result is Zero and not
            // a unit vector; callers that need length 1 must allow for that.
            return length > 1e-9f ? this / length : Zero;
        }
    }

    /// <summary>
    /// Drops z; converting back to Vec3 sets it to 0.
    /// </summary>
    public Vec2 XY => new(X, Y);

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vec3 operator -(Vec3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vec3 operator *(Vec3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vec3 operator *(float s, Vec3 a) => new(a.X * s, a.Y * s, a.Z * s);
    /// <summary>
    /// Float division, so a zero divisor gives infinities or NaN and no exception.
    /// </summary>
    public static Vec3 operator /(Vec3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);

    public static float Dot(Vec3 a, Vec3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Perpendicular to both inputs, and swapping them flips the sign: Right and Up give (0, 0, 1),
    /// which is Forward. Parallel vectors give zero.
    /// </summary>
    public static Vec3 Cross(Vec3 a, Vec3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float Distance(Vec3 a, Vec3 b) => (a - b).Length;

    /// <summary>
    /// t is not clamped; values outside 0 to 1 run past the ends.
    /// </summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>
    /// Multiplies component by component, unlike Dot, which sums the products.
    /// </summary>
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public Vector3 ToNumerics() => new(X, Y, Z);
    public static Vec3 FromNumerics(Vector3 v) => new(v.X, v.Y, v.Z);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.###}, {Y:0.###}, {Z:0.###})");
}
