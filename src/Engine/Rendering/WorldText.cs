using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Text standing in the world in the object's x-y plane. <see cref="FontSize"/> is a line's height
/// in world units; the block of lines is centred vertically on the object's position and lined
/// up horizontally by <see cref="Alignment"/>.
/// </summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    public FontStyle Style { get; set; } = FontStyle.Regular;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Outline thickness in world units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    public int SortingOrder { get; set; }

    /// <summary>The lines in the object's local units (y up), measured with the given measurer.</summary>
    public List<TextLine> Layout(ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        var lines = new List<TextLine>();
        if (string.IsNullOrEmpty(Text) || !(FontSize > 0f))
        {
            return lines;
        }

        var parts = Text.Split('\n');
        var lineHeight = measurer.LineHeight(FontSize);
        var top = parts.Length * lineHeight * 0.5f;
        foreach (var part in parts)
        {
            var width = measurer.Measure(part, FontSize, Style).X;
            var left = Alignment switch
            {
                TextAlignment.Left => 0f,
                TextAlignment.Right => -width,
                _ => -width * 0.5f,
            };
            lines.Add(new TextLine(part, new Vec2(left, top), width));
            top -= lineHeight;
        }

        return lines;
    }
}
