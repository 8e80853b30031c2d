/*
 * Drives the online menu into refusals and checks what the player reads, where the selection lands
 * and that a second try can start from there. The name rules are first tested directly as words,
 * then through the create form by real key presses. The join tests put made-up session rows into
 * the list by hand, which gives refusals and closed lobbies without a second machine. Taps alone
 * cover what the menu decides by itself, while StepWith also runs the rig until an answer from the
 * lobby has arrived.
 */
using Engine.Input;
using Engine.UI;
using FlipHaul.Online.Lobby;
using Net.Lobby;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>Refusals that say why, with the focus on the notice's OK and the player put back where the next try starts.</summary>
public sealed class RefusalTests
{
    /// <summary>
    /// Asks the view manager of the peer's own engine, so the answer belongs to that machine only.
    /// </summary>
    private static bool Shown(MenuPeer peer, string view) => ViewManager.Of(peer.Engine).IsVisible(ViewManager.DefaultCategory, view);

    /// <summary>
    /// A null second value means the name is accepted; otherwise it is a fragment the refusal must
    /// contain. Each faulty character is named once, so the two &lt; and two &gt; in the markup row
    /// give "&lt; &gt; /". A tab cannot be seen in print and is named by its code point, and the
    /// truck, two UTF-16 units long, is named whole.
    /// </summary>
    [Theory]
    [InlineData("Session42", null)]
    [InlineData("Rally (Night) #2 - it's on!", null)]
    [InlineData("Stöckchen Ŀ 東京", null)]
    [InlineData("Rally <b>Night</b>", "not < > /.")]
    [InlineData("a+b=c+d", "not + =.")]
    [InlineData("tab\there", "not U+0009.")]
    [InlineData("Rally 🚚", "not 🚚.")]
    [InlineData(" lead", "start or end with a space")]
    [InlineData("", "Type a name")]
    public void A_lobby_name_is_refused_in_words_that_name_the_characters_at_fault(string name, string? said)
    {
        var problem = LobbyNameRules.Problem(name);
        if (said is null)
        {
            Assert.Null(problem);
            Assert.True(NameRules.IsValidName(name));
            return;
        }

        Assert.NotNull(problem);
        Assert.Contains(said, problem, StringComparison.Ordinal);
        // Two separate checks judge a name, one giving words and one a yes or no. This keeps them
        // in step, so the form cannot pass a name that the lobby then turns down.
        Assert.False(NameRules.IsValidName(name), "the words must refuse exactly what the lobby refuses");
    }

    [Fact]
    public void A_name_with_markup_is_refused_before_the_lobby_is_asked_and_Enter_on_OK_goes_back_to_the_name()
    {
        using var rig = new OnlineRig();
        using var peer = new MenuPeer(rig.Settings, "Ann");
        // Walks from the start menu to the create form by keys alone.
        foreach (var key in new[] { Key.Down, Key.Enter, Key.Enter })
        {
            peer.Tap(key);
        }

        var create = peer.Menu.create!;
        Assert.Equal(LobbyNameRules.Hint, create.nameHint!.Text);
        peer.Engine.MakeCurrent();
        // The field is selected from code, then Enter starts the editing. Control is held only
        // around the tap of A, which selects the old text so that typing replaces it; the exact
        // comparison below would fail if any of it stayed.
        UISystem.Of(peer.Engine).Select(create.lobbyName, showFocus: true);
        peer.Tap(Key.Enter);
        peer.Input.Press(Key.LeftControl);
        peer.Tap(Key.A);
        peer.Input.Release(Key.LeftControl);
        peer.Type("Rally <b>Night</b>");
        Assert.Equal("Rally <b>Night</b>", create.lobbyName!.Text);
        // The field says at once what is wrong with the name.
        Assert.Equal("Not allowed in a lobby name: < > /", create.nameHint.Text);
        Assert.Equal(CreateGameUI.ProblemColor, create.nameHint.Color);

        // Enter in the field submits the form. The notice is expected without stepping the rig,
        // because the refusal is made before any request goes out.
        peer.Tap(Key.Enter);
        Assert.True(Shown(peer, DisconnectUI.ViewName), peer.Log());
        Assert.Equal(LobbyNameRules.RefusedTitle, peer.Menu.disconnect!.disconnectStatus!.Text);
        Assert.Contains("letters, digits, spaces and " + LobbyNameRules.Punctuation + " only, not < > /", peer.Menu.disconnect.disconnectMessage!.Text, StringComparison.Ordinal);
        Assert.Equal("OK", peer.Selected?.GameObject.Name);
        // The missing log lines are the proof that no session was started and shut down again
        // behind the notice.
        Assert.False(peer.Logged("Created gameobject"), "the lobby was asked to host a name it refuses");
        Assert.False(peer.Logged("Unknown Shutdown Reason"), peer.Log());

        peer.Tap(Key.Enter);
        Assert.False(Shown(peer, DisconnectUI.ViewName));
        Assert.True(Shown(peer, OnlineMenu.CreateViewName));
        // The same field object has to be selected again, so Enter can resume the editing at once.
        Assert.Same(create.lobbyName, peer.Selected);

        peer.Tap(Key.Enter);
        peer.Input.Press(Key.LeftControl);
        peer.Tap(Key.A);
        peer.Input.Release(Key.LeftControl);
        peer.Type("Rally Night");
        Assert.Equal(LobbyNameRules.Hint, create.nameHint.Text);
        peer.Tap(Key.Enter);
        // A valid name does go to the lobby, so this wait has to step the rig as well.
        Assert.True(peer.StepWith(rig, () => peer.Logged("Lobby room ready: Rally Night")), peer.Log());
    }

