/*
 * Paints each prop on its own PixelCanvas with fixed pixel coordinates, where y grows upwards and
 * 0 is the ground. Shapes are laid back to front, so the order of calls decides what covers what;
 * a darker, larger or shifted shape under a lighter one gives the outline or shadow. Each method
 * ends with BleedEdges and then ToTexture. Only Building uses random numbers and takes its texture
 * name from the caller; the other names are fixed, and an ArtSet refuses two textures of the same
 * name.
 */
using Engine.Mathematics;
using Engine.Randomness;
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>Man-made props: fences, signs, buildings, lamps, cones, and a snowman.</summary>
public static class BuiltSprites
{
    /// <summary>A two-rail fence segment that tiles horizontally.</summary>
    public static Texture Fence(Color wood, Color? snow)
    {
        var canvas = new PixelCanvas(128, 64, wrapX: true);
        var dark = Paint.Shade(wood, 0.7f);
        // The dark rails are 8 px high and the wood over them 5 px, leaving a rim of 2 px below
        // and 1 px above.
        canvas.FillRect(0f, 22f, 128f, 30f, dark);
        canvas.FillRect(0f, 40f, 128f, 48f, dark);
        canvas.FillRect(0f, 24f, 128f, 29f, wood);
        canvas.FillRect(0f, 42f, 128f, 47f, wood);
        // Posts stand 64 px apart, half the width, so the spacing stays even across the seam: from
        // 88 to 128 + 24 is 64 again.
        foreach (var x in new[] { 24f, 88f })
        {
            canvas.FillRoundedRect(x - 6f, 0f, x + 6f, 56f, 2f, dark);
            canvas.FillRoundedRect(x - 4f, 0f, x + 4f, 55f, 2f, wood);
            if (snow is { } cap)
            {
                canvas.FillEllipse(x, 57f, 8f, 4f, cap);
            }
        }

        if (snow is { } rail)
        {
            // Lies on top of the upper rail, which ends at 48, and comes after the posts so the
            // snow runs across their fronts.
            canvas.FillRect(0f, 48f, 128f, 51f, rail);
        }

        canvas.BleedEdges();
        return canvas.ToTexture("Fence");
    }

    /// <summary>A board on a post with an arrow pointing the way.</summary>
    public static Texture Sign(Color board, Color arrow)
    {
        var canvas = new PixelCanvas(128, 128);
        canvas.FillRect(58f, 0f, 70f, 90f, Paint.Hex("#5b4a3a"));
        canvas.FillRoundedRect(14f, 60f, 114f, 116f, 8f, Paint.Shade(board, 0.7f));
        canvas.FillRoundedRect(18f, 64f, 110f, 112f, 6f, board);
        // The arrow points right and is centred on y = 88, the middle of the board (60 to 116);
        // its shaft is 16 px high and its head 36.
        canvas.FillPolygon([new Vec2(32, 80), new Vec2(72, 80), new Vec2(72, 70), new Vec2(96, 88), new Vec2(72, 106), new Vec2(72, 96), new Vec2(32, 96)], arrow);
        canvas.BleedEdges();
        return canvas.ToTexture("Sign");
    }

    /// <summary>
    /// The same seed gives the same building. The height is drawn first and then one number per
    /// window, so an extra draw in between would change every window after it.
    /// </summary>
    public static Texture Building(string name, int seed, Color wall, Color window)
    {
        var canvas = new PixelCanvas(128, 256);
        var random = new RandomSource(seed);
        var height = random.Range(170f, 250f);
        canvas.FillRect(8f, 0f, 120f, height, wall);
        canvas.FillRect(4f, height - 8f, 124f, height, Paint.Shade(wall, 0.75f));
        canvas.FillRect(100f, 0f, 120f, height - 8f, Paint.Shade(wall, 0.85f));
        // Rows step down from 30 px below the roof and stop above the door area: a height of 200
        // gives tops at 170, 144, 118, 92, 66 and 40. The four columns start at x = 18, 40, 62 and
        // 84, so the last ends at 96, clear of the shaded side at 100.
        for (var y = height - 30f; y > 30f; y -= 26f)
        {
            for (var x = 18f; x < 100f; x += 22f)
            {
                var lit = random.Value < 0.55f;
                canvas.FillRect(x, y - 14f, x + 12f, y, lit ? window : Paint.Shade(wall, 0.55f));
                if (lit)
                {
                    canvas.FillRect(x, y - 14f, x + 12f, y - 10f, Paint.Shade(window, 0.8f));
                }
            }
        }

        // Painted after the windows, because the door and its canopy can overlap the lowest row.
        canvas.FillRect(48f, 0f, 80f, 30f, Paint.Shade(wall, 0.45f));
        canvas.FillRect(44f, 30f, 84f, 34f, Paint.Shade(wall, 1.2f));
        canvas.BleedEdges();
        return canvas.ToTexture(name);
    }

