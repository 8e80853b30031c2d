/*
 * Runs whole sessions between peers in one process, with a lobby, and checks what each side is
 * told. The tests start peers through the rig or with their own arguments, step until a callback,
 * task or property shows the awaited state, and then compare reasons, listings or inputs. They
 * cover listing and joining, the match between a state and the inputs it holds, refused starts,
 * automatic mode and protocol versions.
 */
using Engine.Mathematics;
using Net.Lobby;
using Net.Sessions;

namespace Net.Tests;

public sealed class SessionLoopbackTests
{
    [Fact]
    public void Lobby_lists_sessions_as_they_open_fill_and_close_and_joins_resolve_by_name()
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        var browser = rig.NewPeer("Browser");
        var joinTask = browser.Handle.JoinSessionLobby(NetRig.LobbyName, rig.Settings);
        rig.StepUntil(() => joinTask.IsCompleted, "the lobby join");
        var joined = NetRig.ResultOf(joinTask);
        Assert.True(joined.Ok, joined.ErrorMessage);

        rig.Start(host, SessionMode.Host, "RaceRoom", players: 2);
        // The pattern accepts only a list of exactly one session, so a stray or doubled entry
        // would keep the wait from ending.
        rig.StepUntil(() => browser.Recorder.LastList is [{ Name: "RaceRoom", PlayerCount: 1, MaxPlayers: 2, IsOpen: true }], "the new session listed");

        var client = rig.NewPeer("Client");
        rig.Start(client, SessionMode.Client, "RaceRoom");
        rig.StepUntil(() => client.Handle.IsRunning, "the client to join");
        Assert.Equal(StartGameResult.Success, NetRig.ResultOf(client.Start!));
        // The listing follows the join with a delay. Waiting for it means the late peer asks when
        // the lobby, too, knows the session is full.
        rig.StepUntil(() => browser.Recorder.LastList is [{ PlayerCount: 2 }], "the session listed full");

        var late = rig.NewPeer("Late");
        rig.Start(late, SessionMode.Client, "RaceRoom");
        rig.StepUntil(() => late.Recorder.Shutdown is not null, "the full session to refuse");
        Assert.Equal(ShutdownReason.GameIsFull, late.Recorder.Shutdown);

        // Closing a session only changes its flag and it stays in the list. The shutdown further
        // down is what removes it.
        host.Handle.IsOpen = false;
        rig.StepUntil(() => browser.Recorder.LastList is [{ IsOpen: false }], "the closed flag listed");

