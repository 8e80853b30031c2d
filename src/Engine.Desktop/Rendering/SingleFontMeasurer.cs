using Engine.Mathematics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>Measures with one given atlas, so world text is laid out with the very glyphs it is drawn with.</summary>
internal sealed class SingleFontMeasurer(Font font, float lineSpacing) : ITextMeasurer
{
    public Vec2 Measure(string text, float size, FontStyle style = FontStyle.Regular)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0f))
        {
            return Vec2.Zero;
        }

        var lines = text.Split('\n');
        var widest = 0f;
        foreach (var line in lines)
        {
            if (line.Length > 0)
            {
                widest = MathF.Max(widest, Raylib.MeasureTextEx(font, line, size, 0f).X);
            }
        }

        return new Vec2(widest, lines.Length * LineHeight(size));
    }

    public float LineHeight(float size) => size * lineSpacing;
}
