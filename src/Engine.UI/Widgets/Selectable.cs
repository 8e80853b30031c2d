using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Base of the widgets the player works: they take pointers, can be selected for keyboard and
/// gamepad, tint their graphic by state and do nothing while not interactable (their own flag
/// or a canvas group above them). Each pointer that presses the widget is followed on its own.
/// </summary>
public abstract class Selectable : UIElement, IPointerTarget
{
    private readonly HashSet<int> _pressedBy = [];
    private bool _interactable = true;
    private bool _releasedHeldPress;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            if (!value)
            {
                OnBecameNonInteractable();
            }
        }
    }

    /// <summary>Whether keyboard and gamepad navigation can land on this widget.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>The graphic that shows the state tints; the first graphic on the object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Interactable itself, under no locking canvas group, active and enabled.</summary>
    public bool IsInteractable => _interactable && GroupAllowsInteraction && IsActiveAndEnabled;

    public bool IsPressed => _pressedBy.Count > 0;

    public bool IsHovered { get; internal set; }

    public bool IsSelected => GameObject?.Engine is not null && ReferenceEquals(UI.Selected, this);

    public SelectionState State =>
        !IsInteractable ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : IsSelected && UI.FocusVisible ? SelectionState.Selected
        : IsHovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>The tint of the current state, for what the widget draws itself.</summary>
    protected Color StateTint => Colors.For(State);

    /// <summary>The canvas the widget was laid out on last.</summary>
    public Canvas? Canvas { get; internal set; }

    internal bool GroupAllowsInteraction { get; set; } = true;

    void IPointerTarget.OnPointerDown(UIPointerEvent pointer)
    {
        if (!IsInteractable)
        {
            return;
        }

        if (_pressedBy.Add(pointer.PointerId) && _pressedBy.Count == 1)
        {
            OnPressStarted(pointer);
        }

        OnPointerPressed(pointer);
    }

    void IPointerTarget.OnPointerMove(UIPointerEvent pointer, bool inside)
    {
        if (_pressedBy.Contains(pointer.PointerId))
        {
            OnPointerDragged(pointer, inside);
        }
    }

    /// <summary>Only a release that ends a press still held counts as a click: one cut short (the widget locked meanwhile) does not.</summary>
    void IPointerTarget.OnPointerUp(UIPointerEvent pointer, bool inside)
    {
        _releasedHeldPress = _pressedBy.Contains(pointer.PointerId);
        EndPress(pointer.PointerId);
    }

    void IPointerTarget.OnPointerCancel(UIPointerEvent pointer) => EndPress(pointer.PointerId);

    void IPointerTarget.OnPointerClick(UIPointerEvent pointer)
    {
        var held = _releasedHeldPress;
        _releasedHeldPress = false;
        if (held && IsInteractable)
        {
            OnClicked();
        }
    }

    /// <summary>Enter, Space or the gamepad's submit button while selected.</summary>
    protected internal virtual void OnSubmit()
    {
    }

    /// <summary>A navigation step while selected; true when the widget used it (a slider's left and right).</summary>
    protected internal virtual bool OnMove(int x, int y) => false;

    protected internal virtual void OnSelect()
    {
    }

    protected internal virtual void OnDeselect()
    {
    }

    /// <summary>The first pointer pressed the widget.</summary>
    protected virtual void OnPressStarted(UIPointerEvent pointer)
    {
    }

    /// <summary>The last pointer holding the widget let go (or the widget stopped being usable).</summary>
    protected virtual void OnPressEnded()
    {
    }

    /// <summary>Any pointer pressed the widget.</summary>
    protected virtual void OnPointerPressed(UIPointerEvent pointer)
    {
    }

    /// <summary>A pointer holding the widget moved.</summary>
    protected virtual void OnPointerDragged(UIPointerEvent pointer, bool inside)
    {
    }

    protected virtual void OnClicked()
    {
    }

    protected virtual void OnBecameNonInteractable() => ReleaseAll();

    protected override void Awake()
    {
        base.Awake();
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        ReleaseAll();
        IsHovered = false;
    }

    protected internal override void OnAfterLayout()
    {
        if (!GroupAllowsInteraction || !IsActiveAndEnabled)
        {
            ReleaseAll();
        }

        if (TargetGraphic is not null)
        {
            TargetGraphic.Tint = Colors.For(State);
        }
    }

    /// <summary>Canvas point to a 0..1 position along a rectangle's width.</summary>
    protected static float Fraction(UIRect area, Vec2 point) =>
        area.Width <= 0f ? 0f : MathUtil.Clamp01((point.X - area.X) / area.Width);

    private void EndPress(int pointerId)
    {
        if (_pressedBy.Remove(pointerId) && _pressedBy.Count == 0)
        {
            OnPressEnded();
        }
    }

    private void ReleaseAll()
    {
        if (_pressedBy.Count == 0)
        {
            return;
        }

        _pressedBy.Clear();
        OnPressEnded();
    }
}
