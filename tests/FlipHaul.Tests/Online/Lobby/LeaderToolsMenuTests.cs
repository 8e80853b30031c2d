/*
 * Plays one long story through three menu scenes, each with its own engine, against a single lobby
 * rig: Ann removes Bob, locks the room, lets Cid in by password and hands over the lead. A key tap
 * advances just the tapped game by two frames, so whatever has to cross the network is awaited
 * through the table, which moves the rig and the three games together. The stages build on each
 * other: Bob has to be gone before Make leader can only mean Cid, and Cid has to be in the room
 * before the lead can pass.
 */
using Engine.Input;
using Engine.UI;
using FlipHaul.Online.Lobby;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>The leader's tools and the password question, worked by keys in the real menu scene.</summary>
public sealed class LeaderToolsMenuTests
{
    private static bool Shown(MenuPeer peer, string view) => ViewManager.Of(peer.Engine).IsVisible(ViewManager.DefaultCategory, view);

    /// <summary>
    /// Holds the games that must keep moving while one of them waits. A game left out of the list
    /// would stand still during a wait, and its side of the exchange with it.
    /// </summary>
    private sealed class Table(OnlineRig rig, params MenuPeer[] peers)
    {
        /// <summary>
        /// The condition is tested before each round, so one that already holds costs no frames.
        /// After the last round it is evaluated once more, and a failure prints the log of every
        /// game at the table.
        /// </summary>
        public void StepUntil(Func<bool> done, string what, int frames = 1500)
        {
            for (var i = 0; i < frames && !done(); i++)
            {
                rig.StepAll();
                foreach (var peer in peers)
                {
                    // The games share one process, so each engine is made current before its own
                    // frame runs.
                    peer.Engine.MakeCurrent();
                    peer.Host.Step();
                }
            }

            Assert.True(done(), $"Timed out waiting for {what}\n" + string.Join("\n", peers.Select(p => p.Log())));
        }
    }

    /// <summary>Taps the key until the named widget is selected, at most a few times.</summary>
    private static void TapUntilSelected(MenuPeer peer, Key key, string name)
    {
        // The selection is read before each tap, so a widget that is already selected gets none.
        // Eight taps is the limit, and the assertion below then reports what was selected instead.
        for (var i = 0; i < 8 && peer.Selected?.GameObject.Name != name; i++)
        {
            peer.Tap(key);
        }

        Assert.Equal(name, peer.Selected?.GameObject.Name);
    }

    /// <summary>
    /// The four keys are counted from a freshly opened menu, which is why Bob's second attempt
    /// finds its way by widget names instead. Seeing Join selected proves that the list has
    /// arrived, as Enter would otherwise press something else.
    /// </summary>
    private static void JoinFirstListed(MenuPeer peer, Table table)
    {
        foreach (var key in new[] { Key.Down, Key.Enter, Key.Down, Key.Enter })
        {
            peer.Tap(key);
        }

        table.StepUntil(() => peer.Selected?.GameObject.Name == "Join", "the listed lobby's join button");
        peer.Tap(Key.Enter);
    }

