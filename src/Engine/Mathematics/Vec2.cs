/*
 * Provides 2D vector arithmetic on immutable values: each operation returns a new vector. It
 * converts to System.Numerics and widens to Vec3.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Mathematics;

/// <summary>A 2D vector of 32-bit floats in world units (x right, y up).</summary>
public readonly record struct Vec2(float X, float Y)
{
    public static readonly Vec2 Zero = new(0f, 0f);
    public static readonly Vec2 One = new(1f, 1f);
    public static readonly Vec2 Right = new(1f, 0f);
    public static readonly Vec2 Up = new(0f, 1f);

    public float Length => MathF.Sqrt(X * X + Y * Y);
    /// <summary>
    /// Saves the square root when lengths are only compared.
    /// </summary>
    public float LengthSquared => X * X + Y * Y;

    public Vec2 Normalized
    {
        get
        {
            var length = Length;
            // A vector too short to have a usable direction gives Zero instead of a division by
            // almost nothing.
            return length > 1e-9f ? new Vec2(X / length, Y / length) : Zero;
        }
    }

    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vec2 operator -(Vec2 a) => new(-a.X, -a.Y);
    public static Vec2 operator *(Vec2 a, float s) => new(a.X * s, a.Y * s);
    public static Vec2 operator *(float s, Vec2 a) => new(a.X * s, a.Y * s);
    /// <summary>
    /// Dividing by zero does not throw; it gives infinities or NaN.
    /// </summary>
    public static Vec2 operator /(Vec2 a, float s) => new(a.X / s, a.Y / s);

    public static float Dot(Vec2 a, Vec2 b) => a.X * b.X + a.Y * b.Y;
    /// <summary>
    /// Positive when b lies counter-clockwise of a with y up: Right and Up give 1, swapped -1.
    /// </summary>
    public static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).Length;
    /// <summary>
    /// t is not clamped, so 1.5 goes half the distance past b.
    /// </summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>Rotates counter-clockwise by the given degrees.</summary>
    public Vec2 Rotated(float degrees)
    {
        var radians = degrees * MathUtil.Deg2Rad;
        var (sin, cos) = MathF.SinCos(radians);
        // (1, 0) turned by 90 degrees gives (0, 1), up to rounding.
        return new Vec2(X * cos - Y * sin, X * sin + Y * cos);
    }

    /// <summary>
    /// Implicit, so a Vec2 can be passed where a Vec3 is expected; z becomes 0.
    /// </summary>
    public static implicit operator Vec3(Vec2 v) => new(v.X, v.Y, 0f);
    public Vector2 ToNumerics() => new(X, Y);
    public static Vec2 FromNumerics(Vector2 v) => new(v.X, v.Y);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.###}, {Y:0.###})");
}
