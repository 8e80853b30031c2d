using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Desktop.Rendering;

/// <summary>Measures text with the very atlases it is drawn from.</summary>
internal sealed class RaylibTextMeasurer(FontSet fonts) : ITextMeasurer
{
    public Vec2 Measure(string text, float size, FontStyle style = FontStyle.Regular) =>
        new SingleFontMeasurer(fonts.For(size, style, text), fonts.LineSpacing).Measure(text, size, style);

    public float LineHeight(float size) => size * fonts.LineSpacing;
}
