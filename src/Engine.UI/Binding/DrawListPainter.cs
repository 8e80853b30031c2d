/*
 * Forwards each UI paint call to one screen draw list, converting ScreenRect to Rect and passing
 * line points through unchanged. The painter's only state is that list, so the calls' order
 * decides what covers what. UISystem creates one over the render system's overlay when no painter
 * is set, and its painting matches each PushClip with a PopClip.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>Draws the UI into a screen draw list, which the window draws over the world.</summary>
public sealed class DrawListPainter(ScreenDrawList list) : IUIPainter
{
    public ScreenDrawList List { get; } = list;

    public void FillRect(ScreenRect rect, Color color) => List.FillRect(ToRect(rect), color);

    public void FillRoundedRect(ScreenRect rect, float radius, Color color) => List.FillRoundedRect(ToRect(rect), radius, color);

    /// <summary>
    /// Built from four strips inside the rectangle; the sides fill only the height between top and
    /// bottom, so a translucent colour is not blended twice at the corners.
    /// </summary>
    public void DrawRectOutline(ScreenRect rect, float thickness, Color color)
    {
        // Capped at half the shorter side so opposite strips cannot overlap: 10 by 4 with
        // thickness 3 gives t = 2 and side strips of height 0.
        var t = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) * 0.5f);
        List.FillRect(new Rect(rect.X, rect.Y, rect.Width, t), color);
        List.FillRect(new Rect(rect.X, rect.YMax - t, rect.Width, t), color);
        List.FillRect(new Rect(rect.X, rect.Y + t, t, rect.Height - 2f * t), color);
        List.FillRect(new Rect(rect.XMax - t, rect.Y + t, t, rect.Height - 2f * t), color);
    }

    public void DrawTexture(Texture texture, ScreenRect rect, Color tint) => List.DrawTexture(texture, ToRect(rect), Rect.Unit, tint);

    public void DrawLine(Vec2 from, Vec2 to, float thickness, Color color) => List.DrawLine(from, to, thickness, color);

    /// <summary>The typeface has regular and bold faces; italic text is drawn upright.</summary>
    public void DrawText(string text, Vec2 topLeft, float size, Color color, UIFontStyle style) =>
        List.DrawText(text, Snap(topLeft), size, color, (style & UIFontStyle.Bold) != 0 ? FontStyle.Bold : FontStyle.Regular);

    public void PushClip(ScreenRect rect) => List.PushClip(ToRect(rect));

    public void PopClip() => List.PopClip();

    private static Rect ToRect(ScreenRect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    /// <summary>Whole pixels keep glyph edges sharp.</summary>
    private static Vec2 Snap(Vec2 point) => new(MathF.Round(point.X), MathF.Round(point.Y));
}
