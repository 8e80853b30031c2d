/*
 * Tests the room panel on real host and client peers joined through one rig: readiness and race
 * start, the leader's choices, the details and rows shown, join codes, leaving and ping. Most
 * tests start from a room that Ann hosts and Bob has joined, and wait until both machines agree on
 * it. A change is made on one peer, after which the rig is stepped until the result shows there or
 * on the other machine. Where something must not happen, the test steps a fixed number of rounds
 * first, so that a wrong reaction has time to appear. The label helpers are checked directly,
 * without a rig.
 */
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Session;

namespace FlipHaul.Tests.Online.Lobby;

public sealed class LobbyRoomTests
{
    /// <summary>A host ("Ann", session "Room" on the second track, limit 4) and a joined client ("Bob"), each with a room panel.</summary>
    private static (OnlineRig Rig, OnlinePeer Host, OnlinePeer Client, LobbyUI HostRoom, LobbyUI ClientRoom) Room()
    {
        var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var hostRoom = RoomPanel.On(host);
        var client = rig.JoinPeer("Bob");
        var clientRoom = RoomPanel.On(client);
        // Records, settings and rows can arrive at different moments, so all are awaited on both
        // sides. A test that began earlier could find a panel half filled.
        rig.StepUntil(() => host.RecordOf("Bob") is not null && client.RecordOf("Ann") is not null && client.Settings is { MaxUsers: 4 }
            && RoomPanel.Rows(hostRoom).Count == 2 && RoomPanel.Rows(clientRoom).Count == 2, "both players on both machines");
        rig.StepAll(3);
        return (rig, host, client, hostRoom, clientRoom);
    }

    /// <summary>
    /// The button toggles, so the expected value must be the opposite of the present one; otherwise
    /// the wait could end before the click has taken effect. Only the peer's own roster is awaited,
    /// so callers step further before they read another machine or a widget.
    /// </summary>
    private static void Ready(OnlineRig rig, OnlinePeer peer, LobbyUI room, bool expected)
    {
        peer.Engine.MakeCurrent();
        room.readyUp!.Click();
        rig.StepUntil(() => peer.Roster.Local!.IsReady == expected, $"{peer.Roster.Local!.Username} ready = {expected}");
    }

    [Fact]
    public void The_race_starts_on_the_leaders_machine_only_once_two_players_are_all_ready()
    {
        var (rig, host, client, hostRoom, clientRoom) = Room();
        using var _ = rig;

        Ready(rig, host, hostRoom, true);
        // Ten more rounds give a premature start the chance to show itself.
        rig.StepAll(10);
        Assert.False(host.Logged("Race starting"), "one ready player of two starts nothing");

        Ready(rig, client, clientRoom, true);
        // Only the leader's machine is asked to switch scenes, and the wait ends when its session
        // has reached the second track's scene.
        rig.StepUntil(() => host.Launcher.Runner!.SceneIndex == 8, "the session switched to the second track's scene");

        Assert.False(host.Launcher.Runner!.IsOpen, "the started session is closed to newcomers");
        Assert.True(host.Logged("Race starting: Quarry"));
        Assert.False(client.Logged("Race starting"), "the client, all ready on its side too, starts nothing");
        // Shows that the client did notice that everyone was ready, so its silence about starting
        // is a decision and not a missed update.
        Assert.True(client.Logged("All players ready"));
    }

    [Fact]
    public void A_lone_ready_player_never_starts_a_race()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var room = RoomPanel.On(host);

        Ready(rig, host, room, true);
        rig.StepAll(20);

