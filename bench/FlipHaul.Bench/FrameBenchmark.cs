/*
 * Compares the engine's own frame dispatch with direct calls by running the same component work
 * both ways. Each benchmark has its own setup, and both setups use Build, so the objects match:
 * Frame steps the host, while PlainLoop walks the cached arrays. Each setup checks that the work
 * really took place before anything is measured. The work sits in Spin, Move and Count, and the
 * engine overrides only forward to them, so both ways run the same code.
 */
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;

namespace FlipHaul.Bench;

/// <summary>
/// One headless frame with 1,000 objects of three components each (a frame update, a physics-step
/// update and an after-frame update), against the yardstick of a plain loop making the same calls
/// on the same kind of objects, physics steps counted out of the same 1/60 s frames.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const float FrameSeconds = 1f / 60f;
    private const float FixedSeconds = 0.02f;

    private HeadlessHost _host = null!;
    private Spinner[] _spinners = [];
    private Mover[] _movers = [];
    private Counter[] _counters = [];
    /// <summary>
    /// Frame time not yet spent on physics steps, carried over from one PlainLoop call to the next.
    /// </summary>
    private float _fixedDebt;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup(Target = nameof(Frame))]
    public void Setup()
    {
        _host = Build(out _spinners, out _counters);
        _host.Step(2);
        var before = _counters[0].Frames;
        _host.Step(3);
        // The frame counter must rise by exactly one per stepped frame; the last object stands for
        // the others in the angle and position checks.
        if (_counters[0].Frames != before + 3 || _spinners[^1].Transform.LocalAngle == 0f || _spinners[^1].Transform.LocalPosition.X <= 0f)
        {
            throw new InvalidOperationException("The engine frame does not run the components' moments.");
        }
    }

    /// <summary>The same objects and components in an engine that is never stepped; the loop calls them itself.</summary>
    [GlobalSetup(Target = nameof(PlainLoop))]
    public void SetupPlain()
    {
        _host = Build(out _spinners, out _counters);
        // Build hands out no movers, so they are looked up among the engine's objects; an object
        // without one yields null and is dropped.
        _movers = [.. _host.Engine.Lifecycle.Objects.Select(o => o.GetComponent<Mover>()!).Where(m => m is not null)];
        PlainLoop();
        // One call adds 1/60 s, less than one 0.02 s step, so no mover has moved yet. The check
        // therefore counts the movers instead of looking at a position.
        if (_counters[0].Frames != 1 || _spinners[^1].Transform.LocalAngle == 0f || _movers.Length != Objects)
        {
            throw new InvalidOperationException("The plain loop does not make the calls.");
        }
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        _fixedDebt += FrameSeconds;
        // The second call brings the debt to about 0.0333 s, runs one step and keeps 0.0133 s;
        // over time five steps run per six frames.
        while (_fixedDebt >= FixedSeconds)
        {
            _fixedDebt -= FixedSeconds;
            foreach (var mover in _movers)
            {
                mover.Move(FixedSeconds);
            }
        }

        foreach (var spinner in _spinners)
        {
            spinner.Spin(FrameSeconds);
        }

        foreach (var counter in _counters)
        {
            counter.Count();
        }
    }

    private HeadlessHost Build(out Spinner[] spinners, out Counter[] counters)
    {
        var host = new HeadlessHost(FrameSeconds, captureLog: false);
        spinners = new Spinner[Objects];
        counters = new Counter[Objects];
        for (var i = 0; i < Objects; i++)
        {
            var obj = new GameObject($"Object {i}", host.Engine);
            spinners[i] = obj.AddComponent<Spinner>();
            obj.AddComponent<Mover>();
            counters[i] = obj.AddComponent<Counter>();
        }

        return host;
    }

    public sealed class Spinner : Component
    {
        public void Spin(float deltaTime) => Transform.LocalAngle += 90f * deltaTime;

        protected override void Update() => Spin(Time.DeltaTime);
    }

    public sealed class Mover : Component
    {
        public void Move(float deltaTime) => Transform.LocalPosition += new Vec3(deltaTime, 0, 0);

        protected override void FixedUpdate() => Move(Time.DeltaTime);
    }

    public sealed class Counter : Component
    {
        public int Frames;

        public void Count() => Frames++;

        protected override void LateUpdate() => Count();
    }
}
