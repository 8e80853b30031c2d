/*
 * Checks that the host's view of the race is the one that counts when the host leaves, a client
 * drops out, or a client claims progress itself. Race tests get their track from TrackFixture and
 * call the lap controller directly, with no cars driven through areas. Each test then steps the
 * shared rig and compares the host's state with the copies on the clients. The last test covers
 * how a requested session name is cleaned before it is listed.
 */
using Engine.Mathematics;
using FlipHaul.Online.Players;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;

namespace FlipHaul.Tests.Online;

/// <summary>The host decides the race: what clients claim, who leaves and when the host itself goes.</summary>
public sealed class HostAuthorityTests
{
    private const int RaceMode = 0;
    private const int BodyCarKart = 2;

    [Fact]
    public void The_host_leaving_ends_the_session_on_every_client_and_shows_them_the_reason()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var clients = new[] { rig.JoinPeer("Bob"), rig.JoinPeer("Cid") };
        rig.StepUntil(() => clients.All(c => c.Roster.Players.Count == 3), "every record on every client");

        host.Engine.MakeCurrent();
        host.Launcher.LeaveSession();
        rig.StepUntil(() => clients.All(c => c.Launcher.Runner is null), "the session gone on every client");

        foreach (var client in clients)
        {
            Assert.Equal(ConnectionStatus.Disconnected, client.Status);
            Assert.Empty(client.Roster.Players);
            // The whole list is compared, so each client must show the reason exactly once. The
            // host, which left by choice, must show nothing.
            Assert.Equal([("Disconnected By Plugin Logic", "You were kicked, the room may have been closed")], client.Views.Disconnects);
            Assert.True(client.Logged("OnShutdown DisconnectedByPluginLogic"));
        }