        // Being ready alone is not enough: with one player of one ready, IsAllReady must still be
        // false.
        Assert.False(LobbyUI.IsAllReady(host.Engine) || host.Logged("Race starting"));
        Assert.Contains("Waiting for players to join (1/4)", room.statusText!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Ready_twice_returns_to_not_ready_and_the_truck_choice_opens_again()
    {
        var (rig, _, client, _, clientRoom) = Room();
        using var _ = rig;

        Ready(rig, client, clientRoom, true);
        // The ready state is already known here, and the extra rounds let the panel's button
        // follow it.
        rig.StepAll(2);
        Assert.False(clientRoom.customizeButton!.Interactable);
        Ready(rig, client, clientRoom, false);
        rig.StepAll(2);

        Assert.True(clientRoom.customizeButton.Interactable);
    }

    [Fact]
    public void Only_the_leader_can_change_track_and_game_type_and_the_client_sees_the_change()
    {
        var (rig, host, client, hostRoom, clientRoom) = Room();
        using var _ = rig;

        Assert.True(hostRoom.trackNameDropdown!.Interactable);
        Assert.True(hostRoom.gameTypeDropdown!.Interactable);
        Assert.False(clientRoom.trackNameDropdown!.Interactable);
        Assert.False(clientRoom.gameTypeDropdown!.Interactable);

        host.Engine.MakeCurrent();
        // Setting the value stands for the leader's pick in the dropdown; 0 is Dunes, the first
        // option.
        hostRoom.trackNameDropdown.Value = 0;
        rig.StepUntil(() => clientRoom.trackNameText!.Text == "Track: Dunes", "the new track on the client");

        Assert.Equal(0, client.Settings!.TrackId);
        // The client's dropdown is locked against its player but must still follow the leader's
        // choice.
        Assert.Equal(0, clientRoom.trackNameDropdown.Value);
    }

    [Fact]
    public void The_details_show_name_track_mode_and_limit_and_each_row_its_player()
    {
        var (rig, host, client, hostRoom, clientRoom) = Room();
        using var _ = rig;

        // Host and client must read the same, so one set of checks runs over both panels.
        foreach (var room in new[] { hostRoom, clientRoom })
        {
            Assert.Equal("Room", room.lobbyNameText!.Text);
            Assert.Equal("Track: Quarry", room.trackNameText!.Text);
            // A game type says what it asks of the race.
            Assert.Equal("Practice \u00b7 no laps", room.modeNameText!.Text);
            Assert.Equal(["Race \u00b7 3 laps", "Practice \u00b7 no laps"], room.gameTypeDropdown!.Options);
            Assert.Equal("4", room.playerCounts!.Text);
            Assert.Equal(["Dunes", "Quarry"], room.trackNameDropdown!.Options);
            Assert.Equal(1, room.trackNameDropdown.Value);
            var rows = RoomPanel.Rows(room);
            Assert.Equal(["Ann", "Bob"], rows.Select(r => r.username!.Text));
            // Ann hosts and leads, so only the first row carries the mark.
            Assert.Equal([true, false], rows.Select(r => r.leaderMark!.ActiveSelf));
            Assert.All(rows, r => Assert.Equal("Red", r.carText!.Text));
            // Only the ending is checked, because the ping may not be measured yet and "-- ms" is
            // valid as well.
            Assert.All(rows, r => Assert.EndsWith(" ms", r.pingText!.Text, StringComparison.Ordinal));
        }

        Assert.Contains("0/2 ready", hostRoom.statusText!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_player_reads_the_rooms_join_code_whether_joined_from_the_list_or_by_the_code()
    {
        using var rig = new OnlineRig();
        var ann = rig.NewHostPeer("Ann");
        var annRoom = RoomPanel.On(ann);
        // The code comes from the lobby some time after the session opens, and Cid cannot join by
        // it before then.
        rig.StepUntil(() => ann.Launcher.Runner!.JoinCode.Length > 0, "the lobby's code for the host");
        var code = ann.Launcher.Runner!.JoinCode;
        var bob = rig.JoinPeer("Bob");
        var bobRoom = RoomPanel.On(bob);
        var cid = rig.Browse("Cid");
        cid.Engine.MakeCurrent();
        // The code is entered in lower case on purpose: joining must not depend on the case a
        // player types.
        cid.Launcher.JoinWithCode(code.ToLowerInvariant());
        rig.StepUntil(() => cid.Roster.Local is not null && cid.Status == ConnectionStatus.Connected, "Cid in the room by the code");
        var cidRoom = RoomPanel.On(cid);
        // The expected text comes from the same helper the panel's format follows, so this test
        // pins the code and not its spacing.
        var shown = LobbyUI.CodeWords(code);
        rig.StepUntil(() => new[] { annRoom, bobRoom, cidRoom }.All(r => r.joinCodeText!.Text == shown), "the code in all three rooms");

        Assert.All(new[] { ann, bob, cid }, peer => Assert.Equal(code, peer.Settings!.JoinCode));
        Assert.Equal(string.Empty, bob.Launcher.Runner!.JoinCode);
        Assert.True(bob.Logged("Join code shown: " + code), "Bob joined from the list and knows the code only from the room's settings");
        Assert.Equal("You host: everyone connected directly", annRoom.connectionText!.Text);
        Assert.All(new[] { bobRoom, cidRoom }, r => Assert.Equal("Connected directly to the host", r.connectionText!.Text));
    }

    [Fact]
    public void Setting_up_twice_attaches_the_ready_button_once()
    {
        var (rig, _, client, _, clientRoom) = Room();
        using var _ = rig;

        client.Engine.MakeCurrent();
        clientRoom.Setup();
        clientRoom.Setup();
        // With the handler attached twice, one click would toggle ready on and off again. The ten
        // rounds that follow leave time for such a second toggle to arrive.
        Ready(rig, client, clientRoom, true);
        rig.StepAll(10);

        Assert.True(client.Roster.Local!.IsReady, "one click sends one toggle");
    }

    [Fact]
    public void A_player_who_leaves_loses_the_row_and_a_panel_made_later_lists_everyone_present()
    {
        var (rig, host, client, hostRoom, _) = Room();
        using var _ = rig;
        host.Engine.MakeCurrent();
        host.Engine.DestroyImmediate(hostRoom.GameObject);
        // The state object outlives the panel, so handlers left attached would go on calling into
        // destroyed widgets.
        Assert.False(host.Engine.GetSubsystem<LobbyRoomState>()!.IsSubscribed, "a destroyed panel detaches its handlers");

        var later = RoomPanel.On(host);
        // The rows are read before any further step: a new panel has to fill itself from the
        // players already present, since their joining will not be announced again.
        Assert.Equal(["Ann", "Bob"], RoomPanel.Rows(later).Select(r => r.username!.Text));
        rig.StepAll(2);

        client.Engine.MakeCurrent();
        client.Launcher.LeaveSession();
        // Only the later panel is left to watch, and its count falls from two to one.
        rig.StepUntil(() => RoomPanel.Rows(later).Count == 1, "the leaver's row to go");
        Assert.True(host.Logged("Player left: Bob"));
    }

    [Fact]
    public void The_host_measures_each_players_round_trip_for_every_machine_to_show()
    {
        var (rig, host, client, _, clientRoom) = Room();
        using var _ = rig;

        // Measured once a second of ticks; on loopback it is a few milliseconds at most.
        rig.StepUntil(() => client.RecordOf("Bob") is { Ping: >= 0 } && host.RecordOf("Bob") is { Ping: >= 0 }, "the measured round trip");

        // The host has no trip to make to itself, so its own ping is 0.
        Assert.Equal(0, host.RecordOf("Ann")!.Ping);
        // The upper bound is generous, to keep a slow test machine from failing the test.
        Assert.InRange(client.RecordOf("Bob")!.Ping, 0, 200);
        Assert.Equal(LobbyItemUI.PingLabel(client.RecordOf("Bob")!.Ping), RoomPanel.Rows(clientRoom)[1].pingText!.Text);
    }

    /// <summary>
    /// A negative value means not measured yet and gives the dash, while 0 is a real measurement
    /// and is shown as a number.
    /// </summary>
    [Theory]
    [InlineData(-1, "-- ms")]
    [InlineData(0, "0 ms")]
    [InlineData(123, "123 ms")]
    public void A_round_trip_is_shown_in_whole_milliseconds_or_a_dash_while_unknown(int milliseconds, string shown) =>
        Assert.Equal(shown, LobbyItemUI.PingLabel(milliseconds));

    /// <summary>
    /// The cases cover the three stages: too few players, counted against the limit; enough players
    /// but not all ready, counted against those present; and all ready, where the wording depends
    /// on whether the reader leads. Three ready players of a possible four are enough, so the room
    /// need not be full.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 4, true, "Waiting for players to join (1/4)")]
    [InlineData(2, 1, 4, true, "Waiting for everyone to be ready (1/2 ready)")]
    [InlineData(3, 3, 4, true, "Everyone is ready: starting the race")]
    [InlineData(2, 2, 2, false, "Everyone is ready: the leader starts the race")]
    public void The_status_line_says_what_the_room_waits_for(int players, int ready, int max, bool leader, string text) =>
        Assert.Equal(text, LobbyUI.WaitingText(players, ready, max, leader));

    [Fact]
    public void The_clients_truck_choice_reaches_every_row()
    {
        var (rig, host, client, hostRoom, _) = Room();
        using var _ = rig;

        // The choice is changed in Bob's own preferences, yet it is read from the second row on
        // Ann's machine, so it must have crossed the network.
        OnlinePreferences.Of(client.Engine).Client.KartId = 1;
        rig.StepUntil(() => RoomPanel.Rows(hostRoom)[1].carText!.Text == "Blue", "the new truck on the host's row");
    }
}
