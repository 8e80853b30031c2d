/*
 * Composes the backdrop textures of each stage from the profiles and brushes in ParallaxPainter.
 * For calls Layer once per depth; Layer makes a blank canvas, hands it to the theme's method, and
 * turns the result into a texture. Within a theme, a profile is built once and passed to every
 * step that must follow the same crest. The order of those steps decides what is hidden: a
 * silhouette painted after trees or cacti buries their feet, while one painted before them leaves
 * them standing in front.
 */
using Engine.Mathematics;
using Engine.Randomness;
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>Each stage's three backdrop layers, far to near: "Parallax1", "Parallax2", "Parallax3".</summary>
public static class ParallaxLayers
{
    public const int LayerCount = 3;

    public static IReadOnlyList<Texture> For(StageTheme theme, int seed)
    {
        var textures = new Texture[LayerCount];
        for (var layer = 0; layer < LayerCount; layer++)
        {
            textures[layer] = Layer(theme, seed, layer);
        }

        return textures;
    }

    /// <summary>
    /// One layer alone (0 far, 1 middle, 2 near), the same picture <see cref="For"/> gives at that
    /// place: every layer draws from random sources of its own, so none needs the others painted.
    /// </summary>
    public static Texture Layer(StageTheme theme, int seed, int layer)
    {
        // The check comes first because the theme methods treat any layer other than 0 and 1 as
        // the near one, and would paint a wrong index without complaint.
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, LayerCount);
        var canvas = ParallaxPainter.Blank();
        switch (theme)
        {
            case StageTheme.Summer: Summer(canvas, seed, layer); break;
            case StageTheme.Winter: Winter(canvas, seed, layer); break;
            case StageTheme.City: City(canvas, seed, layer); break;
            // WildWest is also the fallback for a theme value not listed above.
            default: WildWest(canvas, seed, layer); break;
        }

