/*
 * Checks how players get into and out of a session through the launcher: hosting, joining,
 * browsing, leaving, being refused and changing the lobby's settings. Each test builds an
 * OnlineRig, makes peers with it and steps them all together until an awaited state arrives.
 * Results are read from the peer's Launcher, Roster, Status and Settings, and from Views, which
 * records what the player would have been shown. Names, settings and records need frames to cross
 * between machines, so assertions about another machine come after a wait.
 */
using FlipHaul.Online.Match;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Session;
using Net.Sessions;

namespace FlipHaul.Tests.Online;

public sealed class GameLauncherTests
{
    [Fact]
    public void A_host_and_a_client_meet_through_the_lobby_each_with_their_own_players_and_settings()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob", kartId: 2);
        // Records and settings arrive separately, so each is waited for. The property patterns
        // also cover null: a record or settings object that is not there yet just keeps the wait
        // going.
        rig.StepUntil(() => host.RecordOf("Bob") is { KartId: 2 } && client.RecordOf("Ann") is not null && client.RecordOf("Bob") is not null && client.Settings is { MaxUsers: 4 },
            "the names, the car and the settings to arrive");

        Assert.Equal(["Ann", "Bob"], host.Roster.Players.Select(p => p.Username));
        Assert.Equal(["Ann", "Bob"], client.Roster.Players.Select(p => p.Username));
        Assert.Equal("Ann", host.Roster.Local!.Username);
        Assert.Equal("Bob", client.Roster.Local!.Username);
        Assert.True(host.Roster.Local.IsLeader);
        Assert.False(client.Roster.Local.IsLeader);
        Assert.All(client.Roster.Players, p => Assert.Equal(RoomPlayer.EGameState.Lobby, p.GameState));

