using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using FlipHaul.Driving;
using FlipHaul.Scenes;
using FlipHaul.Stage;
using Hillwright.Generators;
using NumericsVector2 = System.Numerics.Vector2;

namespace FlipHaul.Bench.Driving;

/// <summary>
/// The test stage headless with the truck at full gas, driving it as a player would: no carrying
/// back, so every measured step is on ground the stage really has. Each iteration opens a fresh
/// stage, drives 100 frames while checking that the truck is on the ground, measures 400 steps,
/// and checks 100 frames more (see <see cref="DriveCheck"/>). Measured: one physics step of the
/// stage's world (the culling that switches chunks on ahead runs in frames, which this variant does
/// not take, so every chunk is switched on first), one whole 0.02 s frame (the step with the
/// truck's controller, triggers, camera, terrain culling and HUD), and a whole run from the start
/// line to the finish panel (about 14 s of game time).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
[MemoryDiagnoser]
[MedianColumn]
public class StageStepBenchmark
{
    private const int CheckFrames = 100;
    private const int MeasuredSteps = 400;

    private HeadlessHost _host = null!;
    private Physics2DWorld _world = null!;
    private DriveCheck _check = null!;
    private Rigidbody2D[] _wheels = [];
    private Collider2D[] _tyres = [];

    [IterationSetup(Target = nameof(StageFrame))]
    public void OpenForFrames() => Open();

    [IterationSetup(Target = nameof(PhysicsStep))]
    public void OpenForPhysics()
    {
        Open();
        var terrain = _host.Engine.FindFirst<EditableTerrainGenerator>()!;
        foreach (var chunk in terrain.chunkPool!.chunks)
        {
            chunk.chunkObject.SetActive(true);
        }
    }

    [IterationCleanup(Targets = [nameof(StageFrame), nameof(PhysicsStep)])]
    public void CheckAfter() => Verify("after measuring");

    [Benchmark(OperationsPerInvoke = MeasuredSteps)]
    public void PhysicsStep()
    {
        for (var i = 0; i < MeasuredSteps; i++)
        {
            _world.Simulate(0.02f);
        }
    }

    [Benchmark(OperationsPerInvoke = MeasuredSteps)]
    public void StageFrame() => _host.Step(MeasuredSteps);

    /// <summary>A fresh stage driven to the finish; its time against about 14 s of game time gives the speed ratio.</summary>
    [Benchmark]
    public double WholeRun()
    {
        var host = OpenStage();
        var hud = host.Engine.FindFirst<UIScriptSolo>()!;
        if (!host.StepUntil(() => hud.FinishMenuShown, maxFrames: 50 * 30))
        {
            throw new InvalidOperationException("The truck did not reach the finish.");
        }

        return host.Engine.Time.TimeAsDouble;
    }

    private static HeadlessHost OpenStage()
    {
        var host = new HeadlessHost(0.02, captureLog: false);
        host.Engine.AddSubsystem(new InputSystem(new ScriptedInputSource().Press(Key.Right)));
        host.Engine.AddSubsystem(new FlipHaul.Services.Client.GameServicesSubsystem(address: null));
        host.Engine.Scenes.Register(TestStageScene.BuildIndex, TestStageScene.Name, TestStageScene.Build);
        host.Engine.Scenes.LoadSceneAsync(TestStageScene.Name);
        host.Step(2);
        return host;
    }

    private void Open()
    {
        _host = OpenStage();
        _world = Physics2DWorld.Of(_host.Engine);
        var controller = _host.Engine.FindFirst<CarControllerSolo>() ?? throw new InvalidOperationException("The test stage has no truck.");
        _wheels = [controller.wheelAngularFr!, controller.wheelAngularRr!];
        _tyres = [.. _wheels.SelectMany(w => w.AttachedColliders).Where(c => !c.IsTrigger)];
        var terrain = _host.Engine.FindFirst<EditableTerrainGenerator>() ?? throw new InvalidOperationException("The test stage has no terrain.");
        _check = StageCheck(terrain);
        Verify("before measuring");
    }

    /// <summary>
    /// The wheels must stay above the stage's ground and within its heights (with room for the
    /// jumps). The stage is a stunt course: at full gas the wheels touch in about 45 % of all steps
    /// and are off the ground for up to about 80 steps over a jump.
    /// </summary>
    private static DriveCheck StageCheck(EditableTerrainGenerator terrain)
    {
        var pool = terrain.chunkPool!;
        var (lowest, highest) = (float.MaxValue, float.MinValue);
        for (var x = pool.GetStartPoint().X; x <= pool.GetEndPoint().X; x += 0.5f)
        {
            var y = StageTerrain.GroundHeight(terrain, x + terrain.Transform.Position.X);
            (lowest, highest) = (MathF.Min(lowest, y), MathF.Max(highest, y));
        }

        return new DriveCheck(nameof(StageStepBenchmark), x => StageTerrain.GroundHeight(terrain, x), lowest - 1f, highest + 15f, touchingShare: 0.25f, longestAir: 150);
    }

    private void Verify(string moment) =>
        _check.Verify(moment, CheckFrames, () => _host.Step(), WheelCentres, () => _tyres.Any(t => t.IsTouchingLayers()));

    private NumericsVector2[] WheelCentres() => [.. _wheels.Select(w => new NumericsVector2(w.Position.X, w.Position.Y))];
}
