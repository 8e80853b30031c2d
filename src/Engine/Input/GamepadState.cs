/*
 * Turns each polled sample of one gamepad slot into the values that bindings read during a frame.
 * Update drives it all: it saves the last filtered axes, reads the raw ones, applies the dead
 * zones, then works out stick and trigger directions and finally buttons. The later steps compare
 * filtered axes with the press point, so they depend on that order. Reads between updates change
 * nothing, and hold times are measured against the clock value the caller passes in.
 */
using Engine.Mathematics;

namespace Engine.Input;

/// <summary>One gamepad slot in the current frame: buttons held, pressed and released, and its axes after the dead zones.</summary>
public sealed class GamepadState
{
    /// <summary>
    /// Axis values serve directly as array indexes, so the enum must stay numbered from 0 without
    /// gaps.
    /// </summary>
    private static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    private readonly ButtonStates<GamepadButton> _buttons = new();
    private readonly float[] _axes = new float[AxisCount];
    private readonly float[] _previousAxes = new float[AxisCount];
    private readonly float[] _rawAxes = new float[AxisCount];
    /// <summary>
    /// Two slots per axis, one per direction; null means that direction is not past the press
    /// point.
    /// </summary>
    private readonly double?[] _directionHeldSince = new double?[AxisCount * 2];

    internal GamepadState(int index) => Index = index;

    public int Index { get; }

    public bool IsConnected { get; private set; }

    public string Name { get; private set; } = string.Empty;

    public Vec2 LeftStick => new(GetAxis(GamepadAxis.LeftX), GetAxis(GamepadAxis.LeftY));

    public Vec2 RightStick => new(GetAxis(GamepadAxis.RightX), GetAxis(GamepadAxis.RightY));

    public bool GetButton(GamepadButton button) => _buttons.IsHeld(button);

    public bool GetButtonDown(GamepadButton button) => _buttons.WentDown(button);

    public bool GetButtonUp(GamepadButton button) => _buttons.WentUp(button);

    /// <summary>The axis after its dead zone: sticks -1..1 (y up), triggers 0..1.</summary>
    public float GetAxis(GamepadAxis axis) => _axes[(int)axis];

    /// <summary>The axis as the device reported it, without a dead zone.</summary>
    public float GetAxisRaw(GamepadAxis axis) => _rawAxes[(int)axis];

    internal IReadOnlySet<GamepadButton> ButtonsDown => _buttons.Down;

    /// <summary>0..1: a trigger button reads its trigger's pull, any other button 1 while held.</summary>
    internal float ButtonValue(GamepadButton button)
    {
        // A partial pull counts even below the press point, so the value can be above 0 while the
        // button is not held. With the filtered pull at 0, a button the sample itself reports as
        // held still reads 1.
        var trigger = button switch
        {
            GamepadButton.LeftTrigger => GetAxis(GamepadAxis.LeftTrigger),
            GamepadButton.RightTrigger => GetAxis(GamepadAxis.RightTrigger),
            _ => 0f,
        };
        return trigger > 0f ? trigger : GetButton(button) ? 1f : 0f;
    }

    internal bool WasButtonHeldBefore(GamepadButton button) => _buttons.WasHeldBefore(button);

    internal double ButtonHeldFor(GamepadButton button, double now) => _buttons.HeldFor(button, now);

    /// <summary>The part of an axis that points in a direction, 0..1.</summary>
    internal float DirectionValue(GamepadAxis axis, AxisDirection direction, bool previous)
    {
        var value = previous ? _previousAxes[(int)axis] : _axes[(int)axis];
        // An axis at -0.4 gives 0.4 for Negative and 0 for Positive.
        return direction == AxisDirection.Positive ? Math.Max(0f, value) : Math.Max(0f, -value);
    }

    internal double DirectionHeldFor(GamepadAxis axis, AxisDirection direction, double now) =>
        _directionHeldSince[DirectionSlot(axis, direction)] is { } since ? now - since : 0d;

