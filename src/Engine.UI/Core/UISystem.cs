using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI.Text;

namespace Engine.UI;

/// <summary>
/// Runs the screen-space UI of an engine. At the start of each frame it lays out every canvas
/// and routes that frame's pointers, keys and navigation; after the frame's updates it lays out
/// again and draws through <see cref="Painter"/> when one is set.
/// </summary>
public sealed class UISystem : EngineSubsystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly UITree _tree = new();
    private readonly PointerRouter _pointers;
    private readonly FocusNavigator _navigator;
    private Selectable? _selected;
    private RenderSystem? _render;
    private float _userScale = 1f;

    public UISystem()
    {
        _pointers = new PointerRouter(this);
        _navigator = new FocusNavigator(this);
    }

    /// <summary>Raised when cancel (Escape, the gamepad's back button) is pressed and no widget used it.</summary>
    public event Action? CancelPressed;

    /// <summary>
    /// The player's own scale for every canvas, on top of what the window's size gives (1 as
    /// designed, 1.25 a quarter larger); kept between 0.5 and 2.
    /// </summary>
    public float UserScale
    {
        get => _userScale;
        set => _userScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>
    /// The least canvas room, in canvas units, that <see cref="UserScale"/> above 1 leaves: the
    /// size of the largest panel the program shows (none: no limit).
    /// </summary>
    public Vec2 LeastRoom { get; set; }

    /// <summary>
    /// While true, keys and the gamepad move no focus and press nothing: something else reads them
    /// (a key being bound, for example). Pointers still work.
    /// </summary>
    public bool NavigationHeld { get; set; }

    /// <summary>The window's size in pixels; the host keeps it up to date.</summary>
    public Vec2 ScreenSize { get; set; } = new(1280f, 720f);

    /// <summary>Fills <see cref="Input"/> at the start of every frame; with none the UI sees no input.</summary>
    public IUIInputSource? InputSource { get; set; }

    public UIInputFrame Input { get; } = new();

    public IUIClipboard Clipboard { get; set; } = new MemoryClipboard();

    public IUITextMeasurer TextMeasurer { get; set; } = RenderTextMeasurer.Headless;

    /// <summary>Where the UI is drawn after each frame's updates; null draws nothing (headless).</summary>
    public IUIPainter? Painter { get; set; }

    /// <summary>The widget that keyboard and gamepad act on.</summary>
    public Selectable? Selected => _selected is not null && _selected ? _selected : null;

    /// <summary>True while the selection was last moved by keyboard or gamepad, so its focus mark is drawn.</summary>
    public bool FocusVisible { get; private set; }

    public Color FocusColor { get; set; } = new(1f, 0.8f, 0.2f);

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>
    /// When true (the default) the UI takes, each frame, what the engine offers and nothing else set:
    /// the input system as its input and clipboard, and the render system's window size, text
    /// measurer and overlay draw list.
    /// </summary>
    public bool BindToEngine { get; set; } = true;

    /// <summary>Elements laid out by the latest pass.</summary>
    public int ElementCount => _tree.Nodes.Count;

    internal UITree Tree => _tree;

    /// <summary>The open dialog that holds the input (see <see cref="ModalScope"/>), as of the latest layout; null when none.</summary>
    public ModalScope? ActiveModal => _tree.Modal;

    internal IUIPopup? Popup { get; private set; }

    public static UISystem Of(GameEngine engine) =>
        engine.GetOrAddSubsystem<UISystem>();

    /// <summary>Makes a widget the selected one (null clears the selection).</summary>
    public void Select(Selectable? selectable) => ChangeSelection(selectable, byNavigation: false);

    /// <summary>Selects a widget and, when asked, shows its focus mark as keyboard navigation would.</summary>
    public void Select(Selectable? selectable, bool showFocus) => ChangeSelection(selectable, byNavigation: showFocus);

    /// <summary>Lays every canvas out now, so rectangles reflect changes made this frame.</summary>
    public void Refresh()
    {
        SortCanvases();
        _tree.Build(_canvases, ScreenSize, UserScale, LeastRoom);
    }

    /// <summary>Draws every canvas, then any open list, then the focus mark.</summary>
    public void Paint(IUIPainter painter)
    {
        var context = new UIPaintContext(painter, TextMeasurer, this);
        var nodes = _tree.Nodes;
        var i = 0;
        while (i < nodes.Count)
        {
            i = PaintNode(context, nodes, i);
        }

        PaintFocus(context);
        if (Popup?.PopupCanvas is { } canvas)
        {
            context.Canvas = canvas;
            context.Alpha = 1f;
            context.Clip = canvas.Rect;
            Popup.PaintPopup(context);
        }
    }

    /// <summary>The topmost element under a window point that catches pointers, or null.</summary>
    public RectTransform? ElementAt(Vec2 screenPoint) => _tree.HitTest(screenPoint)?.Rect;

    /// <summary>The window point at the centre of an element, from the latest layout.</summary>
    public Vec2 ScreenCenterOf(UIElement element) => ScreenPointOf(element.RectTransform, new Vec2(0.5f, 0.5f));

    /// <summary>The window point at a spot (0..1 on each axis, y up) of an element's rectangle.</summary>
    public Vec2 ScreenPointOf(RectTransform rect, Vec2 normalized)
    {
        var canvas = rect.GameObject.GetComponentInParent<Canvas>();
        var r = rect.Rect;
        var point = new Vec2(r.X + r.Width * normalized.X, r.Y + r.Height * normalized.Y);
        return canvas is null ? point : canvas.CanvasToScreen(point);
    }

    internal void ChangeSelection(Selectable? selectable, bool byNavigation)
    {
        FocusVisible = byNavigation && selectable is not null;
        if (ReferenceEquals(Selected, selectable))
        {
            return;
        }

        var previous = Selected;
        _selected = selectable;
        previous?.OnDeselect();
        selectable?.OnSelect();
        if (byNavigation && selectable is not null)
        {
            ScrollView.RevealInParents(selectable);
        }
    }

    internal void ShowFocus() => FocusVisible = Selected is not null;

    internal void RaiseCancel() => CancelPressed?.Invoke();

    internal bool IsPointerDown(IPointerTarget target) => _pointers.IsCaptured(target);

    internal void OpenPopup(IUIPopup popup)
    {
        if (!ReferenceEquals(Popup, popup))
        {
            Popup?.ClosePopup();
        }

        Popup = popup;
    }

    internal void ClosePopup(IUIPopup popup)
    {
        if (ReferenceEquals(Popup, popup))
        {
            Popup = null;
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>An insertion sort: stable, so canvases of equal order keep the order they appeared in.</summary>
    private void SortCanvases()
    {
        for (var i = 1; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > canvas.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = canvas;
        }
    }

    protected override void BeginFrame()
    {
        if (BindToEngine)
        {
            Bind();
        }

        if (InputSource is null)
        {
            Input.Clear();
        }
        else
        {
            InputSource.Fill(Input);
        }

        Refresh();
        if (Popup is Component popupOwner && !popupOwner.IsActiveAndEnabled)
        {
            Popup.ClosePopup();
        }

        _pointers.Route(Input);
        if (!NavigationHeld)
        {
            _navigator.Route(Input);
        }
    }

    protected override void LateFrame()
    {
        Refresh();
        if (Painter is not null)
        {
            Paint(Painter);
        }
    }

    private void Bind()
    {
        if (InputSource is null && Engine.GetSubsystem<InputSystem>() is { } input)
        {
            InputSource = new InputSystemUISource(input);
            Clipboard = new InputSystemClipboard(input);
        }

        _render ??= Engine.GetSubsystem<RenderSystem>();
        if (_render is { } render)
        {
            ScreenSize = new Vec2(render.Screen.Width, render.Screen.Height);
            Painter ??= new DrawListPainter(render.Overlay);
            if (ReferenceEquals(TextMeasurer, RenderTextMeasurer.Headless))
            {
                TextMeasurer = new RenderTextMeasurer(render);
            }
        }
    }

    private static int PaintNode(UIPaintContext context, List<UINode> nodes, int index)
    {
        var node = nodes[index];
        if (node.Alpha <= 0f)
        {
            return node.End;
        }

        var rect = node.Rect.Rect;
        var visible = rect.Overlaps(node.Clip) || rect.IsEmpty;
        var components = node.Rect.GameObject.Components;
        SetContext(context, node);
        if (visible)
        {
            PaintElements(components, context, overChildren: false);
        }

        var clips = node.Rect.ClipChildren;
        if (clips)
        {
            context.Painter.PushClip(context.ToScreen(node.Clip.Intersect(rect)));
        }

        var child = index + 1;
        while (child < node.End)
        {
            child = PaintNode(context, nodes, child);
        }

        if (clips)
        {
            context.Painter.PopClip();
        }

        SetContext(context, node);
        if (visible)
        {
            PaintElements(components, context, overChildren: true);
        }

        return node.End;
    }

    private static void SetContext(UIPaintContext context, UINode node)
    {
        context.Canvas = node.Canvas;
        context.Alpha = node.Alpha;
        context.Clip = node.Clip;
    }

    private static void PaintElements(IReadOnlyList<Component> components, UIPaintContext context, bool overChildren)
    {
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is not UIElement { Enabled: true } element)
            {
                continue;
            }

            if (overChildren)
            {
                element.OnPaintOverChildren(context);
            }
            else
            {
                element.OnPaint(context);
            }
        }
    }

    /// <summary>The focus mark fades and is cut with its widget, so it never floats outside a scroll view or over a faded view.</summary>
    private void PaintFocus(UIPaintContext context)
    {
        if (!FocusVisible || Selected is not { IsActiveAndEnabled: true } selected || selected.Canvas is null || _tree.IndexOf(selected.RectTransform) is not { } index)
        {
            return;
        }

        var node = _tree.Nodes[index];
        SetContext(context, node);
        context.Painter.PushClip(context.ToScreen(node.Clip));
        var r = selected.Rect;
        context.DrawOutline(new UIRect(r.X - 4f, r.Y - 4f, r.Width + 8f, r.Height + 8f), 3f, FocusColor);
        context.Painter.PopClip();
    }
}
