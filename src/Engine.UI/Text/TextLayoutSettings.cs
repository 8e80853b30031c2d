using Engine.Mathematics;

namespace Engine.UI.Text;

/// <summary>The label's own look, which markup refines, and where lines must break.</summary>
public readonly record struct TextLayoutSettings(
    float FontSize,
    Color Color,
    UIFontStyle Style = UIFontStyle.Regular,
    HorizontalAlignment Align = HorizontalAlignment.Left,
    float MaxWidth = float.PositiveInfinity);
