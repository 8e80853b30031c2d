namespace FlipHaul.Bench.Network;

/// <summary>
/// The networking measurements, run as scenarios rather than micro-benchmarks: real sockets on
/// loopback, each game instance on its own thread in real time. Each one is bounded in time.
/// </summary>
internal static class NetworkBenchmarks
{
    public static void Run(IReadOnlyList<string> which)
    {
        var all = which.Count == 0;
        var output = Console.Out;
        if (all || which.Contains("transport"))
        {
            TransportScenario.Run(output, 200);
        }

        if (all || which.Contains("traffic"))
        {
            TrafficScenario.Run(output, 10);
        }

        if (all || which.Contains("latency"))
        {
            InputLatencyScenario.Run(output, 60);
        }

        if (all || which.Contains("lobby"))
        {
            LobbyScenario.Run(output, sessions: 1000, listeners: 2000, changes: 20);
        }
    }
}
