/*
 * Takes one player from the menu into a hosted room and works the truck chooser with keys or a
 * gamepad. It checks three things in turn: the grid opens on the current truck, a pick is saved
 * and reaches the room's roster, and backing out changes nothing. A separate test holds the truck
 * names to their rules without any menu.
 */
using Engine.Input;
using FlipHaul.Menu;
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Preferences;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>The room's truck chooser, a grid of pictures and names, by keys and by gamepad.</summary>
public sealed class TruckChooserTests
{
    public static TheoryData<string> Devices => ["keys", "gamepad"];

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_chooser_opens_on_the_current_truck_moves_through_the_grid_and_a_pick_reaches_the_host(string device)
    {
        using var rig = new OnlineRig();
        using var peer = new MenuPeer(rig.Settings, "Ann");
        var pad = device == "gamepad";
        if (pad)
        {
            peer.Input.ConnectGamepad();
            peer.Host.Step(2);
        }

        void Press(Key key, GamepadButton button) => peer.Press(key, button, pad);

        var client = OnlinePreferences.Of(peer.Engine).Client;
        // Set before the room exists and not to the first truck, so opening on truck 2 cannot
        // happen by chance.
        client.KartId = 2;
        foreach (var (key, button) in new[] { (Key.Down, GamepadButton.DPadDown), (Key.Enter, GamepadButton.A), (Key.Enter, GamepadButton.A), (Key.Enter, GamepadButton.A) })
        {
            Press(key, button);
        }

        // Hosting takes several frames, and the room's buttons are used only once the player's own
        // roster entry is valid.
        Assert.True(peer.StepWith(rig, () => peer.Roster.Local is { Object.IsValid: true }), peer.Log());
        Press(Key.Right, GamepadButton.DPadRight);
        Assert.Equal("Choose truck", peer.Selected?.GameObject.Name);
        Press(Key.Enter, GamepadButton.A);
        var chooser = peer.Menu.trucks!;
        Assert.True(chooser.IsOpen);
        Assert.True(peer.Logged("Truck chooser ready"));
        Assert.Equal(TruckNames.Of(2), peer.Selected?.GameObject.Name);
        // The rows in view get their pictures over a few frames; the rest none yet.
        peer.Host.Step(10);
        // Ten frames are enough for the first two rows; the last cell, out of view, must still
        // have no picture, which shows that they are loaded by need.
        Assert.All(Enumerable.Range(0, 2 * TruckChooserUI.Columns), i => Assert.NotNull(chooser.PictureOf(i).Texture));
        Assert.Null(chooser.PictureOf(chooser.Cells.Count - 1).Texture);

        Press(Key.Right, GamepadButton.DPadRight);
        Press(Key.Down, GamepadButton.DPadDown);
        // The walk starts at 2: Right gives 3, and Down adds one full row of columns.
        var picked = 3 + TruckChooserUI.Columns;
        Assert.Equal(TruckNames.Of(picked), peer.Selected?.GameObject.Name);
        Press(Key.Enter, GamepadButton.A);

        Assert.False(chooser.IsOpen);
        Assert.Equal(picked, client.KartId);
        Assert.True(peer.Logged("Truck chosen: " + TruckNames.Of(picked)));
        Assert.Equal("Choose truck", peer.Selected?.GameObject.Name);
        // The preference changes at once, but the roster value has to travel through the session,
        // so the rig is stepped until it matches.
        Assert.True(peer.StepWith(rig, () => peer.Roster.Local!.KartId == picked), peer.Log());

        // Escape (or B) closes it with the choice unchanged.
        Press(Key.Enter, GamepadButton.A);
        // Moves off the chosen truck first, so closing must drop the highlighted one and not take
        // it as a pick.
        Press(Key.Right, GamepadButton.DPadRight);
        Press(Key.Escape, GamepadButton.B);
        Assert.False(chooser.IsOpen);
        Assert.Equal(picked, client.KartId);
        // Escape also leaves a room, so the key must stop at the chooser; a room still subscribed
        // shows that it did.
        Assert.True(peer.Menu.room!.IsSubscribed, "Escape in the chooser left the room");
        Assert.Equal("Choose truck", peer.Selected?.GameObject.Name);
    }

    [Fact]
    public void Every_truck_has_a_name_of_its_own_that_reads_as_a_name_not_an_id()
    {
        var names = Enumerable.Range(0, FlipHaul.Content.Textures.Livery.TruckCount).Select(TruckNames.Of).ToArray();

        Assert.Equal(names.Length, names.Distinct(StringComparer.Ordinal).Count());
        Assert.All(names, n => Assert.DoesNotMatch(@"\d", n));
        // The catalogue keeps names of its own, and each must be one of those the chooser shows.
        Assert.All(TruckCatalogue.All(), d => Assert.Contains(d.name, names));
        Assert.Equal("Red Mud Bull", names[0]);
    }
}
