namespace Engine.Input;

/// <summary>The raw state of one gamepad slot as a source reports it in a poll.</summary>
public sealed class GamepadSample
{
    private static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Length;

    private readonly HashSet<GamepadButton> _held = [];
    private readonly float[] _axes = new float[AxisCount];

    public bool Connected { get; set; }

    public string Name { get; set; } = string.Empty;

    public IReadOnlySet<GamepadButton> HeldButtons => _held;

    public void SetButton(GamepadButton button, bool held)
    {
        if (held)
        {
            _held.Add(button);
        }
        else
        {
            _held.Remove(button);
        }
    }

    /// <summary>Sets an axis value; sticks -1..1 with y up, triggers 0..1. Out-of-range values are clamped, NaN reads 0.</summary>
    public void SetAxis(GamepadAxis axis, float value)
    {
        var min = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0f : -1f;
        _axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, min, 1f) : 0f;
    }

    public float GetAxis(GamepadAxis axis) => _axes[(int)axis];

    public void CopyFrom(GamepadSample other)
    {
        Clear();
        Connected = other.Connected;
        Name = other.Name;
        _held.UnionWith(other._held);
        other._axes.CopyTo(_axes, 0);
    }

    public void Clear()
    {
        Connected = false;
        Name = string.Empty;
        _held.Clear();
        Array.Clear(_axes);
    }
}
