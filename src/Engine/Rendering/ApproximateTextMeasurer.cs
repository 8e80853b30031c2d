using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>An estimate for when no font file is at hand: every character is a fixed share of the size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public const float CharacterWidth = 0.55f;
    public const float BoldFactor = 1.1f;

    public Vec2 Measure(string text, float size, FontStyle style = FontStyle.Regular)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0f))
        {
            return Vec2.Zero;
        }

        var lines = text.Split('\n');
        var widest = lines.Max(l => l.Length);
        var width = widest * size * CharacterWidth * (style == FontStyle.Bold ? BoldFactor : 1f);
        return new Vec2(width, lines.Length * LineHeight(size));
    }

    public float LineHeight(float size) => size;
}
