/*
 * Hosts a lobby and readies up by clicking at screen positions, not by invoking the buttons'
 * handlers. Each click is aimed at the centre of the named button and goes through the peer's
 * input, so a button that is hidden, misplaced or covered makes the following assertion fail. The
 * panels are visited in an order that also needs Back to return to the choice.
 */
using Engine.UI;
using FlipHaul.Online.Lobby;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>The online menus worked with the mouse: every button is where it shows and nothing covers it.</summary>
public sealed class OnlineMenuMouseTests
{
    /// <summary>
    /// Finds the button by the name of its object, not by its label, and takes the first one that
    /// is active. The layout is refreshed before the centre is read so that the point matches the
    /// current panel, and three frames then let the click be handled before the caller checks the
    /// result.
    /// </summary>
    private static void Click(MenuPeer peer, string button)
    {
        peer.Engine.MakeCurrent();
        var target = peer.Engine.FindAll<Button>().FirstOrDefault(b => b.GameObject.Name == button && b.IsActiveAndEnabled)
            ?? throw new InvalidOperationException($"No button '{button}' is on screen");
        var ui = UISystem.Of(peer.Engine);
        ui.Refresh();
        var point = ui.ScreenCenterOf(target);
        peer.Input.Click(point);
        peer.Host.Step(3);
    }

    [Fact]
    public void Clicks_open_the_panels_host_a_lobby_and_ready_up()
    {
        using var rig = new OnlineRig();
        using var peer = new MenuPeer(rig.Settings, "Ann");

        Click(peer, "Online");
        Assert.True(peer.Logged("Online menu ready"));
        Click(peer, "Find lobby");
        Assert.True(peer.Logged("Lobby list ready"));
        Click(peer, "Back");
        Click(peer, "Create lobby");
        Assert.True(peer.Logged("Create lobby panel ready"));
        Click(peer, "Create");
        Assert.True(peer.StepWith(rig, () => peer.Roster.Local is { Object.IsValid: true }), peer.Log());
        Click(peer, LobbyUI.ReadyText);

        Assert.True(peer.StepWith(rig, () => peer.Roster.Local!.IsReady), peer.Log());
        Click(peer, "Leave");
        Assert.True(peer.Logged("Leaving lobby room"));
    }
}
