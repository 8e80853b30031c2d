namespace Engine.UI.Text;

/// <summary>Text broken into lines, sized in the units of the font size.</summary>
public sealed class TextLayout
{
    internal TextLayout(IReadOnlyList<TextLine> lines)
    {
        Lines = lines;
        foreach (var line in lines)
        {
            Width = MathF.Max(Width, line.Width);
        }

        Height = lines.Count == 0 ? 0f : lines[^1].Top + lines[^1].Height;
    }

    public IReadOnlyList<TextLine> Lines { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>The x of a line's start inside a box of the given width.</summary>
    public static float LineOffset(TextLine line, float boxWidth) => line.Align switch
    {
        HorizontalAlignment.Center => (boxWidth - line.Width) * 0.5f,
        HorizontalAlignment.Right => boxWidth - line.Width,
        _ => 0f,
    };
}
