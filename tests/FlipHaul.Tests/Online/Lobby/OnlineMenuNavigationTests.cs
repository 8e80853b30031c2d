/*
 * Checks where Escape, Tab and the arrow keys lead in the online screen, and what happens to the
 * network session along the way. Most tests start with the same taps: Down and Enter open the
 * online screen from the main menu, and further Enters go through Create lobby to hosting. They
 * then compare the visible view, the active screen and the selected object, and where a session is
 * involved also the launcher's runner and the roster. Tests that wait for the network step the rig
 * along with the peers.
 */
using Engine.Input;
using Engine.UI;
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Session;
using FlipHaul.Screens;
using Net.Sessions;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>Escape steps back one panel of the online screen at a time, and out of it from the choice panel; Tab goes through a panel in order.</summary>
public sealed class OnlineMenuNavigationTests
{
    private static bool Shown(MenuPeer peer, string view) => ViewManager.Of(peer.Engine).IsVisible(ViewManager.DefaultCategory, view);

    private static string? ActiveScreen(MenuPeer peer) => UIScreen.ActiveOn(peer.Engine)?.GameObject.Name;

    [Fact]
    public void Escape_walks_back_from_the_list_and_the_creation_panel_to_the_choice_and_then_to_the_main_menu()
    {
        using var rig = new OnlineRig();
        using var peer = new MenuPeer(rig.Settings, "Ann");
        peer.Tap(Key.Down);
        peer.Tap(Key.Enter);
        Assert.Equal(OnlineMenu.RootViewName, ActiveScreen(peer));

        peer.Tap(Key.Down);
        peer.Tap(Key.Enter);
        Assert.True(Shown(peer, OnlineMenu.ListViewName));
        peer.Tap(Key.Escape);
        Assert.False(Shown(peer, OnlineMenu.ListViewName));
        Assert.True(Shown(peer, OnlineMenu.ChoiceViewName));
        // Selection is back on the first choice although the list was opened from the second, and
        // the Enter below relies on that to open the creation panel.
        Assert.Equal("Create lobby", peer.Selected?.GameObject.Name);

        peer.Tap(Key.Enter);
        Assert.True(Shown(peer, OnlineMenu.CreateViewName));
        peer.Tap(Key.Escape);
        Assert.True(Shown(peer, OnlineMenu.ChoiceViewName));
        // A runner may exist here, but it must not be a server: opening the creation panel and
        // backing out has hosted nothing.
        Assert.Null(peer.Launcher.Runner is { IsServer: true } ? "hosting" : null);

        peer.Tap(Key.Escape);
        Assert.Equal("MainMenu", ActiveScreen(peer));
        // Leaving the online screen must also end the session, whereas stepping between its panels
        // does not require that.
        Assert.Null(peer.Launcher.Runner);
        Assert.Equal("Play", peer.Selected?.GameObject.Name);
    }

    [Fact]
    public void Escape_on_the_first_nickname_question_stops_typing_then_returns_to_the_main_menu()
    {
        using var rig = new OnlineRig();
        using var peer = new MenuPeer(rig.Settings, nickname: null);
        peer.Tap(Key.Down);
        peer.Tap(Key.Enter);
        Assert.True(Shown(peer, ProfileSetupUI.ViewName));

        // The first Escape ends typing in the field (as in any text field), the second goes back.
        peer.Tap(Key.Escape);
        Assert.True(Shown(peer, ProfileSetupUI.ViewName));
        peer.Tap(Key.Escape);

        Assert.False(Shown(peer, ProfileSetupUI.ViewName));
        Assert.Equal("MainMenu", ActiveScreen(peer));
    }

    [Fact]
    public void Escape_in_the_room_leaves_the_session_and_browses_again()
    {
        using var rig = new OnlineRig();
        using var peer = new MenuPeer(rig.Settings, "Ann");
        peer.Tap(Key.Down);
        peer.Tap(Key.Enter);
        peer.Tap(Key.Enter);
        peer.Tap(Key.Enter);
        Assert.True(peer.StepWith(rig, () => peer.Logged("Lobby room ready")), peer.Log());
        // Kept so that the session joined after leaving can be told apart from the one hosted
        // here.
        var hosted = peer.Launcher.Runner;

        peer.Tap(Key.Escape);
        // Waiting for Connected alone could succeed at once on the session being left, so the
        // runner must also be a different object.
        Assert.True(peer.StepWith(rig, () => peer.Launcher.Status == FlipHaul.Online.Session.ConnectionStatus.Connected && !ReferenceEquals(hosted, peer.Launcher.Runner)), peer.Log());

        Assert.True(peer.Logged("Leaving lobby room"));
        Assert.True(Shown(peer, OnlineMenu.ChoiceViewName));
        Assert.False(Shown(peer, LobbyUI.ViewName));
        Assert.NotSame(hosted, peer.Launcher.Runner);
        Assert.Empty(peer.Roster.Players);
    }

