/*
 * Paints four ground textures from a seed: a front cut through the layers, a deeper earth tile,
 * the kerb from above and a dashed asphalt strip. The public methods share no changing state and
 * can be called in any order, each painting a new canvas and returning it as a texture. Front and
 * Cap both start from Asphalt, while Top and Front draw their kerbs with separate helpers. Height
 * is counted upwards from the bottom edge, and later paint covers earlier paint, so the order of
 * the steps decides what is seen.
 */
using Engine.Mathematics;
using Engine.Randomness;
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>A cut through a road: painted kerb, asphalt, gravel bed and packed earth.</summary>
public static class CityGround
{
    private const int KerbHeight = 26;
    private const int AsphaltDepth = 120;
    private const int StripeWidth = 64;

    private static readonly Color AsphaltDark = Paint.Hex("#2c2f34");
    private static readonly Color AsphaltLight = Paint.Hex("#474b52");
    private static readonly Color Concrete = Paint.Hex("#b9bcc0");
    private static readonly Color KerbRed = Paint.Hex("#d8383a");
    private static readonly Color Gravel = Paint.Hex("#8c8479");
    private static readonly Color Earth = Paint.Hex("#4e4238");

    /// <summary>
    /// Layers go from the top down, each fill covering all below its line: asphalt everywhere, then
    /// gravel, then earth, with the kerb last.
    /// </summary>
    public static Texture Front(int seed)
    {
        var canvas = Asphalt(GroundKit.FrontSize, GroundKit.FrontSize, seed);
        // Both Stones calls use this one source, so changing the gravel count also moves the
        // stones in the earth.
        var random = new RandomSource(seed + 2);
        var bedTop = canvas.Height - KerbHeight - AsphaltDepth;
        var bed = GroundKit.Profile(new TileNoise(seed + 3, 16), canvas.Width, bedTop, 4f);
        var earth = GroundKit.Profile(new TileNoise(seed + 4, 8), canvas.Width, bedTop - 90f, 10f);
        canvas.FillBelow(bed, Paint.Shade(Gravel, 0.75f));
        // Stones reach 100 below the bed's top but the earth line lies around 90, so the earth
        // fill that follows buries the lowest ones.
        GroundKit.Stones(canvas, random, 900, bedTop - 100f, bedTop, Gravel, 2f, 5.5f);
        canvas.FillBelow(earth, Earth);
        GroundKit.Stones(canvas, random, 70, 0f, bedTop - 110f, Paint.Shade(Earth, 1.4f), 2f, 5f);
        Kerb(canvas, canvas.Height - KerbHeight);
        return canvas.ToTexture("GroundFront");
    }

    public static Texture Fill(int seed)
    {
        var canvas = new PixelCanvas(GroundKit.FillSize, GroundKit.FillSize, wrapX: true);
        GroundKit.Grain(canvas, seed + 10, Paint.Shade(Earth, 0.8f), Earth, 8, 0.3f);
        // Same stone colour and sizes as the earth in Front, so the two pictures match.
        GroundKit.Stones(canvas, new RandomSource(seed + 11), 40, 0f, canvas.Height, Paint.Shade(Earth, 1.4f), 2f, 5f);
        return canvas.ToTexture("GroundFill");
    }

    public static Texture Top(int seed)
    {
        var canvas = new PixelCanvas(GroundKit.TopWidth, GroundKit.TopHeight, wrapX: true);
        canvas.FillRect(0f, 0f, canvas.Width, 4f, new Color(0f, 0f, 0f, 0.35f));
        // Seen from above a kerb stone is plain concrete: the red and white blocks are on its face
        // (the front picture). Blocks here would show as a sheared zebra band when the camera pulls back.
        KerbTop(canvas, 4f);
        var random = new RandomSource(seed + 20);
        // Dark specks centred within 2 pixels of the kerb's upper edge, at heights 28 to 30.
        for (var i = 0; i < 40; i++)
        {
            var x = random.Range(0f, canvas.Width);
            canvas.FillCircle(x, 4f + KerbHeight - random.Range(0f, 2f), random.Range(0.6f, 1.4f), new Color(0.2f, 0.2f, 0.2f, 0.5f));
        }

        canvas.BleedEdges();
        return canvas.ToTexture("GroundTop");
    }

    public static Texture Cap(int seed)
    {
        var canvas = Asphalt(GroundKit.CapWidth, GroundKit.CapHeight, seed + 30);
        var paint = Paint.Hex("#f2d23c").WithAlpha(0.9f);
        // Each 128-pixel period holds a 64-pixel dash from 16 to 80, so with a width that is a
        // multiple of 128 no dash crosses the seam.
        for (var x = 0; x < canvas.Width; x += 128)
        {
            canvas.FillRoundedRect(x + 16f, canvas.Height * 0.5f - 3f, x + 80f, canvas.Height * 0.5f + 3f, 1.5f, paint);
        }

        return canvas.ToTexture("GroundCap");
    }

    private static PixelCanvas Asphalt(int width, int height, int seed)
    {
        var canvas = new PixelCanvas(width, height, wrapX: true);
        GroundKit.Grain(canvas, seed, AsphaltDark, AsphaltLight, 8, 0.45f);
        var random = new RandomSource(seed + 1);
        // One speck per 90 pixels of area: 900 by 100 gives 1000.
        for (var i = 0; i < width * height / 90; i++)
        {
            var light = random.Range(0.35f, 0.7f);
            canvas.Blend(random.Range(0, width), random.Range(0, height), new Color(light, light, light * 1.02f, 0.6f));
        }

        return canvas;
    }

    /// <summary>Concrete kerb painted in alternating red and white blocks, with a rounded lip.</summary>
    private static void KerbTop(PixelCanvas canvas, float bottom)
    {
        // Only plain concrete with a light upper and a dark lower edge; the coloured blocks come
        // from Kerb.
        var top = bottom + KerbHeight;
        canvas.FillRect(0f, bottom, canvas.Width, top, Concrete);
        canvas.FillRect(0f, top - 4f, canvas.Width, top, new Color(1f, 1f, 1f, 0.35f));
        canvas.FillRect(0f, bottom, canvas.Width, bottom + 4f, Paint.Shade(Concrete, 0.8f));
    }

    private static void Kerb(PixelCanvas canvas, float bottom)
    {
        var top = bottom + KerbHeight;
        canvas.FillRect(0f, bottom, canvas.Width, top, Concrete);
        // Blocks start half a block early so the texture's wrap falls inside a block, not on an edge.
        for (var x = -StripeWidth / 2; x < canvas.Width - StripeWidth / 2; x += StripeWidth)
        {
            // Adding the half block back gives indices 0, 1, 2 from x = -32, 32, 96: red, white,
            // red. The colours alternate across the seam only if the width is a multiple of 128.
            var colour = ((x + StripeWidth / 2) / StripeWidth) % 2 == 0 ? KerbRed : Color.White;
            canvas.FillRect(x, bottom + 6f, x + StripeWidth, top, colour);
            canvas.FillRect(x, bottom + 6f, x + 1.5f, top, new Color(0f, 0f, 0f, 0.25f));
        }

        canvas.FillRect(0f, top - 4f, canvas.Width, top, new Color(1f, 1f, 1f, 0.35f));
        // The blocks start 6 pixels up, leaving this strip as a shaded concrete foot.
        canvas.FillRect(0f, bottom, canvas.Width, bottom + 6f, Paint.Shade(Concrete, 0.7f));
    }
}
