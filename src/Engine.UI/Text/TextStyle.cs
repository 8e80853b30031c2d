using Engine.Mathematics;

namespace Engine.UI.Text;

/// <summary>What markup says about a run of text; null members mean "as the label says".</summary>
public readonly record struct TextStyle(Color? Color = null, UIFontStyle FontStyle = UIFontStyle.Regular, TextSize? Size = null, HorizontalAlignment? Align = null)
{
    public static readonly TextStyle Plain = new();

    public bool IsBold => (FontStyle & UIFontStyle.Bold) != 0;

    public bool IsItalic => (FontStyle & UIFontStyle.Italic) != 0;
}
