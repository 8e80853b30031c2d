/*
 * Builds a truck on wavy ground in a headless engine and measures single physics steps while its
 * wheel motors drive it along. Setup lets the truck land and pick up speed, and refuses to go on
 * if it is not rolling. Step then calls the physics world directly, so the rest of the engine's
 * frame stays out of the figure.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Physics;

namespace FlipHaul.Bench;

/// <summary>
/// One physics step of a driving truck (box body and two motor wheels on wheel joints) on 300
/// units of rolling edge-collider ground cut into 30 chunks of 40 segments each.
/// </summary>
[ShortRunJob(RuntimeMoniker.Net10_0)]
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmark
{
    private const float GroundLength = 300f;
    private const int Chunks = 30;
    private const int SegmentsPerChunk = 40;

    private HeadlessHost _host = null!;
    private Physics2DWorld _world = null!;
    private Rigidbody2D[] _truck = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(0.02, captureLog: false);
        var engine = _host.Engine;
        _world = engine.GetPhysics2DWorld();
        BuildGround(engine);
        // At height 2 the wheels' lowest points are at 2 - 0.45 - 0.4 = 1.15, clear of the ground,
        // which never rises above 0.9.
        _truck = BuildTruck(engine, new Vec2(10f, 2f));
        _host.Step(100);
        if (_world.TouchingPairCount < 2 || _truck[0].Velocity.X < 1f)
        {
            throw new InvalidOperationException($"The truck is not driving on the ground: {_world.TouchingPairCount} contacts, velocity {_truck[0].Velocity}.");
        }
    }

    [Benchmark]
    public void Step()
    {
        // Near the far end the truck is carried back, so every step drives over ground.
        if (_truck[0].Position.X > GroundLength - 20f)
        {
            // All parts move by the same offset, so the wheels keep their places relative to the
            // body and the joints are not stretched. From just past 280 the body lands just past
            // 20, with its velocity left as it was.
            foreach (var body in _truck)
            {
                body.Position -= new Vec2(GroundLength - 40f, 0f);
            }
        }

        _world.Simulate(0.02f);
    }

    private static float Height(float x) => 0.6f * MathF.Sin(x * 0.15f) + 0.3f * MathF.Sin(x * 0.41f);

    private static void BuildGround(GameEngine engine)
    {
        var chunkLength = GroundLength / Chunks;
        for (var c = 0; c < Chunks; c++)
        {
            // One point more than segments, so a chunk's last point falls where the next one's
            // first does: chunk 0 ends at x = 10 and chunk 1 starts there, at the same Height,
            // leaving no gap.
            var points = new Vec2[SegmentsPerChunk + 1];
            for (var i = 0; i <= SegmentsPerChunk; i++)
            {
                var x = c * chunkLength + i * chunkLength / SegmentsPerChunk;
                points[i] = new Vec2(x, Height(x));
            }

            new GameObject($"Chunk {c}", engine).AddComponent<EdgeCollider2D>().Points = points;
        }
    }

    private static Rigidbody2D[] BuildTruck(GameEngine engine, Vec2 position)
    {
        var body = Body(engine, "Truck", position, 10f);
        body.GameObject.AddComponent<BoxCollider2D>().Size = new Vec2(2f, 0.5f);
        body.Mass = 10f;
        body.CenterOfMass = new Vec2(0f, -0.35f);
        // The body must come first, because Setup and Step read the truck's position and speed
        // from element 0.
        Rigidbody2D[] parts = [body, Wheel(engine, body, new Vec2(-0.8f, -0.45f)), Wheel(engine, body, new Vec2(0.8f, -0.45f))];
        return parts;
    }

    private static Rigidbody2D Wheel(GameEngine engine, Rigidbody2D body, Vec2 anchor)
    {
        // The wheel starts exactly at its joint's anchor: for a body at (10, 2), the rear one is
        // at (9.2, 1.55).
        var wheel = Body(engine, "Wheel", body.GetRelativePoint(anchor), 1f);
        var circle = wheel.GameObject.AddComponent<CircleCollider2D>();
        circle.Radius = 0.4f;
        circle.Material = new PhysicsMaterial2D("Tyre", friction: 1f);
        wheel.Mass = 1f;
        var joint = body.GameObject.AddComponent<WheelJoint2D>();
        joint.Anchor = anchor;
        joint.ConnectedBody = wheel;
        joint.SuspensionFrequency = 5f;
        // The negative speed drives the truck towards positive X, the direction that Setup's
        // velocity check and Step's carry-back rely on.
        joint.SetMotor(-720f, 400f);
        return wheel;
    }

    private static Rigidbody2D Body(GameEngine engine, string name, Vec2 position, float mass)
    {
        var obj = new GameObject(name, engine);
        obj.Transform.Position = position;
        var body = obj.AddComponent<Rigidbody2D>();
        body.Mass = mass;
        return body;
    }
}
