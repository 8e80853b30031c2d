using Engine.Rendering;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// Measures with the engine's text measurer: the render system's (the one matching the font the
/// window draws), or the font-free approximation when there is no window.
/// </summary>
public sealed class RenderTextMeasurer : IUITextMeasurer
{
    public static readonly RenderTextMeasurer Headless = new(new ApproximateTextMeasurer());

    private readonly Func<ITextMeasurer> _measurer;

    public RenderTextMeasurer(ITextMeasurer measurer) => _measurer = () => measurer;

    /// <summary>Follows the render system, so a measurer it is given later (the window's font) is used.</summary>
    public RenderTextMeasurer(RenderSystem render) => _measurer = () => render.TextMeasurer;

    public float MeasureWidth(string text, float size, UIFontStyle style) =>
        _measurer().Measure(text, size, (style & UIFontStyle.Bold) != 0 ? FontStyle.Bold : FontStyle.Regular).X;

    public float LineHeight(float size) => _measurer().LineHeight(size);
}
