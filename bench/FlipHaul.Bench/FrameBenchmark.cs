using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;

namespace FlipHaul.Bench;

/// <summary>One headless frame with 1,000 objects of three components each.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private HeadlessHost _host = null!;

    [Params(1000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1d / 60d, captureLog: false);
        for (var i = 0; i < Objects; i++)
        {
            var obj = new GameObject($"Object {i}", _host.Engine);
            obj.AddComponent<Spinner>();
            obj.AddComponent<Mover>();
            obj.AddComponent<Counter>();
        }

        _host.Step(2);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    public sealed class Spinner : Component
    {
        protected override void Update() => Transform.LocalAngle += 90f * Time.DeltaTime;
    }

    public sealed class Mover : Component
    {
        protected override void FixedUpdate() => Transform.LocalPosition += new Vec3(Time.DeltaTime, 0, 0);
    }

    public sealed class Counter : Component
    {
        public int Frames;

        protected override void LateUpdate() => Frames++;
    }
}
