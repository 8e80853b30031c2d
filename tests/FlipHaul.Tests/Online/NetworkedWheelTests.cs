/*
 * Checks that the state of a truck's wheels, lost, refitted or throwing dirt, is decided on the
 * host and shown alike on the clients. Both tests use Prepare and SpawnTruck from the truck tests,
 * then compare the host's copy of Bob's truck with his own while stepping all engines together.
 */
using Engine.Input;
using Engine.Mathematics;
using FlipHaul.Online.Race;
using FlipHaul.Stage;
using static FlipHaul.Tests.Online.NetworkedTruckTests;

namespace FlipHaul.Tests.Online;

public sealed class NetworkedWheelTests
{
    /// <summary>
    /// Goes through a wheel's whole cycle in order: a trap that must do nothing, traps that take
    /// both wheels, then a reset by the owner that restores them on both machines.
    /// </summary>
    [Fact]
    public void Only_the_hosts_trap_takes_a_wheel_every_machine_shows_it_and_a_reset_fits_both_back()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: 1);
        var bob = rig.JoinPeer("Bob");
        Prepare([host, bob]);
        var track = TrackFixture.Spawn(host);
        var onHost = SpawnTruck(host, bob.Roster.Local!.Object!.InputAuthority, new Vec3(0f, 1f, 0f));
        rig.StepUntil(() => bob.Cars.Cars.Count == 1, "the truck on the client");
        rig.StepAll(30);
        var onBob = bob.Cars.Cars[0];
        var copies = new[] { onHost.Controller!, onBob.Controller! };

        // A trap under the front wheel on the client's machine alone takes nothing.
        StageProps.SpikeTrap(bob.Engine, new Vec2(onBob.Controller!.wheelAngularFr!.Position.X, 0f), 0.6f);
        rig.StepAll(30);
        Assert.All(copies, c => Assert.Equal((false, false, 0), (c.frWheelCrash, c.rrWheelCrash, c.LostWheels)));

        // Reads the wheel positions from the host's copy, since that is the one these traps have
        // to touch.
        foreach (var wheel in new[] { onHost.Controller!.wheelAngularFr!, onHost.Controller.wheelAngularRr! })
        {
            StageProps.SpikeTrap(host.Engine, new Vec2(wheel.Position.X, 0f), 0.6f);
        }

        rig.StepUntil(() => copies.All(c => c.frWheelCrash && c.rrWheelCrash), "both wheels lost on both machines");
        Assert.All(copies, c => Assert.True(c.engineBroke && !c.frontWheel!.Enabled && !c.backWheel!.Enabled));
        // Bob's copy must hold both bits together, which shows that the loss of one wheel does not
        // overwrite the other.
        Assert.Equal(CarController.FrontWheelBit | CarController.RearWheelBit, onBob.Controller.LostWheels);

        // Gives the reset its target on the host; the key press then comes from Bob.
        onHost.LapController!.ProcessCheckpoint(track.checkpoints[0]);
        bob.Input.Press(Key.R);
        rig.StepAll(5);
        bob.Input.Release(Key.R);
        rig.StepUntil(() => copies.All(c => !c.frWheelCrash && !c.rrWheelCrash), "the wheels fitted back on both machines");
        rig.StepAll(20);
        foreach (var copy in copies)
        {
            Assert.False(copy.engineBroke);
            Assert.True(copy.frontWheel!.Enabled && copy.backWheel!.Enabled);
            Assert.Equal(track.checkpoints[0].Transform.Position.X, copy.Body!.Position.X, 0);
            Assert.All(new[] { copy.wheelAngularFr!, copy.wheelAngularRr! }, w => Assert.InRange((w.Position - copy.Body.Position).Length, 0f, 2f));
        }
    }

    /// <summary>
    /// Bob's truck is driven, while the host's stands 30 units away with no key pressed, so dirt on
    /// the parked one could not come from contact or input.
    /// </summary>
    [Fact]
    public void Every_machine_shows_the_dirt_of_a_driven_truck_on_the_ground_and_none_of_a_parked_one()
    {
        using var rig = new OnlineRig();
        var host = rig.NewHostPeer("Ann", gameMode: 0);
        var bob = rig.JoinPeer("Bob");
        Prepare([host, bob]);
        TrackFixture.Spawn(host);
        var bobId = bob.Roster.Local!.Object!.InputAuthority;
        SpawnTruck(host, bobId, new Vec3(0f, 1f, 0f));
        var parked = SpawnTruck(host, host.Launcher.Runner!.LocalPlayer, new Vec3(-30f, 1f, 0f));
        rig.StepUntil(() => bob.Cars.Cars.Count == 2 && host.Cars.Cars.All(c => c.Controller!.CanDrive), "both trucks and the start");
        // Picks Bob's truck by its input authority on each machine, so the check does not depend
        // on the order of the car lists.
        var driven = new[] { host, bob }.Select(p => p.Cars.Cars.First(c => c.Object!.InputAuthority == bobId).Controller!).ToArray();

        bob.Input.Press(Key.Right);
        rig.StepUntil(() => driven.All(c => c.em!.Enabled && c.emFr!.Enabled), "dirt from both wheels on both machines");
        Assert.All(driven, c => Assert.False(c.stopem || c.stopemFr));
        Assert.False(parked.Controller!.em!.Enabled);

        bob.Input.Release(Key.Right);
        // Letting go of the key must also clear the dirt on both machines, not just stop new
        // input.
        rig.StepUntil(() => driven.All(c => !c.em!.Enabled && !c.emFr!.Enabled), "no dirt once the truck idles");
    }
}
