/*
 * Paints the 64-pixel sprites, each method on a canvas of its own, so calls share no state and can
 * come in any order. Dirt and snow are shapes drawn on a transparent canvas, so they run
 * BleedEdges before ToTexture copies the pixels. Smoke and spark compute a colour for each pixel,
 * clear ones included, and need no bleeding. Dirt and smoke vary with their seed; the other two
 * take none.
 */
using Engine.Mathematics;
using Engine.Randomness;
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>Small soft sprites for particle systems. Smoke and snow are white so emitters can tint them.</summary>
public static class ParticleSprites
{
    public const int Size = 64;

    public static Texture DirtPuff(Color dirt, int seed)
    {
        var canvas = new PixelCanvas(Size, Size);
        var random = new RandomSource(seed);
        for (var i = 0; i < 9; i++)
        {
            // Centres fall within 20..44 and radii stay within 13, so the clump spans at most
            // 7..57 and the canvas edge never cuts it.
            var x = 32f + random.Range(-12f, 12f);
            var y = 32f + random.Range(-12f, 12f);
            canvas.FillCircle(x, y, random.Range(6f, 13f), Paint.Shade(dirt, random.Range(0.8f, 1.15f)).WithAlpha(0.85f));
        }

        for (var i = 0; i < 10; i++)
        {
            canvas.FillCircle(random.Range(6f, 58f), random.Range(6f, 58f), random.Range(1.2f, 2.6f), Paint.Shade(dirt, 0.7f));
        }

        canvas.BleedEdges();
        return canvas.ToTexture("Dirt");
    }

    public static Texture Smoke(int seed)
    {
        var noise = new TileNoise(seed, 4, 4);
        var canvas = new PixelCanvas(Size, Size);
        canvas.Shade((x, y) =>
        {
            var dx = (x + 0.5f - 32f) / 30f;
            var dy = (y + 0.5f - 32f) / 30f;
            // Drops from 1 at the centre to 0 at 30 pixels. The outermost pixel centres are 31.5
            // away along an axis, so the border stays clear whatever the noise adds.
            var falloff = MathUtil.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
            var n = noise.Fractal(x / 16f, y / 16f, 3);
            return new Color(1f, 1f, 1f, MathUtil.Clamp01(falloff * falloff * (0.6f + n)));
        });
        return canvas.ToTexture("Smoke");
    }

    public static Texture SnowFlake()
    {
        var canvas = new PixelCanvas(Size, Size);
        var centre = new Vec2(32f, 32f);
        var white = new Color(1f, 1f, 1f, 0.95f);
        for (var arm = 0; arm < 6; arm++)
        {
            var direction = new Vec2(1f, 0f).Rotated(arm * 60f);
            var tip = centre + direction * 26f;
            canvas.DrawLine(centre, tip, 3f, white);
            var branch = centre + direction * 16f;
            canvas.DrawLine(branch, branch + direction.Rotated(45f) * 8f, 2.2f, white);
            canvas.DrawLine(branch, branch + direction.Rotated(-45f) * 8f, 2.2f, white);
        }

        canvas.FillCircle(32f, 32f, 4f, Color.White);
        canvas.BleedEdges();
        return canvas.ToTexture("SnowFlake");
    }

    public static Texture Spark()
    {
        var canvas = new PixelCanvas(Size, Size);
        canvas.Shade((x, y) =>
        {
            var dx = (x + 0.5f - 32f) / 32f;
            var dy = (y + 0.5f - 32f) / 32f;
            // The first term is a flat streak, falling to 1/e about 13 pixels sideways but only 4
            // up or down; the second is a round core. They sum to nearly 2 in the middle, hence
            // the clamp.
            var core = MathF.Exp(-(dx * dx * 6f + dy * dy * 60f)) + MathF.Exp(-(dx * dx + dy * dy) * 40f);
            var glow = MathF.Exp(-(dx * dx + dy * dy) * 8f) * 0.4f;
            var hot = MathUtil.Clamp01(core);
            return new Color(1f, 0.75f + 0.25f * hot, 0.3f + 0.7f * hot, MathUtil.Clamp01(core + glow));
        });
        return canvas.ToTexture("Spark");
    }
}
