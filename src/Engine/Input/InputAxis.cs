namespace Engine.Input;

/// <summary>
/// A named axis from -1 to 1 fed by keys and gamepad buttons (smoothed) and a gamepad stick
/// axis (analog, not smoothed). The larger of the two wins.
/// </summary>
public sealed class InputAxis
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";

    public InputAxis(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }

    public List<Key> PositiveKeys { get; } = [];

    public List<Key> NegativeKeys { get; } = [];

    public List<GamepadButton> PositiveButtons { get; } = [];

    public List<GamepadButton> NegativeButtons { get; } = [];

    /// <summary>The stick axis that also feeds this axis, read from every connected gamepad.</summary>
    public GamepadAxis? StickAxis { get; set; }

    /// <summary>Units per second the key value falls back to 0 once released.</summary>
    public float Gravity { get; set; } = 3f;

    /// <summary>Units per second the key value moves towards the held direction.</summary>
    public float Sensitivity { get; set; } = 3f;

    /// <summary>Pressing the opposite direction jumps the key value to 0 before it moves on.</summary>
    public bool Snap { get; set; } = true;

    /// <summary>Smoothed values closer to 0 than this read as 0.</summary>
    public float DeadZone { get; set; } = 0.001f;

    /// <summary>The smoothed value of this frame.</summary>
    public float Value { get; private set; }

    /// <summary>The unsmoothed value of this frame: -1, 0 or 1 from keys, or the stick's value.</summary>
    public float RawValue { get; private set; }

    private float _smoothed;

    internal static InputAxis CreateHorizontal()
    {
        var axis = new InputAxis(Horizontal) { StickAxis = GamepadAxis.LeftX };
        axis.NegativeKeys.AddRange([Key.Left, Key.A]);
        axis.PositiveKeys.AddRange([Key.Right, Key.D]);
        axis.NegativeButtons.Add(GamepadButton.DPadLeft);
        axis.PositiveButtons.Add(GamepadButton.DPadRight);
        return axis;
    }

    internal static InputAxis CreateVertical()
    {
        var axis = new InputAxis(Vertical) { StickAxis = GamepadAxis.LeftY };
        axis.NegativeKeys.AddRange([Key.Down, Key.S]);
        axis.PositiveKeys.AddRange([Key.Up, Key.W]);
        axis.NegativeButtons.Add(GamepadButton.DPadDown);
        axis.PositiveButtons.Add(GamepadButton.DPadUp);
        return axis;
    }

    internal void Update(InputSystem input, float deltaSeconds)
    {
        var target = Direction(input, PositiveKeys, PositiveButtons) - Direction(input, NegativeKeys, NegativeButtons);
        _smoothed = Smooth(_smoothed, target, deltaSeconds);
        var stick = StickAxis is { } axis ? StrongestStick(input, axis) : 0f;
        var smoothed = MathF.Abs(_smoothed) < DeadZone ? 0f : _smoothed;
        Value = MathF.Abs(stick) > MathF.Abs(smoothed) ? stick : smoothed;
        RawValue = MathF.Abs(stick) > MathF.Abs(target) ? stick : target;
    }

    internal void Reset()
    {
        _smoothed = 0f;
        Value = 0f;
        RawValue = 0f;
    }

    private float Smooth(float current, float target, float deltaSeconds)
    {
        if (target == 0f)
        {
            return MoveTowards(current, 0f, Math.Max(0f, Gravity) * deltaSeconds);
        }

        if (Snap && current * target < 0f)
        {
            current = 0f;
        }

        return MoveTowards(current, target, Math.Max(0f, Sensitivity) * deltaSeconds);
    }

    private static float MoveTowards(float current, float target, float maxStep) =>
        MathF.Abs(target - current) <= maxStep ? target : current + MathF.Sign(target - current) * maxStep;

    private static float Direction(InputSystem input, List<Key> keys, List<GamepadButton> buttons)
    {
        foreach (var key in keys)
        {
            if (input.GetKey(key))
            {
                return 1f;
            }
        }

        foreach (var pad in input.Gamepads)
        {
            foreach (var button in buttons)
            {
                if (pad.GetButton(button))
                {
                    return 1f;
                }
            }
        }

        return 0f;
    }

    private static float StrongestStick(InputSystem input, GamepadAxis axis)
    {
        var strongest = 0f;
        foreach (var pad in input.Gamepads)
        {
            var value = pad.GetAxis(axis);
            if (MathF.Abs(value) > MathF.Abs(strongest))
            {
                strongest = value;
            }
        }

        return strongest;
    }
}
