/*
 * Paints plant and rock sprites, each on a canvas of its own with the foot of the object at or
 * near y = 0. The seed feeds a RandomSource that varies the shape, and the order of its draws
 * matters: an extra draw in the middle changes all that follows it in that sprite. Tree and Bush
 * share Crown for their leaves, and Saguaro builds its stem and arms from Limb. Later strokes
 * cover earlier ones, so each method works from back to front, then calls BleedEdges before making
 * the texture.
 */
using Engine.Mathematics;
using Engine.Randomness;
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>Plants and rocks that stand on the ground: trees, bushes, pines, cacti, boulders.</summary>
public static class NatureSprites
{
    public static Texture Tree(int seed)
    {
        var canvas = new PixelCanvas(256, 256);
        var random = new RandomSource(seed);
        var bark = Paint.Hex("#6b4426");
        canvas.FillPolygon([new Vec2(116, 0), new Vec2(140, 0), new Vec2(134, 120), new Vec2(122, 120)], bark);
        canvas.DrawLine(new Vec2(130, 90), new Vec2(165, 130), 7f, bark);
        canvas.DrawLine(new Vec2(126, 80), new Vec2(95, 120), 6f, bark);
        // The crown comes after the trunk and branches so that its leaves cover them where they
        // overlap.
        Crown(canvas, random, 128f, 165f, 82f, Paint.Hex("#2f7d32"), Paint.Hex("#7cc84a"));
        canvas.BleedEdges();
        return canvas.ToTexture("Tree");
    }

    public static Texture Bush(int seed)
    {
        var canvas = new PixelCanvas(128, 64);
        // The squash flattens the spread of clump centres but not the clumps: centres stay within
        // 36 × 0.6 × 0.6, about 13 pixels, above or below y = 26.
        Crown(canvas, new RandomSource(seed), 64f, 26f, 36f, Paint.Hex("#2e7a34"), Paint.Hex("#6fc04c"), squash: 0.6f);
        canvas.BleedEdges();
        return canvas.ToTexture("Bush");
    }

    public static Texture SnowPine(int seed)
    {
        var canvas = new PixelCanvas(128, 256);
        var random = new RandomSource(seed);
        canvas.FillRect(58f, 0f, 70f, 40f, Paint.Hex("#5a3b26"));
        var needles = Paint.Hex("#1f4d3e");
        var snow = Paint.Hex("#f4f8ff");
        for (var tier = 0; tier < 5; tier++)
        {
            // Tiers are 70 tall but only 40 apart, so each covers the top 30 pixels of the one
            // below. Tier 0 spans 30 to 100 and tier 1 starts at 70, which is why they must be
            // painted from the bottom up.
            var bottom = 30f + tier * 40f;
            var half = 58f - tier * 10f;
            var peak = bottom + 70f;
            canvas.FillPolygon([new Vec2(64 - half, bottom), new Vec2(64 + half, bottom), new Vec2(64, peak)], Paint.Shade(needles, 1f + tier * 0.05f));
            var sag = random.Range(6f, 10f);
            // The snow shares the tier's peak, and its outer corners sit at or just inside the
            // sloping sides: 28 pixels up, the tier has narrowed to 1 − 28/70 = 0.6 of its half
            // width. The sag pulls the two middle corners down to make a ragged lower edge.
            canvas.FillPolygon(
                [new Vec2(64 - half * 0.55f, bottom + 30f), new Vec2(64, peak), new Vec2(64 + half * 0.6f, bottom + 28f), new Vec2(64 + half * 0.2f, bottom + 30f - sag), new Vec2(64 - half * 0.2f, bottom + 32f - sag)],
                snow);
            canvas.FillEllipse(64 + random.Range(-half, half) * 0.7f, bottom + 4f, half * 0.35f, 4f, snow);
        }

        canvas.BleedEdges();
        return canvas.ToTexture("SnowPine");
    }

    public static Texture Rock(string name, Color colour, Color? topping, int seed)
    {
        var canvas = new PixelCanvas(128, 64);
        var random = new RandomSource(seed);
        var points = new List<Vec2>();
        for (var i = 0; i <= 10; i++)
        {
            // Eleven points run from the left foot over the top to the right foot, and closing the
            // polygon gives a flat base at y = 2. Scaling both axes by the same r moves a point
            // straight towards (64, 2), so the outline stays in order.
            var angle = MathF.PI * i / 10f;
            var r = random.Range(0.8f, 1f);
            points.Add(new Vec2(64f - MathF.Cos(angle) * 58f * r, 2f + MathF.Sin(angle) * 50f * r));
        }

        canvas.FillPolygon(points, Paint.Shade(colour, 0.75f));
        // The same outline at 85%, moved 6 left and 4 up, leaves the darker shape visible as shade
        // on the right and below.
        canvas.FillPolygon(points.ConvertAll(p => new Vec2(64f + (p.X - 64f) * 0.85f - 6f, 6f + (p.Y - 2f) * 0.85f)), colour);
        canvas.FillEllipse(48f, 34f, 14f, 7f, Paint.Shade(colour, 1.2f));
        // A null topping leaves the rock bare; otherwise the cap is painted last, over the crest.
        if (topping is { } cap)
        {
            canvas.FillEllipse(60f, 44f, 38f, 10f, cap);
        }

        canvas.BleedEdges();
        return canvas.ToTexture(name);
    }

