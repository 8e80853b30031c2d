using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using FlipHaul.Driving;
using FlipHaul.Scenes;
using FlipHaul.Stage;
using Hillwright.Generators;
using nkast.Aether.Physics2D.Dynamics;
using AetherSettings = nkast.Aether.Physics2D.Settings;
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
/// line to the finish panel (about 15 s of game time). The yardstick of the step and the frame is
/// the physics library stepping the same world (the same bodies, shapes, joints and solver
/// settings, after the same drive) with nothing of the engine around it. After measuring, each
/// step variant checks that the truck went forward over the measured steps.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class StageStepBenchmark
{
    private const string Step = "Step";
    private const string Run = "Run";
    private const int CheckFrames = 100;
    private const int MeasuredSteps = 400;

    private HeadlessHost _host = null!;
    private Physics2DWorld _world = null!;
    private DriveCheck _check = null!;
    private Rigidbody2D[] _wheels = [];
    private Collider2D[] _tyres = [];
    private World _library = null!;
    private SolverIterations _iterations;
    private float _startX;

    [IterationSetup(Target = nameof(StageFrame))]
    public void OpenForFrames() => Open();

    [IterationSetup(Targets = [nameof(PhysicsStep), nameof(LibraryStep)])]
    public void OpenForPhysics()
    {
        Open();
        var terrain = _host.Engine.FindFirst<EditableTerrainGenerator>()!;
        foreach (var chunk in terrain.chunkPool!.chunks)
        {
            chunk.chunkObject.SetActive(true);
        }

        _library = LibraryWorldOf(_world);
        _iterations = new SolverIterations
        {
            VelocityIterations = _world.VelocityIterations,
            PositionIterations = _world.PositionIterations,
            TOIVelocityIterations = AetherSettings.TOIVelocityIterations,
            TOIPositionIterations = AetherSettings.TOIPositionIterations,
            AutoClearForces = true,
        };
        _startX = TruckX();
    }

    [IterationCleanup(Targets = [nameof(StageFrame), nameof(PhysicsStep), nameof(LibraryStep)])]
    public void CheckAfter()
    {
        CheckMeasuredProgress();
        Verify("after measuring");
    }

    /// <summary>The yardstick: the library steps the stage's world itself, without the engine's work around a step.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = MeasuredSteps)]
    [BenchmarkCategory(Step)]
    public void LibraryStep()
    {
        for (var i = 0; i < MeasuredSteps; i++)
        {
            _library.Step(DriveCheck.StepSeconds, ref _iterations);
        }
    }

    [Benchmark(OperationsPerInvoke = MeasuredSteps)]
    [BenchmarkCategory(Step)]
    public void PhysicsStep()
    {
        for (var i = 0; i < MeasuredSteps; i++)
        {
            _world.Simulate(DriveCheck.StepSeconds);
        }
    }

    [Benchmark(OperationsPerInvoke = MeasuredSteps)]
    [BenchmarkCategory(Step)]
    public void StageFrame() => _host.Step(MeasuredSteps);

    /// <summary>A fresh stage driven to the finish; its time against about 15 s of game time gives the speed ratio.</summary>
    [Benchmark]
    [BenchmarkCategory(Run)]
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
        _startX = TruckX();
    }

    /// <summary>
    /// The engine keeps its library world to itself; the bench reaches it once per iteration, outside
    /// the measurement, so that the yardstick steps the very bodies the engine steps.
    /// </summary>
    private static World LibraryWorldOf(Physics2DWorld world) =>
        typeof(Physics2DWorld).GetField("_world", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(world) as World
        ?? throw new InvalidOperationException("StageStepBenchmark: the physics world no longer keeps its library world in '_world'; the yardstick cannot step it.");

    private float TruckX() => WheelCentres().Average(w => w.X);

    /// <summary>Without it a variant whose truck stood still during the measured steps would pass the checks around them.</summary>
    private void CheckMeasuredProgress()
    {
        var least = DriveCheck.DefaultLeastSpeed * MeasuredSteps * DriveCheck.StepSeconds;
        var progress = TruckX() - _startX;
        if (!(progress >= least))
        {
            throw new InvalidOperationException($"StageStepBenchmark while measuring: the truck went {progress:0.###} units forward in {MeasuredSteps} steps where at least {least:0.###} are needed.");
        }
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
