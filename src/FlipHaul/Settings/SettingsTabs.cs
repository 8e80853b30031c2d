/*
 * Pages through sections by switching their game objects on and off, so a hidden section's
 * component is disabled and enabled again with its tab. Show does the switching and colouring and
 * sets Current; Update turns key and shoulder presses into a step and passes it to Show. Sections
 * must be filled first, since Show does nothing while it is empty.
 */
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace FlipHaul.Settings;

/// <summary>
/// The settings screen's sections, one shown at a time: its tab is marked, and the gamepad's
/// shoulder buttons or Page Up and Page Down step through them (as do the tabs themselves).
/// </summary>
public sealed class SettingsTabs : Component
{
    public readonly List<(Button Tab, Component Section)> Sections = [];

    private static readonly ColorBlock Chosen = new(
        new Engine.Mathematics.Color(1f, 0.85f, 0.35f), new Engine.Mathematics.Color(1f, 0.9f, 0.5f), new Engine.Mathematics.Color(0.85f, 0.7f, 0.3f),
        new Engine.Mathematics.Color(1f, 0.9f, 0.5f), new Engine.Mathematics.Color(0.6f, 0.6f, 0.6f, 0.6f));

    private ColorBlock? _plain;

    public int Current { get; private set; }

    public string CurrentName => Sections.Count == 0 ? string.Empty : Sections[Current].Tab.GameObject.Name;

    public void Show(int index)
    {
        if (Sections.Count == 0)
        {
            return;
        }

        // Wraps both ways, as % keeps the sign in C#: with 4 sections, -1 gives (-1 + 4) % 4 = 3,
        // and 4 gives 0.
        Current = ((index % Sections.Count) + Sections.Count) % Sections.Count;
        // Taken once, before any tab is coloured; read later, it could pick up the chosen colours
        // as the plain ones.
        _plain ??= Sections[0].Tab.Colors;
        for (var i = 0; i < Sections.Count; i++)
        {
            Sections[i].Section.GameObject.SetActive(i == Current);
            Sections[i].Tab.Colors = i == Current ? Chosen : _plain.Value;
        }
    }

    protected override void OnEnable() => Show(Current);

    protected override void Update()
    {
        // While ControlsSection waits for a control, a shoulder button or Page key is the answer
        // and must not change the tab.
        if (InputSystem.Current is not { } input || UISystem.Of(Engine).NavigationHeld)
        {
            return;
        }

        var step = 0;
        if (input.GetKeyDown(Key.PageDown) || input.Gamepads.Any(p => p.IsConnected && p.GetButtonDown(GamepadButton.RightShoulder)))
        {
            step = 1;
        }
        else if (input.GetKeyDown(Key.PageUp) || input.Gamepads.Any(p => p.IsConnected && p.GetButtonDown(GamepadButton.LeftShoulder)))
        {
            step = -1;
        }

        if (step != 0)
        {
            Show(Current + step);
            // Moves the selection to the new tab, since the selected control may sit in the
            // section just hidden.
            UISystem.Of(Engine).Select(Sections[Current].Tab, showFocus: true);
        }
    }
}
