/*
 * Paints the demo's 64 by 64 textures pixel by pixel. Each public method fills a row-major colour
 * array, where a pixel sits at y * size + x, and hands it to Texture.FromPixels; Dirt also stamps
 * stones over its finished layers through Pebble.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Scenes;

/// <summary>The pictures of the engine demo, painted by code.</summary>
public static class DemoTextures
{
    /// <summary>Earth in layers with pebbles, seamless left to right so it tiles along the ground.</summary>
    public static Texture Dirt()
    {
        const int size = 64;
        // The fixed seed repeats the same picture on each call. Grain and pebbles draw from this
        // one sequence, so an added or removed draw changes everything after it.
        var random = new Random(7);
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            // The band depends on the row alone, so it meets itself at the left and right edges;
            // one light-dark cycle takes about 14 rows.
            var band = 0.06f * MathF.Sin(y * 0.45f);
            for (var x = 0; x < size; x++)
            {
                var grain = (float)random.NextDouble() * 0.08f;
                pixels[y * size + x] = new Color(0.45f + band + grain, 0.3f + band * 0.8f + grain, 0.17f + grain * 0.5f);
            }
        }

        for (var i = 0; i < 18; i++)
        {
            Pebble(pixels, size, random.Next(size), random.Next(size), 1 + random.Next(3));
        }

        return Texture.FromPixels("Dirt", size, size, pixels);
    }

    /// <summary>A wooden crate: planks, a dark frame and a diagonal brace from bottom-left to top-right.</summary>
    public static Texture Crate()
    {
        const int size = 64;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Planks are 16 rows high: rows 0 to 15 are lighter, 16 to 31 plain, and so on.
                var plank = (y / 16 % 2 == 0) ? 0.04f : 0f;
                var wood = new Color(0.78f + plank, 0.55f + plank, 0.3f);
                var frame = x < 6 || y < 6 || x >= size - 6 || y >= size - 6;
                var brace = Math.Abs(x - y) < 5;
                pixels[y * size + x] = frame || brace ? new Color(0.45f, 0.28f, 0.12f) : wood;
            }
        }

        return Texture.FromPixels("Crate", size, size, pixels);
    }

    /// <summary>A soft-edged disc for the sun.</summary>
    public static Texture Disc()
    {
        const int size = 64;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                // Opaque up to 0.875 of the radius, then fading to nothing at 1; the clamp keeps
                // the corners, where the value is negative, at 0.
                var alpha = MathUtil.Clamp01((1f - MathF.Sqrt(dx * dx + dy * dy)) * 8f);
                pixels[y * size + x] = new Color(1f, 1f, 1f, alpha);
            }
        }

        return Texture.FromPixels("Disc", size, size, pixels);
    }

    private static void Pebble(Color[] pixels, int size, int cx, int cy, int radius)
    {
        for (var y = -radius; y <= radius; y++)
        {
            for (var x = -radius; x <= radius; x++)
            {
                if (x * x + y * y <= radius * radius)
                {
                    // Columns wrap to keep the tile seamless: cx 1 with x -3 gives 62. Adding size
                    // first avoids a negative remainder. Rows are clamped instead, so a stone at
                    // the top or bottom is flattened against the edge.
                    var px = (cx + x + size) % size;
                    var py = Math.Clamp(cy + y, 0, size - 1);
                    pixels[py * size + px] = new Color(0.62f, 0.58f, 0.52f);
                }
            }
        }
    }
}
