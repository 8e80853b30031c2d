/*
 * Paints the four ground textures of the summer stage. Front and Fill both start from Soil, which
 * grains and pebbles a canvas; Front then adds roots and a grass layer, while Top and Cap build
 * their grass on fresh canvases. Each canvas wraps in x, so roots, blades and flowers crossing one
 * side continue on the other and the texture tiles. Seed offsets are spaced by tens per texture,
 * leaving room for the extra seeds each one uses.
 */
using Engine.Mathematics;
using Engine.Randomness;
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>Grass-topped brown soil with pebbles and roots.</summary>
public static class SummerGround
{
    private static readonly Color SoilDark = Paint.Hex("#5a3720");
    private static readonly Color SoilLight = Paint.Hex("#8a5a32");
    private static readonly Color GrassTop = Paint.Hex("#8edc4e");
    private static readonly Color GrassBottom = Paint.Hex("#3f9a2e");
    private static readonly Color Pebble = Paint.Hex("#9a8a78");

    public static Texture Front(int seed)
    {
        var canvas = Soil(GroundKit.FrontSize, GroundKit.FrontSize, seed);
        var random = new RandomSource(seed + 2);
        // Roots go in before the grass layer so that the turf is painted over them. They also take
        // 266 values from the random source the blades use next, so changing their number or
        // length rearranges the blades.
        Roots(canvas, random);
        var edge = new TileNoise(seed + 3, 6);
        GroundKit.TopLayer(canvas, GroundKit.Profile(edge, canvas.Width, 58f, 12f), GrassTop, GrassBottom, 0.45f);
        GroundKit.Blades(canvas, random, 160, canvas.Height - 40f, 6f, 22f, Paint.Shade(GrassBottom, 0.85f), GrassTop);
        return canvas.ToTexture("GroundFront");
    }

    public static Texture Fill(int seed) => Soil(GroundKit.FillSize, GroundKit.FillSize, seed + 10).ToTexture("GroundFill");

    public static Texture Top(int seed)
    {
        var canvas = new PixelCanvas(GroundKit.TopWidth, GroundKit.TopHeight, wrapX: true);
        var random = new RandomSource(seed + 20);
        canvas.FillBelow(GroundKit.Profile(new TileNoise(seed + 21, 12), canvas.Width, 20f, 4f), GrassBottom);
        GroundKit.Blades(canvas, random, 420, 4f, 10f, 34f, Paint.Shade(GrassBottom, 0.8f), GrassTop);
        GroundKit.Blades(canvas, random, 200, 10f, 6f, 18f, GrassBottom, Paint.Shade(GrassTop, 1.15f));
        Flowers(canvas, random);
        // Has to follow the last shape and precede ToTexture, which copies the pixels: the canvas
        // starts transparent, and the clear areas around the blades need grass and flower colours.
        canvas.BleedEdges();
        return canvas.ToTexture("GroundTop");
    }

    public static Texture Cap(int seed)
    {
        var canvas = new PixelCanvas(GroundKit.CapWidth, GroundKit.CapHeight, wrapX: true);
        GroundKit.Grain(canvas, seed + 30, GrassBottom, GrassTop, 8, 0.25f);
        var random = new RandomSource(seed + 31);
        GroundKit.Blades(canvas, random, 260, 0f, 4f, 14f, Paint.Shade(GrassBottom, 0.9f), Paint.Shade(GrassTop, 1.1f));
        return canvas.ToTexture("GroundCap");
    }

    private static PixelCanvas Soil(int width, int height, int seed)
    {
        var canvas = new PixelCanvas(width, height, wrapX: true);
        GroundKit.Grain(canvas, seed, SoilDark, SoilLight, 8, 0.3f);
        var random = new RandomSource(seed + 1);
        // The count follows the area, so pebbles are equally dense at any size: 512 × 512 pixels
        // would give 74, and fewer than 3500 pixels none.
        GroundKit.Stones(canvas, random, width * height / 3500, 0f, height, Pebble, 2f, 7f);
        return canvas;
    }

    private static void Roots(PixelCanvas canvas, RandomSource random)
    {
        var root = Paint.Hex("#3e2614").WithAlpha(0.8f);
        for (var i = 0; i < 14; i++)
        {
            var point = new Vec2(random.Range(0f, canvas.Width), canvas.Height - 50f);
            var width = 3f;
            for (var step = 0; step < 9; step++)
            {
                // Each step always goes down by 5 to 11 pixels and sideways by up to 9, so nine
                // steps reach 45 to 99 pixels below the start.
                var next = point + new Vec2(random.Range(-9f, 9f), -random.Range(5f, 11f));
                canvas.DrawLine(point, next, width, root);
                point = next;
                // Tapers from 3 pixels to about 0.91 at the seventh segment; the next would be
                // 0.75, so the last two are held at 0.8 to stay visible.
                width = MathF.Max(0.8f, width * 0.82f);
            }
        }
    }

    private static void Flowers(PixelCanvas canvas, RandomSource random)
    {
        Color[] petals = [Paint.Hex("#ffffff"), Paint.Hex("#ffd84a"), Paint.Hex("#ff7fa8"), Paint.Hex("#b99cff")];
        for (var i = 0; i < 26; i++)
        {
            var x = random.Range(0f, canvas.Width);
            var y = random.Range(18f, 40f);
            var petal = petals[random.Range(0, petals.Length)];
            canvas.DrawLine(new Vec2(x, 8f), new Vec2(x, y), 1.4f, GrassBottom);
            for (var k = 0; k < 5; k++)
            {
                // Five petals sit 72 degrees apart, 2.6 pixels from the middle; the dot drawn
                // after them covers their inner ends.
                var angle = k * MathF.Tau / 5f;
                canvas.FillCircle(x + MathF.Cos(angle) * 2.6f, y + MathF.Sin(angle) * 2.6f, 2.1f, petal);
            }

            canvas.FillCircle(x, y, 1.6f, Paint.Hex("#f2a81d"));
        }
    }
}
