/*
 * Rebinding runs as a small state machine. Listen records the waiting row, its device and the
 * frame, and holds the interface's navigation; Update then polls the keyboard or the pads until
 * Take or Cancel settles the wait. The bindings live in the input system's actions and are
 * changed, stored, described and compared through ControlBindings. Rows has to be filled before
 * Listen or Refresh has anything to work on. Taking a control, cancelling, resetting and disabling
 * end the wait through StopListening, which gives navigation back.
 */
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;

namespace FlipHaul.Settings;

/// <summary>
/// The settings screen's controls: each driving action with its keys and its gamepad controls. A
/// click (or Enter, or the gamepad's A) on one waits for the next key or gamepad button and makes it
/// that action's binding for its device; Esc (the gamepad's Back) gives up. Shared bindings are named
/// in red beside both actions; "Reset to defaults" brings the game's own back. Stored at once.
/// </summary>
public sealed class ControlsSection : Component
{
    public const string PromptKey = "Press a key for {0} (Esc keeps the old one)";
    public const string PromptPad = "Press a gamepad button for {0} (Back or Esc keeps the old one)";
    public const string IdleText = "Choose a control to change it.";

    private static readonly Color Conflict = new(1f, 0.45f, 0.4f);
    /// <summary>
    /// Enum.GetValues repeats a value that has two names, hence Distinct. None is left out because
    /// it is no key to wait for.
    /// </summary>
    private static readonly Key[] Keys = [.. Enum.GetValues<Key>().Where(k => k != Key.None).Distinct()];
    private static readonly GamepadButton[] Buttons = [.. Enum.GetValues<GamepadButton>().Distinct()];

    public readonly List<Row> Rows = [];
    public Label? Prompt;

    private Row? _waiting;
    /// <summary>
    /// StopListening leaves this as it was, so Cancel can still read it afterwards to choose which
    /// button to select.
    /// </summary>
    private bool _waitingForPad;
    private long _armedFrame;

    /// <summary>The row waiting for a control, or null.</summary>
    public string? WaitingFor => _waiting?.Action;

    public bool WaitingForGamepad => _waiting is not null && _waitingForPad;

    public sealed record Row(string Action, string Caption, Button Keyboard, Button Gamepad, Label Conflicts);

    /// <summary>Waits for a control for a row's action; the press that asked is not taken as the answer.</summary>
    public void Listen(string action, bool gamepad)
    {
        // An action without a row leaves nothing waiting, so Update stays idle.
        _waiting = Rows.FirstOrDefault(r => r.Action == action);
        if (_waiting is null)
        {
            return;
        }

        _waitingForPad = gamepad;
        // The Enter or A press that led here can still read as just pressed in this frame. Armed
        // in frame 500, Update ignores 500 and listens from 501.
        _armedFrame = Time.FrameCount;
        // Arrows, Enter and the pad's buttons must count as answers now, not move the selection;
        // SettingsTabs stops paging on the same flag.
        UISystem.Of(Engine).NavigationHeld = true;
        SetText(Prompt, string.Format(System.Globalization.CultureInfo.InvariantCulture, gamepad ? PromptPad : PromptKey, _waiting.Caption));
    }

    public void ResetToDefaults()
    {
        if (InputSystem.Current is not { } input)
        {
            return;
        }

        // A wait still open would otherwise bind the next press over the fresh defaults.
        StopListening();
        ControlBindings.ResetToDefaults(input);
        ControlBindings.Save(input, PlayerSettings.StoreOf(Engine));
        Refresh();
        SetText(Prompt, "Every control is back to the game's own.");
    }

