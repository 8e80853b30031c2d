using Engine.Mathematics;
using Engine.Randomness;

namespace FlipHaul.Content.Textures;

/// <summary>Painting steps the four grounds have in common: grain, layers, stones and fringes.</summary>
public static class GroundKit
{
    public const int FrontSize = 512;
    public const int FillSize = 256;
    public const int TopWidth = 512;
    public const int TopHeight = 64;
    public const int CapWidth = 256;
    public const int CapHeight = 128;

    /// <summary>
    /// Two colours mixed by fractal noise, with a fine grain on top. It repeats across the width,
    /// and up the height too when the height is a whole multiple of width / cellsAcross.
    /// </summary>
    public static void Grain(PixelCanvas canvas, int seed, Color dark, Color light, int cellsAcross, float grain)
    {
        var cellsUp = Math.Max(1, cellsAcross * canvas.Height / canvas.Width);
        var coarse = new TileNoise(seed, cellsAcross, cellsUp);
        var fine = new TileNoise(seed + 1, canvas.Width / 2, Math.Max(1, canvas.Height / 2));
        var scale = (float)cellsAcross / canvas.Width;
        canvas.Shade((x, y) =>
        {
            var n = coarse.Fractal(x * scale, y * scale, 4);
            var speck = fine.Sample(x * 0.5f, y * 0.5f) - 0.5f;
            return Paint.Shade(Paint.Mix(dark, light, n), 1f + speck * grain);
        });
    }

    /// <summary>Round stones with a lit top and a shadow below.</summary>
    public static void Stones(PixelCanvas canvas, RandomSource random, int count, float minY, float maxY, Color color, float minRadius, float maxRadius)
    {
        for (var i = 0; i < count; i++)
        {
            var rx = random.Range(minRadius, maxRadius);
            var ry = rx * random.Range(0.55f, 0.9f);
            var x = random.Range(0f, canvas.Width);
            var y = random.Range(minY + ry, maxY - ry);
            var tint = Paint.Shade(color, random.Range(0.8f, 1.15f));
            canvas.FillEllipse(x + 1f, y - 1.5f, rx, ry, new Color(0f, 0f, 0f, 0.35f));
            canvas.FillEllipse(x, y, rx, ry, tint);
            canvas.FillEllipse(x - rx * 0.25f, y + ry * 0.3f, rx * 0.45f, ry * 0.35f, Paint.Shade(tint, 1.25f).WithAlpha(0.7f));
        }
    }

    /// <summary>Replaces everything above a wavy line with a vertical gradient of the top layer.</summary>
    public static void TopLayer(PixelCanvas canvas, Func<float, float> depth, Color top, Color bottom, float shadow)
    {
        for (var x = 0; x < canvas.Width; x++)
        {
            var layer = depth(x + 0.5f);
            var edge = canvas.Height - layer;
            for (var y = (int)MathF.Floor(edge) - 10; y < canvas.Height; y++)
            {
                if (y < 0)
                {
                    continue;
                }

                var below = edge - (y + 0.5f);
                if (below > 0f)
                {
                    canvas.Blend(x, y, new Color(0f, 0f, 0f, shadow * (1f - below / 10f)));
                    continue;
                }

                var t = MathUtil.Clamp01((y - edge) / layer);
                canvas.Blend(x, y, Paint.Mix(bottom, top, t), MathF.Min(1f, -below + 0.5f));
            }
        }
    }

    /// <summary>A horizontally repeating profile: base + amplitude × fractal noise, in pixels.</summary>
    public static Func<float, float> Profile(TileNoise noise, float width, float baseValue, float amplitude, int octaves = 3, float row = 0f) =>
        x => baseValue + amplitude * (noise.Fractal(x / width * noise.PeriodX, row, octaves) - 0.5f) * 2f;

    /// <summary>Thin tapered strokes from a base line upward, e.g. grass blades or dry stalks.</summary>
    public static void Blades(PixelCanvas canvas, RandomSource random, int count, float baseY, float minHeight, float maxHeight, Color dark, Color light)
    {
        for (var i = 0; i < count; i++)
        {
            var x = random.Range(0f, canvas.Width);
            var height = random.Range(minHeight, maxHeight);
            var lean = random.Range(-0.35f, 0.35f) * height;
            var colour = Paint.Mix(dark, light, random.Value);
            var segments = 4;
            for (var s = 0; s < segments; s++)
            {
                var t0 = s / (float)segments;
                var t1 = (s + 1) / (float)segments;
                var a = new Vec2(x + lean * t0 * t0, baseY + height * t0);
                var b = new Vec2(x + lean * t1 * t1, baseY + height * t1);
                canvas.DrawLine(a, b, MathF.Max(0.8f, 3f * (1f - t0)), colour);
            }
        }
    }
}