    [Fact]
    public void A_refused_join_shows_why_with_OK_selected_and_dismissing_it_returns_to_the_list()
    {
        using var rig = new OnlineRig();
        using var peer = new MenuPeer(rig.Settings, "Bob");
        foreach (var key in new[] { Key.Down, Key.Enter, Key.Down, Key.Enter })
        {
            peer.Tap(key);
        }

        // The lobby must have been joined before the row is added, so that the later refusal is
        // about the session and not the connection.
        Assert.True(peer.StepWith(rig, () => peer.Logged("JoinLobby ok")), peer.Log());
        // A row of a lobby that has gone since the list was sent: the join can only be refused.
        peer.Engine.MakeCurrent();
        peer.Menu.list!.AddToList(new SessionInfo { Name = "Gone", Region = "EU", PlayerCount = 1, MaxPlayers = 4, IsOpen = true });
        // Adding a row by hand does not go through the menu, so its handler is called here; the
        // selection on Join checked next depends on it.
        peer.Menu.RowsChanged(peer.Menu.list.Rows);
        Assert.Equal("Join", peer.Selected?.GameObject.Name);

        peer.Tap(Key.Enter);
        Assert.True(peer.StepWith(rig, () => Shown(peer, DisconnectUI.ViewName)), peer.Log());
        Assert.Equal("Game Not Found", peer.Menu.disconnect!.disconnectStatus!.Text);
        Assert.Equal("OK", peer.Selected?.GameObject.Name);

        peer.Tap(Key.Enter);
        // Neither the room nor the choice panel may be left showing: the player asked from the
        // list and returns to it.
        Assert.False(Shown(peer, LobbyUI.ViewName));
        Assert.False(Shown(peer, OnlineMenu.ChoiceViewName));
        Assert.True(Shown(peer, OnlineMenu.ListViewName));
        Assert.True(peer.StepWith(rig, () => peer.Launcher.Runner is not null && peer.Logged("JoinLobby ok")), peer.Log());
        // The selection must not be left on the Join button of the row that was refused.
        Assert.Equal("Refresh", peer.Selected?.GameObject.Name);
    }

    [Fact]
    public void A_lobby_in_a_race_with_a_free_place_offers_no_join_so_the_list_selection_skips_it()
    {
        using var rig = new OnlineRig();
        using var peer = new MenuPeer(rig.Settings, "Bob");
        foreach (var key in new[] { Key.Down, Key.Enter, Key.Down, Key.Enter })
        {
            peer.Tap(key);
        }

        peer.Engine.MakeCurrent();
        var list = peer.Menu.list!;
        // Starts from no rows, so the two below are the whole list.
        list.ClearList();
        // Two of four places are taken, so only the closed flag can hide Join. The row comes first
        // on purpose: a selection that simply took the first row would land here.
        list.AddToList(new SessionInfo { Name = "Racing", Region = "EU", PlayerCount = 2, MaxPlayers = 4, IsOpen = false });
        list.AddToList(new SessionInfo { Name = "Waiting", Region = "EU", PlayerCount = 1, MaxPlayers = 4, IsOpen = true });
        peer.Menu.RowsChanged(list.Rows);

        var racing = list.Rows.Single(r => r.sessionInfo!.Name == "Racing");
        Assert.False(racing.joinButton!.GameObject.ActiveSelf);
        Assert.Equal(SessionInfoListUIItem.InMatchText, racing.StatusText!.Text);
        Assert.Same(list.Rows.Single(r => r.sessionInfo!.Name == "Waiting").joinButton, peer.Selected);
    }
}