    public static Texture Saguaro(int seed)
    {
        var canvas = new PixelCanvas(128, 256);
        var random = new RandomSource(seed);
        var green = Paint.Hex("#3f8a4a");
        var light = Paint.Hex("#6db36a");
        Limb(canvas, new Vec2(64, 0), new Vec2(64, 220), 30f, green, light);
        // The left arm leaves the stem at 70 to 110 and the right one at 110 to 150, so the right
        // arm never starts lower. Each arm is a level limb and an upright one that meet at the
        // same elbow point.
        var left = random.Range(70f, 110f);
        Limb(canvas, new Vec2(64, left), new Vec2(28, left), 18f, green, light);
        Limb(canvas, new Vec2(28, left), new Vec2(28, left + 70f), 18f, green, light);
        var right = random.Range(110f, 150f);
        Limb(canvas, new Vec2(64, right), new Vec2(100, right), 18f, green, light);
        Limb(canvas, new Vec2(100, right), new Vec2(100, right + 55f), 18f, green, light);
        canvas.FillCircle(64f, 224f, 5f, Paint.Hex("#ff6f9a"));
        canvas.BleedEdges();
        return canvas.ToTexture("Cactus");
    }

    public static Texture BarrelCactus(int seed)
    {
        var canvas = new PixelCanvas(64, 64);
        canvas.FillEllipse(32f, 26f, 22f, 24f, Paint.Hex("#4c944f"));
        for (var rib = -2; rib <= 2; rib++)
        {
            canvas.FillEllipse(32f + rib * 8f, 26f, 2f, 21f, Paint.Hex("#6fb86b"));
        }

        // Chance only shifts the four flowers up or down by a pixel; the body and ribs are the
        // same for every seed.
        var random = new RandomSource(seed);
        for (var i = 0; i < 4; i++)
        {
            canvas.FillCircle(24f + i * 5.5f, 48f + random.Range(-1f, 1f), 3f, Paint.Hex("#ffcf3f"));
        }

        canvas.BleedEdges();
        return canvas.ToTexture("CactusSmall");
    }

    /// <summary>Overlapping leaf clumps, darker below and to the right, lit from the top left.</summary>
    private static void Crown(PixelCanvas canvas, RandomSource random, float cx, float cy, float radius, Color dark, Color light, float squash = 1f)
    {
        // Clumps are collected before painting because two passes need them: all shadows go down
        // first, so no clump's shadow falls on another's lit face.
        var clumps = new List<(float X, float Y, float R)>();
        for (var i = 0; i < 14; i++)
        {
            var angle = random.Range(0f, MathF.Tau);
            var distance = random.Range(0f, radius * 0.6f);
            clumps.Add((cx + MathF.Cos(angle) * distance, cy + MathF.Sin(angle) * distance * squash, radius * random.Range(0.38f, 0.55f)));
        }

        foreach (var (x, y, r) in clumps)
        {
            canvas.FillCircle(x + 3f, y - 4f, r, Paint.Shade(dark, 0.8f));
        }

        foreach (var (x, y, r) in clumps)
        {
            // A clump at the centre gets 0.5. One 0.6 of the radius straight up gets 0.86, and one
            // as far to the right gets 0.32.
            var lit = MathUtil.Clamp01(0.5f + (y - cy) / radius * 0.6f - (x - cx) / radius * 0.3f);
            canvas.FillCircle(x, y, r, Paint.Mix(dark, light, lit * 0.8f));
            canvas.FillCircle(x - r * 0.25f, y + r * 0.3f, r * 0.45f, Paint.Mix(dark, light, MathF.Min(1f, lit + 0.3f)).WithAlpha(0.6f));
        }
    }

    private static void Limb(PixelCanvas canvas, Vec2 from, Vec2 to, float width, Color colour, Color light)
    {
        canvas.DrawLine(from, to, width, colour);
        var side = new Vec2(-width * 0.18f, 0f);
        // The highlight runs along the left of an upright limb but along the top of a level one,
        // where a sideways shift would only slide it along the limb.
        if (MathF.Abs(to.X - from.X) > MathF.Abs(to.Y - from.Y))
        {
            side = new Vec2(0f, width * 0.18f);
        }

        canvas.DrawLine(from + side, to + side, width * 0.22f, light);
    }
}
