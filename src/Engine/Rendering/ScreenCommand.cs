using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// One entry of the screen draw list, in pixels from the top-left corner (y down). Only the
/// fields of its kind are set: <see cref="Size"/> is the corner radius, the font size or the
/// line thickness. <see cref="Clip"/> is the scissor rectangle in force, or null for none.
/// </summary>
public readonly record struct ScreenCommand(
    ScreenCommandKind Kind,
    Rect Rect,
    Color Color,
    float Size = 0f,
    Texture? Texture = null,
    Rect Uv = default,
    string? Text = null,
    FontStyle Style = FontStyle.Regular,
    Vec2 From = default,
    Vec2 To = default,
    Rect? Clip = null);