    public static Texture StreetLamp()
    {
        var canvas = new PixelCanvas(128, 256);
        var light = Paint.Hex("#ffe6a0");
        // The glow goes down first so the pole and lamp head cover it. Its alpha is 0.7 at the
        // lamp's centre, about 0.26 at 16 px and 0.09 at 32 px, where the canvas ends on the
        // right.
        canvas.Shade((x, y) =>
        {
            var d = MathF.Sqrt((x - 96f) * (x - 96f) + (y - 214f) * (y - 214f));
            return light.WithAlpha(MathF.Exp(-d / 16f) * 0.7f);
        });
        var steel = Paint.Hex("#3c4450");
        canvas.FillRect(26f, 0f, 34f, 230f, steel);
        canvas.FillRoundedRect(20f, 0f, 40f, 14f, 3f, steel);
        canvas.DrawLine(new Vec2(30, 230), new Vec2(90, 224), 6f, steel);
        canvas.FillRoundedRect(80f, 214f, 112f, 226f, 5f, steel);
        canvas.FillEllipse(96f, 213f, 12f, 4f, light);
        canvas.BleedEdges();
        return canvas.ToTexture("StreetLamp");
    }

    public static Texture Cone()
    {
        var canvas = new PixelCanvas(64, 64);
        var orange = Paint.Hex("#ff7a1f");
        canvas.FillRoundedRect(6f, 0f, 58f, 6f, 2f, Paint.Shade(orange, 0.7f));
        canvas.FillPolygon([new Vec2(14, 6), new Vec2(50, 6), new Vec2(35, 60), new Vec2(29, 60)], orange);
        // The corners of both white bands follow the cone's slanted sides, about 1 px inside or
        // less: at y = 26 the side is at x = 19.6 and the band starts at 20.5. A change to the
        // cone's outline means working these out again.
        canvas.FillPolygon([new Vec2(20.5f, 26), new Vec2(43.5f, 26), new Vec2(40.6f, 36), new Vec2(23.4f, 36)], Color.White);
        canvas.FillPolygon([new Vec2(25, 44), new Vec2(39, 44), new Vec2(37.5f, 50), new Vec2(26.5f, 50)], Color.White);
        canvas.BleedEdges();
        return canvas.ToTexture("Cone");
    }

    public static Texture Snowman()
    {
        var canvas = new PixelCanvas(128, 128);
        var snow = Paint.Hex("#f6f9ff");
        var shade = Paint.Hex("#c9d8ec");
        // Each ball is a shaded disc with a smaller snow disc shifted up and left, which leaves a
        // shadow crescent on the lower right.
        canvas.FillCircle(66f, 32f, 32f, shade);
        canvas.FillCircle(62f, 34f, 29f, snow);
        canvas.FillCircle(65f, 78f, 22f, shade);
        canvas.FillCircle(62f, 80f, 20f, snow);
        canvas.FillRect(46f, 98f, 78f, 102f, Paint.Hex("#2a2a33"));
        canvas.FillRect(51f, 100f, 73f, 124f, Paint.Hex("#2a2a33"));
        canvas.FillPolygon([new Vec2(62, 84), new Vec2(62, 78), new Vec2(82, 80)], Paint.Hex("#ff8a2a"));
        canvas.FillCircle(55f, 88f, 2.4f, Color.Black);
        canvas.FillCircle(68f, 88f, 2.4f, Color.Black);
        // The scarf must follow both balls: it hides the joint where the head's snow, down to y =
        // 60, overlaps the body's, up to 63.
        canvas.FillRect(44f, 58f, 82f, 64f, Paint.Hex("#d23a3a"));
        canvas.FillRect(70f, 40f, 77f, 62f, Paint.Hex("#d23a3a"));
        canvas.DrawLine(new Vec2(40, 70), new Vec2(12, 90), 3f, Paint.Hex("#6b4426"));
        canvas.DrawLine(new Vec2(84, 70), new Vec2(112, 92), 3f, Paint.Hex("#6b4426"));
        canvas.BleedEdges();
        return canvas.ToTexture("Snowman");
    }
}
