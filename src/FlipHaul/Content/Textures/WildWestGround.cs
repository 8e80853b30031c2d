/*
 * Builds four sandy ground textures from a seed, each drawn on its own canvas and converted as the
 * last step. The front and the fill share the layered rock painter, while the top and the cap
 * start from a blank canvas. Each picture adds its own offsets to the seed, so their noise
 * differs. Drawing order is layer order, as later calls paint over earlier ones, and y grows
 * upward with canvas.Height at the top edge.
 */
using Engine.Mathematics;
using Engine.Randomness;
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>Layered sandstone under a crust of loose sand, with stones and dry grass.</summary>
public static class WildWestGround
{
    /// <summary>
    /// Listed from the lowest band up, the last colour running into the first. At 36 pixels a band
    /// the eight colours repeat every 288, so a canvas can tile vertically only if its height is a
    /// multiple of that.
    /// </summary>
    private static readonly Color[] Strata =
    [
        Paint.Hex("#e3a862"), Paint.Hex("#c77e45"), Paint.Hex("#d9955a"), Paint.Hex("#b0653a"),
        Paint.Hex("#e8b676"), Paint.Hex("#c48450"), Paint.Hex("#a65a33"), Paint.Hex("#d69a60"),
    ];

    private static readonly Color Sand = Paint.Hex("#f1cf8e");
    private static readonly Color SandShade = Paint.Hex("#d9a866");
    private static readonly Color Stalk = Paint.Hex("#b59a5a");

    public static Texture Front(int seed)
    {
        var canvas = Sandstone(GroundKit.FrontSize, GroundKit.FrontSize, seed, 36f);
        var random = new RandomSource(seed + 2);
        GroundKit.TopLayer(canvas, GroundKit.Profile(new TileNoise(seed + 3, 6), canvas.Width, 40f, 10f), Sand, SandShade, 0.35f);
        // Ripples tint what is already painted, so they follow the sand and come before the
        // stones, which stay untinted.
        Ripples(canvas, canvas.Height - 36f, canvas.Height, 0.08f);
        GroundKit.Stones(canvas, random, 40, canvas.Height - 30f, canvas.Height - 4f, Paint.Hex("#9b7c5c"), 1.5f, 4f);
        return canvas.ToTexture("GroundFront");
    }

    /// <summary>Bands of a whole number of repeats, so the fill tiles both ways.</summary>
    public static Texture Fill(int seed) => Sandstone(GroundKit.FillSize, GroundKit.FillSize, seed + 10, 36f).ToTexture("GroundFill");

    public static Texture Top(int seed)
    {
        var canvas = new PixelCanvas(GroundKit.TopWidth, GroundKit.TopHeight, wrapX: true);
        var random = new RandomSource(seed + 20);
        canvas.FillBelow(GroundKit.Profile(new TileNoise(seed + 21, 8), canvas.Width, 16f, 4f), SandShade);
        canvas.FillBelow(GroundKit.Profile(new TileNoise(seed + 22, 8), canvas.Width, 12f, 4f), Sand);
        GroundKit.Stones(canvas, random, 30, 4f, 22f, Paint.Hex("#9b7c5c"), 1.5f, 4.5f);
        for (var i = 0; i < 9; i++)
        {
            // Stalks draw from the tuft's own seed and only x from the shared generator, so
            // changing the stalk count leaves the other tufts in place.
            var tuft = new RandomSource(seed + 100 + i);
            var x = random.Range(0f, canvas.Width);
            for (var k = 0; k < 12; k++)
            {
                // Radians from straight up: cos 1.1 is about 0.45, so even the widest stalk still
                // rises.
                var angle = tuft.Range(-1.1f, 1.1f);
                var length = tuft.Range(10f, 26f);
                var start = new Vec2(x + tuft.Range(-3f, 3f), 10f);
                canvas.DrawLine(start, start + new Vec2(MathF.Sin(angle) * length, MathF.Cos(angle) * length), 1.3f, Paint.Shade(Stalk, tuft.Range(0.8f, 1.2f)));
            }
        }

        canvas.BleedEdges();
        return canvas.ToTexture("GroundTop");
    }

    public static Texture Cap(int seed)
    {
        var canvas = new PixelCanvas(GroundKit.CapWidth, GroundKit.CapHeight, wrapX: true);
        GroundKit.Grain(canvas, seed + 30, SandShade, Sand, 8, 0.12f);
        Ripples(canvas, 0f, canvas.Height, 0.12f);
        return canvas.ToTexture("GroundCap");
    }

    private static PixelCanvas Sandstone(int width, int height, int seed, float bandHeight)
    {
        var canvas = new PixelCanvas(width, height, wrapX: true);
        // The warp is counted per front picture's width, so the fill's strata bend like the band's.
        var cells = Math.Max(1, 4 * width / GroundKit.FrontSize);
        var warp = new TileNoise(seed, cells, Math.Max(1, cells * height / width));
        var grain = new TileNoise(seed + 1, width / 2, height / 2);
        var scale = (float)cells / width;
        canvas.Shade((x, y) =>
        {
            // Noise of 0.5 leaves a row where it is; 0.75 at y = 30 adds 14.4, giving 44.4, which
            // falls in band 1.
            var bent = y + (warp.Fractal(x * scale, y * scale, 3) - 0.5f) * bandHeight * 1.6f;
            var band = bent / bandHeight;
            var index = (int)MathF.Floor(band);
            // C# remainders keep the sign, and the warp can push low rows below zero: index -1
            // gives -1, then 7 after adding 8.
            var colour = Strata[((index % Strata.Length) + Strata.Length) % Strata.Length];
            var next = Strata[(((index + 1) % Strata.Length) + Strata.Length) % Strata.Length];
            var blend = Paint.Smooth(0.85f, 1f, band - index);
            // Darkens the first 8% of a band, about 3 of 36 rows, as a seam; the blend above is
            // confined to the last 15%.
            var shade = 1f + (grain.Sample(x * 0.5f, y * 0.5f) - 0.5f) * 0.18f - (band - index < 0.08f ? 0.08f : 0f);
            return Paint.Shade(Paint.Mix(colour, next, blend), shade);
        });
        GroundKit.Stones(canvas, new RandomSource(seed + 2), width * height / 9000, 0f, height, Paint.Hex("#8a6446"), 2f, 5f);
        return canvas;
    }

    private static void Ripples(PixelCanvas canvas, float minY, float maxY, float strength)
    {
        for (var y = (int)minY; y < (int)maxY; y++)
        {
            for (var x = 0; x < canvas.Width; x++)
            {
                // Sixteen whole waves span the width, so the sides join; the y term shifts each
                // row's phase and slants the crests.
                var wave = MathF.Sin((x * 2f * MathF.PI / canvas.Width * 16f) + y * 0.9f);
                canvas.Blend(x, y, wave > 0 ? Color.White : Color.Black, MathF.Abs(wave) * strength * 0.5f);
            }
        }
    }
}
