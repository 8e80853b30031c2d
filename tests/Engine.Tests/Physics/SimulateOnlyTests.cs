/*
 * Replays a truck's three bodies with SimulateOnly while a ball outside the list must stay frozen.
 * One ordinary step settles the starting state, 20 replay steps follow, and a last ordinary step
 * shows that the held ball continues from where it was, with its velocity intact.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Stepping some bodies again (a replayed prediction) while the rest of the world holds still.</summary>
public sealed class SimulateOnlyTests
{
    [Fact]
    public void Only_the_given_bodies_move_the_others_keep_pose_and_motion_and_no_moment_is_delivered()
    {
        var host = PhysicsRig.NewHost();
        var engine = host.Engine;
        PhysicsRig.Ground(engine, "Ground", new Vec2(-20f, 0f), new Vec2(20f, 0f));
        var band = new GameObject("Band", engine);
        // The band covers heights 1.8 to 2.0, just below the truck's start at 3, so its fall
        // during the replay heads into the trigger. The log being empty beforehand means that any
        // later entry would come from the replay.
        band.Transform.Position = new Vec2(0f, 1.9f);
        var trigger = band.AddComponent<BoxCollider2D>();
        trigger.Size = new Vec2(10f, 0.2f);
        trigger.IsTrigger = true;
        var log = band.AddComponent<ContactLog>();
        var replayed = PhysicsRig.Truck(engine, new Vec2(0f, 3f));
        var other = PhysicsRig.Ball(engine, "Other", new Vec2(5f, 4f), 0.3f);
        host.Step();
        Assert.Empty(log.Entries);
        other.Velocity = new Vec2(1f, 2f);
        other.AngularVelocity = 90f;
        var world = Physics2DWorld.Of(engine);
        var steps = world.StepCount;
        var before = (replayed.Body.Position, other.Position, other.Rotation);

        // The wheels are joined to the truck body, so the three are listed together; one left out
        // would be held still while its joint pulled on it.
        var moving = new List<Rigidbody2D> { replayed.Body, replayed.Front, replayed.Rear };
        for (var i = 0; i < 20; i++)
        {
            world.SimulateOnly(moving, 0.02f);
        }

        Assert.True(replayed.Body.Position.Y < before.Item1.Y - 0.3f, $"the replayed truck fell only to {replayed.Body.Position.Y}");
        Assert.Equal(before.Item2, other.Position);
        Assert.Equal(before.Item3, other.Rotation);
        Assert.Equal(new Vec2(1f, 2f), other.Velocity);
        Assert.Equal(90f, other.AngularVelocity, 3);
        Assert.Equal(steps, world.StepCount);
        Assert.Empty(log.Entries);

        // The next real step moves everything again, from where each body was.
        host.Step();
        Assert.True(other.Position.X > before.Item2.X, "the held body did not move on in the real step");
    }
}
