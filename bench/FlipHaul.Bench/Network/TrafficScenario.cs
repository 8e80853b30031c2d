/*
 * Measures the network traffic of one host and several clients that all run in this process. The
 * host spawns one body per player, and once every client holds all of them the byte counters of
 * each client are read twice, with a timed sleep between. The differences divided by the time give
 * the rates that Run prints.
 */
using System.Diagnostics;
using Engine.Mathematics;

namespace FlipHaul.Bench.Network;

/// <summary>Players each owning a moving, spinning networked rigid body: bytes per second each client receives and sends.</summary>
internal static class TrafficScenario
{
    public static void Run(TextWriter output, double seconds)
    {
        var (down, _) = Measure(8, seconds, out var elapsed);
        output.WriteLine($"traffic: 8 players, 8 moving bodies, {elapsed:F1} s: down per client mean {Kbit(down.Average())} kbit/s, "
            + $"max {Kbit(down.Max())} kbit/s ({down.Average():F0} B/s of UDP payload; IP and UDP headers not counted)");
    }

    /// <summary>Bytes per second down and up of each client, over <paramref name="seconds"/> after the bodies reached every client.</summary>
    public static (List<double> Down, List<double> Up) Measure(int players, double seconds, out double elapsed)
    {
        var world = new BenchWorld();
        using var host = new BenchMachine("Host");
        // The host is itself a player, so 8 players means 7 clients and 7 entries in each returned
        // list.
        var clients = Enumerable.Range(1, players - 1).Select(i => new BenchMachine($"Client{i}")).ToList();
        try
        {
            world.StartSession(host, clients, $"Traffic{players}");
            host.Do(m =>
            {
                for (var i = 0; i < m.Handle.Players.Count; i++)
                {
                    m.Handle.Spawn(world.Body, new Vec3(i * 40f, 0f, 0f), Quat.Identity, m.Handle.Players[i]);
                }
            });
            BenchWorld.Require(clients.All(c => c.WaitFor(m => m.Handle.Objects.Count == players, TimeSpan.FromSeconds(10))), "the bodies on every client");
            // Lets the traffic of session start and spawning die down, so the first reading starts
            // from steady movement.
            Thread.Sleep(2000);
            // The counters are running totals, so only the difference between two readings belongs
            // to the measured window.
            var before = clients.Select(c => c.Ask(m => (m.Handle.BytesReceived, m.Handle.BytesSent))).ToList();
            var watch = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var after = clients.Select(c => c.Ask(m => (m.Handle.BytesReceived, m.Handle.BytesSent))).ToList();
            elapsed = watch.Elapsed.TotalSeconds;
            // A lambda cannot capture an out parameter, hence the local copy.
            var time = elapsed;
            return (
                [.. before.Zip(after, (b, a) => (a.BytesReceived - b.BytesReceived) / time)],
                [.. before.Zip(after, (b, a) => (a.BytesSent - b.BytesSent) / time)]);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// Uses 1000 bits per kbit: 12,500 B/s prints as 100.0.
    /// </summary>
    public static string Kbit(double bytesPerSecond) => (bytesPerSecond * 8 / 1000).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
}
