/*
 * Supplies the profiles and brushes for wrapping backdrop layers. A profile is a function from x
 * to crest height in pixels; Hills, Peaks and Mesas build one, and Silhouette, SnowCaps and
 * TreeLine paint with it. The random choices are made when the profile is built, so it can be
 * evaluated many times and passed to several brushes that must line up. Skyline needs no profile
 * and draws its towers straight from a random source. Profiles repeat over Width, so they belong
 * on a canvas from Blank.
 */
using Engine.Mathematics;
using Engine.Randomness;

namespace FlipHaul.Content.Textures;

/// <summary>
/// Silhouette layers that scroll behind the ground at different speeds. Every layer wraps in x;
/// the sky shows through wherever alpha is 0.
/// </summary>
public static class ParallaxPainter
{
    public const int Width = 512;
    public const int Height = 256;

    public static PixelCanvas Blank() => new(Width, Height, wrapX: true);

    /// <summary>
    /// Noise of 0.5 gives baseHeight, and the amplitude counts both ways: with base 150 and
    /// amplitude 50, noise of 0.75 gives 175.
    /// </summary>
    public static Func<float, float> Hills(int seed, int cells, float baseHeight, float amplitude) =>
        GroundKit.Profile(new TileNoise(seed, cells), Width, baseHeight, amplitude, 3);

    /// <summary>Mountain peaks: overlapping slopes from random summits, roughened by noise.</summary>
    public static Func<float, float> Peaks(int seed, int count, float baseHeight, float amplitude)
    {
        var random = new RandomSource(seed);
        var summits = new (float X, float Height, float Slope)[count];
        for (var i = 0; i < count; i++)
        {
            // Each summit stays within the middle 80% of its own slot, so peaks spread over the
            // whole width. With five peaks a slot is 102.4 wide and the first summit lies between
            // about 10 and 92.
            summits[i] = ((i + random.Range(0.1f, 0.9f)) * Width / count, amplitude * random.Range(0.55f, 1f), random.Range(0.8f, 1.4f));
        }

        var rough = new TileNoise(seed + 1, 24);
        return x =>
        {
            var height = 0f;
            foreach (var (px, h, slope) in summits)
            {
                var d = MathF.Abs(x - px);
                // Takes the shorter way round the seam: from x = 500 to a summit at 10 is 22, not
                // 490. Without it the slopes would break where the layer repeats.
                d = MathF.Min(d, Width - d);
                // Taking the highest slope instead of a sum gives sharp valleys, and starting from
                // 0 keeps the ground at baseHeight between distant peaks.
                height = MathF.Max(height, h - d * slope);
            }

            // The factor 24 must equal the cell count of the noise, or the roughness would not
            // meet itself at the seam.
            return baseHeight + height + (rough.Fractal(x / Width * 24f, 0.5f, 3) - 0.5f) * 16f;
        };
    }

    /// <summary>Terraced mesas: smooth noise pushed through two steep steps.</summary>
    public static Func<float, float> Mesas(int seed, int cells, float baseHeight, float amplitude)
    {
        var noise = new TileNoise(seed, cells);
        return x =>
        {
            var n = noise.Fractal(x / Width * cells, 0.5f, 2, 0.25f);
            // Up to 0.42 this is 0, from 0.47 to 0.58 it rests at 0.55, and from 0.62 it is 1,
            // which makes two cliffs with ledges between. With base and amplitude of 90, n = 0.5
            // gives 139.5.
            var terraces = Paint.Smooth(0.42f, 0.47f, n) * 0.55f + Paint.Smooth(0.58f, 0.62f, n) * 0.45f;
            return baseHeight + amplitude * terraces + (n - 0.5f) * 10f;
        };
    }

    /// <summary>Lays the profile in a colour with a lighter rim along the crest.</summary>
    public static void Silhouette(PixelCanvas canvas, Func<float, float> profile, Color colour, float rim = 0f)
    {
        canvas.FillBelow(profile, colour);
        if (rim > 0f)
        {
            // The lighter fill starts 2.5 below the crest and the next fill restores the base
            // colour from 4 down, leaving a light strip 1.5 pixels thick.
            canvas.FillBelow(x => profile(x) - 2.5f, Paint.Shade(colour, 1f + rim));
            canvas.FillBelow(x => profile(x) - 4f, colour);
        }
    }

