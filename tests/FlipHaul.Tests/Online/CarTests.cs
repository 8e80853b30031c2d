/*
 * Tests the online car: how keys become a button set, how that set travels from the owner to the
 * host and back to the copies, and how cars appear and disappear on each machine. Most tests start
 * a host peer in an OnlineRig, join clients, and spawn cars on the host for a chosen player
 * through SpawnCar. Each peer has its own engine and receives changes only as the rig steps, so
 * results on another machine are awaited with StepUntil. Checks that something does not happen run
 * extra steps first.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using FlipHaul.Content;
using FlipHaul.Online.Players;
using FlipHaul.Online.Race;
using FlipHaul.Online.Session;
using FlipHaul.Online.Timing;
using Net.Objects;
using Net.Sessions;
using Input = FlipHaul.Online.Race.CarInputData.NetworkInputData;

namespace FlipHaul.Tests.Online;

public sealed class CarTests
{
    /// <summary>
    /// Bits from the lowest up are accelerate 1, reverse 2, front flip 4, back flip 8 and reset 16,
    /// so 12 is both flips and 31 is all five.
    /// </summary>
    [Theory]
    [InlineData(0u, false, false, false, false, false)]
    [InlineData(3u, true, true, false, false, false)]
    [InlineData(12u, false, false, true, true, false)]
    [InlineData(31u, true, true, true, true, true)]
    public void A_button_set_reads_its_buttons(uint buttons, bool accelerate, bool reverse, bool front, bool back, bool reset)
    {
        var input = new Input(buttons);
        Assert.Equal((accelerate, reverse, front, back, reset), (input.IsAccelerate, input.IsReverse, input.IsFrontFlip, input.IsBackFlip, input.IsResetPos));
        // For a mask of two buttons, IsDown is expected only when both are held and IsUp is its
        // opposite. The rows hold both or neither of the pair.
        Assert.Equal(!accelerate || !reverse, input.IsUp(Input.ButtonAccelerate | Input.ButtonReverse));
        Assert.Equal(accelerate && reverse, input.IsDown(Input.ButtonAccelerate | Input.ButtonReverse));
    }

    /// <summary>
    /// Only the low byte survives: 0xE5 is 5 for accelerate and front flip, plus 0xE0 for the three
    /// bits above the five buttons.
    /// </summary>
    [Fact]
    public void Bits_above_the_five_buttons_and_the_reset_count_are_cleared() => Assert.Equal(0xE5u, new Input(0xFFFF_FFE5).Buttons);

    /// <summary>
    /// Right or D adds 1, Left or A adds 2, E adds 4, Q adds 8 and R adds 16. Opposite keys do not
    /// cancel out: Right and Left together give 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, 1u)]
    [InlineData(new[] { Key.Right, Key.Left }, 3u)]
    [InlineData(new[] { Key.E }, 4u)]
    [InlineData(new[] { Key.Q, Key.R }, 24u)]
    [InlineData(new[] { Key.D, Key.A, Key.E, Key.Q, Key.R }, 31u)]
    [InlineData(new Key[0], 0u)]
    public void The_controls_held_become_the_button_set(Key[] held, uint expected)
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var car = SpawnCar(host, host.Launcher.Runner!.LocalPlayer);
        host.Input.Press(held);
        host.Host.Step();
        Assert.Equal(expected, car.InputData!.ReadControls().Buttons);
    }

    [Fact]
    public void Each_tick_the_owners_controls_reach_the_host_and_every_copy_of_the_car()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob");
        // The player id comes from the client's own roster record. Spawning with it makes the car
        // the client's, although the host creates it.
        var bob = client.Roster.Local!.Object!.InputAuthority;
        var onHost = SpawnCar(host, bob);
        rig.StepUntil(() => client.Cars.Cars.Count == 1, "the car on the client");
        var onClient = client.Cars.Cars[0];

        client.Input.Press(Key.Right, Key.E);
        // The value 5 is Right (1) plus E (4). Waiting for it on the client's copy covers the
        // whole round trip, so the host must already have it on the next line.
        rig.StepUntil(() => onClient.Controller!.Inputs.Buttons == 5, "the held controls back on the client");
        Assert.Equal(5u, onHost.Controller!.Inputs.Buttons);
        Assert.True(onHost.Controller.InputTicks > 0);

        // The host now holds a key of its own while the client lets go. The ten steps after the
        // wait give that key time to leak into the client's car, which has to stay at 0.
        host.Input.Press(Key.Left);
        client.Input.Release(Key.Right, Key.E);
        rig.StepUntil(() => onClient.Controller!.Inputs.Buttons == 0, "the released controls");
        rig.StepAll(10);
        Assert.Equal(0u, onHost.Controller.Inputs.Buttons);
    }

    [Fact]
    public void Only_the_own_car_makes_a_hud_and_every_machine_lists_the_car_once()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob");
        foreach (var peer in new[] { host, client })
        {
            // Each peer gets the probe as its HUD before any car spawns, so a HUD made on the
            // wrong machine would show up in the checks below.
            ResourceManager.GetInstance(peer.Engine)!.hudPrefab = new ObjectTemplate("Hud", root => root.AddComponent<HudProbe>());
        }

        var spawned = new List<string>();
        var despawned = new List<string>();
        // The handlers are attached before the spawn, or the first announcement would be missed.
        client.Cars.OnKartSpawned += c => spawned.Add(c.Name);
        client.Cars.OnKartDespawned += c => despawned.Add(c.Name);
        var bob = client.Roster.Local!.Object!.InputAuthority;
        var onHost = SpawnCar(host, bob);
        rig.StepUntil(() => client.Cars.Cars.Count == 1, "the car on the client");
        var onClient = client.Cars.Cars[0];

        Assert.Null(onHost.Hud);
        Assert.Same(onClient, onClient.Hud!.GetComponent<HudProbe>()!.Car);
        Assert.True(client.Logged("Spawned Own Car"));
        Assert.False(host.Logged("Spawned Own Car"));
        Assert.Single(spawned);

        host.Engine.MakeCurrent();
        host.Launcher.Runner!.Despawn(onHost.Object);
        rig.StepUntil(() => client.Cars.Cars.Count == 0, "the car despawned on the client");
        // The extra steps leave room for a late second announcement, which Single would then
        // reject.
        rig.StepAll(5);
        Assert.Single(despawned);
        Assert.Empty(host.Cars.Cars);
    }

    [Fact]
    public void A_car_destroyed_without_a_despawn_is_announced_once()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var car = SpawnCar(host, host.Launcher.Runner!.LocalPlayer);
        var despawned = 0;
        host.Cars.OnKartDespawned += _ => despawned++;

        // Destroying the object directly bypasses the runner's Despawn. The car still has to leave
        // the list and be announced, and the three steps would expose a repeat.
        host.Engine.DestroyImmediate(car.GameObject);
        rig.StepAll(3);

        Assert.Equal(1, despawned);
        Assert.Empty(host.Cars.Cars);
    }

    [Fact]
    public void A_player_who_leaves_takes_the_car_with_the_record()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob");
        var observer = rig.JoinPeer("Cat");
        var bob = client.Roster.Local!.Object!.InputAuthority;
        var car = SpawnCar(host, bob);
        // Links the car to its owner's record on the host. The test of the own car's mark leaves
        // this link out, so the two together cover leaving with and without it.
        host.Roster.Players.Single(p => p.Object!.InputAuthority == bob).Kart = car.Controller;
        // Three records are the host and two clients. Waiting for both the car and the records
        // ensures that their later absence is a real removal and not a late arrival.
        rig.StepUntil(() => observer.Cars.Cars.Count == 1 && observer.Roster.Players.Count == 3, "the car and records on the observer");

        client.Engine.MakeCurrent();
        client.Launcher.LeaveSession();
        rig.StepUntil(() => observer.Cars.Cars.Count == 0 && observer.Roster.Players.Count == 2, "the car and record gone");
        Assert.Empty(host.Cars.Cars);
    }

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(-3f, -3f)]
    public void The_host_writes_the_signed_speed_of_the_cars_body(float velocityX, float expected)
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob", kartId: 2);
        // The joining player's choice takes time to arrive, so the host waits for it before
        // spawning that car's prefab.
        rig.StepUntil(() => host.RecordOf("Bob") is { KartId: 2 }, "Bob's car choice");
        host.Engine.MakeCurrent();
        var prefab = ResourceManager.GetInstance(host.Engine)!.carDefinitions[2].prefab!;
        var car = host.Launcher.Runner!.Spawn(prefab, Vec3.Zero, Quat.Identity, client.Roster.Local!.Object!.InputAuthority)!.GetComponent<CarEntity>()!;
        rig.StepUntil(() => client.Cars.Cars.Count == 1, "the car on the client");

        car.GetComponent<Engine.Physics.Rigidbody2D>()!.Velocity = new Vec2(velocityX, 0f);
        host.Host.Step();

        // Precision 0 compares whole numbers, so a little speed lost during the step, such as 2.9
        // for 3, still passes.
        Assert.Equal(expected, car.Controller!.speed, 0);
        // Only the direction is compared on the client. A speed of 0 has sign 0, so the wait goes
        // on until a real value arrives.
        rig.StepUntil(() => Math.Sign(client.Cars.Cars[0].Controller!.speed) == Math.Sign(expected), "the speed on the client");
    }

    [Fact]
    public void The_own_car_is_marked_on_its_machine_only_and_goes_when_its_player_leaves()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob");
        var observer = rig.JoinPeer("Cat");
        SpawnCar(host, client.Roster.Local!.Object!.InputAuthority);
        rig.StepUntil(() => client.Cars.Cars.Count == 1 && observer.Cars.Cars.Count == 1, "the car on both clients");

        Assert.Same(client.Cars.Cars[0].GetComponent<NetworkPlayer>(), NetworkPlayer.Local(client.Engine));
        // The host holds a copy of this car too, but it belongs to another player, so neither the
        // host nor the observer may treat it as its own.
        Assert.Null(NetworkPlayer.Local(host.Engine));
        Assert.Null(NetworkPlayer.Local(observer.Engine));

        client.Engine.MakeCurrent();
        client.Launcher.LeaveSession();
        rig.StepUntil(() => observer.Cars.Cars.Count == 0, "the car gone without a record link");
        Assert.Null(NetworkPlayer.Local(client.Engine));
    }

    [Fact]
    public void Ticks_turn_into_seconds_at_the_sessions_tick_length()
    {
        var host = new HeadlessHost();
        var handle = new GameObject("Session", host.Engine).AddComponent<SessionHandle>();
        // 150 ticks in 3 seconds means 50 ticks a second, or 0.02 seconds each.
        Assert.Equal(3f, TickHelper.TickToSeconds(handle, 150), 4);
        Assert.Equal(0f, TickHelper.TickToSeconds(handle, 0));
        host.Engine.Shutdown();
    }

    [Fact]
    public void Of_several_cars_on_a_machine_only_the_one_it_drives_gives_its_tick_input()
    {
        // Bob's cars press the gas on W; Ann's keeps the game's keys. The session asks once a tick
        // for the host's one input record: were Bob's copy on the host to write it too, it would
        // write last (spawned after Ann's) and W would drive Ann's car.
        using var rig = new OnlineRig { FirstCar = _ => CarWithGasOn(Key.W) };
        var host = rig.NewHostPeer("Ann");
        var client = rig.JoinPeer("Bob");
        var ann = SpawnCar(host, host.Launcher.Runner!.LocalPlayer);
        // The template is looked up in the host's table under the first car definition's id, which
        // is where the FirstCar template given to the rig is expected.
        Assert.True(host.Launcher.Templates.Table.TryGet(OnlineTemplates.FirstCarDefinitionId, out var wCar));
        var bob = SpawnCar(host, client.Roster.Local!.Object!.InputAuthority, wCar);
        rig.StepUntil(() => client.Cars.Cars.Count == 2, "both cars on the client");

        host.Input.Press(Key.W);
        // Waiting for more than 20 input ticks shows that the host's input is arriving, so the
        // zero below means W was ignored and not that nothing was read yet.
        rig.StepUntil(() => ann.Controller!.InputTicks > 20, "ticks of Ann's input");
        Assert.Equal(0u, ann.Controller!.Inputs.Buttons);

        client.Input.Press(Key.W);
        rig.StepUntil(() => bob.Controller!.Inputs.Buttons == Input.ButtonAccelerate, "Bob's gas on W at the host");
        // The host still holds W here, so its car has to stay at 0 even while the other car is
        // accelerating on the same key.
        Assert.Equal(0u, ann.Controller.Inputs.Buttons);
    }

    /// <summary>
    /// Builds a car from components alone and replaces only its gas binding, so a press of the
    /// given key shows which car's bindings were read.
    /// </summary>
    private static ObjectTemplate CarWithGasOn(Key key) => new("W car", root =>
    {
        root.AddComponent<NetworkedObject>();
        root.AddComponent<CarEntity>();
        root.AddComponent<CarController>();
        root.AddComponent<CarLapController>();
        root.AddComponent<CarInputData>().accelerate = new InputAction(InputActionNames.Gas, InputBinding.FromKey(key));
    });

    /// <summary>
    /// Spawns a car owned by the given player and returns its entity, using the launcher's standard
    /// car when no template is given. The host's engine is made current first because several
    /// engines live in one process. The peer must be the host; clients get their copy only after
    /// the rig steps.
    /// </summary>
    private static CarEntity SpawnCar(OnlinePeer host, PlayerId owner, ObjectTemplate? template = null)
    {
        host.Engine.MakeCurrent();
        var obj = host.Launcher.Runner!.Spawn(template ?? host.Launcher.Templates.Car, Vec3.Zero, Quat.Identity, owner);
        return obj!.GetComponent<CarEntity>()!;
    }

    /// <summary>
    /// Stands in for the HUD and remembers the car passed to Init, so a test can check that it was
    /// given the right one.
    /// </summary>
    private sealed class HudProbe : Component, ICarHud
    {
        public CarEntity? Car { get; private set; }

        public void Init(CarEntity car) => Car = car;

        public void ShowRaceEnd()
        {
        }
    }
}
