/*
 * Turns a livery into a 256×128 texture by painting in layers on one canvas, with y counted upward
 * from the bottom edge. Paint lays a vertical gradient of the primary colour, adds the pattern,
 * and finishes with a light band along the top and a dark one along the bottom. Flames and
 * DrawNumber handle the two patterns that need more than flat shapes, and both draw on the canvas
 * Paint gives them.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Content.Textures;

/// <summary>
/// Paints a livery onto a body sheet: the texture a truck body mesh maps across its side, with
/// the front of the truck at the right edge.
/// </summary>
public static class LiveryPainter
{
    public const int Width = 256;
    public const int Height = 128;

    /// <summary>
    /// Five rows per digit from top to bottom, three bits per row with the highest bit at the left;
    /// the outer index is the digit itself.
    /// </summary>
    private static readonly byte[][] Digits =
    [
        [0b111, 0b101, 0b101, 0b101, 0b111],
        [0b010, 0b110, 0b010, 0b010, 0b111],
        [0b111, 0b001, 0b111, 0b100, 0b111],
        [0b111, 0b001, 0b111, 0b001, 0b111],
        [0b101, 0b101, 0b111, 0b001, 0b001],
        [0b111, 0b100, 0b111, 0b001, 0b111],
        [0b111, 0b100, 0b111, 0b101, 0b111],
        [0b111, 0b001, 0b010, 0b010, 0b010],
        [0b111, 0b101, 0b111, 0b101, 0b111],
        [0b111, 0b101, 0b111, 0b001, 0b111],
    ];

    public static Texture Paint(Livery livery, string name)
    {
        var canvas = new PixelCanvas(Width, Height);
        // The factor runs from 0.85 at the bottom to almost 1.15 at the top, passing 1 at y = 64.
        // The class is written as Textures.Paint because plain Paint means the method here.
        canvas.Shade((_, y) => Textures.Paint.Shade(livery.Primary, 0.85f + 0.3f * y / Height));
        // Solid has no case, so it keeps the bare gradient.
        switch (livery.Pattern)
        {
            case LiveryPattern.TwoTone:
                canvas.FillRect(0f, 0f, Width, Height * 0.45f, livery.Secondary);
                canvas.FillRect(0f, Height * 0.45f, Width, Height * 0.45f + 6f, livery.Accent);
                break;
            case LiveryPattern.Stripes:
                canvas.FillRect(0f, 52f, Width, 64f, livery.Secondary);
                canvas.FillRect(0f, 70f, Width, 76f, livery.Accent);
                break;
            case LiveryPattern.Flames:
                Flames(canvas, livery);
                break;
            case LiveryPattern.Number:
                canvas.FillCircle(Width * 0.5f, Height * 0.5f, 40f, livery.Accent);
                DrawNumber(canvas, livery.Number, Width * 0.5f, Height * 0.5f, livery.Secondary == livery.Accent ? Color.Black : Textures.Paint.Shade(livery.Primary, 0.4f));
                break;
        }

        // These bands go on after the pattern so that they tint it too.
        canvas.FillRect(0f, Height - 10f, Width, Height, new Color(1f, 1f, 1f, 0.18f));
        canvas.FillRect(0f, 0f, Width, 8f, new Color(0f, 0f, 0f, 0.25f));
        return canvas.ToTexture(name);
    }

    /// <summary>Tongues of flame licking back from the front (right) edge.</summary>
    private static void Flames(PixelCanvas canvas, Livery livery)
    {
        for (var layer = 0; layer < 2; layer++)
        {
            // The accent layer goes down first; the secondary layer is smaller and leaves an
            // accent border showing.
            var colour = layer == 0 ? livery.Accent : livery.Secondary;
            var inset = layer * 10f;
            for (var tongue = 0; tongue < 5; tongue++)
            {
                var y = 24f + tongue * 20f;
                // Accent tongues are 160 or 120 long, alternating; the inner layer takes off 30,
                // giving 130 and 90.
                var length = 120f + (tongue % 2 == 0 ? 40f : 0f) - inset * 3f;
                var tip = new Vec2(Width - length, y + 6f);
                canvas.FillPolygon([new Vec2(Width, y - 12f + inset * 0.5f), new Vec2(Width, y + 12f - inset * 0.5f), new Vec2(tip.X + 30f, y + 10f), tip, new Vec2(tip.X + 40f, y - 4f)], colour);
            }
        }
    }

    private static void DrawNumber(PixelCanvas canvas, int number, float cx, float cy, Color ink)
    {
        var text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        const float cell = 9f;
        // A digit takes three cells plus one of gap, and the last gap is dropped: two digits span
        // 2 × 4 × 9 − 9 = 63 pixels.
        var width = text.Length * 4 * cell - cell;
        var left = cx - width * 0.5f;
        for (var i = 0; i < text.Length; i++)
        {
            // The lookup works for the characters 0 to 9 only, so the number must not be negative.
            var glyph = Digits[text[i] - '0'];
            for (var row = 0; row < 5; row++)
            {
                for (var column = 0; column < 3; column++)
                {
                    if ((glyph[row] & (4 >> column)) != 0)
                    {
                        var x = left + (i * 4 + column) * cell;
                        // Rows are stored top first while y points up, so row 0 starts at cy +
                        // 13.5 and row 4 at cy − 22.5.
                        var y = cy + 2.5f * cell - (row + 1) * cell;
                        canvas.FillRoundedRect(x, y, x + cell, y + cell, 1.5f, ink);
                    }
                }
            }
        }
    }
}