        host.Handle.Shutdown();
        rig.StepUntil(() => browser.Recorder.LastList is [], "the session to be forgotten");
    }

    [Fact]
    public void Each_host_frame_tells_the_owner_which_of_its_inputs_the_state_holds()
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        var client = rig.NewPeer("Client");
        // The client's inputs start at 1001 while the host's start at 1, so an input from the
        // wrong peer would show up as a wrong value.
        client.Recorder.InputBase = 1000;
        rig.Start(host, SessionMode.Host, "RaceRoom");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        rig.Start(client, SessionMode.Client, "RaceRoom");
        rig.StepUntil(() => client.Handle.IsRunning && host.Handle.Players.Count == 2, "the client to join");
        host.Host.Engine.MakeCurrent();
        var owner = host.Handle.Players.First(p => p != host.Handle.LocalPlayer);
        var onHost = host.Handle.Spawn(rig.PlayerTemplate, Vec3.Zero, Quat.Identity, owner)!.GetComponent<TestPlayer>()!;
        rig.StepUntil(() => client.Handle.Objects.Count == 1, "the player on the client");
        var own = client.Handle.Objects[0].GetComponent<TestPlayer>()!;

        // Entries with 0 are left out, so thirty states that really acknowledge an input are
        // gathered.
        rig.StepUntil(() => own.Acks.Count(a => a.Acked > 0) >= 30, "thirty acknowledged ticks");

        // A tick's state is taken before its own step, so it holds the input the tick before applied.
        var sent = own.Predicted.ToDictionary(p => p.Sequence, p => p.Input);
        var applied = onHost.InputTicks.Zip(onHost.Inputs).ToDictionary(p => p.First, p => p.Second);
        // Inputs sent before the player reached the client were polled, but not by it.
        var acked = own.Acks.Where(a => sent.ContainsKey(a.Acked)).ToList();
        // Allows for a few acknowledgements lost to the filter above, but makes sure the checks
        // that follow do not run on an empty or tiny list.
        Assert.True(acked.Count >= 25, $"only {acked.Count} acknowledgements of inputs the player saw");
        // If the state of tick 50 acknowledges sequence 12, the input the host applied at tick 49
        // must be the one the client sent as 12.
        Assert.All(acked, a => Assert.Equal(applied[a.Tick - 1], sent[a.Acked]));
        // Comparing the list with its sorted self shows that acknowledgements never go backwards.
        // Repeats are allowed.
        Assert.Equal(acked.Select(a => a.Acked).Order(), acked.Select(a => a.Acked));
        Assert.True(client.Handle.AckedInputSequence < client.Handle.InputSequence, "the newest input cannot be held yet");
    }

    /// <summary>
    /// The first name is well formed but unknown, the second is not a valid name. The callback and
    /// the start task must both give the same reason.
    /// </summary>
    [Theory]
    [InlineData("NoSuchRoom", ShutdownReason.GameNotFound)]
    [InlineData("Bad/Name", ShutdownReason.InvalidArguments)]
    public void A_client_start_that_cannot_resolve_shuts_down_with_the_reason(string name, ShutdownReason expected)
    {
        using var rig = new NetRig();
        var client = rig.NewPeer("Client");
        rig.Start(client, SessionMode.Client, name);
        rig.StepUntil(() => client.Recorder.Shutdown is not null, "the failed start");
        Assert.Equal(expected, client.Recorder.Shutdown);
        Assert.Equal(StartGameResult.Failure(expected), NetRig.ResultOf(client.Start!));
        Assert.False(client.Handle.IsRunning);
    }

    [Fact]
    public void A_second_host_with_a_name_in_use_is_refused_and_auto_mode_joins_the_existing_one()
    {
        using var rig = new NetRig();
        var first = rig.NewPeer("First");
        rig.Start(first, SessionMode.Host, "Dup");
        rig.StepUntil(() => first.Handle.IsRunning, "the first host");
        var second = rig.NewPeer("Second");
        rig.Start(second, SessionMode.Host, "Dup");
        rig.StepUntil(() => second.Recorder.Shutdown is not null, "the refusal");
        Assert.Equal(ShutdownReason.ServerInRoom, second.Recorder.Shutdown);

        var auto = rig.NewPeer("Auto");
        var args = rig.Args(SessionMode.AutoHostOrClient, "Dup", peer: auto);
        // Automatic mode may create a session only with this set to false. Here one named "Dup"
        // exists, so the peer joins it as a client. "Fresh" below has none, so that peer becomes
        // the host.
        args.DisableClientSessionCreation = false;
        auto.Host.Engine.MakeCurrent();
        var start = auto.Handle.StartGame(args);
        rig.StepUntil(() => start.IsCompleted, "the automatic start");
        Assert.True(auto.Handle.IsClient);

        var fresh = rig.NewPeer("Fresh");
        var freshArgs = rig.Args(SessionMode.AutoHostOrClient, "Fresh", peer: fresh);
        freshArgs.DisableClientSessionCreation = false;
        fresh.Host.Engine.MakeCurrent();
        var freshStart = fresh.Handle.StartGame(freshArgs);
        rig.StepUntil(() => freshStart.IsCompleted, "the automatic host");
        Assert.True(fresh.Handle.IsServer);
    }

    /// <summary>
    /// Each number must differ from the current protocol version, or the host would have no reason
    /// to refuse the client.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(4)] // the version before body states went unreliably
    [InlineData(6)] // the version before listings carried the game type
    [InlineData(7)] // the version before the tick, its input and the every-tick words went unreliably
    public void A_client_of_another_protocol_version_is_refused_with_incompatible_configuration(int version)
    {
        using var rig = new NetRig();
        var host = rig.NewPeer("Host");
        rig.Start(host, SessionMode.Host, "Versioned");
        rig.StepUntil(() => host.Handle.IsRunning, "the host");
        var client = rig.NewPeer("Client");
        var args = rig.Args(SessionMode.Client, "Versioned", peer: client);
        // Uses new settings, because changing the version on the rig's own would change it for the
        // host as well.
        args.Settings = Net.Transport.NetworkSettings.ForLoopbackTests(rig.Settings.LobbyPort);
        args.Settings.ProtocolVersion = version;
        // Without a lobby the client goes straight to the host's address, so the refusal under
        // test is the host's own.
        args.LobbyName = null;
        args.Address = System.Net.IPAddress.Loopback;
        args.Port = host.Handle.LocalPort;
        client.Host.Engine.MakeCurrent();
        client.Handle.StartGame(args);
        rig.StepUntil(() => client.Recorder.Shutdown is not null, "the refusal");
        Assert.Equal([ConnectFailedReason.ServerRefused], client.Recorder.ConnectFailures);
        Assert.Equal(ShutdownReason.IncompatibleConfiguration, client.Recorder.Shutdown);
        // The client's log must name both versions, the host's and its own, so that a player can
        // see which side is out of date.
        Assert.True(client.Host.Capture.Contains(Engine.Logging.LogLevel.Error, $"protocol version {Net.Transport.NetworkSettings.CurrentProtocolVersion}, this game speaks {version}"));
    }
}
