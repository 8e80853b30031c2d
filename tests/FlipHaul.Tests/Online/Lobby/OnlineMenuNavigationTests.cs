using Engine.Input;
using Engine.UI;
using FlipHaul.Online.Lobby;
using FlipHaul.Screens;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>Escape steps back one panel of the online screen at a time, and out of it from the choice panel; Tab goes through a panel in order.</summary>
public sealed class OnlineMenuNavigationTests
{
    private static bool Shown(MenuPeer peer, string view) => ViewManager.For(peer.Engine).IsVisible(ViewManager.DefaultCategory, view);

    private static string? ActiveScreen(MenuPeer peer) => UIScreen.activeScreen?.GameObject.Name;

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
        Assert.Equal("Create lobby", peer.Selected?.GameObject.Name);

        peer.Tap(Key.Enter);
        Assert.True(Shown(peer, OnlineMenu.CreateViewName));
        peer.Tap(Key.Escape);
        Assert.True(Shown(peer, OnlineMenu.ChoiceViewName));
        Assert.Null(peer.Launcher.Runner is { IsServer: true } ? "hosting" : null);

        peer.Tap(Key.Escape);
        Assert.Equal("MainMenu", ActiveScreen(peer));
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
        var hosted = peer.Launcher.Runner;

        peer.Tap(Key.Escape);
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
        peer.Input.Press(Key.LeftShift);
        for (var i = 0; i < 4; i++)
        {
            peer.Tap(Key.Tab);
            visited.Add(peer.Selected?.GameObject.Name);
        }

        Assert.Equal(["Players", "GameType", "Track", "LobbyName"], visited);
    }
}
