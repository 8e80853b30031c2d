/*
 * Checks how a session moves between scenes and how spawned objects are pooled. The scene tests
 * register small scenes under build indexes on each peer, have the host switch, and wait for the
 * clients to follow. The pool tests work on a lone host: a despawned object is parked under the
 * runner, handed out again by a later spawn, and destroyed when the session ends.
 */
using Engine.Core;
using Engine.Mathematics;
using FlipHaul.Online.Levels;
using FlipHaul.Online.Players;
using FlipHaul.Online.Race;
using Net.Objects;
using Net.Sessions;

namespace FlipHaul.Tests.Online;

public sealed class LevelAndPoolTests
{
    [Fact]
    public void Moving_the_session_to_a_track_loads_it_everywhere_and_the_host_spawns_every_car()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob");
        RegisterScenes(host, client);
        // Each side has to know the other's name before the ready flags are sent, so both roster
        // records are in place.
        rig.StepUntil(() => host.RecordOf("Bob") is not null && client.RecordOf("Ann") is not null, "both names");
        client.Engine.MakeCurrent();
        client.Roster.Local!.RPC_ChangeReadyState(true);
        host.Engine.MakeCurrent();
        host.Roster.Local!.RPC_ChangeReadyState(true);
        // Read on the client, so the host's flag must have replicated as well as the client's own.
        rig.StepUntil(() => client.Roster.Players.All(p => p.IsReady), "everyone ready");

        LevelManager.LoadTrack(host.Engine, 7);
        rig.StepUntil(
            () => client.Cars.Cars.Count == 2 && host.Cars.Cars.Count == 2 && client.Roster.Players.All(p => p.GameState == RoomPlayer.EGameState.GameCutscene),
            "both cars and the race state on both machines");

        foreach (var peer in new[] { host, client })
        {
            Assert.Equal("track-test", peer.Engine.Scenes.ActiveSceneName);
            Assert.NotNull(Track.Current(peer.Engine));
            Assert.True(peer.Logged("Showing Dummy"));
            Assert.True(peer.Logged("Loaded scene 7: track-test"));
        }

        // The client sees the start timer running, yet only the host logs the spawning of karts:
        // cars reach the client by replication.
        Assert.True(Track.Current(client.Engine)!.StartRaceTimer.IsRunning);
        Assert.False(client.Logged("Spawning kart for"));
        Assert.True(host.Logged("Spawning kart for Bob as"));

        LevelManager.LoadMenu(host.Engine);
        // Going back to the menu clears the ready flags but keeps both players in the session.
        rig.StepUntil(() => client.Engine.Scenes.ActiveSceneName == "menu-test" && client.Roster.Players.All(p => !p.IsReady), "the menu with every ready flag cleared");
        Assert.Null(Track.Current(client.Engine));
        Assert.Equal(2, client.Roster.Players.Count);
    }

    /// <summary>
    /// Indexes up to five pass through the switch without loading: the start is logged, the
    /// completion is not, and the active scene stays. This is why the test scenes are registered
    /// from 6 up.
    /// </summary>
    [Fact]
    public void A_scene_of_index_five_or_less_loads_nothing()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        RegisterScenes(host);
        var before = host.Engine.Scenes.ActiveSceneName;

        host.Launcher.Runner!.SetScene(3);
        rig.StepUntil(() => !host.Launcher.Runner!.IsLoadingScene, "the switch");
        // Extra steps give a late load time to happen, so that its absence below means something.
        rig.StepAll(3);

        Assert.True(host.Logged("Loading scene 3"));
        Assert.False(host.Logged("Loaded scene 3"));
        Assert.Equal(before, host.Engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_despawned_instance_is_kept_switched_off_and_reused_by_the_next_spawn()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var runner = host.Launcher.Runner!;
        var first = runner.Spawn(host.Launcher.Templates.Car, Vec3.Zero, Quat.Identity, runner.LocalPlayer)!;
        runner.Despawn(first);

        // While free, the instance is inactive and parented to the runner, which keeps it out of
        // play.
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Same(runner.Transform, first.Transform.Parent);
        // Reuse has to undo the parking: the same object comes back active, without a parent and
        // at the new position. A single entry in the car list shows that its first life left none
        // behind.
        var second = runner.Spawn(host.Launcher.Templates.Car, new Vec3(3, 0, 0), Quat.Identity, runner.LocalPlayer)!;
        Assert.Same(first, second);
        Assert.True(second.GameObject.ActiveSelf);
        Assert.Null(second.Transform.Parent);
        Assert.Equal(3f, second.Transform.Position.X);
        Assert.Single(host.Cars.Cars);
    }

    [Fact]
    public void A_pooled_instance_destroyed_while_free_is_skipped_with_a_warning()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var runner = host.Launcher.Runner!;
        var first = runner.Spawn(host.Launcher.Templates.Car, Vec3.Zero, Quat.Identity)!;
        runner.Despawn(first);
        // Destroyed behind the pool's back, so the free list still holds a dead reference. The
        // next spawn must drop it with a warning and build a new instance.
        host.Engine.DestroyImmediate(first.GameObject);

        var second = runner.Spawn(host.Launcher.Templates.Car, Vec3.Zero, Quat.Identity);

        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.True(host.Logged("Recycled object was destroyed - not re-using!"));
    }

    [Fact]
    public void The_pool_refuses_unknown_templates_destroys_what_it_did_not_make_and_empties_at_shutdown()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var runner = host.Launcher.Runner!;
        var pool = runner.GetComponent<SpawnPoolRoot>()!;

        // Template 99 isn't registered, so the pool answers null and logs instead of throwing.
        Assert.Null(pool.AcquireInstance(runner, new SpawnInfo(99, Vec3.Zero, Quat.Identity, PlayerId.None)));
        Assert.True(host.Logged("No prefab for 99"));

        // This object never came from the pool, so releasing it destroys it instead of parking it.
        // The check waits one step for the destruction to take effect.
        var stranger = new GameObject("Stranger", host.Engine).AddComponent<NetworkedObject>();
        pool.ReleaseInstance(runner, stranger, isSceneObject: true);
        rig.StepAll(1);
        Assert.True(stranger.IsDestroyed);

        var car = runner.Spawn(host.Launcher.Templates.Car, Vec3.Zero, Quat.Identity)!;
        runner.Despawn(car);
        host.Engine.MakeCurrent();
        // Leaving the session shuts the runner down, and the pool destroys the car still parked in
        // it.
        host.Launcher.LeaveSession();
        rig.StepAll(2);
        Assert.True(car.IsDestroyed);
        Assert.True(host.Logged("Destroying pooled object: Car"));
    }

    /// <summary>
    /// Gives every peer the same indexes and names, since each machine loads the scene through its
    /// own engine. The menu scene builds nothing; the track scene instantiates a fixture track
    /// built for that peer.
    /// </summary>
    private static void RegisterScenes(params OnlinePeer[] peers)
    {
        foreach (var peer in peers)
        {
            TrackFixture.Register(peer);
            var track = TrackFixture.Build();
            peer.Engine.Scenes.Register(6, "menu-test", (_, _) => { });
            peer.Engine.Scenes.Register(7, "track-test", (engine, _) => engine.Instantiate(track));
        }
    }
}
