/*
 * Turns pointer positions, navigation steps and property writes into one stored number. Pointer
 * input goes through SetFromPointer and NormalizedValue to Value, and each change ends in Set,
 * which clamps, rounds and decides whether to raise the event. The graphics are not touched there:
 * OnAfterLayout reads the value back as a fraction and moves the anchors.
 */
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider, or
/// by left and right while selected. With <see cref="WholeNumbers"/> values are rounded to
/// integers. Changing the range keeps the value inside it.
/// </summary>
public sealed class Slider : Selectable, IDragTarget
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    public event Action<float>? OnValueChanged;

    /// <summary>Stretched from the left edge to the value (optional).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (optional); its parent's width is the slider's travel.</summary>
    public RectTransform? HandleRect { get; set; }

    public float MinValue
    {
        get => _min;
        set
        {
            // NaN or infinity leaves the old bound in place.
            _min = Finite(value, _min);
            // Puts the stored value through the new range: at 0.8, lowering the maximum to 0.5
            // gives 0.5 and raises the event.
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = Finite(value, _max);
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0..1 along the range.</summary>
    public float NormalizedValue
    {
        get => MathUtil.InverseLerp(Low, High, _value);
        set => Value = MathUtil.Lerp(Low, High, value);
    }

    /// <summary>
    /// Bounds given in reverse still form a range: 5 and 1 give 1 to 5.
    /// </summary>
    private float Low => MathF.Min(_min, _max);

    private float High => MathF.Max(_min, _max);

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void IDragTarget.OnDrag(UIPointerEvent pointer) => SetFromPointer(pointer.Position);

    void IDragTarget.OnDragEnd(UIPointerEvent pointer)
    {
    }

    protected override void OnPointerPressed(UIPointerEvent pointer) => SetFromPointer(pointer.Position);

    protected override void OnPointerDragged(UIPointerEvent pointer, bool inside) => SetFromPointer(pointer.Position);

    protected internal override bool OnMove(int x, int y)
    {
        if (x == 0 || !IsInteractable)
        {
            return false;
        }

        // A step is 1 for whole numbers, otherwise a tenth of the range: 5 on 0..50. At either end
        // the step still counts as used.
        var step = _wholeNumbers ? 1f : (High - Low) * 0.1f;
        Value = _value + x * step;
        return true;
    }

    protected internal override void OnAfterLayout()
    {
        base.OnAfterLayout();
        var n = NormalizedValue;
        if (FillRect is not null)
        {
            FillRect.AnchorMin = Vec2.Zero;
            FillRect.AnchorMax = new Vec2(n, 1f);
        }

        if (HandleRect is not null)
        {
            HandleRect.AnchorMin = new Vec2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vec2(n, HandleRect.AnchorMax.Y);
        }
    }

    private void SetFromPointer(Vec2 point)
    {
        if (!IsInteractable)
        {
            return;
        }

        // Measures along the same parent that the handle's anchors refer to, so pointer and handle
        // agree. With travel from 110, 200 wide, a press at 160 gives 0.25.
        var travel = HandleRect?.ParentRect?.Rect ?? FillRect?.ParentRect?.Rect ?? Rect;
        NormalizedValue = Fraction(travel, point);
    }

    private void Set(float value, bool notify)
    {
        var clamped = MathUtil.Clamp(Finite(value, _value), Low, High);
        if (_wholeNumbers)
        {
            clamped = MathF.Round(clamped, MidpointRounding.AwayFromZero);
        }

        // An unchanged result raises nothing, so a handler may write the same value back without
        // looping.
        if (clamped == _value)
        {
            return;
        }

        _value = clamped;
        if (notify)
        {
            OnValueChanged?.Invoke(clamped);
        }
    }

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
