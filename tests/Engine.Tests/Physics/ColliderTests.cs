using Engine.Core;
using Engine.Logging;
using Engine.Mathematics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class ColliderTests
{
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

        Assert.True(polygon.PartCount >= minimumParts);
        Assert.Equal(minimumParts > 0, polygon.HasShape);
        if (error is null)
        {
            Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Error);
        }
        else
        {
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

        box.Size = new Vec2(2f, 3f);
        Assert.Equal(6f, body.Mass, 3);
        box.Size = new Vec2(-1f, 1f);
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
        ball.Position = new Vec2(0f, 4f);
        host.StepSeconds(1.5);

        Assert.Equal(2.5f, ball.Position.Y, 1);
    }

    [Fact]
    public void Raycast_reports_point_normal_distance_and_collider_and_respects_mask_and_triggers()
    {
        var host = PhysicsRig.NewHost();
        var world = host.Engine.GetPhysics2DWorld();
        var ground = PhysicsRig.Ground(host.Engine, "Ground", new Vec2(-10f, 0f), new Vec2(10f, 0f));
        ground.GameObject.Layer = 3;
        var sensor = new GameObject("Sensor", host.Engine).AddComponent<BoxCollider2D>();
        sensor.Size = new Vec2(4f, 1f);
        sensor.IsTrigger = true;
        sensor.Transform.Position = new Vec2(0f, 2f);

        var hit = world.Raycast(new Vec2(1f, 5f), new Vec2(0f, -2f), 10f);
        Assert.True(hit);
        Assert.Same(ground, hit.Collider);
        Assert.Equal(1f, hit.Point.X, 3);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.Equal(5f, hit.Distance, 3);

        Assert.Same(sensor, world.Raycast(new Vec2(1f, 5f), new Vec2(0f, -1f), 10f, includeTriggers: true).Collider);
        Assert.False(world.Raycast(new Vec2(1f, 5f), new Vec2(0f, -1f), 10f, layerMask: ~(1 << 3)));
        Assert.False(world.Raycast(new Vec2(1f, 5f), new Vec2(0f, -1f), 4f));
        Assert.False(world.Raycast(new Vec2(1f, 5f), Vec2.Zero, 10f));
        Assert.Contains(host.Capture.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("direction", StringComparison.Ordinal));
    }
}
