/*
 * Drives a whole online race in one process, from lobby to track to results and back to the lobby,
 * and checks that a host and two clients agree at each stage. Actions are taken on one machine,
 * with its engine made current first, and StepUntil then runs frames until the effect shows on all
 * three. Only the host moves cars, by teleporting them through the checkpoints and the finish
 * line, so what the clients know about laps and results has to reach them over the network. Pieces
 * and Results turn a machine's state into strings, so that machines can be compared by plain
 * equality.
 */
using Engine.Mathematics;
using Engine.Physics;
using FlipHaul.Online.Levels;
using FlipHaul.Online.Players;
using FlipHaul.Online.Race;
using FlipHaul.Scenes;
using Net.Physics;

namespace FlipHaul.Tests.Online;

/// <summary>A whole race over loopback: a host and two clients from the lobby to the results and back.</summary>
public sealed class FullRaceTests
{
    private const int BodyCarKart = 2;
    private const int ThreeLapMode = 0;

    [Fact]
    public void Three_machines_race_three_laps_agree_on_every_result_and_return_to_the_lobby_unready()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: ThreeLapMode);
        var bob = rig.JoinPeer("Bob", kartId: BodyCarKart);
        var cid = rig.JoinPeer("Cid", kartId: BodyCarKart);
        var peers = new[] { host, bob, cid };
        // The host's car is chosen here by a call on its own record, while the clients passed
        // theirs when joining. The wait below covers both routes.
        host.Engine.MakeCurrent();
        host.Roster.Local!.RPC_SetKartId(BodyCarKart);
        foreach (var peer in peers)
        {
            // LoadMenu at the end needs a scene to land in, so an empty one stands under index 6.
            // Its name is what the last wait looks for.
            peer.Engine.Scenes.Register(6, "menu-test", (_, _) => { });
            TrackScene.Register(peer.Engine);
        }

        rig.StepUntil(() => peers.All(p => p.Roster.Players.Count == 3 && p.Roster.Players.All(r => r.KartId == BodyCarKart && r.Username.Length > 0)), "every player's name and car everywhere");
        foreach (var peer in peers)
        {
            // A player raises only its own ready flag, from its own machine, so the loop has to
            // switch engines before each call.
            peer.Engine.MakeCurrent();
            peer.Roster.Local!.RPC_ChangeReadyState(true);
        }

        rig.StepUntil(() => peers.All(p => p.Roster.Players.All(r => r.IsReady)), "everyone ready on every machine");

        LevelManager.LoadTrack(host.Engine, 7);
        rig.StepUntil(
            () => peers.All(p => p.Cars.Cars.Count == 3 && Track.Current(p.Engine) is not null && p.Roster.Players.All(r => r.GameState == RoomPlayer.EGameState.GameCutscene)),
            "three cars and the race state on every machine");
        var track = Track.Current(host.Engine)!;
        // A car's spawn point is picked by its player's index in the host's roster: the first
        // record gets spawnpoints[0], the second spawnpoints[1]. Only X is compared, rounded to
        // one decimal.
        foreach (var (record, slot) in host.Roster.Players.Select((r, i) => (r, i)))
        {
            Assert.Equal(track.spawnpoints[slot].Position.X, record.Kart!.Transform.Position.X, 1);
        }

        Assert.All(peers, p => Assert.Equal(Pieces(host), Pieces(p)));

        // This has to be read before the wait below, because it shows that cars are held until the
        // start rather than free from the moment they spawn.
        Assert.False(host.Cars.Cars[0].Controller!.CanDrive);
        rig.StepUntil(() => peers.All(p => p.Cars.Cars.All(c => c.Controller!.CanDrive)), "the start on every machine", maxFrames: 1200);

        // One pass is one lap: the checkpoints in the track's order, then the finish line. All
        // three cars move together, so they finish close to one another and the ranking relies on
        // exact ticks and, on a tie, on names.
        for (var lap = 1; lap <= 3; lap++)
        {
            foreach (var checkpoint in track.checkpoints)
            {
                PlaceEveryCar(rig, host, checkpoint.Transform.Position);
            }

            PlaceEveryCar(rig, host, track.finishLine!.Transform.Position);
        }

        // Both conditions are needed: HasFinished belongs to the player's record, EndRaceTick to
        // the car's laps, and Results reads the latter on each machine.
        rig.StepUntil(() => peers.All(p => p.Roster.Players.All(r => r.HasFinished) && p.Cars.Cars.All(c => c.LapController!.EndRaceTick != 0)), "every car's finish on every machine");
        var results = peers.Select(Results).ToArray();
        Assert.Equal(3, results[0].Length);
        Assert.All(results, r => Assert.Equal(results[0], r));
        // Lap stands one past the last lap driven: three finish line crossings leave it at 4.
        Assert.All(host.Cars.Cars, c => Assert.Equal(4, c.LapController!.Lap));

        LevelManager.LoadMenu(host.Engine);
        rig.StepUntil(
            () => peers.All(p => p.Engine.Scenes.ActiveSceneName == "menu-test" && p.Cars.Cars.Count == 0 && p.Roster.Players.Count == 3 && p.Roster.Players.All(r => !r.IsReady)),
            "the lobby on every machine with every ready flag cleared");
    }

    /// <summary>
    /// The platform piece at each drop point of a machine's track, where a ray cast down onto the
    /// drop point meets it (so it is solid there), and that it is drawn.
    /// </summary>
    private static string[] Pieces(OnlinePeer peer)
    {
        // The track comes from the peer's own engine, so a client's answer describes the scene
        // built on that client and not the host's.
        var track = Track.Current(peer.Engine)!;
        var world = Physics2DWorld.Of(peer.Engine);
        Assert.NotEmpty(track.dropPoints);
        return
        [
            .. track.dropPoints.Select(piece =>
            {
                var at = piece!.Transform.Position;
                // The ray starts 10 above the piece and is 20 long, so it ends 10 below it: for a
                // piece at Y 3 it runs from 13 down to -7. A different object in the way, or no
                // hit, makes solid False instead of throwing.
                var hit = world.Raycast(new Vec2(at.X, at.Y + 10f), new Vec2(0f, -1f), 20f);
                var solid = hit.Collider is { } c && ReferenceEquals(c.GameObject, piece);
                var drawn = piece.GetComponent<Engine.Rendering.MeshRenderer>() is not null;
                return $"{piece.Name} at {at.X:F1} solid {solid} drawn {drawn}";
            }),
        ];
    }

    /// <summary>Host: puts every car into an area (one above the other, all inside it) and lets the area see them.</summary>
    private static void PlaceEveryCar(OnlineRig rig, OnlinePeer host, Vec3 at)
    {
        host.Engine.MakeCurrent();
        foreach (var (car, i) in host.Cars.Cars.Select((c, i) => (c, i)))
        {
            // Cars are stacked 2 apart, so three of them sit at 0, 2 and 4 above the point instead
            // of inside one another. A checkpoint area must be tall enough to hold the whole
            // stack.
            car.GetComponent<NetworkedRigidbody2D>()!.Teleport(new Vec2(at.X, at.Y + (2f * i)), 0f);
        }

        // The frames let physics notice the overlap before the next teleport. Without them the
        // cars would jump on and the area could be missed.
        rig.StepAll(10);
    }

    /// <summary>One machine's results: each car's driver, lap ticks, start and end, and total time, ranked by the time.</summary>
    private static string[] Results(OnlinePeer peer) =>
    [
        .. peer.Cars.Cars
            .Select(c => (c.Controller!.RoomUser!.Username, Laps: c.LapController!))
            .OrderBy(r => r.Laps.EndRaceTick - r.Laps.StartRaceTick)
            .ThenBy(r => r.Username, StringComparer.Ordinal)
            .Select(r => $"{r.Username}: {r.Laps.StartRaceTick} {string.Join(",", Enumerable.Range(0, 3).Select(i => r.Laps.LapTicks[i]))} {r.Laps.EndRaceTick}"),
    ];
}