    [Fact]
    public void Shift_tab_from_create_walks_back_through_the_choices_to_the_name_field()
    {
        using var rig = new OnlineRig();
        using var peer = new MenuPeer(rig.Settings, "Ann");
        peer.Tap(Key.Down);
        peer.Tap(Key.Enter);
        peer.Tap(Key.Enter);
        Assert.Equal("Create", peer.Selected?.GameObject.Name);

        var visited = new List<string?>();
        // Shift stays held through the whole loop, which turns each Tab into a step backwards.
        peer.Input.Press(Key.LeftShift);
        for (var i = 0; i < 4; i++)
        {
            peer.Tap(Key.Tab);
            visited.Add(peer.Selected?.GameObject.Name);
        }

        // Starting from Create, four steps back give the panel's fields in reverse order, ending
        // on the name field. Adding or moving a field changes this list.
        Assert.Equal(["Players", "GameType", "Track", "LobbyName"], visited);
    }

    [Fact]
    public void When_the_host_leaves_the_client_is_taken_out_of_the_empty_room_with_a_notice()
    {
        using var rig = new OnlineRig();
        using var host = new MenuPeer(rig.Settings, "Ann");
        using var client = new MenuPeer(rig.Settings, "Bob");
        // Gives each round to the rig, the client and then the host, for at most 1500 rounds. It
        // returns the final state of the condition and leaves the assertion to the caller, which
        // can then print the log of the peer that matters.
        bool StepBoth(Func<bool> done)
        {
            for (var i = 0; i < 1500 && !done(); i++)
            {
                rig.StepAll();
                client.Engine.MakeCurrent();
                client.Host.Step();
                host.Engine.MakeCurrent();
                host.Host.Step();
            }

            return done();
        }

        // Down and Enter open the online screen, the next Enter chooses Create lobby and the last
        // one presses Create.
        foreach (var key in new[] { Key.Down, Key.Enter, Key.Enter, Key.Enter })
        {
            host.Tap(key);
        }

        Assert.True(StepBoth(() => host.Logged("Lobby room ready")), host.Log());
        // The second Down moves from Create lobby to Find lobby, so this peer ends in the list and
        // not in a room of its own.
        foreach (var key in new[] { Key.Down, Key.Enter, Key.Down, Key.Enter })
        {
            client.Tap(key);
        }

        Assert.True(StepBoth(() => client.Selected?.GameObject.Name == "Join"), client.Log());
        client.Tap(Key.Enter);
        // The host may leave only once the client's roster holds both players; before that the
        // client would not yet be in the room it is to be taken out of.
        Assert.True(StepBoth(() => client.Roster.Players.Count == 2), client.Log());

        host.Tap(Key.Escape);
        Assert.True(StepBoth(() => Shown(client, DisconnectUI.ViewName)), client.Log());

        Assert.False(Shown(client, LobbyUI.ViewName));
        Assert.True(Shown(client, OnlineMenu.ChoiceViewName));
        // The host tells its clients why the session ended, so the notice gives that reason.
        var reason = GameLauncher.ShutdownReasonToHuman(ShutdownReason.DisconnectedByPluginLogic);
        // The expected title comes from the launcher's own table, so rewording it there doesn't
        // break this test.
        Assert.Equal(reason.Title, client.Menu.disconnect!.disconnectStatus!.Text);
        Assert.Equal("OK", client.Selected?.GameObject.Name);
        // The notice holds the selection while it is open, so Enter dismisses it, and focus then
        // returns to the choice panel beneath.
        client.Tap(Key.Enter);
        Assert.False(Shown(client, DisconnectUI.ViewName));
        Assert.Equal("Create lobby", client.Selected?.GameObject.Name);
    }

    [Fact]
    public void The_player_limit_is_raised_by_keys_before_hosting()
    {
        using var rig = new OnlineRig();
        using var peer = new MenuPeer(rig.Settings, "Ann");
        peer.Tap(Key.Down);
        peer.Tap(Key.Enter);
        peer.Tap(Key.Enter);

        peer.Input.Press(Key.LeftShift);
        peer.Tap(Key.Tab);
        // Without the release, the Tab below would walk back again instead of returning to Create.
        peer.Input.Release(Key.LeftShift);
        peer.Tap(Key.Right);
        peer.Tap(Key.Right);
        peer.Tap(Key.Right);
        peer.Tap(Key.Tab);
        Assert.Equal("Create", peer.Selected?.GameObject.Name);
        peer.Tap(Key.Enter);

        Assert.True(peer.StepWith(rig, () => peer.Logged("Lobby room ready")), peer.Log());
        // Read from the running session and not from the panel, so the value has to survive the
        // whole way into hosting. Three presses of Right must end at 4.
        Assert.Equal(4, peer.Launcher.Runner!.MaxPlayers);
    }
}
