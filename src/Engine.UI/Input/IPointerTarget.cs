namespace Engine.UI;

/// <summary>
/// An element that takes pointers. The element a pointer pressed keeps it until release, wherever
/// the pointer moves; a click is a release over the same element.
/// </summary>
public interface IPointerTarget
{
    void OnPointerDown(UIPointerEvent pointer);

    /// <summary>While the pointer that pressed this element is held, each frame it moves.</summary>
    void OnPointerMove(UIPointerEvent pointer, bool inside);

    void OnPointerUp(UIPointerEvent pointer, bool inside);

    /// <summary>The pointer was taken away (by a drag of a scroll view, a lost touch) without a click.</summary>
    void OnPointerCancel(UIPointerEvent pointer);

    void OnPointerClick(UIPointerEvent pointer);
}
