/*
 * Covers the networked track and the lap controller: platform choice, car placement, the timed
 * start, lap counting and resets. TrackFixture registers the same track template on each peer
 * before the host spawns it, and the host then puts cars on it with SpawnPlayer. Laps are driven
 * by calling ProcessCheckpoint and ProcessFinishLine directly instead of moving a car. The host's
 * lap controller decides the race, and client copies are read after stepping until they catch up.
 */
using Engine.Input;
using FlipHaul.Online.Players;
using FlipHaul.Online.Preferences;
using FlipHaul.Online.Race;

namespace FlipHaul.Tests.Online;

public sealed class TrackAndLapTests
{
    /// <summary>
    /// Passed as the game mode where laps should count. Hosts created without it get the rig's own
    /// default, in which finish lines count no lap.
    /// </summary>
    private const int RaceMode = 0;

    /// <summary>
    /// The result is the angle plus or minus whole turns that lies closest to the current rotation:
    /// 3 near 722 becomes 3 + 720 = 723, and 90 near -100 becomes -270, which is 170 degrees away
    /// where 90 would be 190.
    /// </summary>
    [Theory]
    [InlineData(355f, 0f, -5f)]
    [InlineData(5f, 0f, 5f)]
    [InlineData(3f, 722f, 723f)]
    [InlineData(350f, -365f, -370f)]
    [InlineData(90f, -100f, -270f)]
    public void A_reset_turns_the_truck_to_the_places_angle_by_the_nearest_way(float angle, float rotation, float expected) =>
        Assert.Equal(expected, CarLapController.NearestTurn(angle, rotation), 3);

    [Fact]
    public void Every_machine_places_the_platforms_the_host_chose()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var bob = rig.JoinPeer("Bob");
        var cat = rig.JoinPeer("Cat");
        TrackFixture.Register(host, bob, cat);

        var onHost = TrackFixture.Spawn(host);
        rig.StepUntil(() => Track.Current(bob.Engine) is not null && Track.Current(cat.Engine) is not null, "the track on both clients");

