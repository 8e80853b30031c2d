/*
 * Checks how 2D rigid bodies respond when a host steps them: spin, teleports, layers, mass,
 * forces, cloning, suspension and kinematic moves. A test builds its own host through PhysicsRig,
 * adds bodies to that host's engine, steps it by a number of steps or a span of seconds, and
 * compares the result with values worked out by hand. The expected numbers rest on a physics step
 * of 0.02 s. The two theory tables hold delegates, so one test body can run against several ways
 * of doing the same thing to the body it has just made.
 */
using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    [Theory]
    [InlineData(360f, 2.0, 720f)]
    [InlineData(-360f, 2.0, -720f)]
    [InlineData(540f, 3.0, 1620f)]
    public void Rotation_accumulates_without_wrapping(float degreesPerSecond, double seconds, float expected)
    {
        var host = PhysicsRig.NewHost();
        var wheel = PhysicsRig.Ball(host.Engine, "Spinner", Vec2.Zero, 0.5f);
        wheel.GravityScale = 0f;
        wheel.AngularVelocity = degreesPerSecond;

        host.StepSeconds(seconds);

        Assert.Equal(expected, wheel.Rotation, 1);
        Assert.Equal(degreesPerSecond, wheel.AngularVelocity, 2);
        // DeltaAngle compares the angles by their shortest difference, so the transform may hold a
        // wrapped angle while Rotation keeps the full sum. For 1620 degrees, four and a half
        // turns, a transform at 180 still passes.
        Assert.InRange(Math.Abs(Rigidbody2D.DeltaAngle(expected, wheel.Transform.Angle)), 0f, 0.1f);
    }

    [Fact]
    public void Time_scale_zero_halts_the_steps_and_resuming_continues_them()
    {
        // The host advances in frames of 1/60 s, which do not line up with the 0.02 s physics
        // step, so the test counts physics steps separately from frames.
        var host = PhysicsRig.NewHost(1d / 60d);
        var world = Physics2DWorld.Of(host.Engine);
        var ball = PhysicsRig.Ball(host.Engine, "Ball", new Vec2(0f, 10f), 0.5f);
        host.StepSeconds(0.5);
        var held = ball.Position;
        var steps = world.StepCount;

        host.Engine.Time.TimeScale = 0f;
        host.Step(60);
        Assert.Equal(held, ball.Position);
        Assert.Equal(held.Y, ball.Transform.Position.Y);
        Assert.Equal(steps, world.StepCount);

        host.Engine.Time.TimeScale = 1f;
        host.StepSeconds(0.5);
        Assert.True(ball.Position.Y < held.Y - 1f);
        // Half a second is 30 frames but 25 physics steps of 0.02 s. The exact count also shows
        // that the 60 frames spent at time scale zero stored up no time to be caught up later.
        Assert.Equal(steps + 25, world.StepCount);
    }

    /// <summary>
    /// Three routes to the same place: the body's own transform, the body itself, and the parent
    /// transform. The last row needs the test to have parented the ball first, and the first row
    /// also sets a depth of 3, which a 2D position cannot carry.
    /// </summary>
    public static TheoryData<string, Action<Rigidbody2D>> Teleports => new()
    {
        { "transform position", b => b.Transform.Position = new Vec3(20f, 5f, 3f) },
        { "body position", b => b.Position = new Vec2(20f, 5f) },
        { "parent moved", b => b.Transform.Parent!.Position = new Vec3(20f, 5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Teleports))]
    public void Moving_a_body_by_code_teleports_it_and_keeps_its_velocity(string how, Action<Rigidbody2D> teleport)
    {
        var host = PhysicsRig.NewHost();
        var holder = new GameObject("Holder", host.Engine);
        var ball = PhysicsRig.Ball(host.Engine, "Ball", Vec2.Zero, 0.5f);
        ball.Transform.SetParent(holder.Transform);
        ball.GravityScale = 0f;
        ball.Velocity = new Vec2(1f, 0f);
        host.Step(10);

        teleport(ball);
        // Read before any further step, so the transform must show the new place at once, even
        // when only the body's position was set. It is read rather than assumed because moving the
        // parent adds the distance the ball had already covered, which puts it a little past 20.
        var start = ball.Transform.Position;
        host.Step(10);

        Assert.True(start.X >= 20f, $"{how}: transform at {start}");
        // Ten steps of 0.02 s at 1 unit per second add 0.2, so a body put at 20 should be near
        // 20.2. A lost velocity would leave it at 20, and a body still simulated from its old
        // place would be near 0.4.
        Assert.True(Math.Abs(ball.Position.X - (start.X + 0.2f)) < 0.01f, $"{how}: at {ball.Position}, moved from {start}");
        Assert.Equal(5f, ball.Position.Y, 3);
        Assert.Equal(1f, ball.Velocity.X, 3);
        // Stepping writes X and Y back to the transform but must leave its depth alone, which
        // matters for the row that set Z to 3.
        Assert.Equal(start.Z, ball.Transform.Position.Z);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Ignored_layers_pass_through_each_other(bool ignore, bool rests)
    {
        var host = PhysicsRig.NewHost();
        var world = Physics2DWorld.Of(host.Engine);
        world.IgnoreLayerCollision(8, 9, ignore);
        var ground = PhysicsRig.Ground(host.Engine, "Ground", new Vec2(-10f, 0f), new Vec2(10f, 0f));
        // The layer is set after the collider exists, so the filter has to follow a later change
        // of layer and not only the one present at creation.
        ground.GameObject.Layer = 9;
        var ball = PhysicsRig.Ball(host.Engine, "Ball", new Vec2(0f, 2f), 0.5f);
        ball.GameObject.Layer = 8;

        host.StepSeconds(1.5);

        // A resting ball has its centre about one radius, 0.5, above the ground line at zero,
        // while one that passed through is well below it, so the sign alone tells the cases apart.
        Assert.Equal(rests, ball.Position.Y > 0f);
        // The pair is asked for in the opposite order to the one it was set in, so the setting
        // must be symmetric.
        Assert.Equal(ignore, world.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void Ignoring_layers_at_run_time_drops_a_resting_body_and_restoring_catches_the_next()
    {
        var host = PhysicsRig.NewHost();
        var world = Physics2DWorld.Of(host.Engine);
        PhysicsRig.Ground(host.Engine, "Ground", new Vec2(-10f, 0f), new Vec2(10f, 0f)).GameObject.Layer = 9;
        var ball = PhysicsRig.Ball(host.Engine, "Ball", new Vec2(0f, 1f), 0.5f);
        ball.GameObject.Layer = 8;
        host.StepSeconds(1.0);
        Assert.Equal(0.5f, ball.Position.Y, 1);

        // The ball is already resting in contact here, so the new rule has to end an existing
        // contact as well as prevent later ones.
        world.IgnoreLayerCollision(8, 9);
        host.StepSeconds(1.0);
        Assert.True(ball.Position.Y < -1f);

        world.IgnoreLayerCollision(8, 9, ignore: false);
        // The first ball is below the ground by now and cannot land on it again, so a new one is
        // dropped to one side to test the restored rule.
        var second = PhysicsRig.Ball(host.Engine, "Second", new Vec2(3f, 1f), 0.5f);
        second.GameObject.Layer = 8;
        host.StepSeconds(1.0);
        Assert.Equal(0.5f, second.Position.Y, 1);
    }

    [Fact]
    public void Centre_of_mass_set_before_more_colliders_stays_where_it_was_put()
    {
        var host = PhysicsRig.NewHost();
        var body = PhysicsRig.Box(host.Engine, "Truck", Vec2.Zero, new Vec2(2f, 0.5f), mass: 10f);
        body.CenterOfMass = new Vec2(0f, -0.35f);
        // Adding a collider would shift a computed centre of mass. One set by hand has to survive
        // it, and the body's mass has to stay at 10 too.
        body.GameObject.AddComponent<BoxCollider2D>().Offset = new Vec2(0f, 1f);

        Assert.Equal(new Vec2(0f, -0.35f), body.CenterOfMass);
        Assert.Equal(10f, body.Mass, 3);
        Assert.True(body.Inertia > 0f);
        body.ResetCenterOfMass();
        // After the reset the centre comes from the colliders again. The first box, 2 by 0.5, is
        // centred at height 0 and the second at height 1, and equal weights put the centre
        // halfway, at 0.5.
        Assert.Equal(0.5f, body.CenterOfMass.Y, 3);
    }

    [Fact]
    public void Forces_torques_and_impulses_move_the_body_as_documented()
    {
        var host = PhysicsRig.NewHost();
        var body = PhysicsRig.Box(host.Engine, "Box", Vec2.Zero, new Vec2(1f, 1f), mass: 2f);
        body.GravityScale = 0f;
        body.Rotation = 90f;

        // At 90 degrees the body's own X axis points up in the world, so an impulse of 4 on a mass
        // of 2 gives 2 units per second along Y. The velocity is read without a step, so an
        // impulse must act at once.
        body.AddRelativeForce(new Vec2(4f, 0f), ForceMode2D.Impulse);
        Assert.Equal(new Vec2(0f, 2f).Y, body.Velocity.Y, 3);
        Assert.Equal(0f, body.Velocity.X, 3);

        // Torque is inertia times angular acceleration in radians. The target is 50 degrees per
        // second after one step of 0.02 s, so the acceleration is 50 times 50, the second 50 being
        // steps per second.
        body.AddTorque(body.Inertia * MathUtil.Deg2Rad * 50f * 50f);
        host.Step();
        Assert.Equal(50f, body.AngularVelocity, 1);
    }

    [Fact]
    public void A_cloned_body_builds_its_own_and_both_move_apart()
    {
        var host = PhysicsRig.NewHost();
        var original = PhysicsRig.Ball(host.Engine, "Ball", Vec2.Zero, 0.5f);
        original.GravityScale = 0f;
        var copy = host.Engine.Instantiate(original.GameObject, new Vec3(5f, 0f, 0f), Quat.Identity).GetComponent<Rigidbody2D>()!;

        // Different velocities are given only after cloning. If the two shared one simulated body,
        // the second assignment would replace the first and they could not end at (1, 0) and (5,
        // 1).
        original.Velocity = new Vec2(1f, 0f);
        copy.Velocity = new Vec2(0f, 1f);
        host.StepSeconds(1.0);

        Assert.Equal(2, Physics2DWorld.Of(host.Engine).BodyCount);
        Assert.Equal(new Vec2(1f, 0f).X, original.Position.X, 2);
        Assert.Equal(5f, copy.Position.X, 2);
        Assert.Equal(1f, copy.Position.Y, 2);
        Assert.Single(copy.AttachedColliders);
    }

    /// <summary>
    /// Each row pairs a way of taking the body out of the simulation with the call that undoes it:
    /// at the object, at the component, and at the body's own flag.
    /// </summary>
    public static TheoryData<string, Action<Rigidbody2D>, Action<Rigidbody2D>> Suspensions => new()
    {
        { "object deactivated", b => b.GameObject.SetActive(false), b => b.GameObject.SetActive(true) },
        { "component disabled", b => b.Enabled = false, b => b.Enabled = true },
        { "not simulated", b => b.Simulated = false, b => b.Simulated = true },
    };

    [Theory]
    [MemberData(nameof(Suspensions))]
    public void A_body_taken_out_and_put_back_resumes_where_it_was(string how, Action<Rigidbody2D> takeOut, Action<Rigidbody2D> putBack)
    {
        var host = PhysicsRig.NewHost();
        var world = Physics2DWorld.Of(host.Engine);
        var ball = PhysicsRig.Ball(host.Engine, "Ball", Vec2.Zero, 0.5f);
        ball.GravityScale = 0f;
        ball.Velocity = new Vec2(2f, 0f);
        host.StepSeconds(0.5);

        takeOut(ball);
        // Checked without a step in between, so removal has to take effect immediately.
        Assert.Equal(0, world.BodyCount);
        // The ball stopped at X = 1 after half a second at 2 units per second, so this downward
        // ray would hit it if its shape were still in the world.
        Assert.False(world.Raycast(new Vec2(1f, 5f), new Vec2(0f, -1f)), how);
        host.StepSeconds(0.5);
        putBack(ball);
        host.StepSeconds(0.5);

        Assert.Equal(1, world.BodyCount);
        // Only the two active half seconds count: 2 times 0.5, twice, gives 2. A body that kept
        // moving while it was out would be at 3.
        Assert.Equal(2f, ball.Position.X, 1);
        Assert.Equal(2f, ball.Velocity.X, 3);
        Assert.True(ball.GetComponent<CircleCollider2D>()!.HasShape);
        Assert.Same(ball, world.Raycast(new Vec2(2f, 5f), new Vec2(0f, -1f)).Rigidbody);
    }

    [Fact]
    public void A_kinematic_move_arrives_in_one_step_and_pushes_a_dynamic_body()
    {
        var host = PhysicsRig.NewHost();
        var pusher = PhysicsRig.Box(host.Engine, "Pusher", Vec2.Zero, new Vec2(1f, 1f));
        pusher.BodyType = RigidbodyType2D.Kinematic;
        var crate = PhysicsRig.Box(host.Engine, "Crate", new Vec2(1.2f, 0f), new Vec2(1f, 1f));
        crate.GravityScale = 0f;

        // The pusher's right edge goes from 0.5 to 1.0 and the crate's left edge is at 0.7, so the
        // move ends inside the crate and must push it.
        pusher.MovePosition(new Vec2(0.5f, 0f));
        host.Step();

        Assert.Equal(0.5f, pusher.Position.X, 3);
        Assert.Equal(0.5f, pusher.Transform.Position.X, 3);
        // The move needs 25 units per second for its single step, and that speed must not remain
        // afterwards or the pusher would carry on past its target.
        Assert.Equal(Vec2.Zero, pusher.Velocity);
        Assert.True(crate.Velocity.X > 0f, "the crate in the way should be pushed");
    }

    [Fact]
    public void A_collider_added_before_its_rigid_body_moves_onto_it()
    {
        var host = PhysicsRig.NewHost();
        var world = Physics2DWorld.Of(host.Engine);
        var obj = new GameObject("Late", host.Engine);
        obj.Transform.Position = new Vec2(0f, 5f);
        obj.AddComponent<CircleCollider2D>();
        // A collider with no rigid body on its object counts as fixed. Adding a body must take it
        // out of that count, and destroying the body must bring it back.
        Assert.Equal(1, world.FixedColliderCount);

        var body = obj.AddComponent<Rigidbody2D>();
        host.StepSeconds(0.5);

        Assert.Equal(0, world.FixedColliderCount);
        Assert.True(body.Position.Y < 4f);

        host.Engine.DestroyImmediate(body);
        host.Step();
        Assert.Equal(1, world.FixedColliderCount);
    }
}
