/*
 * Plays the hosting path with gamepad buttons alone, from the main menu into a lobby room and out
 * again. Each press acts on whatever is selected at that moment, so the test also depends on every
 * panel selecting the right button when it opens. Log lines, the roster and the visible view show
 * that each stage was reached.
 */
using Engine.Input;
using Engine.UI;
using FlipHaul.Online.Lobby;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>The online menus worked with a gamepad: the d-pad moves, A presses, B steps back.</summary>
public sealed class OnlineMenuGamepadTests
{
    private static void Tap(MenuPeer peer, GamepadButton button) => peer.Tap(button);

    [Fact]
    public void The_d_pad_and_A_host_a_lobby_and_ready_up_and_B_leaves_it()
    {
        using var rig = new OnlineRig();
        using var peer = new MenuPeer(rig.Settings, "Ann");
        peer.Input.ConnectGamepad();
        // The pad gets two frames after connecting before its first press.
        peer.Host.Step(2);

        Tap(peer, GamepadButton.DPadDown);
        Tap(peer, GamepadButton.A);
        Assert.True(peer.Logged("Online menu ready"), peer.Log());
        // The first A opens the creation panel and the second presses its Create button, each
        // being the selection its panel opens with.
        Tap(peer, GamepadButton.A);
        Tap(peer, GamepadButton.A);
        Assert.True(peer.StepWith(rig, () => peer.Roster.Local is { Object.IsValid: true }), peer.Log());
        Tap(peer, GamepadButton.A);
        Assert.True(peer.StepWith(rig, () => peer.Roster.Local!.IsReady), peer.Log());

        Tap(peer, GamepadButton.B);
        Assert.True(peer.Logged("Leaving lobby room"));
        Assert.True(ViewManager.Of(peer.Engine).IsVisible(ViewManager.DefaultCategory, OnlineMenu.ChoiceViewName));
    }
}
