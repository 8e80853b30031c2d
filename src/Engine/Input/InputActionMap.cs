/*
 * Keeps a game's input actions in a dictionary for lookup by name and in a list that fixes the
 * order for enumeration and saving. Adding and removing change both collections together, so they
 * hold the same actions. An action that arrives without an input system is given the map's own,
 * and from then on it reads that system directly. Saving writes one line of text per action, and
 * loading feeds such lines back into actions already present, so actions must be added before
 * their stored bindings are loaded.
 */
using System.Collections;
using System.Text;

namespace Engine.Input;

/// <summary>The named actions of a game, looked up by name; the game adds its own and rebinds them at run time.</summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    private readonly Dictionary<string, InputAction> _actions = new(StringComparer.Ordinal);
    private readonly List<InputAction> _order = [];

    /// <summary>
    /// With null, added actions keep a null system and fall back to InputSystem.Current at each
    /// read.
    /// </summary>
    public InputActionMap(InputSystem? system = null) => System = system;

    /// <summary>Actions added without a system of their own read this one.</summary>
    public InputSystem? System { get; }

    public int Count => _order.Count;

    public InputAction this[string name] =>
        _actions.TryGetValue(name, out var action)
            ? action
            : throw new KeyNotFoundException($"There is no input action named '{name}'.");

    /// <summary>The actions every game starts with: driving, flips, pause and menu navigation.</summary>
    public static InputActionMap CreateDefault(InputSystem? system = null)
    {
        // Actions may share a control: Escape feeds both Pause and Cancel, and left-stick right
        // feeds both Gas and NavigateRight. Each action evaluates its own bindings, so one press
        // triggers both, and the game decides which to heed.
        var map = new InputActionMap(system);
        map.Add(new InputAction(InputActionNames.Gas, Key.Right, Key.D, GamepadButton.RightTrigger, GamepadButton.DPadRight, Stick(GamepadAxis.LeftX, AxisDirection.Positive)));
        map.Add(new InputAction(InputActionNames.Brake, Key.Left, Key.A, GamepadButton.LeftTrigger, GamepadButton.DPadLeft, Stick(GamepadAxis.LeftX, AxisDirection.Negative)));
        map.Add(new InputAction(InputActionNames.FlipBack, Key.Q, GamepadButton.LeftShoulder, Stick(GamepadAxis.RightX, AxisDirection.Negative)));
        map.Add(new InputAction(InputActionNames.FlipFront, Key.E, GamepadButton.RightShoulder, Stick(GamepadAxis.RightX, AxisDirection.Positive)));
        map.Add(new InputAction(InputActionNames.ResetPosition, Key.R, GamepadButton.Y));
        map.Add(new InputAction(InputActionNames.Pause, Key.Escape, GamepadButton.Start));
        map.Add(new InputAction(InputActionNames.Submit, Key.Enter, Key.KeypadEnter, GamepadButton.A));
        map.Add(new InputAction(InputActionNames.Cancel, Key.Escape, GamepadButton.B));
        map.Add(new InputAction(InputActionNames.NavigateUp, Key.Up, GamepadButton.DPadUp, Stick(GamepadAxis.LeftY, AxisDirection.Positive)));
        map.Add(new InputAction(InputActionNames.NavigateDown, Key.Down, GamepadButton.DPadDown, Stick(GamepadAxis.LeftY, AxisDirection.Negative)));
        map.Add(new InputAction(InputActionNames.NavigateLeft, Key.Left, GamepadButton.DPadLeft, Stick(GamepadAxis.LeftX, AxisDirection.Negative)));
        map.Add(new InputAction(InputActionNames.NavigateRight, Key.Right, GamepadButton.DPadRight, Stick(GamepadAxis.LeftX, AxisDirection.Positive)));
        map.Add(new InputAction(InputActionNames.NavigateNext, Key.Tab));
        return map;
    }

    public bool Contains(string name) => _actions.ContainsKey(name);

    /// <summary>
    /// On false the action is null despite its non-nullable type, so check the result first.
    /// </summary>
    public bool TryGet(string name, out InputAction action) => _actions.TryGetValue(name, out action!);

    public InputAction Add(InputAction action)
    {
        // A duplicate name throws here, before the list or the action's system is touched, so a
        // failed add leaves everything as it was.
        if (!_actions.TryAdd(action.Name, action))
        {
            throw new ArgumentException($"The input action '{action.Name}' already exists; rebind it instead.", nameof(action));
        }

        // An action that already has a system keeps it, so one map can hold actions reading
        // different systems.
        action.System ??= System;
        _order.Add(action);
        return action;
    }

    /// <summary>The action of that name, made with the given bindings if it does not exist yet.</summary>
    public InputAction GetOrAdd(string name, params IEnumerable<InputBinding> bindings) =>
        _actions.TryGetValue(name, out var action) ? action : Add(new InputAction(name, bindings));

    public bool Remove(string name)
    {
        if (!_actions.Remove(name, out var action))
        {
            return false;
        }

        // Anyone still holding the removed action can go on reading it, since its bindings and
        // system stay set.
        _order.Remove(action);
        return true;
    }

    /// <summary>Every action's bindings, one "Name = bindings" line each, for the settings store.</summary>
    public string SaveBindings()
    {
        var text = new StringBuilder();
        foreach (var action in _order)
        {
            // The line ends in a fixed '\n' on every platform because LoadBindings splits on that
            // character.
            text.Append(action.Name).Append(" = ").Append(action.FormatBindings()).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>
    /// Applies stored bindings to the actions that exist; unknown actions and bad lines are
    /// skipped, and each is described in the returned list.
    /// </summary>
    public IReadOnlyList<string> LoadBindings(string text)
    {
        var problems = new List<string>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The first '=' is the separator, since action names cannot contain one. "Gas = Key/D"
            // gives index 4, name "Gas" and binding text " Key/D", whose entries are trimmed
            // later.
            var equals = line.IndexOf('=', StringComparison.Ordinal);
            var name = equals < 0 ? line : line[..equals].Trim();
            if (equals < 0 || !_actions.TryGetValue(name, out var action))
            {
                problems.Add(equals < 0 ? $"'{line}' is not a binding line." : $"There is no input action named '{name}'.");
                continue;
            }

            // A bad entry leaves this action's old bindings in place while later lines still
            // apply. Empty text after '=' is valid and clears the bindings, so an action saved
            // unbound loads unbound.
            if (!action.TryLoadBindings(line[(equals + 1)..], out var error))
            {
                problems.Add($"{name}: {error}");
            }
        }

        return problems;
    }

    /// <summary>
    /// Adding or removing actions inside a foreach over the map makes the enumerator throw; collect
    /// the changes and apply them afterwards.
    /// </summary>
    public IEnumerator<InputAction> GetEnumerator() => _order.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private static InputBinding Stick(GamepadAxis axis, AxisDirection direction) => InputBinding.FromGamepadAxis(axis, direction);
}
