/*
 * Keeps one Capture per pressed pointer, from the press until release, cancellation or the death
 * of its target. Route handles the pointers of a frame one by one, then cancels the captures whose
 * pointer is missing. Down picks the target through the tree's hit test, or the open popup, and
 * later events go to that target without a new search. Once a drag takes over, the capture's Drag
 * receives them instead. Hover is separate state, driven by the mouse alone.
 */
using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Sends each pointer to the element it pressed. Every pointer is followed on its own, so two
/// fingers can hold two buttons at once; a pointer that moves far enough on a button inside a
/// scroll view is handed to the scroll view.
/// </summary>
internal sealed class PointerRouter(UISystem ui)
{
    /// <summary>Movement in pixels after which a press on a plain button becomes a drag of its scroll view.</summary>
    public const float DragThreshold = 12f;

    /// <summary>
    /// Keyed by pointer id; an entry exists only while that pointer holds something.
    /// </summary>
    private readonly Dictionary<int, Capture> _captures = [];
    private readonly HashSet<int> _seen = [];
    /// <summary>
    /// Lost ids are gathered first so that Cancel does not remove captures while their keys are
    /// being enumerated.
    /// </summary>
    private readonly List<int> _lost = [];
    private Selectable? _hovered;

    /// <summary>
    /// Looks at the pressed target, not at Drag: a button still counts as captured after its
    /// pointer was handed over, and the scroll view that received it does not.
    /// </summary>
    public bool IsCaptured(IPointerTarget target) => _captures.Values.Any(c => ReferenceEquals(c.Target, target));

    public void Route(UIInputFrame frame)
    {
        _seen.Clear();
        foreach (var pointer in frame.Pointers)
        {
            _seen.Add(pointer.Id);
            RoutePointer(pointer);
        }

        CancelLostPointers();

        if (!frame.Pointers.Any(p => p.IsMouse))
        {
            SetHovered(null);
        }
    }

    /// <summary>A pointer that no longer shows up in the input (a touch the system took) lets go of what it held.</summary>
    private void CancelLostPointers()
    {
        _lost.Clear();
        foreach (var id in _captures.Keys)
        {
            if (!_seen.Contains(id))
            {
                _lost.Add(id);
            }
        }

        foreach (var id in _lost)
        {
            // The pointer has no position this frame, so its last known one is used.
            Cancel(id, _captures[id].LastScreen);
        }
    }

    /// <summary>
    /// Press, move and release are handled in this order, so a tap that begins and ends within one
    /// frame still gives a down, an up and a click. A cancelled pointer loses its capture first, so
    /// its release clicks nothing.
    /// </summary>
    private void RoutePointer(UIPointer pointer)
    {
        if (pointer.Pressed)
        {
            Down(pointer);
        }

        if (_captures.ContainsKey(pointer.Id))
        {
            if (pointer.Canceled)
            {
                Cancel(pointer.Id, pointer.Position);
            }
            else
            {
                Move(pointer);
            }
        }

        if (pointer.Released && _captures.ContainsKey(pointer.Id))
        {
            Up(pointer);
        }

        if (pointer.Scroll != Vec2.Zero)
        {
            Scroll(pointer);
        }

        if (pointer.IsMouse)
        {
            UpdateHover(pointer);
        }
    }

    private void Down(UIPointer pointer)
    {
        // A new press with an id that still holds something ends the old hold first, so the
        // earlier target is not left pressed.
        if (_captures.ContainsKey(pointer.Id))
        {
            Cancel(pointer.Id, pointer.Position);
        }

        if (ui.Popup is { } popup)
        {
            if (popup.ContainsScreenPoint(pointer.Position) && popup.PopupCanvas is { } popupCanvas)
            {
                Begin(pointer, popup, popupCanvas);
            }
            else
            {
                // A press outside an open list only closes it, as players expect.
                popup.ClosePopup();
            }

            return;
        }

        var hit = ui.Tree.HitTest(pointer.Position);
        // The hit is the topmost graphic, often a label or icon, so the search climbs to the
        // button that contains it.
        var target = hit is { } node ? FindUp<IPointerTarget>(node.Rect.GameObject) : null;
        if (target is null || hit is null)
        {
            ui.ChangeSelection(null, byNavigation: false);
            return;
        }

        // Pressing something that is not an interactable selectable clears the selection, but the
        // target still receives the press.
        ui.ChangeSelection(target as Selectable is { IsInteractable: true } selectable ? selectable : null, byNavigation: false);
        Begin(pointer, target, hit.Value.Canvas);
    }

    private void Begin(UIPointer pointer, IPointerTarget target, Canvas canvas)
    {
        var position = canvas.ScreenToCanvas(pointer.Position);
        var capture = new Capture(target, canvas, position, pointer.Position);
        // Stored before the callback, so IsCaptured is already true inside OnPointerDown.
        _captures[pointer.Id] = capture;
        target.OnPointerDown(Event(pointer.Id, capture, pointer.Position));
    }

