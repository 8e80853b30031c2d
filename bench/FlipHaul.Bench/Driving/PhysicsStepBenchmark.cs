using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Physics;
using NumericsVector2 = System.Numerics.Vector2;

namespace FlipHaul.Bench.Driving;

/// <summary>
/// One physics step of a driving truck (box body and two motor wheels on wheel joints) on rolling
/// edge-collider ground of 30, 3,000 and 30,000 chunks of 40 segments each, through the engine
/// and, as the yardstick, the same scene built straight on the physics library the way the engine
/// uses it: the chunks on shared static bodies (`LibrarySharedGround`). `LibraryBodyPerChunk`, one
/// static body per chunk, is a use the engine never makes, shown for comparison only. The truck drives
/// over the first 280 units and is carried back by six periods of the ground's shape, onto the
/// same ground at the same height. Before and after measuring, 200 steps check that it drives on
/// the ground (see <see cref="DriveCheck"/>).
/// </summary>
[ShortRunJob(RuntimeMoniker.Net10_0)]
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmark
{
    private const int CheckSteps = 200;

    private HeadlessHost _host = null!;
    private Physics2DWorld _world = null!;
    private Rigidbody2D[] _truck = [];
    private Collider2D[] _wheels = [];
    private RawTruckWorld _raw = null!;
    private readonly DriveCheck _check = RollingGround.Check(nameof(PhysicsStepBenchmark));

    [Params(30, 3_000, 30_000)]
    public int Chunks { get; set; }

    [GlobalSetup(Target = nameof(ThroughEngine))]
    public void SetupEngine()
    {
        _host = new HeadlessHost(0.02, captureLog: false);
        var engine = _host.Engine;
        _world = Physics2DWorld.Of(engine);
        BuildGround(engine, Math.Max(Chunks, RollingGround.MinimumChunks));
        _truck = BuildTruck(engine, new Vec2(10f, 2f));
        _wheels = [_truck[1].AttachedColliders[0], _truck[2].AttachedColliders[0]];
        _world.Simulate(0.02f);
        if (_world.FixedColliderCount < Chunks)
        {
            throw new InvalidOperationException($"{Chunks} ground chunks asked for, {_world.FixedColliderCount} in the world.");
        }

        VerifyEngine("before measuring");
    }

    [GlobalCleanup(Target = nameof(ThroughEngine))]
    public void CleanupEngine() => VerifyEngine("after measuring");

    [GlobalSetup(Target = nameof(LibraryBodyPerChunk))]
    public void SetupRaw()
    {
        _raw = new RawTruckWorld(Math.Max(Chunks, RollingGround.MinimumChunks));
        VerifyRaw("before measuring");
    }

    [GlobalCleanup(Target = nameof(LibraryBodyPerChunk))]
    public void CleanupRaw() => VerifyRaw("after measuring");

    [GlobalSetup(Target = nameof(LibrarySharedGround))]
    public void SetupRawShared()
    {
        _raw = new RawTruckWorld(Math.Max(Chunks, RollingGround.MinimumChunks), sharedGroundBodies: true);
        VerifyRaw("before measuring");
    }

    [GlobalCleanup(Target = nameof(LibrarySharedGround))]
    public void CleanupRawShared() => VerifyRaw("after measuring");

    [Benchmark]
    public void ThroughEngine() => StepEngine();

    /// <summary>For comparison only: the library with one static body per chunk of ground, a use the engine never makes.</summary>
    [Benchmark]
    public void LibraryBodyPerChunk() => _raw.Step();

    /// <summary>The yardstick: the library with the chunks on shared static bodies, as the engine keeps unmoved ground.</summary>
    [Benchmark(Baseline = true)]
    public void LibrarySharedGround() => _raw.Step();

    private void StepEngine()
    {
        if (_truck[0].Position.X > RollingGround.CarryFrom)
        {
            foreach (var body in _truck)
            {
                body.Position -= new Vec2(RollingGround.CarryBy, 0f);
            }
        }

        _world.Simulate(0.02f);
    }

    private void VerifyEngine(string moment) =>
        _check.Verify($"{moment} (engine, {Chunks} chunks)", CheckSteps, StepEngine, EngineWheels, () => _wheels[0].IsTouchingLayers() || _wheels[1].IsTouchingLayers());

    private void VerifyRaw(string moment) =>
        _check.Verify($"{moment} (library, {Chunks} chunks)", CheckSteps, _raw.Step, _raw.WheelCentres, _raw.AnyWheelTouching);

    private NumericsVector2[] EngineWheels() => [Centre(_truck[1]), Centre(_truck[2])];

    private static NumericsVector2 Centre(Rigidbody2D body) => new(body.Position.X, body.Position.Y);

    private static void BuildGround(GameEngine engine, int chunks)
    {
        for (var c = 0; c < chunks; c++)
        {
            var xs = RollingGround.ChunkXs(c);
            var points = new Vec2[xs.Length];
            for (var i = 0; i < xs.Length; i++)
            {
                points[i] = new Vec2(xs[i], RollingGround.Height(xs[i]));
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
        Rigidbody2D[] parts = [body, Wheel(engine, body, new Vec2(-0.8f, -0.45f)), Wheel(engine, body, new Vec2(0.8f, -0.45f))];
        return parts;
    }

    private static Rigidbody2D Wheel(GameEngine engine, Rigidbody2D body, Vec2 anchor)
    {
        var wheel = Body(engine, "Wheel", body.GetRelativePoint(anchor), 1f);
        var circle = wheel.GameObject.AddComponent<CircleCollider2D>();
        circle.Radius = 0.4f;
        circle.Material = new PhysicsMaterial2D("Tyre", friction: 1f);
        wheel.Mass = 1f;
        var joint = body.GameObject.AddComponent<WheelJoint2D>();
        joint.Anchor = anchor;
        joint.ConnectedBody = wheel;
        joint.SuspensionFrequency = 5f;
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
