using System.Diagnostics;
using Engine.Mathematics;
using Net.Sessions;

namespace FlipHaul.Bench.Network;

/// <summary>
/// A client changes its input at random moments; the time from the tick whose input poll first
/// carries the new value to the host tick that first applies it. Ticks run inside frames, so the
/// host's frame rate bounds the wait: at 60 frames a second one frame in six runs no tick.
/// </summary>
internal static class InputLatencyScenario
{
    public static void Run(TextWriter output, int samples, int hostFramesPerSecond)
    {
        var world = new BenchWorld();
        using var host = new BenchMachine("Host", hostFramesPerSecond);
        using var client = new BenchMachine("Client");
        var input = new SteppedInput();
        client.Do(m => m.Handle.AddCallbacks(input));
        world.StartSession(host, [client], "Latency");
        var probe = host.Ask(m => m.Handle.Spawn(world.Probe, Vec3.Zero, Quat.Identity, m.Handle.Players[1])!.GetComponent<LatencyProbe>()!);
        BenchWorld.Require(client.WaitFor(m => m.Handle.Objects.Count == 1, TimeSpan.FromSeconds(10)), "the probe on the client");
        var random = new Random(7);
        for (var i = 1; i <= samples; i++)
        {
            input.Value = i;
            Thread.Sleep(100 + random.Next(0, 40));
        }

        Thread.Sleep(300);
        var latencies = new List<double>();
        lock (probe.Effects)
        {
            foreach (var (value, applied) in probe.Effects)
            {
                if (input.FirstSent.TryGetValue(value, out var sent))
                {
                    latencies.Add(Stopwatch.GetElapsedTime(sent, applied).TotalMilliseconds);
                }
            }
        }

        latencies.Sort();
        output.WriteLine($"input latency, host at {hostFramesPerSecond} frames a second: {latencies.Count} of {samples} changes, input poll to host tick: mean {latencies.Average():F1} ms, median {Percentile(latencies, 0.5):F1} ms, "
            + $"p95 {Percentile(latencies, 0.95):F1} ms, max {latencies[^1]:F1} ms (one tick is {SessionHandle.FixedTickSeconds * 1000:F0} ms)");
    }

    private static double Percentile(List<double> sorted, double p) => sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(p * sorted.Count))];

    private sealed class SteppedInput : ISessionCallbacks
    {
        private volatile int _value;

        public int Value
        {
            set => _value = value;
        }

        public System.Collections.Concurrent.ConcurrentDictionary<int, long> FirstSent { get; } = new();

        public void OnInput(SessionHandle runner, TickInput input)
        {
            var value = _value;
            FirstSent.TryAdd(value, Stopwatch.GetTimestamp());
            input.Set(value);
        }
    }
}
