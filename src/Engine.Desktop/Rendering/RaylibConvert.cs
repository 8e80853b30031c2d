using System.Numerics;
using Engine.Mathematics;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop.Rendering;

/// <summary>Conversions between the engine's types and raylib's.</summary>
internal static class RaylibConvert
{
    public static RColor ToRaylib(this Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RColor(r, g, b, a);
    }

    public static Raylib_cs.Rectangle ToRaylib(this Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    /// <summary>
    /// The engine's matrices act on row vectors (translation in the last row); raylib's act on
    /// column vectors, so every matrix is transposed at the boundary.
    /// </summary>
    public static Matrix4x4 ToRaylib(this Matrix4x4 matrix) => Matrix4x4.Transpose(matrix);
}
