namespace Engine.Input;

/// <summary>
/// A named game input ("Gas", "Submit") fed by any of its bindings. It keeps no state of its own:
/// every read looks at the input system's current and previous frame, so copies and shared
/// references never disagree.
/// </summary>
public sealed class InputAction
{
    private const char BindingSeparator = ',';

    private readonly List<InputBinding> _bindings = [];

    public InputAction(string name, params IEnumerable<InputBinding> bindings)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('=', StringComparison.Ordinal) || name.Any(char.IsControl))
        {
            throw new ArgumentException($"'{name}' is not an action name: it must not be blank or hold '=' or line breaks.", nameof(name));
        }

        Name = name;
        _bindings.AddRange(bindings);
    }

    public string Name { get; }

    public IReadOnlyList<InputBinding> Bindings => _bindings;

    /// <summary>A disabled action reads as released with value 0.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The input system this action reads; when unset, the one of the engine running on this thread.</summary>
    public InputSystem? System { get; set; }

    /// <summary>Real seconds an action must be held before it starts repeating.</summary>
    public float RepeatDelay { get; set; } = 0.5f;

    /// <summary>Real seconds between repeats while held.</summary>
    public float RepeatInterval { get; set; } = 0.1f;

    /// <summary>Raised after the bindings were changed (to refresh a shown key name, or to store them).</summary>
    public event Action<InputAction>? BindingsChanged;

    public bool IsPressed => Input is { } input && HeldNow(input);

    public bool WasPressedThisFrame => Input is { } input && !HeldBefore(input) && (HeldNow(input) || Tapped(input));

    public bool WasReleasedThisFrame => Input is { } input && !HeldNow(input) && (HeldBefore(input) || Tapped(input));

    /// <summary>True in the frame the action was pressed and then every repeat interval after the delay while it stays held.</summary>
    public bool WasRepeatedThisFrame
    {
        get
        {
            if (Input is not { } input)
            {
                return false;
            }

            return WasPressedThisFrame
                || (HeldNow(input) && RepeatCrossed(input.BindingsHeldFor(this), input.Engine.Time.UnscaledDeltaTime));
        }
    }

    /// <summary>The strongest binding, 0..1: keys and buttons read 1 while held, triggers and stick directions their pull.</summary>
    public float Value => Input is { } input ? _bindings.Select(input.BindingValue).DefaultIfEmpty(0f).Max() : 0f;

    private InputSystem? Input => Enabled ? System ?? InputSystem.Current : null;

    public void Enable() => Enabled = true;

    public void Disable() => Enabled = false;

    public void AddBinding(InputBinding binding)
    {
        if (!_bindings.Contains(binding))
        {
            _bindings.Add(binding);
            BindingsChanged?.Invoke(this);
        }
    }

    public bool RemoveBinding(InputBinding binding)
    {
        var removed = _bindings.Remove(binding);
        if (removed)
        {
            BindingsChanged?.Invoke(this);
        }

        return removed;
    }

    public void SetBindings(params IEnumerable<InputBinding> bindings)
    {
        var list = bindings.Distinct().ToList();
        _bindings.Clear();
        _bindings.AddRange(list);
        BindingsChanged?.Invoke(this);
    }

    /// <summary>The bindings as text, for example "Key/Right, Key/D, Gamepad/RightTrigger".</summary>
    public string FormatBindings() => string.Join($"{BindingSeparator} ", _bindings);

    /// <summary>Replaces the bindings from <see cref="FormatBindings"/> text; on a bad entry nothing changes and false is returned.</summary>
    public bool TryLoadBindings(string text, out string error)
    {
        var parsed = new List<InputBinding>();
        foreach (var part in text.Split(BindingSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!InputBinding.TryParse(part, out var binding))
            {
                error = $"'{part}' is not an input binding.";
                return false;
            }

            parsed.Add(binding);
        }

        SetBindings(parsed);
        error = string.Empty;
        return true;
    }

    /// <summary>An independent copy with the same bindings and settings, for a second player or object.</summary>
    public InputAction Clone() => new(Name, _bindings)
    {
        Enabled = Enabled,
        System = System,
        RepeatDelay = RepeatDelay,
        RepeatInterval = RepeatInterval,
    };

    public override string ToString() => $"{Name} ({FormatBindings()})";

    private bool HeldNow(InputSystem input) => _bindings.Any(b => input.IsBindingHeld(b, previous: false));

    private bool HeldBefore(InputSystem input) => _bindings.Any(b => input.IsBindingHeld(b, previous: true));

    private bool Tapped(InputSystem input) => _bindings.Any(input.BindingWentDown);

    private bool RepeatCrossed(double heldFor, float frameSeconds)
    {
        if (RepeatInterval <= 0f)
        {
            return false;
        }

        // Count the repeat moments (delay, delay + interval, ...) passed by now and by the last frame.
        const double Tolerance = 1e-6;
        var now = RepeatsPassed(heldFor + Tolerance);
        var before = RepeatsPassed(heldFor + Tolerance - frameSeconds);
        return now > before;
    }

    private double RepeatsPassed(double heldFor) =>
        heldFor < RepeatDelay ? 0d : Math.Floor((heldFor - RepeatDelay) / RepeatInterval) + 1d;
}
