/*
 * Flattens the object trees of the canvases into one list, parents before children, which
 * painting, hit tests and focus movement then read. Build empties the lists and starts a Visit at
 * each outermost active canvas; Visit and VisitChildren call each other down the tree, handing
 * clip, alpha and input flags on by value. On the way they collect the selectables and the ranges
 * covered by the topmost modal. The search methods walk these lists, so an element added or
 * removed since the latest Build is noticed only after the next one.
 */
using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Lays out every canvas and lists its elements in drawing order, with what they inherit from the
/// canvas groups and clipping rectangles above them.
/// </summary>
internal sealed class UITree
{
    /// <summary>
    /// Child lists for reuse between passes. Each level of the recursion holds its own list while
    /// its children are visited, so one shared list would be overwritten.
    /// </summary>
    private readonly Stack<List<RectTransform>> _pool = new();

    public List<UINode> Nodes { get; } = [];

    public List<Selectable> Selectables { get; } = [];

    /// <summary>The open modal drawn last, or null; input reaches only what lies inside it.</summary>
    public ModalScope? Modal { get; private set; }

    /// <summary>
    /// Both ranges exclude their end and mean something only while Modal is set; Build leaves the
    /// old values in place.
    /// </summary>
    private (int Start, int End) _modalNodes;
    private (int Start, int End) _modalSelectables;

    /// <summary>The selectables input may reach: those inside the open modal, or all.</summary>
    public IReadOnlyList<Selectable> InScope =>
        Modal is null ? Selectables : Selectables.GetRange(_modalSelectables.Start, _modalSelectables.End - _modalSelectables.Start);

    public bool IsInScope(Selectable selectable)
    {
        var index = Selectables.IndexOf(selectable);
        return index >= 0 && (Modal is null || (index >= _modalSelectables.Start && index < _modalSelectables.End));
    }

    /// <summary>
    /// The canvases must come in drawing order, because a later node counts as lying on top;
    /// UISystem sorts them before it calls this.
    /// </summary>
    public void Build(IReadOnlyList<Canvas> canvases, Vec2 screenSize, float userScale = 1f, Vec2 leastRoom = default)
    {
        Nodes.Clear();
        Selectables.Clear();
        Modal = null;
        for (var c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            // A nested canvas is reached as a descendant during the outer canvas's walk, so
            // starting at it as well would list its elements twice.
            if (!canvas.IsActiveAndEnabled || IsNested(canvas))
            {
                continue;
            }

            canvas.UpdateScale(screenSize, userScale, leastRoom);
            var root = new Inherited(canvas.Rect, 1f, true, true);
            Visit(canvas.RectTransform, canvas, canvas.Rect, root, isRoot: true);
        }
    }

    /// <summary>The node of an element in the latest pass, or null when it was not laid out.</summary>
    public int? IndexOf(RectTransform rect)
    {
        for (var i = 0; i < Nodes.Count; i++)
        {
            if (ReferenceEquals(Nodes[i].Rect, rect))
            {
                return i;
            }
        }

        return null;
    }

    /// <summary>The topmost element under a window point that catches pointers, inside the open modal if there is one.</summary>
    public UINode? HitTest(Vec2 screenPoint)
    {
        // Runs backwards because later nodes are drawn over earlier ones: a child is tested before
        // its parent.
        var (first, end) = Modal is null ? (0, Nodes.Count) : _modalNodes;
        for (var i = end - 1; i >= first; i--)
        {
            var node = Nodes[i];
            if (!node.BlocksRaycasts)
            {
                continue;
            }

            var point = node.Canvas.ScreenToCanvas(screenPoint);
            if (node.Clip.Contains(point) && node.Rect.Rect.Contains(point) && CatchesPointers(node.Rect.GameObject))
            {
                return node;
            }
        }

        return null;
    }