    /// <summary>Shows each action's bindings and what it shares with another.</summary>
    public void Refresh()
    {
        if (InputSystem.Current is not { } input)
        {
            return;
        }

        // All rows are redrawn, not just the changed one, because one new binding can add or clear
        // a conflict on another row.
        foreach (var row in Rows)
        {
            var action = input.Actions[row.Action];
            SetText(Caption(row.Keyboard), ControlBindings.Describe(action, gamepad: false));
            SetText(Caption(row.Gamepad), ControlBindings.Describe(action, gamepad: true));
            var shared = ControlBindings.ConflictsOf(input, row.Action);
            SetText(row.Conflicts, shared.Count == 0 ? string.Empty : "Also " + string.Join(", ", shared));
            row.Conflicts.Color = Conflict;
        }
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => StopListening();

    protected override void Update()
    {
        if (_waiting is not { } row || Time.FrameCount == _armedFrame || InputSystem.Current is not { } input)
        {
            return;
        }

        if (_waitingForPad)
        {
            // Esc also ends a gamepad wait, so a player whose pad is gone can get out; other keys
            // are ignored here.
            if (input.GetKeyDown(Key.Escape))
            {
                Cancel();
            }
            else if (PressedButton(input) is { } pressed)
            {
                // Null stands for giving up, so Back can never become a binding through this
                // screen; Esc is treated alike for keys.
                TakeOrCancel(input, row, pressed == GamepadButton.Back ? null : InputBinding.FromGamepad(pressed));
            }
        }
        else if (PressedKey(input) is { } key)
        {
            TakeOrCancel(input, row, key == Key.Escape ? null : InputBinding.FromKey(key));
        }
    }

    private void TakeOrCancel(InputSystem input, Row row, InputBinding? binding)
    {
        if (binding is { } chosen)
        {
            Take(input, row, chosen);
        }
        else
        {
            Cancel();
        }
    }

    private void Take(InputSystem input, Row row, InputBinding binding)
    {
        // Only the bindings of the same device are replaced: with "Right / D" and RT on an action,
        // taking W leaves W and RT. This comes before Save, which writes out the actions' live
        // bindings.
        ControlBindings.Bind(input.Actions[row.Action], binding);
        ControlBindings.Save(input, PlayerSettings.StoreOf(Engine));
        Log.Info($"Control bound: {row.Action} = {input.Actions[row.Action].FormatBindings()}");
        var gamepad = _waitingForPad;
        StopListening();
        Refresh();
        // A shared control is accepted and only reported, so two actions may answer to one key.
        var shared = ControlBindings.ConflictsOf(input, row.Action);
        SetText(Prompt, shared.Count == 0
            ? $"{row.Caption}: {ControlBindings.Name(binding)}."
            : $"{row.Caption}: {ControlBindings.Name(binding)}, also used by {string.Join(", ", shared)}.");
        // Selects the button the wait began from, so keyboard and gamepad players carry on from
        // the same place.
        UISystem.Of(Engine).Select(gamepad ? row.Gamepad : row.Keyboard, showFocus: true);
    }

    private void Cancel()
    {
        // Kept before StopListening clears the field, as the row is needed for the selection
        // below.
        var row = _waiting;
        StopListening();
        SetText(Prompt, IdleText);
        if (row is not null)
        {
            UISystem.Of(Engine).Select(_waitingForPad ? row.Gamepad : row.Keyboard, showFocus: true);
        }
    }

    private void StopListening()
    {
        _waiting = null;
        // OnDisable comes through here too, and without an engine there is no interface to
        // release.
        if (Engine is not null)
        {
            UISystem.Of(Engine).NavigationHeld = false;
        }
    }

    private static Key? PressedKey(InputSystem input)
    {
        // With several keys pressed in one frame, the first in the order of Keys wins.
        foreach (var key in Keys)
        {
            if (input.GetKeyDown(key))
            {
                return key;
            }
        }

        return null;
    }

    private static GamepadButton? PressedButton(InputSystem input)
    {
        // Any connected pad may answer; the first one with a fresh press decides.
        foreach (var pad in input.Gamepads)
        {
            if (!pad.IsConnected)
            {
                continue;
            }

            foreach (var button in Buttons)
            {
                if (pad.GetButtonDown(button))
                {
                    return button;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Inactive labels are included so that captions are found while the section is hidden behind
    /// another tab.
    /// </summary>
    private static Label? Caption(Button button) => button.GameObject.GetComponentInChildren<Label>(includeInactive: true);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
