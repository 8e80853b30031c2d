/*
 * Runs the networked truck through whole in-process sessions: a host and up to two clients, each
 * with its own engine, stepped together by an OnlineRig. Most tests call Prepare to give the peers
 * a truck template and flat ground, then SpawnTruck on the host, and wait until the clients hold
 * their copies. Keys are pressed on the owner's machine, the host simulates the truck, and results
 * are read from the host's body, the clients' copies or the captured logs. Tests on a shipped
 * track skip Prepare and let the game load track 7 and spawn the first truck itself. Waiting for a
 * copy before indexing Cars.Cars matters, since it arrives some frames after the spawn.
 */
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Content;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;
using FlipHaul.Scenes;
using FlipHaul.Stage;
using Net.Objects;
using Net.Sessions;

namespace FlipHaul.Tests.Online;

public sealed class NetworkedTruckTests
{
    /// <summary>
    /// Prepare registers the truck under this same id on each peer, so the id sent with a spawn
    /// finds a template on the clients as well.
    /// </summary>
    private const int TruckTemplateId = 60;

    [Fact]
    public void A_clients_held_accelerate_drives_its_truck_on_the_host_and_on_the_other_client()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: 0);
        var bob = rig.JoinPeer("Bob");
        var cid = rig.JoinPeer("Cid");
        var peers = new[] { host, bob, cid };
        Prepare(peers);
        var track = TrackFixture.Spawn(host);
        // Bob's input authority is passed as the owner, so the host simulates this truck from
        // Bob's keys and not from its own.
        var onHost = SpawnTruck(host, bob.Roster.Local!.Object!.InputAuthority, new Vec3(0f, 1f, 0f));
        rig.StepUntil(() => bob.Cars.Cars.Count == 1 && cid.Cars.Cars.Count == 1, "the truck on both clients");
        var onCid = cid.Cars.Cars[0];

        // The key goes down before the start and stays down. For these 50 frames the truck must
        // hold its place, and the same press must then drive it once CanDrive turns true, without
        // a second press.
        bob.Input.Press(Key.Right);
        rig.StepAll(50);
        Assert.Equal(0f, onHost.Transform.Position.X, 1);
        Assert.False(onHost.Controller!.CanDrive);

        rig.StepUntil(() => onHost.Controller.CanDrive, "the start");
        var startX = onHost.Transform.Position.X;
        rig.StepUntil(() => onHost.Transform.Position.X > startX + 5f, "the truck driving forwards on the host");
        // The copy needs only 4 units where the host's truck needed 5, so one that trails the host
        // still passes.
        rig.StepUntil(() => onCid.Transform.Position.X > startX + 4f, "the truck driving forwards on the other client");
        // Cid neither owns nor simulates this truck, so a button value of 1 here shows that Bob's
        // held input is passed on to the third machine.
        Assert.Equal(1u, onCid.Controller!.Inputs.Buttons);
        Assert.True(onHost.Controller.speed > 1f);
        Assert.InRange(MathF.Abs(onHost.Controller.networkRigidbody!.NetworkedRotation), 0f, 60f);
        Assert.NotNull(track);
    }

    [Theory]
    [InlineData(Key.Left, -1f)]
    [InlineData(Key.Right, 1f)]
    public void The_host_drives_its_own_truck_by_the_shared_rules_within_the_speed_cap(Key key, float direction)
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: 0);
        Prepare([host]);
        TrackFixture.Spawn(host);
        var car = SpawnTruck(host, host.Launcher.Runner!.LocalPlayer, new Vec3(0f, 1f, 0f));
        rig.StepUntil(() => car.Controller!.CanDrive, "the start");

        host.Input.Press(key);
        rig.StepAll(250);
        // Multiplying by the direction lets one check serve both keys: a truck at -4 with
        // direction -1 gives 4, which is above 3, while a truck that went the wrong way gives a
        // negative number.
        Assert.True(car.Transform.Position.X * direction > 3f, $"moved to {car.Transform.Position.X}");
        Assert.InRange(MathF.Abs(car.GetComponent<Rigidbody2D>()!.Velocity.X), 0f, CarController.DefaultMaxSpeed + 0.01f);
    }

    [Fact]
    public void Flip_torque_acts_before_the_start_and_a_broken_engine_gives_none()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: 0);
        Prepare([host]);
        TrackFixture.Spawn(host);
        // Spawned six units up, the truck is still clear of the ground during the first ten
        // frames, so the spin measured comes from the torque and not from a bump.
        var car = SpawnTruck(host, host.Launcher.Runner!.LocalPlayer, new Vec3(0f, 6f, 0f));
        var body = car.GetComponent<Rigidbody2D>()!;

        host.Input.Press(Key.Q);
        rig.StepAll(10);
        Assert.False(car.Controller!.CanDrive);
        var turned = body.AngularVelocity;
        Assert.True(turned < -20f, $"back flip torque turned it at {turned}");

        car.Controller.Breakeuy();
        // Q is still held here. Clearing the spin first makes the second ten frames comparable
        // with the first: if the working engine reached -40, the broken one must stay within 20
        // either way.
        body.AngularVelocity = 0f;
        rig.StepAll(10);
        Assert.True(MathF.Abs(body.AngularVelocity) < MathF.Abs(turned) / 2f, $"a broken engine still turned it at {body.AngularVelocity}");
    }

    [Fact]
    public void A_truck_past_the_loops_end_comes_back_by_its_length_with_its_speed_wheels_and_camera()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: 0);
        var bob = rig.JoinPeer("Bob");
        Prepare([host, bob]);
        var camera = new GameObject("Main Camera", host.Engine) { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vec3(17f, 1f, -8f);
        // The loop exists on the host's engine alone, so Bob's copy can jump back only because the
        // host's new position reaches it.
        var loop = new GameObject("Loop", host.Engine).AddComponent<TrackLoop>();
        loop.length = 20f;
        var car = SpawnTruck(host, host.Launcher.Runner!.LocalPlayer, new Vec3(17f, 1f, 0f));
        rig.StepUntil(() => bob.Cars.Cars.Count == 1, "the truck on the client");
        rig.StepAll(20);
        var body = car.GetComponent<Rigidbody2D>()!;
        // From 17 at 8 units a second the truck soon passes the loop's end at 20. Coming back by
        // the length of 20 puts it just past 0, which the range of 0 to 2 below allows for.
        body.Velocity = new Vec2(8f, 0f);
        var cameraBefore = camera.Transform.Position.X;

        rig.StepUntil(() => loop.Wraps == 1, "the crossing of the join");
        Assert.InRange(car.Transform.Position.X, 0f, 2f);
        Assert.InRange(body.Velocity.X, 5f, 9f);
        // The camera must move back by the same 20 units or the view would jump. The range reaches
        // up to -18 because the camera may also have followed the truck forwards before the
        // crossing.
        Assert.InRange(camera.Transform.Position.X - cameraBefore, -20.5f, -18f);
        var onBob = bob.Cars.Cars[0];
        rig.StepUntil(() => onBob.Transform.Position.X < 5f, "the jump on the client");
        rig.StepAll(10);
        foreach (var copy in new[] { car, onBob })
        {
            var controller = copy.Controller!;
            foreach (var wheel in new[] { controller.wheelAngularFr!, controller.wheelAngularRr! })
            {
                // Wheels are bodies of their own, so moving the chassis alone would leave them
                // about 20 units behind. Within 2 units means that they made the jump too, on the
                // host and on the client.
                Assert.InRange((wheel.Position - controller.Body!.Position).Length, 0f, 2f);
            }
        }
    }

    [Fact]
    public void Two_trucks_on_one_spot_pass_through_each_other()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: 0);
        Prepare([host]);
        // Both trucks start in exactly the same place. If they collided, the overlap would push
        // them apart within these 60 frames, and the positions would no longer agree to two
        // decimals.
        var first = SpawnTruck(host, host.Launcher.Runner!.LocalPlayer, new Vec3(0f, 1f, 0f));
        var second = SpawnTruck(host, host.Launcher.Runner!.LocalPlayer, new Vec3(0f, 1f, 0f));
        rig.StepAll(60);

        Assert.Equal(TruckCarTemplate.KartLayer, second.GameObject.Layer);
        Assert.Equal(first.Transform.Position.X, second.Transform.Position.X, 2);
        Assert.Equal(first.Transform.Position.Y, second.Transform.Position.Y, 2);
    }

    [Fact]
    public void Catalogue_trucks_without_a_networked_car_get_the_networked_truck_and_keep_a_networked_one()
    {
        var host = new Engine.Hosting.HeadlessHost();
        var own = OnlineRig.BodyCar();
        // The three cases are a definition with no prefab, one whose prefab already is a networked
        // car, and one whose prefab has no car in it. The first and last receive a prefab with
        // networked parts; the middle one must keep the very same object.
        CarDefinition[] cars = [new() { name = "Mud Bull 001" }, new() { name = "Green", prefab = own }, new() { name = "Solo", prefab = new ObjectTemplate("Solo", _ => { }) }];

        var templates = new OnlineTemplates(cars: cars, carFactory: i => TruckCarTemplate.ForCatalogue(host.Engine, i));

        Assert.NotNull(cars[0].prefab!.GetComponent<CarController>()!.wheelAngularFr);
        Assert.Equal(TruckCarTemplate.KartLayer, cars[0].prefab!.Root.Layer);
        Assert.Same(own, cars[1].prefab);
        Assert.NotNull(cars[2].prefab!.GetComponent<NetworkedObject>());
        // Ids run up from 100 in catalogue order, so peers have to hold the same catalogue in the
        // same order for an id to mean the same truck.
        Assert.Equal([100, 101, 102], cars.Select(c => templates.Table.IdOf(c.prefab!)));
        // This host was made without a rig, so nothing else shuts its engine down.
        host.Engine.Shutdown();
    }

    [Fact]
    public void On_a_shipped_track_a_truck_drives_across_the_join_and_on_without_a_bump()
    {
        // FirstCar swaps in a full truck with wheels as the first catalogue car, which is the one
        // the game spawns when the track loads.
        using var rig = new OnlineRig { FirstCar = e => TruckCarTemplate.Create(e, "Truck car") };
        var host = rig.NewHostPeer("Ann", maxUsers: 1, gameMode: 1);
        host.Engine.Scenes.Register(6, "menu-test", (_, _) => { });
        FlipHaul.Scenes.TrackScene.Register(host.Engine);
        FlipHaul.Online.Levels.LevelManager.LoadTrack(host.Engine, 7);
        rig.StepUntil(() => host.Cars.Cars.Count == 1 && host.Cars.Cars[0].Controller!.CanDrive, "the truck on the track and the start", maxFrames: 1500);
        var car = host.Cars.Cars[0];
        var loop = Track.Current(host.Engine)!.GetComponent<TrackLoop>()!;
        var body = car.Controller!.Body!;
        // The shift places the truck 8 units before the join wherever it spawned: with a length of
        // 100 and the truck at 12, it moves by 80 and lands at 92.
        car.Controller.Shift(new Vec2(loop.length - 8f - car.Transform.Position.X, 0f));
        host.Input.Press(Key.Right);

        rig.StepUntil(() => loop.Wraps == 1, "the crossing of the join");
        var speedAtJoin = body.Velocity.X;
        Assert.True(speedAtJoin > 4f, $"crossed at {speedAtJoin}");
        rig.StepAll(30);
        Assert.InRange(car.Transform.Position.X, 0.5f, 12f);
        // The speed is compared with the one at the crossing, so a truck that crossed at 10 must
        // still do more than 8 after 30 frames. A step in the ground or wheels left behind at the
        // join would cost more than that.
        Assert.True(body.Velocity.X > speedAtJoin * 0.8f, $"slowed from {speedAtJoin} to {body.Velocity.X}");
        Assert.InRange(MathF.Abs(body.Rotation), 0f, 20f);
        Assert.All(new[] { car.Controller.wheelAngularFr!, car.Controller.wheelAngularRr! }, w => Assert.InRange((w.Position - body.Position).Length, 0f, 2f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_reset_puts_the_truck_with_its_wheels_at_the_last_checkpoint_unless_the_engine_is_broken(bool broken)
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: 1);
        Prepare([host]);
        var track = TrackFixture.Spawn(host);
        var car = SpawnTruck(host, host.Launcher.Runner!.LocalPlayer, new Vec3(0f, 1f, 0f));
        rig.StepAll(20);
        // The checkpoint is reported directly and not driven through, which makes it the last one
        // passed and so the place a reset must use.
        car.LapController!.ProcessCheckpoint(track.checkpoints[2]);
        var controller = car.Controller!;
        if (broken)
        {
            controller.Breakeuy();
        }

        host.Input.Press(Key.R);
        rig.StepAll(30);
        host.Input.Release(Key.R);
        rig.StepAll(5);
        // A broken engine ignores the reset, so that truck stays at its spawn X of 0. The
        // comparison below has a precision of 0 decimals, which lets the truck settle by a
        // fraction of a unit.
        var expected = broken ? 0f : track.checkpoints[2].Transform.Position.X;
        Assert.Equal(expected, controller.Body!.Position.X, 0);
        Assert.All(new[] { controller.wheelAngularFr!, controller.wheelAngularRr! }, w => Assert.InRange((w.Position - controller.Body.Position).Length, 0f, 2f));
    }

    [Theory]
    [InlineData(400f, "BACKFLIP +")]
    [InlineData(-400f, "FRONTFLIP +")]
    public void A_clients_flips_raise_stunt_awards_with_their_count_on_its_own_machine_only(float spin, string title)
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: 0);
        var bob = rig.JoinPeer("Bob");
        Prepare([host, bob]);
        var onHost = SpawnTruck(host, bob.Roster.Local!.Object!.InputAuthority, new Vec3(0f, 20f, 0f));
        rig.StepUntil(() => bob.Cars.Cars.Count == 1, "the truck on the client");
        var onBob = bob.Cars.Cars[0];
        var onBobAwards = new List<string>();
        var onHostAwards = new List<string>();
        onBob.Controller!.OnStuntAward += onBobAwards.Add;
        onHost.Controller!.OnStuntAward += onHostAwards.Add;
        var body = onHost.Controller.Body!;

        // The condition also does work: it runs again and again while the rig steps, holding the
        // truck in the air at a steady spin so that neither gravity nor damping ends the flips. At
        // 400 degrees a second a full turn takes about 0.9 seconds.
        rig.StepUntil(() =>
        {
            body.Position = new Vec2(0f, 20f);
            body.Velocity = Vec2.Zero;
            body.AngularVelocity = spin;
            return onBobAwards.Count >= 2;
        }, "two flips on the owner's machine");

        Assert.Equal([title + "1", title + "2"], onBobAwards);
        // The host simulates the flips but does not own the truck, so its listener must hear
        // nothing.
        Assert.Empty(onHostAwards);
        // The pair is ordered with the expected direction first, so both rows compare with (2, 0):
        // two flips the right way and none counted the other way.
        var counts = spin > 0f ? (onBob.Controller.backFlipTemp, onBob.Controller.frontFlipTemp) : (onBob.Controller.frontFlipTemp, onBob.Controller.backFlipTemp);
        Assert.Equal((2, 0), counts);
    }

    [Fact]
    public void Each_reset_press_of_a_client_counts_one_wreck_on_the_host_and_shows_its_award_on_the_client()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: 1);
        var bob = rig.JoinPeer("Bob");
        Prepare([host, bob]);
        var track = TrackFixture.Spawn(host);
        var onHost = SpawnTruck(host, bob.Roster.Local!.Object!.InputAuthority, new Vec3(0f, 1f, 0f));
        rig.StepUntil(() => bob.Cars.Cars.Count == 1, "the truck on the client");
        var onBob = bob.Cars.Cars[0];
        var awards = new List<string>();
        // The throwing listener is added first on purpose. A plain event call would stop at its
        // exception and never reach the next listener, so the awards collected below show that
        // handlers are called one by one, with the failure logged.
        onBob.Controller!.OnStuntAward += _ => throw new InvalidOperationException("a faulty listener");
        onBob.Controller.OnStuntAward += awards.Add;
        onHost.LapController!.ProcessCheckpoint(track.checkpoints[0]);

        // Each press is held for 30 frames and then released. Counting held frames would give far
        // more than two wrecks, and without the release the second press would not be a new one.
        for (var press = 0; press < 2; press++)
        {
            bob.Input.Press(Key.R);
            rig.StepAll(30);
            bob.Input.Release(Key.R);
            rig.StepAll(10);
        }

        rig.StepUntil(() => awards.Count >= 2, "the wreck awards on the client", maxFrames: 100);
        Assert.Equal(2, onHost.Controller!.Wrecks);
        Assert.Equal(["WRECKING +1", "WRECKING +2"], awards);
        Assert.Equal(2, onBob.Controller.wreckingTemp);
        Assert.True(bob.Logged("Exception in CarController.OnStuntAward handler"));
    }

    [Fact]
    public void A_reset_press_is_logged_once_where_it_was_pressed_applied_once_on_the_host_and_its_jump_once_on_every_machine()
    {
        using var rig = new OnlineRig();
        var (peers, onHost) = BobsTruckInPlaceEverywhere(rig);
        var (host, bob, cid) = (peers[0], peers[1], peers[2]);
        // Jumps are counted before the press because placing the truck at its spawn may already
        // have logged some. The check further down expects exactly one more on each machine.
        var jumpsBefore = peers.Select(p => Lines(p, CarController.JumpLogLine)).ToArray();

        bob.Input.Press(Key.R);
        rig.StepAll(30);
        bob.Input.Release(Key.R);
        rig.StepUntil(() => peers.All(p => p.Logged(CarController.JumpLogLine + "Bob (")), "the jump on every machine");
        // These extra frames give a second, unwanted log line time to appear before the counts are
        // taken.
        rig.StepAll(30);

        Assert.Equal(1, Lines(bob, CarInputData.ResetPressedLogLine + "Bob"));
        Assert.All(new[] { host, cid }, p => Assert.Equal(0, Lines(p, CarInputData.ResetPressedLogLine)));
        Assert.Equal(1, Lines(host, CarController.ResetAppliedLogLine + "Bob"));
        Assert.All(new[] { bob, cid }, p => Assert.Equal(0, Lines(p, CarController.ResetAppliedLogLine)));
        Assert.Equal(jumpsBefore.Select(n => n + 1), peers.Select(p => Lines(p, CarController.JumpLogLine)));
        var bobLines = bob.Host.Capture.Entries.Select(e => e.Message).ToList();
        // The first press is compared with the last jump, since earlier jump lines can stem from
        // the spawn and would come before the press.
        Assert.True(bobLines.FindIndex(m => m.StartsWith(CarInputData.ResetPressedLogLine, StringComparison.Ordinal))
            < bobLines.FindLastIndex(m => m.StartsWith(CarController.JumpLogLine, StringComparison.Ordinal)), "the press comes before the jump it caused");
        // The truck stood at -20 and the finish line is 60 units on, so it should land near 40.
        Assert.InRange(onHost.Transform.Position.X, 35f, 45f);
    }

    [Fact]
    public void A_one_tick_reset_tap_whose_release_reaches_the_host_with_it_still_resets_the_truck_once()
    {
        using var rig = new OnlineRig();
        var (peers, onHost) = BobsTruckInPlaceEverywhere(rig);
        var (host, bob) = (peers[0], peers[1]);
        var jumpsBefore = Lines(host, CarController.JumpLogLine + "Bob (");

        // Bob's game runs while the host's does not: the press (held until a tick takes it; not
        // every frame runs a tick) and the releases after it reach the host together, and the
        // host applies only the newest input it holds.
        bob.Engine.MakeCurrent();
        bob.Input.Press(Key.R);
        for (var frame = 0; frame < 10 && !bob.Logged(CarInputData.ResetPressedLogLine + "Bob"); frame++)
        {
            bob.Host.Step();
        }

        Assert.True(bob.Logged(CarInputData.ResetPressedLogLine + "Bob"), "no tick of Bob's game took the press");
        bob.Input.Release(Key.R);
        bob.Host.Step();
        bob.Host.Step();
        bob.Host.Step();
        Thread.Sleep(50);
        rig.StepUntil(() => host.Logged(CarController.ResetAppliedLogLine + "Bob"), "the tap applied on the host", maxFrames: 300);
        // Sixty more frames would expose a tap applied twice, as both the counts and the position
        // are checked afterwards.
        rig.StepAll(60);

        Assert.Equal(1, Lines(host, CarController.ResetAppliedLogLine + "Bob"));
        Assert.Equal(jumpsBefore + 1, Lines(host, CarController.JumpLogLine + "Bob ("));
        Assert.InRange(onHost.Transform.Position.X, 35f, 45f);
    }

    /// <summary>Ann hosts, Bob and Cid join; Bob's truck stands before the track's first checkpoint, drawn in its place on every machine.</summary>
    private static (OnlinePeer[] Peers, CarEntity OnHost) BobsTruckInPlaceEverywhere(OnlineRig rig)
    {
        var host = rig.NewHostPeer("Ann", gameMode: 1);
        var bob = rig.JoinPeer("Bob");
        var cid = rig.JoinPeer("Cid");
        var peers = new[] { host, bob, cid };
        Prepare(peers);
        TrackFixture.Spawn(host);
        // Before its first checkpoint a reset puts the truck at the finish line, 60 units on.
        var onHost = SpawnTruck(host, bob.Roster.Local!.Object!.InputAuthority, new Vec3(-20f, 1f, 0f));
        // The log lines carry the driver's name, which comes from this record. The wait below
        // therefore needs DriverName to read "Bob" on each peer before a test may search for it.
        onHost.Controller!.RoomUser = host.RecordOf("Bob");
        rig.StepUntil(() => peers.All(p => p.Cars.Cars.Count == 1 && p.Cars.Cars[0].Controller!.DriverName == "Bob"), "Bob's truck everywhere");
        // A copy drawn at the pose of the spawn (the origin) before the host's first state came
        // jumps to the truck's place when that state arrives, which on a loaded machine can be
        // after many frames: only the jumps after the press are the reset's.
        rig.StepUntil(() => peers.All(p => Math.Abs(p.Cars.Cars[0].Controller!.Body!.Position.X - onHost.Transform.Position.X) < 2f), "Bob's truck at its place everywhere");
        rig.StepAll(20);
        return (peers, onHost);
    }

    /// <summary>
    /// Matches by prefix, so a caller can count one driver's lines by adding the name to the start,
    /// or lines for any driver by leaving it out.
    /// </summary>
    private static int Lines(OnlinePeer peer, string start) => peer.Host.Capture.Entries.Count(e => e.Message.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void A_truck_lying_on_its_roof_for_three_seconds_shows_its_owner_the_reset_button_and_getting_up_hides_it()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: 0);
        var bob = rig.JoinPeer("Bob");
        Prepare([host, bob]);
        var onHost = SpawnTruck(host, bob.Roster.Local!.Object!.InputAuthority, new Vec3(0f, 1f, 0f));
        rig.StepUntil(() => bob.Cars.Cars.Count == 1, "the truck on the client");
        var onBob = bob.Cars.Cars[0];
        // Each machine gets its own hidden button, so index 0 tells what the host would show and
        // index 1 what Bob, the owner, sees.
        var buttons = new[] { (host, onHost), (bob, onBob) }.Select(p =>
        {
            var button = new GameObject("Reset button", p.Item1.Engine);
            button.SetActive(false);
            p.Item2.GetComponentInChildren<ResetTrigger>()!.resetButton = button;
            return button;
        }).ToArray();

        // The truck is moved outside the rig's stepping, so the host's engine must be current
        // before its body is touched.
        host.Engine.MakeCurrent();
        onHost.NetworkedBody!.Teleport(new Vec2(0f, 1.2f), 180f);
        // Checking after 100 frames catches a button that appears at once; the wait that follows
        // catches one that never appears.
        rig.StepAll(100);
        Assert.False(buttons[1].ActiveSelf, "the button came before three seconds on the roof");
        rig.StepUntil(() => buttons[1].ActiveSelf, "the reset button on the owner's machine", maxFrames: 300);
        Assert.False(buttons[0].ActiveSelf, "the host showed the button for another player's truck");

        host.Engine.MakeCurrent();
        onHost.NetworkedBody.Teleport(new Vec2(0f, 1.2f), 0f);
        rig.StepUntil(() => !buttons[1].ActiveSelf, "the button hidden once the truck is up");
    }

    [Fact]
    public void Trucks_on_a_shipped_tracks_spawn_places_closer_than_a_truck_is_long_start_without_pushing_each_other()
    {
        using var rig = new OnlineRig { FirstCar = e => TruckCarTemplate.Create(e, "Truck car") };
        var host = rig.NewHostPeer("Ann", maxUsers: 1, gameMode: 1);
        host.Engine.Scenes.Register(6, "menu-test", (_, _) => { });
        FlipHaul.Scenes.TrackScene.Register(host.Engine);
        FlipHaul.Online.Levels.LevelManager.LoadTrack(host.Engine, 7);
        rig.StepUntil(() => host.Cars.Cars.Count == 1, "the track and the first truck", maxFrames: 1500);
        var track = Track.Current(host.Engine)!;
        host.Engine.MakeCurrent();
        var runner = host.Launcher.Runner!;
        // Looks up the template the game itself registered for the first catalogue truck, so the
        // added trucks are of the same kind as the one already on the track.
        runner.Templates.TryGet(runner.Templates.IdOf(ResourceManager.GetInstance(host.Engine)!.carDefinitions[0].prefab!), out var truck);
        var others = Enumerable.Range(1, 3).Select(i => runner.Spawn(truck, track.spawnpoints[i].Position, track.spawnpoints[i].Rotation, runner.LocalPlayer)!.GetComponent<CarEntity>()!).ToList();
        // The game's own truck goes in front, so that index i in this array matches spawn place i
        // in the checks below.
        var trucks = others.Prepend(host.Cars.Cars[0]).ToArray();
        var spacing = track.spawnpoints[1].Position.X - track.spawnpoints[0].Position.X;

        rig.StepAll(100);

        // This guards the test's own premise: with places further apart the trucks would not
        // overlap, and the position checks would pass even if trucks collided.
        Assert.True(spacing < 2.5f, $"the spawn places are {spacing} apart, not closer than a truck is long");
        for (var i = 0; i < trucks.Length; i++)
        {
            var body = trucks[i].Controller!.Body!;
            Assert.InRange(body.Position.X - track.spawnpoints[i].Position.X, -0.3f, 0.3f);
            Assert.InRange(MathF.Abs(body.Rotation), 0f, 15f);
        }
    }

    [Fact]
    public void On_a_shipped_track_a_reset_puts_the_truck_down_on_its_wheels_just_above_the_ground_at_the_checkpoint()
    {
        using var rig = new OnlineRig { FirstCar = e => TruckCarTemplate.Create(e, "Truck car") };
        var host = rig.NewHostPeer("Ann", maxUsers: 1, gameMode: 1);
        host.Engine.Scenes.Register(6, "menu-test", (_, _) => { });
        FlipHaul.Scenes.TrackScene.Register(host.Engine);
        FlipHaul.Online.Levels.LevelManager.LoadTrack(host.Engine, 7);
        rig.StepUntil(() => host.Cars.Cars.Count == 1, "the track and the truck", maxFrames: 1500);
        var car = host.Cars.Cars[0];
        var track = Track.Current(host.Engine)!;
        var checkpoint = track.checkpoints[1].Transform.Position;
        var ground = FlipHaul.Stage.StageTerrain.GroundHeight(host.Engine.FindFirst<Hillwright.Generators.EditableTerrainGenerator>()!, checkpoint.X);
        car.LapController!.ProcessCheckpoint(track.checkpoints[1]);
        var body = car.Controller!.Body!;
        var lowest = float.MaxValue;
        var highestSpin = 0f;

        host.Input.Press(Key.R);
        rig.StepAll(3);
        host.Input.Release(Key.R);
        // The position is taken after only three frames, while the truck is still about where the
        // reset put it, before it drops and rolls.
        var arrived = body.Position;
        // Stepping one frame at a time keeps the extremes: a short violent spin or a fast fall
        // would be over by the end of the run and missing from the final state.
        for (var i = 0; i < 100; i++)
        {
            rig.StepAll();
            lowest = MathF.Min(lowest, body.Velocity.Y);
            highestSpin = MathF.Max(highestSpin, MathF.Abs(body.AngularVelocity));
        }

        Assert.InRange(arrived.X - checkpoint.X, -1f, 1f);
        Assert.InRange(arrived.Y - ground, 0.5f, 2.5f);
        // Dropped from ten units up it came down at about 14 a second; from a spawn height, rolling
        // off the slope there included, it stays well under 10.
        Assert.True(lowest > -10f, $"the truck came down at {lowest} per second");
        // Wheels left at the origin by the car's making once yanked a reset truck round at 700 a second.
        Assert.True(highestSpin < 200f, $"the truck spun at {highestSpin} degrees per second");
        Assert.InRange(MathF.Abs(body.Rotation), 0f, 20f);
        Assert.All(new[] { car.Controller.wheelAngularFr!, car.Controller.wheelAngularRr! }, w => Assert.InRange((w.Position - body.Position).Length, 0f, 2f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_truck_spawned_away_from_the_origin_has_its_wheels_under_it_on_every_machine(bool onClient)
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: 0);
        var bob = rig.JoinPeer("Bob");
        Prepare([host, bob]);
        var onHost = SpawnTruck(host, bob.Roster.Local!.Object!.InputAuthority, new Vec3(50f, 1f, 0f));
        rig.StepUntil(() => bob.Cars.Cars.Count == 1, "the truck on the client");
        var controller = onClient ? bob.Cars.Cars[0].Controller! : onHost.Controller!;
        // A client puts its copy's body in place when it draws a frame, and the wheels follow it in the next.
        rig.StepUntil(() => controller.Body!.Position.X > 40f, "the copy's body at its place");
        rig.StepAll();
        // Holds the distance of the farther wheel for each of 20 frames. The check uses the
        // largest, so a wheel that is away for a single frame fails the test, and the message
        // lists the whole course.
        var spread = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            spread.Add(new[] { controller.wheelAngularFr!, controller.wheelAngularRr! }.Max(w => (w.Position - controller.Body!.Position).Length));
            rig.StepAll();
        }

        Assert.True(spread.Max() < 2f, $"the wheels were as far as {spread.Max()} from the body: {string.Join(", ", spread.Select(s => s.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_jump_brings_the_wheels_left_behind_and_leaves_those_that_came_along(bool wheelsCameAlong)
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: 0);
        Prepare([host]);
        var controller = SpawnTruck(host, host.Launcher.Runner!.LocalPlayer, new Vec3(20f, 1f, 0f)).Controller!;
        rig.StepAll(20);
        var wheels = new[] { controller.wheelAngularFr!, controller.wheelAngularRr! };
        var jump = new Vec2(30f, 0f);

        // Only the chassis is moved, by 30 units. In the other case the wheels are moved by the
        // same amount, so shifting them again without looking would leave them 30 units ahead.
        controller.Body!.Position += jump;
        if (wheelsCameAlong)
        {
            foreach (var wheel in wheels)
            {
                wheel.Position += jump;
            }
        }

        // Called straight after the move with no frame in between, so the check sees the result of
        // this call and not of physics pulling the parts together.
        controller.FollowBodyJump();

        foreach (var wheel in wheels)
        {
            Assert.InRange((wheel.Position - controller.Body.Position).Length, 0f, 2f);
        }
    }

    /// <summary>
    /// Has to run after the peers have joined and before SpawnTruck, which looks the truck up by
    /// the id registered here.
    /// </summary>
    internal static void Prepare(OnlinePeer[] peers)
    {
        TrackFixture.Register(peers);
        foreach (var peer in peers)
        {
            peer.Launcher.Templates.Table.Register(TruckTemplateId, TruckCarTemplate.Create(peer.Engine, "Truck car"));
            var ground = new GameObject("Ground", peer.Engine) { Tag = "Ground" };
            ground.Transform.Position = new Vec3(0f, -0.5f, 0f);
            // Centred at -0.5 and one unit thick, the ground has its top at height 0 and reaches
            // from -200 to 200, enough for the spawn places used here.
            ground.AddComponent<BoxCollider2D>().Size = new Vec2(400f, 1f);
        }
    }

    /// <summary>
    /// Spawns on the host and returns the host's own copy; clients receive theirs while the rig
    /// steps. The owner decides whose input drives the truck, and Prepare must have registered the
    /// template first.
    /// </summary>
    internal static CarEntity SpawnTruck(OnlinePeer host, PlayerId owner, Vec3 at)
    {
        host.Engine.MakeCurrent();
        var runner = host.Launcher.Runner!;
        runner.Templates.TryGet(TruckTemplateId, out var template);
        return runner.Spawn(template, at, Quat.Identity, owner)!.GetComponent<CarEntity>()!;
    }
}