        canvas.BleedEdges();
        // Names count from 1 while layers count from 0, so layer 0 becomes "Parallax1".
        return canvas.ToTexture($"Parallax{layer + 1}");
    }

    /// <summary>
    /// Offsets from the seed give each hill line and each set of trees its own random sequence; a
    /// new step needs an unused offset to avoid echoing another.
    /// </summary>
    private static void Summer(PixelCanvas canvas, int seed, int layer)
    {
        switch (layer)
        {
            case 0:
                ParallaxPainter.Silhouette(canvas, ParallaxPainter.Hills(seed, 3, 150f, 50f), Paint.Hex("#9fcfb8"));
                break;
            case 1:
                var midHills = ParallaxPainter.Hills(seed + 1, 4, 110f, 40f);
                ParallaxPainter.Silhouette(canvas, midHills, Paint.Hex("#6fb071"), 0.15f);
                // Painted after the hills, these small trees show in full against the slope.
                ParallaxPainter.TreeLine(canvas, midHills, new RandomSource(seed + 2), 26, 14f, Paint.Hex("#5a9a5e"), pines: false);
                break;
            default:
                var nearHills = ParallaxPainter.Hills(seed + 3, 3, 70f, 34f);
                // Here the trees come first, so the hill painted next covers the foot of each
                // trunk.
                ParallaxPainter.TreeLine(canvas, nearHills, new RandomSource(seed + 4), 18, 30f, Paint.Hex("#3c7c42"), pines: false);
                ParallaxPainter.Silhouette(canvas, nearHills, Paint.Hex("#4a8f45"), 0.2f);
                break;
        }
    }

    private static void Winter(PixelCanvas canvas, int seed, int layer)
    {
        switch (layer)
        {
            case 0:
                var farPeaks = ParallaxPainter.Peaks(seed, 6, 70f, 170f);
                ParallaxPainter.Silhouette(canvas, farPeaks, Paint.Hex("#aebfd6"));
                // A summit reaches 70 plus 55% to 100% of 170, roughly 163 to 240 before
                // roughening. With the snow line near 185 the tall ones get caps and the lowest
                // can stay bare.
                ParallaxPainter.SnowCaps(canvas, farPeaks, 185f, Paint.Hex("#eef4fb"), seed + 1);
                break;
            case 1:
                var midPeaks = ParallaxPainter.Peaks(seed + 2, 5, 50f, 130f);
                ParallaxPainter.Silhouette(canvas, midPeaks, Paint.Hex("#7f93ad"));
                ParallaxPainter.SnowCaps(canvas, midPeaks, 140f, Paint.Hex("#e3ecf7"), seed + 3);
                break;
            default:
                var nearHills = ParallaxPainter.Hills(seed + 4, 3, 60f, 24f);
                ParallaxPainter.TreeLine(canvas, nearHills, new RandomSource(seed + 5), 60, 26f, Paint.Hex("#3d5466"), pines: true);
                ParallaxPainter.Silhouette(canvas, nearHills, Paint.Hex("#dfe8f3"), 0.05f);
                break;
        }
    }

    private static void City(PixelCanvas canvas, int seed, int layer)
    {
        var window = Paint.Hex("#ffe08a");
        // Adding the layer gives each skyline its own towers; the same source then drives tower
        // sizes, antennas and windows in turn.
        var random = new RandomSource(seed + layer);
        switch (layer)
        {
            case 0:
                // From far to near, the three calls lower the base line and the towers, widen
                // them, and make the windows stronger and more often lit (0.25, 0.35, 0.45).
                ParallaxPainter.Skyline(canvas, random, 60f, 60f, 170f, 18f, 40f, Paint.Hex("#4b4f7a"), window.WithAlpha(0.35f), 0.25f);
                break;
            case 1:
                ParallaxPainter.Skyline(canvas, random, 40f, 40f, 130f, 28f, 56f, Paint.Hex("#33365a"), window.WithAlpha(0.7f), 0.35f);
                break;
            default:
                ParallaxPainter.Skyline(canvas, random, 20f, 20f, 80f, 40f, 80f, Paint.Hex("#21233b"), window, 0.45f);
                break;
        }
    }

    private static void WildWest(PixelCanvas canvas, int seed, int layer)
    {
        switch (layer)
        {
            case 0:
                ParallaxPainter.Silhouette(canvas, ParallaxPainter.Mesas(seed, 6, 90f, 90f), Paint.Hex("#e7a77c"));
                break;
            case 1:
                var midMesas = ParallaxPainter.Mesas(seed + 1, 5, 50f, 110f);
                ParallaxPainter.Silhouette(canvas, midMesas, Paint.Hex("#c86f45"), 0.12f);
                // Strata needs the same profile as the silhouette, and must follow it or the fill
                // would cover the lines.
                Strata(canvas, midMesas, Paint.Hex("#a9563a"));
                break;
            default:
                var nearHills = ParallaxPainter.Hills(seed + 2, 4, 40f, 20f);
                // Cacti are rooted 3 pixels under the crest, and the hill painted next hides their
                // bases.
                Cacti(canvas, nearHills, new RandomSource(seed + 3), Paint.Hex("#6b3a28"));
                ParallaxPainter.Silhouette(canvas, nearHills, Paint.Hex("#8c4a2f"), 0.1f);
                break;
        }
    }

    private static void Strata(PixelCanvas canvas, Func<float, float> profile, Color line)
    {
        // Nine bands, from y = 20 to y = 196 in steps of 22.
        for (var band = 20f; band < 200f; band += 22f)
        {
            var y = band;
            for (var x = 0; x < canvas.Width; x++)
            {
                // The 6 pixel margin keeps the lines inside the rock and under the light rim,
                // which lies 2.5 to 4 pixels below the crest. Columns where the mesa is lower than
                // the band are skipped, so a line breaks off at each valley.
                if (profile(x + 0.5f) - 6f > y)
                {
                    canvas.Blend(x, (int)y, line, 0.6f);
                    // The fainter second row softens the upper side of the line.
                    canvas.Blend(x, (int)y + 1, line, 0.3f);
                }
            }
        }
    }

    private static void Cacti(PixelCanvas canvas, Func<float, float> profile, RandomSource random, Color colour)
    {
        for (var i = 0; i < 9; i++)
        {
            var x = random.Range(0f, canvas.Width);
            var ground = profile(x) - 3f;
            var h = random.Range(24f, 44f);
            canvas.DrawLine(new Vec2(x, ground), new Vec2(x, ground + h), 7f, colour);
            // With h = 40 and a draw of 0.45, the left arm leaves the stem 18 above the ground and
            // rises to 30; the right one leaves at 24 and rises to 34.
            var armY = ground + h * random.Range(0.35f, 0.55f);
            canvas.DrawLine(new Vec2(x, armY), new Vec2(x - 9f, armY), 5f, colour);
            canvas.DrawLine(new Vec2(x - 9f, armY), new Vec2(x - 9f, armY + h * 0.3f), 5f, colour);
            canvas.DrawLine(new Vec2(x, armY + 6f), new Vec2(x + 8f, armY + 6f), 5f, colour);
            canvas.DrawLine(new Vec2(x + 8f, armY + 6f), new Vec2(x + 8f, armY + 6f + h * 0.25f), 5f, colour);
        }
    }
}
