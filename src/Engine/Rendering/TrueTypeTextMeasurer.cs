using System.Text;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Measures text from a TrueType font's own glyph advances, without a window. With a baked size
/// the advances are cut to whole pixels at that size, as a font atlas baked at it stores them.
/// A character the main face lacks is measured from the first fallback face that has it, as the
/// backend draws it; one no face has measures as the main face's '?'.
/// </summary>
public sealed class TrueTypeTextMeasurer : ITextMeasurer
{
    private readonly TrueTypeMetrics _regular;
    private readonly TrueTypeMetrics _bold;
    private readonly int _bakedSize;
    private readonly TrueTypeMetrics[] _fallbacks;

    public TrueTypeTextMeasurer(TrueTypeMetrics regular, TrueTypeMetrics? bold = null, int bakedSize = 0, IReadOnlyList<TrueTypeMetrics>? fallbacks = null)
    {
        _regular = regular ?? throw new ArgumentNullException(nameof(regular));
        _bold = bold ?? regular;
        _bakedSize = Math.Max(0, bakedSize);
        _fallbacks = [.. fallbacks ?? []];
    }

    public Vec2 Measure(string text, float size, FontStyle style = FontStyle.Regular)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0f))
        {
            return Vec2.Zero;
        }

        var metrics = style == FontStyle.Bold ? _bold : _regular;
        var lines = text.Split('\n');
        var widest = 0f;
        foreach (var line in lines)
        {
            widest = MathF.Max(widest, LineWidth(metrics, line) * size);
        }

        return new Vec2(widest, lines.Length * LineHeight(size));
    }

    public float LineHeight(float size) => size * _regular.LineSpacing;

    private float LineWidth(TrueTypeMetrics metrics, string line)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            width += BakedAdvance(metrics, rune);
        }

        return width;
    }

    private float BakedAdvance(TrueTypeMetrics metrics, Rune rune)
    {
        var advance = FaceFor(metrics, rune.Value).Advance(rune.Value);
        return _bakedSize > 0 ? MathF.Floor(advance * _bakedSize) / _bakedSize : advance;
    }

    private TrueTypeMetrics FaceFor(TrueTypeMetrics main, int codepoint)
    {
        if (main.HasGlyph(codepoint))
        {
            return main;
        }

        foreach (var fallback in _fallbacks)
        {
            if (fallback.HasGlyph(codepoint))
            {
                return fallback;
            }
        }

        return main;
    }
}
