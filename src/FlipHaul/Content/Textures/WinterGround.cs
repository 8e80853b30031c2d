/*
 * Builds four snowy ground textures from a seed. The front and the fill share the cracked rock
 * painter, and the front then gets snow, icicles and sparkles in that order, each lying over the
 * last. The top and the cap hold snow alone and start from blank canvases. Within a picture one
 * random generator is often passed from step to step, so changing how much one step draws moves
 * everything the later steps place.
 */
using Engine.Mathematics;
using Engine.Randomness;
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>Snow over cracked blue-grey rock, with grey dirt and icicles under the snow line.</summary>
public static class WinterGround
{
    private static readonly Color RockDark = Paint.Hex("#3f4652");
    private static readonly Color RockLight = Paint.Hex("#6b7482");
    private static readonly Color Snow = Paint.Hex("#f7fbff");
    private static readonly Color SnowShade = Paint.Hex("#bcd0ea");
    private static readonly Color Dirt = Paint.Hex("#7d7d7d");

    public static Texture Front(int seed)
    {
        var canvas = Rock(GroundKit.FrontSize, GroundKit.FrontSize, seed);
        var random = new RandomSource(seed + 2);
        // Kept in a variable because the icicles must hang from the very snow line that the top
        // layer paints.
        var depth = GroundKit.Profile(new TileNoise(seed + 3, 8), canvas.Width, 54f, 14f);
        GroundKit.TopLayer(canvas, depth, Snow, SnowShade, 0.5f);
        Icicles(canvas, random, depth);
        Sparkles(canvas, random, canvas.Height - 50f, canvas.Height, 70);
        return canvas.ToTexture("GroundFront");
    }

    public static Texture Fill(int seed) => Rock(GroundKit.FillSize, GroundKit.FillSize, seed + 10).ToTexture("GroundFill");

    public static Texture Top(int seed)
    {
        var canvas = new PixelCanvas(GroundKit.TopWidth, GroundKit.TopHeight, wrapX: true);
        var random = new RandomSource(seed + 20);
        canvas.FillBelow(GroundKit.Profile(new TileNoise(seed + 21, 8), canvas.Width, 22f, 6f), SnowShade);
        for (var i = 0; i < 34; i++)
        {
            var x = random.Range(0f, canvas.Width);
            var r = random.Range(7f, 18f);
            var y = random.Range(10f, 26f);
            canvas.FillEllipse(x, y - 2f, r * 1.5f, r, SnowShade);
            // The white heap is slightly smaller and sits 2 pixels left of and above its shade,
            // leaving a shaded rim at the lower right. Later heaps cover earlier ones, so these
            // rims also separate overlapping heaps.
            canvas.FillEllipse(x - 2f, y, r * 1.45f, r * 0.92f, Snow);
        }

        Sparkles(canvas, random, 8f, 40f, 40);
        canvas.BleedEdges();
        return canvas.ToTexture("GroundTop");
    }

    public static Texture Cap(int seed)
    {
        var canvas = new PixelCanvas(GroundKit.CapWidth, GroundKit.CapHeight, wrapX: true);
        GroundKit.Grain(canvas, seed + 30, SnowShade, Snow, 8, 0.08f);
        Sparkles(canvas, new RandomSource(seed + 31), 0f, canvas.Height, 60);
        return canvas.ToTexture("GroundCap");
    }

    private static PixelCanvas Rock(int width, int height, int seed)
    {
        var canvas = new PixelCanvas(width, height, wrapX: true);
        // Features are counted per front picture's width, so the fill's match the band's in size.
        var cells = Math.Max(1, 6 * width / GroundKit.FrontSize);
        GroundKit.Grain(canvas, seed, RockDark, RockLight, cells, 0.22f);
        // Rows of cells scale with the height to keep the cells square, with at least one for a
        // very flat canvas.
        var cracks = new TileNoise(seed + 4, cells, Math.Max(1, cells * height / width));
        var scale = (float)cells / width;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var ridge = cracks.Ridged(x * scale, y * scale, 3);
                if (ridge > 0.93f)
                {
                    // Opacity starts from zero at the threshold, so cracks have soft edges: a
                    // ridge of 0.98 gives 0.45, and 1 gives 0.63.
                    canvas.Blend(x, y, new Color(0.1f, 0.11f, 0.14f, (ridge - 0.93f) * 9f));
                }
            }
        }

        var random = new RandomSource(seed + 1);
        // Counts follow the area, so stones are equally dense at each size: 512 by 512 pixels
        // would give 52 here and 13 of the larger ones below, which are drawn over these.
        GroundKit.Stones(canvas, random, width * height / 5000, 0f, height, Dirt, 2f, 5f);
        GroundKit.Stones(canvas, random, width * height / 20000, 0f, height, Paint.Shade(RockLight, 1.1f), 6f, 13f);
        return canvas;
    }

    private static void Icicles(PixelCanvas canvas, RandomSource random, Func<float, float> depth)
    {
        var ice = Paint.Hex("#dff1ff").WithAlpha(0.9f);
        for (var i = 0; i < 22; i++)
        {
            var x = random.Range(0f, canvas.Width);
            // The depth is measured down from the top edge; the extra 2 pixels sink the root into
            // the snow so that no gap shows.
            var top = canvas.Height - depth(x) + 2f;
            var length = random.Range(8f, 26f);
            var half = random.Range(2f, 4f);
            canvas.FillPolygon([new Vec2(x - half, top), new Vec2(x + half, top), new Vec2(x + 0.4f, top - length)], ice);
        }
    }

    private static void Sparkles(PixelCanvas canvas, RandomSource random, float minY, float maxY, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var x = random.Range(0f, canvas.Width);
            // Stopping 1 below maxY keeps the centres inside the canvas when maxY is its height.
            var y = random.Range(minY, maxY - 1f);
            canvas.FillCircle(x, y, random.Range(0.6f, 1.3f), new Color(1f, 1f, 1f, 0.9f));
        }
    }
}
