using System.Diagnostics;
using Engine.Mathematics;

namespace FlipHaul.Bench.Network;

/// <summary>Eight players, each owning a moving, spinning networked rigid body: bytes per second each client receives.</summary>
internal static class TrafficScenario
{
    public static void Run(TextWriter output, double seconds)
    {
        var world = new BenchWorld();
        using var host = new BenchMachine("Host");
        var clients = Enumerable.Range(1, 7).Select(i => new BenchMachine($"Client{i}")).ToList();
        try
        {
            world.StartSession(host, clients, "Traffic8");
            host.Do(m =>
            {
                for (var i = 0; i < m.Handle.Players.Count; i++)
                {
                    m.Handle.Spawn(world.Body, new Vec3(i * 40f, 0f, 0f), Quat.Identity, m.Handle.Players[i]);
                }
            });
            BenchWorld.Require(clients.All(c => c.WaitFor(m => m.Handle.Objects.Count == 8, TimeSpan.FromSeconds(10))), "the bodies on every client");
            Thread.Sleep(2000);
            var before = clients.Select(c => c.Ask(m => m.Handle.BytesReceived)).ToList();
            var watch = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var after = clients.Select(c => c.Ask(m => m.Handle.BytesReceived)).ToList();
            var elapsed = watch.Elapsed.TotalSeconds;
            var rates = before.Zip(after, (b, a) => (a - b) / elapsed).ToList();
            output.WriteLine($"traffic: 8 players, 8 moving bodies, {elapsed:F1} s: down per client mean {Kbit(rates.Average())} kbit/s, "
                + $"max {Kbit(rates.Max())} kbit/s ({rates.Average():F0} B/s of UDP payload; IP and UDP headers not counted)");
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    private static string Kbit(double bytesPerSecond) => (bytesPerSecond * 8 / 1000).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
}
