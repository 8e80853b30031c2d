/*
 * Polls the menu's truck name every frame and rewrites the button's label only when the text
 * differs, so no change event is needed.
 */
using Engine.Core;
using Engine.UI;
using FlipHaul.Online.Lobby;

namespace FlipHaul.Online.Lobby;

/// <summary>Keeps the room's truck button saying which truck is chosen.</summary>
public sealed class TruckCaption : Component
{
    public OnlineMenu? menu;

    private Label? _label;

    protected override void Update()
    {
        // The search repeats each frame until a label is found.
        _label ??= GetComponentInChildren<Label>(includeInactive: true);
        if (_label is not null && menu is not null)
        {
            var text = "Truck: " + menu.TruckName();
            if (_label.Text != text)
            {
                _label.Text = text;
            }
        }
    }
}
