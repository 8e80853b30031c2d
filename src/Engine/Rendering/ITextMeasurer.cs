using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Measures text as the backend draws it. Sizes are in pixels: a size is the height from the
/// font's ascender to its descender, and lines are <see cref="LineHeight"/> apart.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of the widest line and height of all lines.</summary>
    Vec2 Measure(string text, float size, FontStyle style = FontStyle.Regular);

    float LineHeight(float size);
}
