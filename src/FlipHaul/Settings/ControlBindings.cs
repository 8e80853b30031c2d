using Engine.Input;
using Engine.Storage;

namespace FlipHaul.Settings;

/// <summary>
/// The driving actions a player may rebind, each with its keys and its gamepad controls; stored as
/// the input map's own text under "InputBindings". Menu keys (Enter, Escape, arrows) stay as they are.
/// </summary>
public static class ControlBindings
{
    public static readonly IReadOnlyList<(string Action, string Caption)> Rebindable =
    [
        (InputActionNames.Gas, "Gas"),
        (InputActionNames.Brake, "Brake / reverse"),
        (InputActionNames.FlipBack, "Back flip"),
        (InputActionNames.FlipFront, "Front flip"),
        (InputActionNames.ResetPosition, "Reset the truck"),
        (InputActionNames.Pause, "Pause"),
    ];

    /// <summary>Applies the stored bindings to the input's actions; each line that could not be used is logged.</summary>
    public static void Load(InputSystem input, SettingsStore? store, Engine.Logging.Log log)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (store?.GetString(PlayerSettings.BindingsKey) is not { Length: > 0 } text)
        {
            return;
        }

        foreach (var problem in input.Actions.LoadBindings(text))
        {
            log.Warning($"Stored control binding skipped: {problem}");
        }
    }

    /// <summary>Stores the rebindable actions' bindings.</summary>
    public static void Save(InputSystem input, SettingsStore? store)
    {
        ArgumentNullException.ThrowIfNull(input);
        var lines = Rebindable.Select(r => input.Actions[r.Action]).Select(a => $"{a.Name} = {a.FormatBindings()}");
        store?.SetString(PlayerSettings.BindingsKey, string.Join('\n', lines) + "\n");
    }

    /// <summary>Whether a binding is read from the keyboard (keys) or the gamepad (buttons and stick directions).</summary>
    public static bool IsGamepad(InputBinding binding) => binding.Kind is InputBindingKind.GamepadButton or InputBindingKind.GamepadAxis;

    public static bool IsKeyboard(InputBinding binding) => binding.Kind == InputBindingKind.Key;

    /// <summary>Makes <paramref name="binding"/> the action's only one of its device, keeping the other device's and any virtual ones.</summary>
    public static void Bind(InputAction action, InputBinding binding)
    {
        ArgumentNullException.ThrowIfNull(action);
        var gamepad = IsGamepad(binding);
        var kept = action.Bindings.Where(b => (gamepad ? !IsGamepad(b) : !IsKeyboard(b)));
        action.SetBindings([.. kept, binding]);
    }

    /// <summary>Every rebindable action back to the game's defaults.</summary>
    public static void ResetToDefaults(InputSystem input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var defaults = InputActionMap.CreateDefault();
        foreach (var (name, _) in Rebindable)
        {
            input.Actions[name].SetBindings(defaults[name].Bindings.Where(b => b.Kind != InputBindingKind.Virtual).Concat(input.Actions[name].Bindings.Where(b => b.Kind == InputBindingKind.Virtual)));
        }
    }

    /// <summary>The other rebindable actions that share a key or gamepad control with this one.</summary>
    public static IReadOnlyList<string> ConflictsOf(InputSystem input, string action)
    {
        ArgumentNullException.ThrowIfNull(input);
        var own = input.Actions[action].Bindings.Where(b => b.Kind != InputBindingKind.Virtual).ToHashSet();
        return [.. Rebindable.Where(r => r.Action != action && input.Actions[r.Action].Bindings.Any(own.Contains)).Select(r => r.Caption)];
    }

    /// <summary>An action's keys or gamepad controls as a player reads them: "Right / D", "RT / D-pad right / LS right".</summary>
    public static string Describe(InputAction action, bool gamepad)
    {
        ArgumentNullException.ThrowIfNull(action);
        var names = action.Bindings.Where(b => gamepad ? IsGamepad(b) : IsKeyboard(b)).Select(Name).ToList();
        return names.Count == 0 ? "none" : string.Join(" / ", names);
    }

    public static string Name(InputBinding binding) => binding.Kind switch
    {
        InputBindingKind.Key => KeyName(binding.Key),
        InputBindingKind.GamepadButton => binding.GamepadButton switch
        {
            GamepadButton.LeftShoulder => "LB",
            GamepadButton.RightShoulder => "RB",
            GamepadButton.LeftTrigger => "LT",
            GamepadButton.RightTrigger => "RT",
            GamepadButton.DPadUp => "D-pad up",
            GamepadButton.DPadDown => "D-pad down",
            GamepadButton.DPadLeft => "D-pad left",
            GamepadButton.DPadRight => "D-pad right",
            var other => other.ToString(),
        },
        InputBindingKind.GamepadAxis => $"{(binding.Axis is GamepadAxis.LeftX or GamepadAxis.LeftY ? "LS" : "RS")} {AxisWord(binding)}",
        InputBindingKind.Mouse => $"Mouse {binding.MouseButton}",
        _ => binding.VirtualName,
    };

    private static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    private static string AxisWord(InputBinding binding) => (binding.Axis, binding.Direction) switch
    {
        (GamepadAxis.LeftX or GamepadAxis.RightX, AxisDirection.Positive) => "right",
        (GamepadAxis.LeftX or GamepadAxis.RightX, _) => "left",
        (_, AxisDirection.Positive) => "up",
        _ => "down",
    };
}
