using Engine.Mathematics;

namespace Engine.UI;

/// <summary>Something drawn over every canvas that takes the next press (an open dropdown list).</summary>
internal interface IUIPopup : IPointerTarget
{
    Canvas? PopupCanvas { get; }

    bool ContainsScreenPoint(Vec2 screenPoint);

    void Navigate(int moveY, bool submit, bool cancel);

    void PaintPopup(UIPaintContext context);

    void ClosePopup();
}
