namespace Engine.UI;

/// <summary>
/// An element that drags: a pointer pressed on it stays its own however far it moves, and a
/// pointer pressed on a plain child (a button in a list) is handed to it once it has moved far
/// enough. <see cref="OnDrag"/> is only called for handed-over pointers.
/// </summary>
public interface IDragTarget
{
    void OnDrag(UIPointerEvent pointer);

    void OnDragEnd(UIPointerEvent pointer);
}
