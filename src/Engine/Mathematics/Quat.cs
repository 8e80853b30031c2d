using System.Globalization;
using System.Numerics;

namespace Engine.Mathematics;

/// <summary>A rotation (x, y, z, w); identity is (0, 0, 0, 1).</summary>
public readonly record struct Quat(float X, float Y, float Z, float W)
{
    public static readonly Quat Identity = new(0f, 0f, 0f, 1f);

    /// <summary>A rotation about the z axis by degrees, counter-clockwise seen from the viewer.</summary>
    public static Quat FromAngle(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathUtil.Deg2Rad * 0.5f);
        return new Quat(0f, 0f, sin, cos);
    }

    /// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
    public static Quat Euler(float x, float y, float z) =>
        FromNumerics(Quaternion.CreateFromYawPitchRoll(y * MathUtil.Deg2Rad, x * MathUtil.Deg2Rad, z * MathUtil.Deg2Rad));

    /// <summary>The rotation about the z axis in degrees, in (-180, 180].</summary>
    public float Angle
    {
        get
        {
            var siny = 2f * (W * Z + X * Y);
            var cosy = 1f - 2f * (Y * Y + Z * Z);
            return MathF.Atan2(siny, cosy) * MathUtil.Rad2Deg;
        }
    }

    public static Quat operator *(Quat a, Quat b) => FromNumerics(Quaternion.Concatenate(b.ToNumerics(), a.ToNumerics()));

    public static Vec3 operator *(Quat q, Vec3 v) => Vec3.FromNumerics(Vector3.Transform(v.ToNumerics(), q.ToNumerics()));

    public Quat Inverse => FromNumerics(Quaternion.Inverse(ToNumerics()));

    public Quat Normalized => FromNumerics(Quaternion.Normalize(ToNumerics()));

    public Quaternion ToNumerics() => new(X, Y, Z, W);
    public static Quat FromNumerics(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.###}, {Y:0.###}, {Z:0.###}, {W:0.###})");
}