    private void Move(UIPointer pointer)
    {
        var capture = _captures[pointer.Id];
        if (!IsAlive(capture.Target))
        {
            _captures.Remove(pointer.Id);
            return;
        }

        if (pointer.Position == capture.LastScreen)
        {
            return;
        }

        // Widgets that drag themselves (sliders, text selection, scroll views) keep the pointer.
        var moved = Vec2.Distance(pointer.Position, capture.PressScreen);
        // Distance is measured from the press point, not added up per frame: steps of 4 pixels in
        // one direction hand over on the third. The search starts at the parent and needs an
        // enabled drag target above; without one the press stays with the widget.
        if (capture.Drag is null && capture.Target is not IDragTarget && moved >= DragThreshold && capture.Target is Component component
            && component.Transform.Parent is { } parent && FindUp<IDragTarget>(parent.GameObject) is { } drag)
        {
            // The widget is told to let go before the drag starts, so it will not click on
            // release.
            capture.Target.OnPointerCancel(Event(pointer.Id, capture, pointer.Position));
            capture.Drag = drag;
        }

        // Built before LastScreen moves on, because the event's delta is measured from it. The
        // first OnDrag therefore carries only the latest step, not the whole way from the press.
        var ev = Event(pointer.Id, capture, pointer.Position);
        capture.LastScreen = pointer.Position;
        if (capture.Drag is not null)
        {
            capture.Drag.OnDrag(ev);
            return;
        }

        capture.Target.OnPointerMove(ev, IsOver(pointer.Position, capture.Target));
    }

    private void Up(UIPointer pointer)
    {
        var capture = _captures[pointer.Id];
        // Removed before the callbacks, so IsCaptured no longer counts this pointer while they
        // run.
        _captures.Remove(pointer.Id);
        if (!IsAlive(capture.Target))
        {
            return;
        }

        var ev = Event(pointer.Id, capture, pointer.Position);
        if (capture.Drag is not null)
        {
            capture.Drag.OnDragEnd(ev);
            return;
        }

        // Decided before OnPointerUp, so what that callback changes on screen cannot alter whether
        // the click follows.
        var inside = IsOver(pointer.Position, capture.Target);
        capture.Target.OnPointerUp(ev, inside);
        if (inside)
        {
            capture.Target.OnPointerClick(ev);
        }
    }

    private void Cancel(int id, Vec2 screen)
    {
        var capture = _captures[id];
        _captures.Remove(id);
        if (!IsAlive(capture.Target))
        {
            return;
        }

        var ev = Event(id, capture, screen);
        // After a handover the target has already had its cancel, so only the drag is ended.
        if (capture.Drag is not null)
        {
            capture.Drag.OnDragEnd(ev);
        }
        else
        {
            capture.Target.OnPointerCancel(ev);
        }
    }

    private void Scroll(UIPointer pointer)
    {
        // Over an open popup the wheel stops here even if the popup does not scroll; elsewhere it
        // still reaches the tree.
        if (ui.Popup is { } popup && popup.ContainsScreenPoint(pointer.Position))
        {
            (popup as IScrollTarget)?.OnScroll(pointer.Scroll);
            return;
        }

        if (ui.Tree.HitTest(pointer.Position) is { } node && FindUp<IScrollTarget>(node.Rect.GameObject) is { } target)
        {
            target.OnScroll(pointer.Scroll);
        }
    }

    private void UpdateHover(UIPointer mouse)
    {
        // While the button is held or a popup is open, the hover stays as it was.
        if (mouse.Held || ui.Popup is not null)
        {
            return;
        }

        var hit = ui.Tree.HitTest(mouse.Position);
        SetHovered(hit is { } node ? FindUp<IPointerTarget>(node.Rect.GameObject) as Selectable : null);
    }

    private void SetHovered(Selectable? selectable)
    {
        if (ReferenceEquals(_hovered, selectable))
        {
            return;
        }

        if (_hovered is not null)
        {
            _hovered.IsHovered = false;
        }

        _hovered = selectable;
        if (selectable is not null)
        {
            selectable.IsHovered = true;
        }
    }

    /// <summary>
    /// Popups answer for themselves. Any other target counts only if the topmost hit leads up to
    /// it, so an element covering it makes this false.
    /// </summary>
    private bool IsOver(Vec2 screenPoint, IPointerTarget target)
    {
        if (target is IUIPopup popup)
        {
            return popup.ContainsScreenPoint(screenPoint);
        }

        var hit = ui.Tree.HitTest(screenPoint);
        return hit is { } node && ReferenceEquals(FindUp<IPointerTarget>(node.Rect.GameObject), target);
    }

    /// <summary>
    /// Both points are converted before subtracting, which gives the delta in canvas units, like
    /// the position.
    /// </summary>
    private static UIPointerEvent Event(int id, Capture capture, Vec2 screen)
    {
        var position = capture.Canvas.ScreenToCanvas(screen);
        var last = capture.Canvas.ScreenToCanvas(capture.LastScreen);
        return new UIPointerEvent(id, position, position - last, screen, capture.PressPosition);
    }

    /// <summary>
    /// A target that is not a component has no enabled state to check and counts as alive.
    /// </summary>
    private static bool IsAlive(IPointerTarget target) => target is not Component component || (component && component.IsActiveAndEnabled);

    /// <summary>The nearest enabled component of a kind on the object or above it.</summary>
    internal static T? FindUp<T>(GameObject start) where T : class
    {
        // The nearest object wins, and on one object the first enabled match in component order.
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (component is T match && component.Enabled)
                {
                    return match;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// A class, not a struct, so that changes to LastScreen and Drag reach the entry in the
    /// dictionary.
    /// </summary>
    private sealed class Capture(IPointerTarget target, Canvas canvas, Vec2 pressPosition, Vec2 pressScreen)
    {
        public IPointerTarget Target { get; } = target;

        public Canvas Canvas { get; } = canvas;

        public Vec2 PressPosition { get; } = pressPosition;

        public Vec2 PressScreen { get; } = pressScreen;

        public Vec2 LastScreen { get; set; } = pressScreen;

        /// <summary>
        /// Null until a handover; once set, it takes the remaining events of this press.
        /// </summary>
        public IDragTarget? Drag { get; set; }
    }
}
