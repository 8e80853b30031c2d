using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// Where the UI draws, in window pixels with y down. The desktop backend supplies one over its
/// screen drawing; tests record the calls.
/// </summary>
public interface IUIPainter
{
    void FillRect(ScreenRect rect, Color color);

    /// <summary>Corners rounded by a radius in pixels.</summary>
    void FillRoundedRect(ScreenRect rect, float radius, Color color);

    void DrawRectOutline(ScreenRect rect, float thickness, Color color);

    void DrawTexture(Texture texture, ScreenRect rect, Color tint);

    void DrawLine(Vec2 from, Vec2 to, float thickness, Color color);

    /// <summary>One line of text whose box has its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vec2 topLeft, float size, Color color, UIFontStyle style);

    void PushClip(ScreenRect rect);

    void PopClip();
}
