using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>One recorded drawing call; <see cref="Size"/> is the radius, thickness or font size of its kind.</summary>
public readonly record struct PaintCommand(
    PaintCommandKind Kind,
    ScreenRect Rect,
    Color Color,
    float Size = 0f,
    string? Text = null,
    UIFontStyle Style = UIFontStyle.Regular,
    Texture? Texture = null);
