/*
 * Checks the UIScreen operations that show and hide named views, and the first-run message that
 * stays closed once it has been dismissed. Menu builds the views in a rig and records show and
 * hide events in order, and the tests then compare that record, the visible views or the stored
 * flag. These operations work on views and must leave the chain of focused screens untouched.
 */
using FlipHaul.Screens;

namespace FlipHaul.Tests.Screens;

public class ViewTransitionTests
{
    private static readonly string[] AllViews = ["MainMenu", "CreateLobby", "Lobby", "LobbyRoom", "LobbyList", "GameMode", "DCStatus", "MessageAlert"];

    /// <summary>
    /// The caller owns the returned rig and must dispose of it, which is why each test puts it in a
    /// using variable.
    /// </summary>
    private static (MenuRig Rig, UIScreen Screen, List<string> Calls) Menu()
    {
        var rig = new MenuRig();
        foreach (var name in AllViews)
        {
            rig.View(name, shown: name is "Lobby" or "MainMenu" or "DCStatus");
        }

        // The handlers are attached after the views have been set up, so the list holds nothing
        // from the setup itself.
        var calls = new List<string>();
        rig.Views.ViewShown += v => calls.Add("show " + v.ViewName);
        rig.Views.ViewHidden += v => calls.Add("hide " + v.ViewName);
        return (rig, rig.Screen("Menu"), calls);
    }

    /// <summary>
    /// Events are expected even where a view is already in the wanted state: LobbyCreated hides
    /// CreateLobby, which starts hidden, and MainMenu shows a view that starts shown.
    /// </summary>
    [Theory]
    [InlineData(nameof(UIScreen.MainMenu), "show MainMenu")]
    [InlineData(nameof(UIScreen.CreateLobby), "show CreateLobby, hide Lobby")]
    [InlineData(nameof(UIScreen.LobbyCreated), "show LobbyRoom, hide CreateLobby")]
    [InlineData(nameof(UIScreen.LobbyList), "show LobbyList, hide Lobby")]
    [InlineData(nameof(UIScreen.JoinRoom), "show LobbyRoom, hide LobbyList")]
    [InlineData(nameof(UIScreen.RaceStart), "hide LobbyRoom, hide GameMode")]
    [InlineData(nameof(UIScreen.AfterRaceLobby), "show LobbyRoom, show GameMode, hide MainMenu")]
    [InlineData(nameof(UIScreen.HideWarning), "hide DCStatus")]
    public void Each_transition_shows_then_hides_its_views_instantly_in_order(string operation, string expected)
    {
        var (rig, screen, calls) = Menu();
        using var _ = rig;

        // The empty type list selects the overload without parameters.
        typeof(UIScreen).GetMethod(operation, Type.EmptyTypes)!.Invoke(screen, null);

        Assert.Equal(expected, string.Join(", ", calls));
        foreach (var call in calls)
        {
            // Both "show " and "hide " are five characters long, so "hide Lobby" gives "Lobby".
            var name = call[5..];
            Assert.Equal(call.StartsWith("show", StringComparison.Ordinal), rig.Views.IsVisible("General", name));
        }
    }

    [Fact]
    public void Transitions_leave_the_focus_and_back_links_alone()
    {
        var (rig, screen, _) = Menu();
        using var _r = rig;
        var other = rig.Screen("Other");
        UIScreen.Focus(screen);
        UIScreen.Focus(other);

        other.AfterRaceLobby();
        other.RaceStart();

        Assert.Same(other, UIScreen.ActiveOn(rig.Engine));
        Assert.Same(screen, other.previousScreen);
    }

    [Fact]
    public void The_first_run_message_shows_until_it_has_been_closed_once_on_this_device()
    {
        var (rig, screen, _) = Menu();
        using var _r = rig;
        Assert.False(rig.Store.HasKey(UIScreen.MessageReadKey));

        screen.OpenFirstMessage();
        Assert.True(rig.Views.IsVisible("General", "MessageAlert"));

        screen.CloseEarlyAccessMessage();
        Assert.False(rig.Views.IsVisible("General", "MessageAlert"));
        Assert.Equal(1, rig.Store.GetInt("MessageReaded"));

        screen.OpenFirstMessage();
        Assert.False(rig.Views.IsVisible("General", "MessageAlert"));
        rig.Store.Save();
        // A second store reads the settings file afresh, which proves that the flag reached the
        // disk and not just memory.
        Assert.Equal(1, rig.OpenStore().GetInt("MessageReaded"));
    }

    [Fact]
    public void A_stored_message_flag_of_zero_still_shows_the_message()
    {
        var (rig, screen, _) = Menu();
        using var _r = rig;
        // The key exists but holds zero, so the decision must rest on the value and not on the
        // key's presence.
        rig.Store.SetInt("MessageReaded", 0);

        screen.OpenFirstMessage();

        Assert.True(rig.Views.IsVisible("General", "MessageAlert"));
    }
}
