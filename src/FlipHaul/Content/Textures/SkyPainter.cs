/*
 * Builds one sky texture from a SkyStyle by painting back to front: gradient, stars, sun or moon,
 * then clouds. The order matters, since the sun's halo is blended over the pixels already there
 * and the clouds must cover both. Stars and clouds draw from one random sequence, so changing the
 * star count also moves the clouds for the same seed.
 */
using Engine.Mathematics;
using Engine.Randomness;
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>Paints a backdrop sky; it stays fixed behind the parallax layers, so it need not tile.</summary>
public static class SkyPainter
{
    public const int Width = 512;
    public const int Height = 512;

    public static Texture Paint(SkyStyle style, int seed)
    {
        var canvas = new PixelCanvas(Width, Height);
        canvas.Shade((_, y) =>
        {
            // Runs from 0 in the bottom row to 1 in the top row. The exponent lifts a midpoint of
            // 0.5 to about 0.57, so the top colour takes over sooner than in an even blend.
            var t = MathF.Pow(y / (float)(Height - 1), 0.8f);
            // Inside this class the bare name Paint means the method above, so the colour helper
            // is reached through its namespace.
            return Textures.Paint.Mix(style.Horizon, style.Top, t);
        });
        var random = new RandomSource(seed);
        Stars(canvas, random, style.Stars);
        Sun(canvas, style);
        for (var i = 0; i < style.Clouds; i++)
        {
            Cloud(canvas, random, style.CloudColor);
        }

        return canvas.ToTexture("Sky");
    }

    private static void Stars(PixelCanvas canvas, RandomSource random, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var y = random.Range(Height * 0.3f, Height);
            // Stars fade in with height: nothing at 0.3 of the canvas, 0.4 at half height, full
            // from 0.8 up.
            var fade = MathUtil.Clamp01((y / Height - 0.3f) * 2f);
            var radius = random.Range(0.5f, 1.5f);
            canvas.FillCircle(random.Range(0f, Width), y, radius, new Color(1f, 1f, 0.95f, random.Range(0.4f, 1f) * fade));
        }
    }

    private static void Sun(PixelCanvas canvas, SkyStyle style)
    {
        var cx = style.SunX * Width;
        var cy = style.SunY * Height;
        var radius = style.SunRadius * Width;
        var glow = style.SunGlow * Width;
        canvas.Shade((x, y) =>
        {
            var d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            var halo = MathF.Exp(-MathF.Max(0f, d - radius) / glow) * 0.55f;
            // Reading the canvas while shading it works because each pixel depends only on its own
            // old value, which is replaced after this returns.
            return Textures.Paint.Over(canvas[x, y], style.SunColor.WithAlpha(halo));
        });
        canvas.FillCircle(cx, cy, radius, style.SunColor);
        if (style.CrescentMoon)
        {
            // Cuts the crescent by covering part of the disc with sky colour sampled 1.6 radii to
            // the right, clear of the moon. That point must lie on the canvas, because reading
            // outside it throws.
            canvas.FillCircle(cx + radius * 0.45f, cy + radius * 0.25f, radius * 0.88f, canvas[(int)(cx + radius * 1.6f), (int)cy]);
        }
    }

    /// <summary>A cumulus of overlapping puffs over a darker copy of itself, lit from above.</summary>
    private static void Cloud(PixelCanvas canvas, RandomSource random, Color colour)
    {
        var cx = random.Range(40f, Width - 40f);
        var cy = random.Range(Height * 0.45f, Height * 0.9f);
        var size = random.Range(18f, 34f) * (1.2f - cy / Height * 0.4f);
        var puffs = random.Range(4, 8);
        var shade = Textures.Paint.Shade(colour, 0.86f);
        // Both passes restart from this seed, so the darker copy has the same puffs and shows as a
        // rim 3 pixels below.
        var puffSeed = random.Range(0, int.MaxValue);
        for (var pass = 0; pass < 2; pass++)
        {
            var puffRandom = new RandomSource(puffSeed);
            for (var i = 0; i < puffs; i++)
            {
                var px = cx + (i - puffs / 2f) * size * 0.8f + puffRandom.Range(-6f, 6f);
                var r = size * puffRandom.Range(0.7f, 1.25f) * (1f - MathF.Abs(i - puffs / 2f) / puffs);
                var py = cy + r * 0.4f;
                canvas.FillCircle(px, py + (pass == 0 ? -3f : 0f), r, pass == 0 ? shade : colour);
            }
        }
    }
}
