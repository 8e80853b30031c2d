using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// A vertically scrolling window onto a taller <see cref="Content"/> child (anchored to the
/// view's top). It clips its children; the wheel, dragging the view or a list entry, and keyboard
/// navigation to an entry out of sight scroll it. With <see cref="StickToBottom"/> a view that
/// shows the end keeps showing it as content grows, as a chat log should.
/// </summary>
public sealed class ScrollView : UIElement, IPointerTarget, IDragTarget, IScrollTarget
{
    private float _offset;
    private bool _atBottom = true;

    public RectTransform? Content { get; set; }

    /// <summary>How far the content has moved up, in canvas units (0 shows its top).</summary>
    public float ScrollOffset
    {
        get => _offset;
        set
        {
            _offset = MathUtil.FiniteNonNegative(value);
            // A view moved away from its end stops following it; moved back, it follows again.
            _atBottom = _offset >= MaxScrollOffset - 0.5f;
        }
    }

    public float ContentHeight { get; private set; }

    public float MaxScrollOffset => MathF.Max(0f, ContentHeight - Rect.Height);

    /// <summary>1 shows the top of the content, 0 its bottom.</summary>
    public float NormalizedPosition
    {
        get => MaxScrollOffset <= 0f ? 1f : 1f - _offset / MaxScrollOffset;
        set => ScrollOffset = (1f - MathUtil.Clamp01(value)) * MaxScrollOffset;
    }

    public bool StickToBottom { get; set; }

    public float WheelStep { get; set; } = 60f;

    public Color ScrollbarColor { get; set; } = new(1f, 1f, 1f, 0.35f);

    public void ScrollToBottom()
    {
        _offset = float.MaxValue / 4f;
        _atBottom = true;
    }

    /// <summary>Scrolls every scroll view above an element so the element shows.</summary>
    public static void RevealInParents(UIElement element)
    {
        for (var t = element.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollView>() is { Enabled: true } view)
            {
                view.Reveal(element.Rect);
            }
        }
    }

    public void Reveal(UIRect rect)
    {
        var view = Rect;
        if (rect.YMax > view.YMax)
        {
            ScrollOffset = _offset - (rect.YMax - view.YMax);
        }
        else if (rect.Y < view.Y)
        {
            ScrollOffset = _offset + (view.Y - rect.Y);
        }
    }

    public void OnScroll(Vec2 wheelDelta) => ScrollOffset = MathF.Min(_offset - wheelDelta.Y * WheelStep, MaxScrollOffset);

    public void OnDrag(UIPointerEvent pointer) => ScrollOffset = MathF.Min(_offset + pointer.Delta.Y, MaxScrollOffset);

    public void OnDragEnd(UIPointerEvent pointer)
    {
    }

    void IPointerTarget.OnPointerDown(UIPointerEvent pointer)
    {
    }

    void IPointerTarget.OnPointerMove(UIPointerEvent pointer, bool inside) => OnDrag(pointer);

    void IPointerTarget.OnPointerUp(UIPointerEvent pointer, bool inside)
    {
    }

    void IPointerTarget.OnPointerCancel(UIPointerEvent pointer)
    {
    }

    void IPointerTarget.OnPointerClick(UIPointerEvent pointer)
    {
    }

    protected override void Awake()
    {
        base.Awake();
        RectTransform.ClipChildren = true;
    }

    protected internal override void OnAfterLayout()
    {
        if (Content is null || !Content)
        {
            ContentHeight = 0f;
            return;
        }

        var wasAtBottom = _atBottom;
        ContentHeight = Content.PreferredHeight(Rect.Width);
        if (StickToBottom && wasAtBottom)
        {
            _offset = MaxScrollOffset;
        }

        _offset = MathUtil.Clamp(_offset, 0f, MaxScrollOffset);
        _atBottom = _offset >= MaxScrollOffset - 0.5f;
        Content.VisualOffset = new Vec2(0f, _offset);
    }

    protected internal override void OnPaintOverChildren(UIPaintContext context)
    {
        if (ContentHeight <= Rect.Height || ContentHeight <= 0f)
        {
            return;
        }

        var view = Rect;
        var barHeight = MathF.Max(24f, view.Height * view.Height / ContentHeight);
        var travel = view.Height - barHeight;
        var y = view.YMax - barHeight - travel * (_offset / MathF.Max(1f, MaxScrollOffset));
        context.FillRect(new UIRect(view.XMax - 6f, y, 4f, barHeight), ScrollbarColor);
    }
}
