/*
 * Checks that 2D colliders build the right shapes and that the physics world keeps them where
 * their objects are. PhysicsRig supplies the host, ground, boxes and balls; tests then change a
 * collider or transform, step the host and look at the result through raycasts, resting heights,
 * mass or logged errors. Fixed ground gets the most attention, as pieces share static bodies and
 * moves must be noticed. A moved transform is followed by a step before the ray is cast, since the
 * world catches up with ground at a step.
 */
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Engine.Tests.Physics;

public sealed class ColliderTests
{
    /// <summary>
    /// Gives an outline, the least number of convex parts and part of the expected error. The L
    /// shape has an inward corner and so needs at least two; the bow tie and the line enclose no
    /// usable area and give none.
    /// </summary>
    public static TheoryData<string, Vec2[], int, string?> Outlines => new()
    {
        { "square", [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)], 1, null },
        { "clockwise square", [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)], 1, null },
        { "L shape", [new(0f, 0f), new(2f, 0f), new(2f, 1f), new(1f, 1f), new(1f, 2f), new(0f, 2f)], 2, null },
        { "bow tie", [new(0f, 0f), new(1f, 1f), new(1f, 0f), new(0f, 1f)], 0, "crosses itself" },
        { "line", [new(0f, 0f), new(1f, 0f), new(2f, 0f)], 0, "enclosing an area" },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Polygon_outlines_become_convex_parts_or_a_clear_error(string outline, Vec2[] points, int minimumParts, string? error)
    {
        var host = PhysicsRig.NewHost();
        var obj = new GameObject(outline, host.Engine);
        var polygon = obj.AddComponent<PolygonCollider2D>();
        polygon.Points = points;

        // A lower bound, because how a shape is cut up may vary. For the bad outlines it is 0 and
        // says nothing, so the check of HasShape decides there.
        Assert.True(polygon.PartCount >= minimumParts);
        Assert.Equal(minimumParts > 0, polygon.HasShape);
        if (error is null)
        {
            Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Error);
        }
        else
        {
            // The outline's name is also the object's name, so this asks that the error tell which
            // object is at fault.
            Assert.Contains(host.Capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(error, StringComparison.Ordinal) && e.Message.Contains(outline, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Changing_a_box_size_at_run_time_rebuilds_it_and_the_mass_follows()
    {
        var host = PhysicsRig.NewHost();
        var body = PhysicsRig.Box(host.Engine, "Crate", Vec2.Zero, new Vec2(1f, 1f));
        body.UseAutoMass = true;
        var box = body.GetComponent<BoxCollider2D>()!;
        Assert.Equal(1f, body.Mass, 3);

        // Mass follows area here: 1 x 1 gives 1 and 2 x 3 gives 6, with no step needed in between.
        box.Size = new Vec2(2f, 3f);
        Assert.Equal(6f, body.Mass, 3);
        box.Size = new Vec2(-1f, 1f);
        // A negative size is refused with an error and the last good shape stays, so the mass is
        // still 6.
        Assert.Equal(6f, body.Mass, 3);
        Assert.Contains(host.Capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("BoxCollider2D on 'Crate'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    public void Object_scale_sizes_the_shape(float scale, float restingHeight)
    {
        var host = PhysicsRig.NewHost();
        PhysicsRig.Ground(host.Engine, "Ground", new Vec2(-10f, 0f), new Vec2(10f, 0f));
        var ball = PhysicsRig.Ball(host.Engine, "Ball", new Vec2(0f, 3f), 0.5f);
        ball.Transform.LocalScale = new Vec3(scale, scale, 1f);
        ball.GetComponent<CircleCollider2D>()!.Radius = 0.5f;

        // Long enough for the ball to fall and settle. Its centre then rests one scaled radius
        // above the ground: 0.5 at scale 1 and 1 at scale 2.
        host.StepSeconds(2.0);

        Assert.Equal(restingHeight, ball.Position.Y, 1);
    }

    [Fact]
    public void Edge_points_assigned_again_move_the_ground()
    {
        var host = PhysicsRig.NewHost();
        var ground = PhysicsRig.Ground(host.Engine, "Ground", new Vec2(-10f, 0f), new Vec2(10f, 0f));
        var ball = PhysicsRig.Ball(host.Engine, "Ball", new Vec2(0f, 3f), 0.5f);
        host.StepSeconds(1.5);
        Assert.Equal(0.5f, ball.Position.Y, 1);

        ground.Points = [new(-10f, 2f), new(10f, 2f)];
        // Lifted above the new ground, as the ball was resting at 0.5 and the edge now lies at 2.
        // It then settles at 2 + 0.5 = 2.5.
        ball.Position = new Vec2(0f, 4f);
        host.StepSeconds(1.5);

        Assert.Equal(2.5f, ball.Position.Y, 1);
    }

    [Fact]
    public void Raycast_reports_point_normal_distance_and_collider_and_respects_mask_and_triggers()
    {
        var host = PhysicsRig.NewHost();
        var world = Physics2DWorld.Of(host.Engine);
        var ground = PhysicsRig.Ground(host.Engine, "Ground", new Vec2(-10f, 0f), new Vec2(10f, 0f));
        ground.GameObject.Layer = 3;
        var sensor = new GameObject("Sensor", host.Engine).AddComponent<BoxCollider2D>();
        sensor.Size = new Vec2(4f, 1f);
        sensor.IsTrigger = true;
        // The trigger lies between the ray's start and the ground, so an ordinary ray must pass
        // through it to reach the ground.
        sensor.Transform.Position = new Vec2(0f, 2f);

        // The direction has length 2 on purpose: the distance below must still be 5 world units,
        // not 2.5 multiples of the direction.
        var hit = world.Raycast(new Vec2(1f, 5f), new Vec2(0f, -2f), 10f);
        Assert.True(hit);
        Assert.Same(ground, hit.Collider);
        Assert.Equal(1f, hit.Point.X, 3);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.Equal(5f, hit.Distance, 3);

        Assert.Same(sensor, world.Raycast(new Vec2(1f, 5f), new Vec2(0f, -1f), 10f, includeTriggers: true).Collider);
        // The mask has every layer but 3, the ground's, so the ray has nothing left to hit.
        Assert.False(world.Raycast(new Vec2(1f, 5f), new Vec2(0f, -1f), 10f, layerMask: ~(1 << 3)));
        // The ground is 5 units away, so a ray of length 4 ends before it.
        Assert.False(world.Raycast(new Vec2(1f, 5f), new Vec2(0f, -1f), 4f));
        // A zero direction points nowhere; it gives no hit and logs an error, and does not throw.
        Assert.False(world.Raycast(new Vec2(1f, 5f), Vec2.Zero, 10f));
        Assert.Contains(host.Capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("direction", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Fixed_ground_taken_away_in_any_order_leaves_the_rest_hit_where_its_object_is(int first)
    {
        var host = PhysicsRig.NewHost();
        var world = Physics2DWorld.Of(host.Engine);
        var grounds = new[] { -8f, 0f, 8f }.Select(x => PhysicsRig.Ground(host.Engine, $"Ground{x}", new Vec2(x - 2f, 0f), new Vec2(x + 2f, 0f))).ToList();
        // Removing the first, middle or last of three pieces tries each place in whatever list the
        // world keeps, where a slip in moving entries would leave a wrong one behind.
        host.Engine.DestroyImmediate(grounds[first].GameObject);
        grounds.RemoveAt(first);
        var moved = grounds[^1];
        moved.Transform.Position = new Vec2(0f, 3f);
        host.Step();

        Assert.Equal(2, world.FixedColliderCount);
        // Points are local and the piece moved only upwards, so its first x plus 1 still lies
        // within its span of 4 units.
        Assert.Equal(3f, world.Raycast(new Vec2(moved.Points[0].X + 1f, 10f), new Vec2(0f, -1f)).Point.Y, 3);
        host.Engine.DestroyImmediate(moved.GameObject);
        Assert.Equal(1, world.FixedColliderCount);
        Assert.Same(grounds[0], world.Raycast(new Vec2(grounds[0].Points[0].X + 1f, 10f), new Vec2(0f, -1f)).Collider);
        // The destroyed piece must be gone from the height it was moved to, and not be hit where
        // it first stood either.
        Assert.False(world.Raycast(new Vec2(moved.Points[0].X + 1f, 10f), new Vec2(0f, -1f)));
    }

    public static TheoryData<string> GroundMoves => new() { "own position", "parent position", "parent angle", "new parent", "left its parent" };

    /// <summary>The world looks only at ground whose transform (or a parent's) was told of a move; every way of moving it must tell.</summary>
    [Theory]
    [MemberData(nameof(GroundMoves))]
    public void Fixed_ground_follows_every_kind_of_move_at_the_next_step(string move)
    {
        var host = PhysicsRig.NewHost();
        var world = Physics2DWorld.Of(host.Engine);
        var holder = new GameObject("Holder", host.Engine);
        var other = new GameObject("Other holder", host.Engine);
        other.Transform.Position = new Vec2(0f, 3f);
        var ground = PhysicsRig.Ground(host.Engine, "Ground", new Vec2(-2f, 0f), new Vec2(2f, 0f));
        var still = PhysicsRig.Ground(host.Engine, "Still", new Vec2(10f, 0f), new Vec2(14f, 0f));
        // All moves but the first need a parent to begin with; both are at the origin, so this
        // changes no position.
        if (move != "own position")
        {
            ground.Transform.SetParent(holder.Transform);
        }

        // Raised before the first step, so that the ground starts at height 3 and leaving the
        // parent has something to undo.
        if (move == "left its parent")
        {
            holder.Transform.Position = new Vec2(0f, 3f);
        }

        // Lets the world take in the starting placement, so the change below has to be noticed as
        // a later move.
        host.Step();
        switch (move)
        {
            case "own position": ground.Transform.Position = new Vec2(0f, 3f); break;
            case "parent position": holder.Transform.Position = new Vec2(0f, 3f); break;
            case "parent angle": holder.Transform.Position = new Vec2(0f, 3f); holder.Transform.Angle = 30f; break;
            case "new parent": ground.Transform.SetParent(other.Transform, worldPositionStays: false); break;
            case "left its parent": ground.Transform.SetParent(null, worldPositionStays: false); break;
        }

        host.Step();

        // Turning by 30 degrees about (0, 3) raises the ground at x = 1 by tan(30) = 0.577, to
        // about 3.577. Leaving the parent keeps the local values, so the ground drops back to 0.
        var expected = move switch { "parent angle" => 3f + MathF.Tan(MathF.PI / 6f), "left its parent" => 0f, _ => 3f };
        var hit = world.Raycast(new Vec2(1f, 10f), new Vec2(0f, -1f));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(expected, hit.Point.Y, 3);
        // The piece that was not touched must stay put while its neighbour moves.
        Assert.Same(still, world.Raycast(new Vec2(12f, 10f), new Vec2(0f, -1f)).Collider);
    }

    /// <summary>Ground pieces share static bodies in groups; taking pieces out of a group or moving one must leave every other piece where it was.</summary>
    [Fact]
    public void Many_ground_pieces_stay_hit_where_they_are_while_others_go_or_move()
    {
        var host = PhysicsRig.NewHost();
        var world = Physics2DWorld.Of(host.Engine);
        // Fills two shared bodies and part of a third, so the removals below reach into full
        // groups as well as a partly filled one.
        var count = Physics2DWorld.CollidersPerSharedBody * 2 + 10;
        var pieces = Enumerable.Range(0, count).Select(i => PhysicsRig.Ground(host.Engine, $"Piece {i}", new Vec2(i * 2f, 0f), new Vec2(i * 2f + 1f, 0f))).ToList();
        host.Step();
        for (var i = 0; i < count; i += 3)
        {
            host.Engine.DestroyImmediate(pieces[i].GameObject);
        }

        // Piece 4 survives the loop above, since 4 is no multiple of 3, and it is the one piece
        // that moves.
        pieces[4].Transform.Position = new Vec2(0f, 2f);
        host.Step();

        for (var i = 0; i < count; i++)
        {
            // Pieces are 1 wide with gaps of 1, so this x is the middle of piece i, and a ray
            // there cannot meet its neighbours.
            var hit = world.Raycast(new Vec2(i * 2f + 0.5f, 10f), new Vec2(0f, -1f));
            var expected = i % 3 == 0 ? null : pieces[i];
            Assert.Same(expected, hit.Collider);
            // A removed piece has no hit point to compare, so the expected height is compared with
            // itself and the check above does the work.
            Assert.Equal(i == 4 ? 2f : 0f, hit.Collider is null ? (i == 4 ? 2f : 0f) : hit.Point.Y, 3);
        }

        // A third of these are already destroyed; destroying them again must not throw or upset
        // the count, which has to end at 0.
        foreach (var piece in pieces)
        {
            host.Engine.DestroyImmediate(piece.GameObject);
        }

        Assert.Equal(0, world.FixedColliderCount);
        Assert.False(world.Raycast(new Vec2(9f, 10f), new Vec2(0f, -1f)));
    }

    [Fact]
    public void Destroyed_ground_is_not_kept_in_memory_by_the_physics_world()
    {
        var host = PhysicsRig.NewHost();
        var gone = BuildAndDestroyGround(host);
        host.Step();

        // The first collection may only queue objects for their finalizers; the second can free
        // them once those have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(gone.IsAlive);
    }

    [Fact]
    public void Joined_chains_get_neighbour_points_at_the_join_only_and_a_lone_chain_gets_none()
    {
        var host = PhysicsRig.NewHost();
        // Left ends at (2, 0), exactly where Right begins, and that shared point is what joins the
        // two. Lone starts at x = 10 and touches neither.
        var left = PhysicsRig.Ground(host.Engine, "Left", new(0f, 0f), new(1f, 0.2f), new(2f, 0f));
        var right = PhysicsRig.Ground(host.Engine, "Right", new(2f, 0f), new(3f, 0.2f), new(4f, 0f));
        var lone = PhysicsRig.Ground(host.Engine, "Lone", new(10f, 0f), new(11f, 0.2f), new(12f, 0f));

        Assert.Equal((false, true), Neighbours(left));
        Assert.Equal((true, false), Neighbours(right));
        Assert.Equal((false, false), Neighbours(lone));
    }

    /// <summary>Whether the first segment knows a point before it and the last a point after it.</summary>
    private static (bool Before, bool After) Neighbours(EdgeCollider2D edge)
    {
        // A chain of n points gives n - 1 edge shapes in order along it. Vertex 0 and vertex 3 are
        // the neighbouring points that let a body slide over a join without catching on it.
        var segments = edge.Fixtures.Select(f => Assert.IsType<EdgeShape>(f.Shape)).ToList();
        Assert.Equal(edge.PointCount - 1, segments.Count);
        Assert.All(segments.Skip(1), s => Assert.True(s.HasVertex0, "an inner segment knows the one before it"));
        Assert.All(segments.SkipLast(1), s => Assert.True(s.HasVertex3, "an inner segment knows the one after it"));
        return (segments[0].HasVertex0, segments[^1].HasVertex3);
    }

    /// <summary>
    /// Kept out of line so that no local in the calling test still holds the ground when memory is
    /// collected; only the weak reference leaves this method.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference BuildAndDestroyGround(HeadlessHost host)
    {
        var ground = PhysicsRig.Ground(host.Engine, "Ground", new Vec2(-5f, 0f), new Vec2(0f, 0.5f), new Vec2(5f, 0f));
        // Steps once so that the world has really taken the ground in before it is destroyed.
        host.Step();
        host.Engine.DestroyImmediate(ground.GameObject);
        return new WeakReference(ground.GameObject);
    }
}