    [Fact]
    public void The_leader_removes_a_player_and_sets_a_password_by_keys_and_a_newcomer_is_asked_for_it()
    {
        using var rig = new OnlineRig();
        using var ann = new MenuPeer(rig.Settings, "Ann");
        using var bob = new MenuPeer(rig.Settings, "Bob");
        using var cid = new MenuPeer(rig.Settings, "Cid");
        var table = new Table(rig, ann, bob, cid);
        foreach (var key in new[] { Key.Down, Key.Enter, Key.Enter })
        {
            ann.Tap(key);
        }

        // A lobby for three: Shift+Tab to the player count, one Right, Tab back to Create.
        ann.Input.Press(Key.LeftShift);
        ann.Tap(Key.Tab);
        // Shift must be up again before the next Tab, which would otherwise walk backwards too.
        ann.Input.Release(Key.LeftShift);
        ann.Tap(Key.Right);
        ann.Tap(Key.Tab);
        ann.Tap(Key.Enter);
        table.StepUntil(() => ann.Logged("Lobby room ready"), "Ann's room");
        JoinFirstListed(bob, table);
        // Both logs are awaited because the assertions that follow read Ann's panel and Bob's.
        table.StepUntil(() => ann.Logged("Player joined: Bob") && bob.Logged("Lobby room ready"), "Bob in the room");
        Assert.False(bob.Menu.room!.leaderToolsButton!.GameObject.ActiveInHierarchy, "only the leader has the tools");
        Assert.True(ann.Menu.room!.leaderToolsButton!.GameObject.ActiveInHierarchy, "the leader has the tools");
        Assert.Contains("Ann leads", bob.Menu.room.leaderNote!.Text, StringComparison.Ordinal);

        TapUntilSelected(ann, Key.Right, "Leader tools");
        ann.Tap(Key.Enter);
        Assert.True(Shown(ann, LeaderToolsUI.ViewName));
        Assert.Equal("Make leader", ann.Selected?.GameObject.Name);
        TapUntilSelected(ann, Key.Right, "Remove");
        ann.Tap(Key.Enter);
        table.StepUntil(() => Shown(bob, DisconnectUI.ViewName), "Bob told he was removed");
        Assert.Equal("Removed From Lobby", bob.Menu.disconnect!.disconnectStatus!.Text);
        Assert.Equal("OK", bob.Selected?.GameObject.Name);
        // A destroyed row may still turn up in the search, so a row for Bob counts only while it
        // is not destroyed.
        Assert.DoesNotContain(ann.Engine.FindAll<LobbyItemUI>(), r => r.player?.Username == "Bob" && !r.IsDestroyed);
        Assert.True(ann.Menu.leaderTools!.emptyText!.GameObject.ActiveSelf, "the tools still list Bob");
        bob.Tap(Key.Enter);
        TapUntilSelected(bob, Key.Down, "Find lobby");
        bob.Tap(Key.Enter);
        // Removal does not hide the lobby from Bob: it is listed to him again, and the refusal
        // comes when he joins.
        table.StepUntil(() => bob.Selected?.GameObject.Name == "Join", "the lobby listed to Bob again");
        bob.Tap(Key.Enter);
        // Bob's Enter on OK closed the first notice, so a visible one here belongs to the refused
        // join.
        table.StepUntil(() => Shown(bob, DisconnectUI.ViewName), "Bob's second join refused");
        Assert.Equal("Not Let In", bob.Menu.disconnect.disconnectStatus.Text);
        bob.Tap(Key.Enter);
        Assert.True(Shown(bob, OnlineMenu.ListViewName), "a refused join goes back to the list");

        // The password: down to its field, Enter to type, Enter to set it.
        TapUntilSelected(ann, Key.Down, "Password");
        ann.Tap(Key.Enter);
        ann.Type("tea for two");
        ann.Tap(Key.Enter);
        table.StepUntil(() => ann.Menu.leaderTools!.passwordState!.Text == LeaderToolsUI.LockedText, "the password set");
        ann.Tap(Key.Escape);
        Assert.False(Shown(ann, LeaderToolsUI.ViewName));
        Assert.Equal("Leader tools", ann.Selected?.GameObject.Name);
        // The password must not reach the log in plain text.
        Assert.False(ann.Logged("tea for two"));

        JoinFirstListed(cid, table);
        table.StepUntil(() => Shown(cid, RoomPasswordUI.ViewName), "Cid asked for the password");
        Assert.False(Shown(cid, DisconnectUI.ViewName));
        Assert.Same(cid.Menu.password!.passwordInput, cid.Selected);
        cid.Type("tea for one");
        cid.Tap(Key.Enter);
        // The password view is already open at this point, so the changed prompt is what shows
        // that the answer came back.
        table.StepUntil(() => Shown(cid, RoomPasswordUI.ViewName) && cid.Menu.password.prompt!.Text.StartsWith("Wrong password", StringComparison.Ordinal), "the wrong password refused");
        // The second try is typed without touching the field first, so the refusal has to leave it
        // ready for a fresh text.
        cid.Type("tea for two");
        cid.Tap(Key.Enter);
        table.StepUntil(() => ann.Logged("Player joined: Cid") && cid.Logged("Lobby room ready"), "Cid in with the password");
        // The mark is awaited separately, since being in the room does not yet mean that it is
        // showing.
        table.StepUntil(() => cid.Menu.room!.passwordMark!.GameObject.ActiveSelf, "the room's password mark on Cid's machine");

        // Ann hands the lead to Cid: the tools and the choices move to Cid's game.
        TapUntilSelected(ann, Key.Right, "Leader tools");
        ann.Tap(Key.Enter);
        Assert.Equal("Make leader", ann.Selected?.GameObject.Name);
        ann.Tap(Key.Enter);
        table.StepUntil(() => cid.Menu.room!.leaderToolsButton!.GameObject.ActiveInHierarchy, "the tools on Cid's machine");
        // Ann's side gets no wait of its own: once Cid has the tools, hers must already be closed
        // and her choices locked.
        Assert.False(Shown(ann, LeaderToolsUI.ViewName));
        Assert.False(ann.Menu.room!.leaderToolsButton!.GameObject.ActiveInHierarchy);
        Assert.False(ann.Menu.room.trackNameDropdown!.Interactable);
        Assert.True(cid.Menu.room!.trackNameDropdown!.Interactable);
        Assert.Contains("Cid leads", ann.Menu.room.leaderNote!.Text, StringComparison.Ordinal);
    }
}