        Assert.Empty(host.Views.Disconnects);
    }

    [Fact]
    public void A_client_dropping_mid_race_loses_its_car_everywhere_and_the_others_race_on_to_the_finish()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: RaceMode);
        var bob = rig.JoinPeer("Bob");
        var cid = rig.JoinPeer("Cid");
        var peers = new[] { host, bob, cid };
        TrackFixture.Register(peers);
        foreach (var peer in peers)
        {
            peer.Engine.MakeCurrent();
            peer.Roster.Local!.RPC_SetKartId(BodyCarKart);
        }

        // Names must have reached the host before spawning, because the cars are later told apart
        // by their drivers' names.
        rig.StepUntil(() => host.Roster.Players.Count == 3 && host.Roster.Players.All(p => p.KartId == BodyCarKart && p.Username.Length > 0), "the names and cars on the host");
        var track = TrackFixture.Spawn(host);
        // The roster is copied first, so changes made to it while cars spawn cannot disturb the
        // loop.
        var cars = host.Roster.Players.ToArray().Select(p => track.SpawnPlayer(host.Launcher.Runner!, p)!).ToArray();
        rig.StepUntil(() => peers.All(p => p.Cars.Cars.Count == 3 && p.Cars.Cars.All(c => c.Controller!.CanDrive)), "the start everywhere", maxFrames: 1200);
        var cidsCar = cars.Single(c => c.Controller!.RoomUser!.Username == "Cid");
        var cidsLaps = cidsCar.LapController!;
        // Cid passes the first checkpoint before Bob leaves, so the departure happens with a lap
        // under way. The loop below reports that checkpoint again, and the repeat must not spoil
        // the count.
        cidsLaps.ProcessCheckpoint(track.checkpoints[0]);

        bob.Engine.MakeCurrent();
        bob.Launcher.LeaveSession();
        // Cars and roster are separate state, so both are awaited; a car left without its player
        // would otherwise go unnoticed.
        rig.StepUntil(() => host.Cars.Cars.Count == 2 && cid.Cars.Cars.Count == 2 && cid.Roster.Players.Count == 2, "Bob's car and record gone from the others");
        Assert.DoesNotContain(host.Cars.Cars, c => c.Name.Contains("Bob", StringComparison.Ordinal));

        for (var lap = 0; lap < 3; lap++)
        {
            foreach (var checkpoint in track.checkpoints)
            {
                cidsLaps.ProcessCheckpoint(checkpoint);
            }

            // The finish line counts after the lap's checkpoints, so it comes last in each round.
            // Three rounds take Lap from 1 to 4.
            cidsLaps.ProcessFinishLine(track.finishLine!);
            rig.StepAll(5);
        }

        // Progress is made on the host's copy of the car, so the finish is awaited on Cid's
        // machine, in his record and on the car he controls.
        rig.StepUntil(() => cid.RecordOf("Cid") is { HasFinished: true } && cid.Cars.Cars.Single(c => c.HasInputAuthority).LapController!.HasFinished, "Cid's finish on Cid's machine");
        Assert.Equal(4, cidsLaps.Lap);
        Assert.True(host.Launcher.Runner!.IsRunning);
    }

    [Fact]
    public void Checkpoints_and_finish_claimed_on_a_client_move_nothing_only_the_hosts_areas_count()
    {
        using var rig = new OnlineRig();
        var (host, client, track, laps) = TrackFixture.RaceWithBob(rig, RaceMode);
        rig.StepUntil(() => client.Cars.Cars.Count == 1 && Track.Current(client.Engine) is not null, "the car and track on the client");
        var clientTrack = Track.Current(client.Engine)!;
        var clientLaps = client.Cars.Cars[0].LapController!;

        // Bob's machine claims a full lap and a race start through its own copies of the track and
        // lap controller.
        client.Engine.MakeCurrent();
        foreach (var checkpoint in clientTrack.checkpoints)
        {
            clientLaps.ProcessCheckpoint(checkpoint);
        }

        clientLaps.ProcessFinishLine(clientTrack.finishLine!);
        clientLaps.OnRaceStart();
        rig.StepAll(10);
        // These are the untouched starting values: no checkpoint reached (-1), first lap, no start
        // tick. They must hold on the host and also on the client, whose own claims may not stick
        // even locally.
        Assert.Equal((-1, 1, 0), (laps.CheckpointIndex, laps.Lap, laps.StartRaceTick));
        Assert.Equal((-1, 1, 0), (clientLaps.CheckpointIndex, clientLaps.Lap, clientLaps.StartRaceTick));

        host.Engine.MakeCurrent();
        // The same call made on the host does count and reaches the client. This shows that the
        // unchanged values above came from who made the call, not from a call that has no effect.
        laps.ProcessCheckpoint(track.checkpoints[0]);
        rig.StepUntil(() => clientLaps.CheckpointIndex == 0, "the host's checkpoint on the client");
    }

    /// <summary>
    /// The first name is cut after exactly 32 characters, at the end of "Dunes". In the third,
    /// character 32 is a space, so trimming leaves 31. The second is short, but its control
    /// character and trailing line break must go.
    /// </summary>
    [Theory]
    [InlineData("Sunday Drivers Club Of The Dunes And Hills", "Sunday Drivers Club Of The Dunes")]
    [InlineData("Night\u0007 Run\r\n", "Night Run")]
    [InlineData("A very long session name with a space at 32 here", "A very long session name with a")]
    public void A_lobby_name_over_32_characters_is_cut_and_the_session_is_listed_under_the_cut_name(string asked, string listed)
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", session: asked);
        var browser = rig.Browse("Bob");
        rig.StepUntil(() => browser.Views.Lists.Count > 0 && browser.Views.Lists[^1].Count == 1, "the session listed");

        Assert.Equal([listed], browser.Views.Lists[^1]);
        // The host's own session must carry the cleaned name too, so that the list and the running
        // session agree.
        Assert.Equal(listed, host.Launcher.Runner!.SessionName);
    }
}