    /// <summary>
    /// Must count by the same condition under which Visit adds to Selectables, or the modal's range
    /// starts at the wrong place.
    /// </summary>
    private static int CountOwnSelectables(IReadOnlyList<Component> components)
    {
        var count = 0;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is Selectable { Enabled: true })
            {
                count++;
            }
        }

        return count;
    }

    private static bool IsNested(Canvas canvas) =>
        canvas.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is not null;

    private static bool CatchesPointers(GameObject obj)
    {
        var components = obj.Components;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is Graphic { Enabled: true, RaycastTarget: true })
            {
                return true;
            }
        }

        return false;
    }

    private void Visit(RectTransform rt, Canvas canvas, UIRect parentRect, Inherited inherited, bool isRoot)
    {
        var obj = rt.GameObject;
        var components = obj.Components;
        for (var c = 0; c < components.Count; c++)
        {
            // Runs before the rectangle and group are read, so an element can still change them
            // for this pass, as WorldAnchor does with its anchors and alpha.
            if (components[c] is UIElement { Enabled: true } element)
            {
                element.OnBeforeLayout(canvas);
            }
        }

        var rect = isRoot ? canvas.Rect : rt.DrivenByLayout ? rt.LayoutRect : rt.Compute(parentRect);
        // Children are laid out against this shifted rectangle, so the visual offset carries the
        // whole subtree along.
        rt.Rect = rect.Offset(rt.VisualOffset);
        inherited = ApplyGroup(obj, inherited);
        // OnAfterLayout sees the element's own new rectangle, but its children have not been
        // visited yet and still hold their earlier ones.
        for (var c = 0; c < components.Count; c++)
        {
            switch (components[c])
            {
                case Selectable { Enabled: true } selectable:
                    selectable.GroupAllowsInteraction = inherited.Interactable;
                    selectable.Canvas = canvas;
                    Selectables.Add(selectable);
                    selectable.OnAfterLayout();
                    break;
                case UIElement { Enabled: true } element:
                    element.OnAfterLayout();
                    break;
            }
        }

        var index = Nodes.Count;
        var modal = obj.GetComponent<ModalScope>() is { Enabled: true } scope ? scope : null;
        // The object's own selectables are already in the list, so they are subtracted to bring
        // them into the modal's range: with 5 before and 1 of its own, 6 - 1 gives a start of 5.
        var selectablesBefore = Selectables.Count - CountOwnSelectables(components);
        // End stays 0 until the children are added: a node at index 3 with two leaf children then
        // gets End 6.
        Nodes.Add(new UINode(rt, canvas, inherited.Clip, inherited.Alpha, inherited.Interactable, inherited.BlocksRaycasts, 0));
        // Only the children get the narrower clip; the node itself keeps the inherited one.
        VisitChildren(rt, canvas, rt.ClipChildren ? inherited with { Clip = inherited.Clip.Intersect(rt.Rect) } : inherited);
        Nodes[index] = Nodes[index] with { End = Nodes.Count };

        // A modal found earlier either lies before this one (this one is drawn over it and takes
        // the input) or inside it (the inner one, drawn on top, keeps the input).
        if (modal is not null && (Modal is null || _modalNodes.Start < index))
        {
            // Reached after the children, so an inner modal at 7 is already set when its outer one
            // at 4 is checked, and stays; a later one at 12 replaces it.
            Modal = modal;
            _modalNodes = (index, Nodes.Count);
            _modalSelectables = (selectablesBefore, Selectables.Count);
        }
    }

    private void VisitChildren(RectTransform rt, Canvas canvas, Inherited inherited)
    {
        var children = _pool.Count > 0 ? _pool.Pop() : [];
        var transforms = rt.Transform.Children;
        for (var t = 0; t < transforms.Count; t++)
        {
            var child = transforms[t];
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<RectTransform>() is { } childRect)
            {
                // Cleared before Arrange on each pass, so a child that no layout group drives any
                // more returns to its own anchors.
                childRect.DrivenByLayout = false;
                children.Add(childRect);
            }
        }

        var components = rt.GameObject.Components;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is Component { Enabled: true } and ILayoutGroup group)
            {
                group.Arrange(rt, children);
                // The first enabled layout group wins; a second on the same object is ignored.
                break;
            }
        }

        for (var c = 0; c < children.Count; c++)
        {
            Visit(children[c], canvas, rt.Rect, inherited, isRoot: false);
        }

        children.Clear();
        _pool.Push(children);
    }

    private static Inherited ApplyGroup(GameObject obj, Inherited inherited)
    {
        var group = obj.GetComponent<CanvasGroup>();
        if (group is null || !group.Enabled)
        {
            return inherited;
        }

        // Ignoring the parents resets alpha and flags but keeps the clip. With 0.5 above and 0.5
        // here the alpha is 0.25, or 0.5 when parents are ignored.
        var parent = group.IgnoreParentGroups ? inherited with { Alpha = 1f, Interactable = true, BlocksRaycasts = true } : inherited;
        return parent with
        {
            Alpha = parent.Alpha * group.Alpha,
            Interactable = parent.Interactable && group.Interactable,
            BlocksRaycasts = parent.BlocksRaycasts && group.BlocksRaycasts,
        };
    }

    private readonly record struct Inherited(UIRect Clip, float Alpha, bool Interactable, bool BlocksRaycasts);
}
