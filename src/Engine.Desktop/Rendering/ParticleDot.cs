/*
 * Computes a 32 by 32 white picture whose alpha alone varies, so a particle's tint gives the dot
 * its colour.
 */
using Engine.Mathematics;
using EngineTexture = Engine.Rendering.Texture;

namespace Engine.Desktop.Rendering;

/// <summary>The soft round dot that particles without a texture of their own are drawn with.</summary>
internal static class ParticleDot
{
    private const int Size = 32;

    public static EngineTexture Create()
    {
        var pixels = new Color[Size * Size];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = (x + 0.5f) / Size * 2f - 1f;
                var dy = (y + 0.5f) / Size * 2f - 1f;
                var distance = MathF.Sqrt(dx * dx + dy * dy);
                // Opaque out to two thirds of the radius, then fading to the rim: distance 0.8
                // gives 0.6, and corners beyond 1 clamp to 0.
                var alpha = MathUtil.Clamp01((1f - distance) * 3f);
                pixels[y * Size + x] = new Color(1f, 1f, 1f, alpha);
            }
        }

        return EngineTexture.FromPixels("ParticleDot", Size, Size, pixels);
    }
}
