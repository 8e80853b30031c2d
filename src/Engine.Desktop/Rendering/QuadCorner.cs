using System.Numerics;

namespace Engine.Desktop.Rendering;

/// <summary>One corner of a quad in the batch: where it is, where it samples, and its colour (bytes, RGBA).</summary>
internal readonly record struct QuadCorner(Vector3 Position, Vector2 Uv, uint Rgba)
{
    public byte R => (byte)Rgba;

    public byte G => (byte)(Rgba >> 8);

    public byte B => (byte)(Rgba >> 16);

    public byte A => (byte)(Rgba >> 24);

    public static uint Pack(float r, float g, float b, float a) =>
        Byte(r) | ((uint)Byte(g) << 8) | ((uint)Byte(b) << 16) | ((uint)Byte(a) << 24);

    // NaN falls to 0 like a clamp to the bottom; colours above one are clipped.
    private static byte Byte(float value) => value > 0f ? (byte)MathF.Min(255f, value * 255f + 0.5f) : (byte)0;
}