        var placed = Placed(onHost);
        Assert.All(placed, name => Assert.Contains(name, TrackFixture.PlatformNames));
        // Order matters in this comparison: the same piece must stand at the same drop point on
        // each machine, so clients cannot draw their own.
        Assert.Equal(placed, Placed(Track.Current(bob.Engine)!));
        Assert.Equal(placed, Placed(Track.Current(cat.Engine)!));
        Assert.Equal([0, 1, 2], onHost.checkpoints.Select(c => c.index));
    }

    [Fact]
    public void The_host_spawns_each_players_car_at_the_spawn_point_of_its_place()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob");
        TrackFixture.Register(host, client);
        rig.StepUntil(() => host.RecordOf("Bob") is not null, "Bob's record");
        var track = TrackFixture.Spawn(host);

        // Cars are spawned in roster order, Ann then Bob, so Bob takes the second spawn point, at
        // X = -6.
        var cars = host.Roster.Players.Select(p => track.SpawnPlayer(host.Launcher.Runner!, p)!).ToList();
        rig.StepUntil(() => client.Cars.Cars.Count == 2 && client.Roster.Local!.GameState == RoomPlayer.EGameState.GameCutscene, "the cars on the client");

        Assert.Equal(["Kart (Ann)", "Kart (Bob)"], cars.Select(c => c.Name));
        Assert.Equal(-6f, cars[1].Transform.Position.X, 3);
        Assert.Same(host.RecordOf("Bob"), cars[1].Controller!.RoomUser);
        Assert.Same(cars[1].Controller, host.RecordOf("Bob")!.Kart);
        // The client has both cars; its own is the one with input authority, and that one must be
        // linked to the client's local record.
        Assert.Same(client.Roster.Local, client.Cars.Cars.Single(c => c.HasInputAuthority).Controller!.RoomUser);
    }

    [Fact]
    public void The_race_starts_on_every_car_when_the_eight_second_timer_expires()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: RaceMode);
        var client = rig.JoinPeer("Bob");
        TrackFixture.Register(host, client);
        var track = TrackFixture.Spawn(host);
        var car = track.SpawnPlayer(host.Launcher.Runner!, host.Roster.Local!)!;
        rig.StepUntil(() => client.Cars.Cars.Count == 1, "the car on the client");

        rig.StepUntil(() => track.StartRaceTimer.RemainingSeconds(host.Launcher.Runner!) < 1f, "a second left");
        Assert.False(car.Controller!.HasStartedRace);
        rig.StepUntil(() => car.Controller!.HasStartedRace, "the start");

        // The start is recorded as the tick the timer was due, not the tick on which a machine
        // noticed it, so race times share one origin.
        Assert.Equal(track.StartRaceTimer.TargetTick, car.LapController!.StartRaceTick);
        rig.StepUntil(() => client.Cars.Cars[0].Controller!.CanDrive, "the start on the client");
    }

    [Fact]
    public void Laps_count_checkpoints_in_order_and_the_third_lap_finishes_the_race()
    {
        using var rig = new OnlineRig();
        var (host, client, track, laps) = TrackFixture.RaceWithBob(rig, RaceMode);
        var completed = 0;
        host.Cars.OnRaceCompleted += _ => completed++;
        laps.OnRaceStart();
        Assert.Equal((1, -1), (laps.Lap, laps.CheckpointIndex));

        laps.ProcessCheckpoint(track.checkpoints[0]);
        // Checkpoint 1 has not been passed, so 2 is ignored and the index stays at 0. The finish
        // line is then refused too, as the lap is incomplete.
        laps.ProcessCheckpoint(track.checkpoints[2]);
        Assert.Equal(0, laps.CheckpointIndex);
        laps.ProcessFinishLine(track.finishLine!);
        Assert.Equal((1, 0), (laps.Lap, laps.CheckpointIndex));

        for (var lap = 1; lap <= 3; lap++)
        {
            DriveLap(laps, track);
            // Steps between laps let the tick advance; without them the three lap ticks could be
            // equal and the ordering check below would fail.
            rig.StepAll(3);
        }

        rig.StepUntil(() => client.Roster.Local!.HasFinished, "the finish on the client");
        // Lap is the lap being driven: it begins at 1 and rises with each finish, so 4 means three
        // laps are done. The third entry of LapTicks is then also the end of the race.
        Assert.Equal(4, laps.Lap);
        Assert.True(laps.HasFinished);
        Assert.Equal(laps.LapTicks[2], laps.EndRaceTick);
        Assert.True(laps.LapTicks[0] < laps.LapTicks[1] && laps.LapTicks[1] < laps.LapTicks[2]);
        Assert.Equal(3, completed);

        var total = laps.GetTotalRaceTime();
        // A further full lap after the finish must leave both the lap number and the total time as
        // they were.
        DriveLap(laps, track);
        rig.StepAll(10);
        Assert.Equal(4, laps.Lap);
        Assert.Equal(total, laps.GetTotalRaceTime());
    }

    [Fact]
    public void A_debug_finish_line_counts_a_lap_without_checkpoints_and_a_client_claims_nothing()
    {
        using var rig = new OnlineRig();
        var (host, client, track, laps) = TrackFixture.RaceWithBob(rig, RaceMode);
        rig.StepUntil(() => client.Cars.Cars.Count == 1 && Track.Current(client.Engine) is not null, "the car and track on the client");

        var clientTrack = Track.Current(client.Engine)!;
        var clientLaps = client.Cars.Cars[0].LapController!;
        client.Engine.MakeCurrent();
        clientTrack.finishLine!.debug = true;
        clientLaps.ProcessFinishLine(clientTrack.finishLine);
        // Stepping gives a claim from the client time to reach the host, whose lap must still be
        // 1.
        rig.StepAll(10);
        Assert.Equal(1, laps.Lap);

        track.finishLine!.debug = true;
        laps.ProcessFinishLine(track.finishLine);
        rig.StepUntil(() => clientLaps.Lap == 2, "the lap on the client");
        Assert.Equal(2, laps.Lap);
    }

    [Fact]
    public void In_practice_no_lap_is_counted_and_checkpoints_set_the_reset_point_in_any_order()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        TrackFixture.Register(host);
        var track = TrackFixture.Spawn(host);
        var laps = track.SpawnPlayer(host.Launcher.Runner!, host.Roster.Local!)!.LapController!;

        // Starting with the last checkpoint would be refused in a race; in practice it is taken at
        // once, because it just marks where a reset goes.
        laps.ProcessCheckpoint(track.checkpoints[2]);
        Assert.Equal(2, laps.CheckpointIndex);
        laps.ProcessFinishLine(track.finishLine!);
        Assert.Equal((0, -1, false), (laps.Lap, laps.CheckpointIndex, laps.Enabled));
    }

    [Fact]
    public void The_reset_button_puts_the_car_at_its_last_checkpoint_or_at_the_finish_line_after_a_lap()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: RaceMode);
        OnlinePreferences.Of(host.Engine).Client.KartId = 2;
        host.Roster.Local!.RPC_SetKartId(2);
        TrackFixture.Register(host);
        var track = TrackFixture.Spawn(host);
        var car = track.SpawnPlayer(host.Launcher.Runner!, host.Roster.Local!)!;
        // Car 2 is chosen because it has a networked body, so the reset is tested on a car that is
        // moved through one.
        Assert.NotNull(car.NetworkedBody);
        var laps = car.LapController!;

        laps.ProcessCheckpoint(track.checkpoints[0]);
        // The key is held over several steps so that a tick samples it, then released so that the
        // second press counts as a new one.
        host.Input.Press(Key.R);
        rig.StepAll(5);
        host.Input.Release(Key.R);
        rig.StepAll(3);
        Assert.Equal(10f, car.Transform.Position.X, 1);

        // Debug lets the finish line count although checkpoints 1 and 2 were skipped. The reset
        // point then moves from checkpoint 0 at X = 10 to the finish line at X = 40.
        track.finishLine!.debug = true;
        laps.ProcessFinishLine(track.finishLine);
        host.Input.Press(Key.R);
        rig.StepAll(5);
        Assert.Equal(40f, car.Transform.Position.X, 1);
    }

    /// <summary>
    /// Each checkpoint is reported twice, as a car can touch its area more than once; the repeat
    /// must not disturb the order or the count.
    /// </summary>
    private static void DriveLap(CarLapController laps, Track track)
    {
        foreach (var checkpoint in track.checkpoints)
        {
            laps.ProcessCheckpoint(checkpoint);
            laps.ProcessCheckpoint(checkpoint);
        }

        laps.ProcessFinishLine(track.finishLine!);
    }

    /// <summary>
    /// The fixture's drop points start out named Drop 0 and Drop 1, so a platform name read here
    /// shows that the slot now holds the placed piece.
    /// </summary>
    private static string[] Placed(Track track) => [.. track.dropPoints.Select(p => p!.Name)];
}