    /// <summary>White caps on everything above a ragged snow line.</summary>
    public static void SnowCaps(PixelCanvas canvas, Func<float, float> profile, float snowLine, Color snow, int seed)
    {
        var ragged = new TileNoise(seed, 32);
        for (var x = 0; x < canvas.Width; x++)
        {
            var top = profile(x + 0.5f);
            var line = snowLine + (ragged.Fractal(x / (float)Width * 32f, 0.5f, 2) - 0.5f) * 22f;
            var start = Math.Max(0, (int)line);
            var end = Math.Min(canvas.Height, (int)MathF.Ceiling(top));
            // Where the crest lies below the snow line, start is not under end and the column gets
            // no snow.
            for (var y = start; y < end; y++)
            {
                var coverage = MathUtil.Clamp01((y - line) / 3f) * MathUtil.Clamp01(top - y);
                canvas.Blend(x, y, snow, coverage);
            }
        }
    }

    /// <summary>Trees on top of a profile: round crowns or pointed pines.</summary>
    public static void TreeLine(PixelCanvas canvas, Func<float, float> profile, RandomSource random, int count, float size, Color colour, bool pines)
    {
        for (var i = 0; i < count; i++)
        {
            var x = random.Range(0f, Width);
            // Sinking the foot by 2 pixels avoids a gap between tree and ground.
            var ground = profile(x) - 2f;
            var s = size * random.Range(0.7f, 1.3f);
            if (pines)
            {
                canvas.FillPolygon([new Vec2(x - s * 0.45f, ground), new Vec2(x + s * 0.45f, ground), new Vec2(x, ground + s * 1.6f)], colour);
            }
            else
            {
                canvas.FillRect(x - s * 0.08f, ground, x + s * 0.08f, ground + s * 0.6f, colour);
                canvas.FillCircle(x, ground + s * 0.85f, s * 0.5f, colour);
                canvas.FillCircle(x - s * 0.3f, ground + s * 0.6f, s * 0.35f, colour);
                canvas.FillCircle(x + s * 0.3f, ground + s * 0.62f, s * 0.33f, colour);
            }
        }
    }

    /// <summary>A row of towers with antennas and lit windows on a base line.</summary>
    public static void Skyline(PixelCanvas canvas, RandomSource random, float baseY, float minHeight, float maxHeight, float minWidth, float maxWidth, Color colour, Color window, float litShare)
    {
        // The row begins at a random x and runs for one full Width, so it goes past the right edge
        // and relies on the canvas wrapping.
        var start = random.Range(0f, Width);
        var x = start;
        while (x < start + Width)
        {
            var w = random.Range(minWidth, maxWidth);
            var h = random.Range(minHeight, maxHeight);
            var left = x;
            // The last tower is cut at the point where the first began, so the two do not overlap
            // across the seam.
            var right = MathF.Min(x + w, start + Width);
            canvas.FillRect(left, 0f, right, baseY + h, colour);
            if (random.Value < 0.3f)
            {
                canvas.FillRect(left + w * 0.47f, baseY + h, left + w * 0.53f, baseY + h + random.Range(8f, 24f), colour);
            }

            Windows(canvas, random, left, right, baseY, baseY + h, window, litShare);
            x = right + random.Range(0f, 4f);
        }
    }

    private static void Windows(PixelCanvas canvas, RandomSource random, float left, float right, float bottom, float top, Color window, float litShare)
    {
        if (litShare <= 0f)
        {
            return;
        }

        // Windows are spaced at a sixth of the tower's width, but at least 4 pixels. A 48 pixel
        // tower gets a step of 8, with windows 4 wide and 4.8 tall in rows 10.4 apart.
        var step = MathF.Max(4f, (right - left) / 6f);
        for (var wy = top - 8f; wy > bottom + 4f; wy -= step * 1.3f)
        {
            // The side margins leave a tower of 8 pixels or less without windows.
            for (var wx = left + 3f; wx < right - 5f; wx += step)
            {
                // Each slot uses one draw and a lit one a second for its brightness, so changing
                // litShare also alters the towers that follow.
                if (random.Value < litShare)
                {
                    canvas.FillRect(wx, wy - step * 0.6f, wx + step * 0.5f, wy, window.WithAlpha(window.A * random.Range(0.6f, 1f)));
                }
            }
        }
    }
}
