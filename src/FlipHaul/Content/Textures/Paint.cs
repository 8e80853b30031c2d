/*
 * Stateless colour functions that take and return straight-alpha colours with channels in 0..1.
 * Painters parse their palette with Hex or build it with Hsv, then vary it with Shade and Mix. An
 * unreadable hex literal throws instead of giving a fallback colour.
 */
using Engine.Mathematics;

namespace FlipHaul.Content.Textures;

/// <summary>Colour arithmetic the painters share: hex literals, HSV, shading.</summary>
public static class Paint
{
    public static Color Hex(string hex) =>
        Color.TryParseHex(hex, out var color) ? color : throw new ArgumentException($"Not a colour: {hex}", nameof(hex));

    /// <summary>Hue in turns (0..1), saturation and value in 0..1.</summary>
    public static Color Hsv(float hue, float saturation, float value, float alpha = 1f)
    {
        // Adding 1 before the second remainder brings negative hues into range: −0.25 becomes
        // 0.75, then 4.5, which is sector 4 with f = 0.5.
        hue = (hue % 1f + 1f) % 1f * 6f;
        var sector = (int)MathF.Floor(hue);
        var f = hue - sector;
        var p = value * (1f - saturation);
        var q = value * (1f - saturation * f);
        var t = value * (1f - saturation * (1f - f));
        return sector switch
        {
            0 => new Color(value, t, p, alpha),
            1 => new Color(q, value, p, alpha),
            2 => new Color(p, value, t, alpha),
            3 => new Color(p, q, value, alpha),
            4 => new Color(t, p, value, alpha),
            _ => new Color(value, p, q, alpha),
        };
    }

    /// <summary>Scales the brightness: above 1 lightens towards white, below 1 darkens.</summary>
    public static Color Shade(Color color, float amount)
    {
        if (amount >= 1f)
        {
            // The excess over 1 is the share of the way to white: 1.25 goes a quarter of the way,
            // and 2 or more gives white. Alpha is kept.
            var t = MathUtil.Clamp01(amount - 1f);
            return new Color(color.R + (1f - color.R) * t, color.G + (1f - color.G) * t, color.B + (1f - color.B) * t, color.A);
        }

        var k = MathF.Max(0f, amount);
        return new Color(color.R * k, color.G * k, color.B * k, color.A);
    }

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Source-over compositing with straight (not premultiplied) alpha.</summary>
    public static Color Over(Color under, Color over)
    {
        var alpha = over.A + under.A * (1f - over.A);
        // With next to no coverage the division below would blow up, so the colour is kept with
        // zero alpha.
        if (alpha <= 1e-6f)
        {
            return new Color(over.R, over.G, over.B, 0f);
        }

        var keep = under.A * (1f - over.A);
        return new Color(
            (over.R * over.A + under.R * keep) / alpha,
            (over.G * over.A + under.G * keep) / alpha,
            (over.B * over.A + under.B * keep) / alpha,
            alpha);
    }

    /// <summary>
    /// An S-curve from 0 at edge0 to 1 at edge1, flat outside them; the edges must differ, as their
    /// distance is the divisor.
    /// </summary>
    public static float Smooth(float edge0, float edge1, float x)
    {
        var t = MathUtil.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }
}