    internal void Update(GamepadSample sample, GamepadSettings settings, double now)
    {
        // Must run before ReadAxes overwrites the axes, or the previous and current values would
        // be equal.
        _axes.CopyTo(_previousAxes, 0);
        IsConnected = sample.Connected;
        Name = sample.Connected ? sample.Name : string.Empty;
        ReadAxes(sample, settings);
        UpdateDirections(settings.PressPoint, now);
        // No press events are passed, so down and up come only from comparing this poll with the
        // last one. A disconnected pad yields an empty set, which releases whatever was held.
        _buttons.Update(HeldButtons(sample, settings.PressPoint), [], now);
    }

    /// <summary>
    /// LeftY (1) with Positive (1) gives slot 3; UpdateDirections reverses this with i / 2 and i %
    /// 2.
    /// </summary>
    private static int DirectionSlot(GamepadAxis axis, AxisDirection direction) => (int)axis * 2 + (int)direction;

    private void ReadAxes(GamepadSample sample, GamepadSettings settings)
    {
        for (var i = 0; i < AxisCount; i++)
        {
            _rawAxes[i] = sample.Connected ? sample.GetAxis((GamepadAxis)i) : 0f;
        }

        ApplyStickDeadZone(GamepadAxis.LeftX, GamepadAxis.LeftY, settings.StickDeadZone);
        ApplyStickDeadZone(GamepadAxis.RightX, GamepadAxis.RightY, settings.StickDeadZone);
        ApplyTriggerDeadZone(GamepadAxis.LeftTrigger, settings.TriggerDeadZone);
        ApplyTriggerDeadZone(GamepadAxis.RightTrigger, settings.TriggerDeadZone);
    }

    // A radial dead zone keeps diagonals true; the rest of the range is stretched back to 0..1.
    private void ApplyStickDeadZone(GamepadAxis xAxis, GamepadAxis yAxis, float deadZone)
    {
        var x = _rawAxes[(int)xAxis];
        var y = _rawAxes[(int)yAxis];
        var length = MathF.Sqrt(x * x + y * y);
        // With a dead zone of 0.2, a stick at (0.6, 0) scales by 0.5 / 0.6 and reads 0.5. The cap
        // keeps a corner such as (1, 1) at length 1, and a centred stick takes the first branch,
        // avoiding division by zero.
        var scale = length <= deadZone ? 0f : Math.Min(1f, (length - deadZone) / (1f - deadZone)) / length;
        _axes[(int)xAxis] = x * scale;
        _axes[(int)yAxis] = y * scale;
    }

    private void ApplyTriggerDeadZone(GamepadAxis axis, float deadZone)
    {
        var value = _rawAxes[(int)axis];
        // With a dead zone of 0.1, a raw pull of 0.55 reads 0.5.
        _axes[(int)axis] = value <= deadZone ? 0f : Math.Min(1f, (value - deadZone) / (1f - deadZone));
    }

    private void UpdateDirections(float pressPoint, double now)
    {
        for (var i = 0; i < _directionHeldSince.Length; i++)
        {
            var axis = (GamepadAxis)(i / 2);
            var held = DirectionValue(axis, (AxisDirection)(i % 2), previous: false) >= pressPoint;
            // Keeps the time of the first poll past the press point while held; dropping below it
            // restarts the count.
            _directionHeldSince[i] = held ? _directionHeldSince[i] ?? now : null;
        }
    }

    private HashSet<GamepadButton> HeldButtons(GamepadSample sample, float pressPoint)
    {
        var held = new HashSet<GamepadButton>();
        if (!sample.Connected)
        {
            return held;
        }

        // Copied into a new set, so adding trigger buttons leaves the sample unchanged.
        held.UnionWith(sample.HeldButtons);
        // A trigger pulled past the press point holds its button, whatever the backend reports.
        if (GetAxis(GamepadAxis.LeftTrigger) >= pressPoint)
        {
            held.Add(GamepadButton.LeftTrigger);
        }

        if (GetAxis(GamepadAxis.RightTrigger) >= pressPoint)
        {
            held.Add(GamepadButton.RightTrigger);
        }

        return held;
    }
}
