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
            InputLatencyScenario.Run(output, 60, hostFramesPerSecond: 60);
            InputLatencyScenario.Run(output, 60, hostFramesPerSecond: 100);
        }

        if (all || which.Contains("race"))
        {
            Guarded(output, () => RaceScenario.Run(output, 2, 10));
            Guarded(output, () => RaceScenario.Run(output, 4, 10));
            Guarded(output, () => RaceScenario.Run(output, 8, 10));
        }

        if (all || which.Contains("race-latency"))
        {
            Guarded(output, () => RaceLatencyScenario.Run(output, TimeSpan.Zero, Samples(which, 20)));
            if (!which.Contains("0-only"))
            {
                Guarded(output, () => RaceLatencyScenario.Run(output, TimeSpan.FromMilliseconds(100), Samples(which, 20)));
                Guarded(output, () => RaceLatencyScenario.Run(output, TimeSpan.FromMilliseconds(300), Samples(which, 20)));
            }
        }

        if (all || which.Contains("race-correction"))
        {
            var seconds = Samples(which, 20);
            Guarded(output, () => RaceCorrectionScenario.Run(output, TimeSpan.FromMilliseconds(60), 0.05, seconds));
            Guarded(output, () => RaceCorrectionScenario.Run(output, TimeSpan.FromMilliseconds(150), 0.10, seconds));
            Guarded(output, () => RaceCorrectionScenario.Run(output, TimeSpan.FromMilliseconds(300), 0, seconds));
        }

        if (all || which.Contains("lobby"))
        {
            // "lobby SESSIONS LISTENERS" scales the lobby scenario down or up.
            var numbers = which.Select(w => int.TryParse(w, out var n) ? n : 0).Where(n => n > 0).ToList();
            Guarded(output, () => LobbyScenario.Run(output, sessions: numbers.ElementAtOrDefault(0) is > 0 and var s ? s : 1000, listeners: numbers.ElementAtOrDefault(1) is > 0 and var l ? l : 2000, changes: 20));
        }

        if (which.Contains("lobby-shared"))
        {
            // "lobby-shared PROCESSES SESSIONS LISTENERS": one process alone, then PROCESSES on PostgreSQL
            // (the connection string from FLIPHAUL_LOBBY_POSTGRES), each the same sessions and listeners.
            var numbers = which.Select(w => int.TryParse(w, out var n) ? n : 0).Where(n => n > 0).ToList();
            var (processes, sessions, listeners) = (numbers.ElementAtOrDefault(0) is > 0 and var p ? p : 4, numbers.ElementAtOrDefault(1) is > 0 and var s ? s : 2500, numbers.ElementAtOrDefault(2) is > 0 and var l ? l : 10_000);
            var postgres = Environment.GetEnvironmentVariable(FlipHaul.Server.Lobby.LobbyStoreOptions.PostgresVariable);
            Guarded(output, () => SharedLobbyScenario.Run(output, 1, sessions, listeners, 40, null));
            if (string.IsNullOrWhiteSpace(postgres))
            {
                output.WriteLine($"lobby pages on several processes: skipped, {FlipHaul.Server.Lobby.LobbyStoreOptions.PostgresVariable} is not set");
            }
            else
            {
                Guarded(output, () => SharedLobbyScenario.Run(output, processes, sessions, listeners, 40, postgres));
            }
        }
    }

    /// <summary>The first number among the words, or the default.</summary>
    private static int Samples(IReadOnlyList<string> which, int fallback) =>
        which.Select(w => int.TryParse(w, out var n) ? n : 0).FirstOrDefault(n => n > 0) is > 0 and var count ? count : fallback;

    /// <summary>A scenario that times out reports it and lets its clean-up run (an unhandled exception would skip it).</summary>
    private static void Guarded(TextWriter output, Action scenario)
    {
        try
        {
            scenario();
        }
        catch (TimeoutException e)
        {
            output.WriteLine($"FAILED: {e.Message}");
        }
    }
}