        // Inactive objects are included so that a second, hidden GameManager would be found too.
        Assert.Single(host.Engine.FindAll<FlipHaul.Online.Match.GameManager>(includeInactive: true));
        var settings = client.Settings!;
        // The names follow from the ids: track 1 reads Quarry and game type 1 reads Practice. The
        // details update test below moves both to 0 and expects Dunes and Race.
        Assert.Equal(("Room", 1, 1, "Quarry", "Practice"), (settings.LobbyName, settings.TrackId, settings.GameTypeId, settings.TrackName, settings.ModeName));
        Assert.Equal(1, client.Views.Setups);
        Assert.Contains(client.Views.Progress, p => p == ("Connected", "Connected to server"));
    }

    [Fact]
    public void Leaving_ends_in_Disconnected_with_no_message_and_the_host_drops_the_record()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob");
        rig.StepUntil(() => host.RecordOf("Bob") is not null, "the client's named record on the host");
        var left = new List<string>();
        // Subscribed before the client leaves, or the event would be missed. The handler reads
        // Username, so the record must still hold its name when PlayerLeft is raised.
        host.Roster.PlayerLeft += p => left.Add(p.Username);

        client.Engine.MakeCurrent();
        client.Launcher.LeaveSession();
        rig.StepUntil(() => host.Roster.Players.Count == 1, "the host to drop the record");

        Assert.Equal(["Bob"], left);
        Assert.Equal(ConnectionStatus.Disconnected, client.Status);
        Assert.Empty(client.Roster.Players);
        Assert.Null(client.Roster.Local);
        Assert.Null(client.Launcher.Runner);
        // Leaving by choice shows no disconnect message, unlike the failed joins below, which end
        // in the same Disconnected status but do show one.
        Assert.Empty(client.Views.Disconnects);
        Assert.True(host.Logged("2 disconnected."));
    }

    [Fact]
    public void A_client_choosing_a_session_already_on_a_track_is_refused_as_in_game()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.Browse("Bob");
        // The client is already browsing when the host moves to scene 7, so it can still pick the
        // session by name. The refusal therefore comes from the host when the connection is
        // requested.
        host.Engine.MakeCurrent();
        host.Launcher.Runner!.SetScene(7);

        OnlineRig.Join(client, "Room");
        // A refusal by the host ends in Failed, while the joins that end in a shutdown, tested
        // next, finish in Disconnected.
        rig.StepUntil(() => client.Status == ConnectionStatus.Failed, "the refusal");

        Assert.Equal(("Connection Refused", "The lobby may be currently in-game"), client.Views.Disconnects[^1]);
        Assert.True(host.Logged("Refused connection requested by"));
        Assert.Single(host.Roster.Players);
    }

    /// <summary>
    /// With maxUsers 1 the host alone fills the room, so the first case fails on space. The second
    /// asks for a name no host uses, and its limit of 4 plays no part.
    /// </summary>
    [Theory]
    [InlineData("Room", 1, "Game is full", "This lobby is full!")]
    [InlineData("Nowhere", 4, "Game Not Found", "This room does not exist")]
    public void A_failed_join_shows_the_shutdown_reason(string session, int maxUsers, string title, string message)
    {
        using var rig = new OnlineRig();
        rig.NewHostPeer("Ann", maxUsers: maxUsers);
        var client = rig.Browse("Bob");
        OnlineRig.Join(client, session);
        rig.StepUntil(() => client.Views.Disconnects.Count > 0, "the failure");

        Assert.Equal((title, message), client.Views.Disconnects[^1]);
        Assert.Equal(ConnectionStatus.Disconnected, client.Status);
        Assert.Null(client.Launcher.Runner);
    }

    [Fact]
    public void The_session_list_shows_the_no_sessions_state_then_the_sessions_in_order()
    {
        using var rig = new OnlineRig();
        var browser = rig.Browse("Cat");
        // The wait comes first because the next line indexes the last list, which needs at least
        // one to have been delivered.
        rig.StepUntil(() => browser.Views.NoSessions > 0, "the empty list");
        Assert.Empty(browser.Views.Lists[^1]);

        rig.NewHostPeer("Ann", session: "First");
        rig.NewHostPeer("Bob", session: "Second");
        // The newest list is read each time, since a list holding only the first session may be
        // shown before the one with both.
        rig.StepUntil(() => browser.Views.Lists[^1].Count == 2, "both sessions listed");

        Assert.Equal(["First", "Second"], browser.Views.Lists[^1]);
    }

    [Fact]
    public void A_replaced_handle_reporting_a_shutdown_leaves_the_current_session_alone()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        // This handle was never given to the launcher, so it differs from Runner just as a
        // replaced session's handle would. OnShutdown must compare the two and ignore a handle
        // that is not the current one.
        var stale = new Engine.Core.GameObject("Old session", host.Engine).AddComponent<SessionHandle>();

        ((ISessionCallbacks)host.Launcher).OnShutdown(stale, ShutdownReason.Error);
        // A few frames pass so that a shutdown put off to a later frame would also show up in the
        // checks.
        rig.StepAll(3);

        Assert.NotNull(host.Launcher.Runner);
        Assert.True(host.Launcher.Runner!.IsRunning);
        Assert.Equal(ConnectionStatus.Connected, host.Status);
        Assert.Single(host.Roster.Players);
        Assert.Empty(host.Views.Disconnects);
    }

    [Fact]
    public void Creating_a_lobby_while_browsing_replaces_the_browsing_handle_and_ends_connected()
    {
        using var rig = new OnlineRig();
        var peer = rig.Browse("Ann");
        // Kept so that the end of the test can prove, by reference, that creating the lobby took a
        // new handle instead of reusing the browsing one.
        var browsing = peer.Launcher.Runner;
        OnlinePreferences.Of(peer.Engine).Server.LobbyName = "Fresh";
        peer.Engine.MakeCurrent();
        peer.Launcher.SetCreateLobby();
        peer.Launcher.JoinOrCreateLobby();
        // No frame has been stepped yet, so the status must change to Connecting inside the
        // JoinOrCreateLobby call itself.
        Assert.Equal(ConnectionStatus.Connecting, peer.Status);
        rig.StepUntil(() => peer.Status == ConnectionStatus.Connected && peer.Roster.Players.Count == 1, "the new session");

        Assert.NotSame(browsing, peer.Launcher.Runner);
        Assert.True(peer.Launcher.Runner!.IsServer);
    }

    [Fact]
    public void A_new_track_or_game_type_chosen_by_the_leader_reaches_the_client_as_a_details_update()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob");
        rig.StepUntil(() => client.Settings is { MaxUsers: 4 }, "the settings on the client");
        var updates = new List<string>();
        // Subscribed only after the first settings have arrived, so the list holds later changes
        // rather than the initial ones.
        SessionSettingsState.Of(client.Engine).OnLobbyDetailsUpdated += s => updates.Add($"{s.TrackName}/{s.ModeName}");

        host.Engine.MakeCurrent();
        // Track and game type are two separate writes, so an update with only one of them changed
        // is possible. The wait thus looks for Dunes/Race among the updates and does not expect
        // exactly one.
        host.Settings!.TrackId = 0;
        host.Settings.GameTypeId = 0;
        rig.StepUntil(() => updates.Contains("Dunes/Race"), "the update on the client");

        client.Engine.MakeCurrent();
        // The client writes to its own copy only. Ten frames later the host's 0 has replaced the
        // 1, and the host never took the client's value.
        client.Settings!.TrackId = 1;
        rig.StepAll(10);
        Assert.Equal(0, client.Settings.TrackId);
        Assert.Equal(0, host.Settings.TrackId);
    }
}
