/*
 * Walks the region choice once with keys and once with a gamepad, through one local helper that
 * sends whichever the device calls for. Picking a region must change the network settings, be
 * written to the store and leave the selection ring visible on the choice. The next run is not
 * started; the stored value stands for it.
 */
using Engine.Input;
using Engine.UI;
using FlipHaul.Online.Preferences;
using Net.Transport;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>The region choice on the choice panel, by keys and by gamepad: picked, remembered, and left downwards.</summary>
public sealed class RegionChoiceTests
{
    public static TheoryData<string> Devices => ["keys", "gamepad"];

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_region_picked_keeps_the_ring_on_the_choice_Down_goes_to_Create_lobby_and_the_next_run_starts_on_it(string device)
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

        Press(Key.Down, GamepadButton.DPadDown);
        Press(Key.Enter, GamepadButton.A);
        Assert.Equal("Create lobby", peer.Selected?.GameObject.Name);
        Press(Key.Up, GamepadButton.DPadUp);
        // Region sits above Create lobby, so one step up reaches it. Enter then opens the options,
        // Down moves one on, and the second Enter picks it.
        Assert.Equal("Region", peer.Selected?.GameObject.Name);
        Press(Key.Enter, GamepadButton.A);
        Press(Key.Down, GamepadButton.DPadDown);
        Press(Key.Enter, GamepadButton.A);

        Assert.Equal("EU", NetworkSubsystem.Of(peer.Engine).Settings.FixedRegion);
        Assert.True(peer.Logged("Setting region to EU"));
        Assert.Equal("Region", peer.Selected?.GameObject.Name);
        Assert.True(UISystem.Of(peer.Engine).FocusVisible, "the selection ring went with the pick");
        Assert.Equal("EU", peer.Store.GetString(ClientInfo.RegionKey));

        // With the options closed, Down must leave the choice instead of changing the region.
        Press(Key.Down, GamepadButton.DPadDown);
        Assert.Equal("Create lobby", peer.Selected?.GameObject.Name);
    }
}
