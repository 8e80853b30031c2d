using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using FlipHaul.Driving;
using FlipHaul.Scenes;

namespace FlipHaul.Bench;

/// <summary>
/// The test stage headless with the truck at full gas: one physics step of its world, one whole
/// 0.02 s frame (the step with the truck's controller, triggers, camera, terrain culling and HUD),
/// and a whole run from the start line to the finish panel (about 14 s of game time).
/// </summary>
[ShortRunJob(RuntimeMoniker.Net10_0)]
[MemoryDiagnoser]
[MedianColumn]
public class StageStepBenchmark
{
    private const float CarryFrom = 210f;
    private const float CarryBy = 100f;

    private HeadlessHost _host = null!;
    private Physics2DWorld _world = null!;
    private Rigidbody2D[] _truck = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = OpenStage();
        _world = _host.Engine.GetPhysics2DWorld();
        _host.Step(100);
        var controller = _host.Engine.FindFirst<CarControllerSolo>() ?? throw new InvalidOperationException("The test stage has no truck.");
        _truck = [.. controller.GameObject.GetComponentsInChildren<Rigidbody2D>()];
        if (_world.TouchingPairCount < 2 || _truck[0].Velocity.X < 1f)
        {
            throw new InvalidOperationException($"The truck is not driving on the stage: {_world.TouchingPairCount} contacts, velocity {_truck[0].Velocity}.");
        }
    }

    [Benchmark]
    public void PhysicsStep()
    {
        CarryBack();
        _world.Simulate(0.02f);
    }

    [Benchmark]
    public void StageFrame()
    {
        CarryBack();
        _host.Step();
    }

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
        host.Engine.Scenes.Register(TestStageScene.BuildIndex, TestStageScene.Name, TestStageScene.Build);
        host.Engine.Scenes.LoadSceneAsync(TestStageScene.Name);
        host.Step(2);
        return host;
    }

    /// <summary>Past the finish the truck is carried back onto the flat landing, so every step drives over ground.</summary>
    private void CarryBack()
    {
        if (_truck[0].Position.X <= CarryFrom)
        {
            return;
        }

        foreach (var body in _truck)
        {
            body.Position -= new Vec2(CarryBy, 0f);
        }
    }
}
