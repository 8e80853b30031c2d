namespace FlipHaul.Server.Tests;

/// <summary>The lobby server and two headless game instances, each a real process, on loopback.</summary>
public sealed class TwoProcessTests
{
    /// <summary>
    /// Longer than the 15 and 10 given to the probes as their own timeout, so a stuck probe can
    /// give up and report before the test stops waiting.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Fact]
    public void Two_game_processes_create_and_join_a_session_through_the_server_and_exchange_state()
    {
        using var server = Programs.Server("--port", "0", "--bind", "127.0.0.1", "--services-port", "0");
        var lobby = "127.0.0.1:" + server.WaitForLine(@"started on port (\d+)", Limit).Groups[1].Value;
        using var host = Programs.Probe("--host", "HaulRace", "--lobby", lobby, "--timeout", "15");
        host.WaitForLine("Hosting session 'HaulRace'", Limit);
        using var joiner = Programs.Probe("--join", "HaulRace", "--lobby", lobby, "--timeout", "15");

        Assert.Equal(0, joiner.WaitForExit(Limit));
        Assert.Equal(0, host.WaitForExit(Limit));
        Assert.Contains("joined 'HaulRace' as Player 2", joiner.Output, StringComparison.Ordinal);
        Assert.Contains("greeting from Player 1: hello from the host of 'HaulRace'", joiner.Output, StringComparison.Ordinal);
        Assert.Contains("greeting from Player 2: hello from the joiner of 'HaulRace'", host.Output, StringComparison.Ordinal);
        foreach (var probe in new[] { host, joiner })
        {
            Assert.Contains("Player 1 count 20", probe.Output, StringComparison.Ordinal);
            Assert.Contains("Player 2 count 20", probe.Output, StringComparison.Ordinal);
            Assert.Contains("OK: both counters reached 20 here and the other player greeted", probe.Output, StringComparison.Ordinal);
        }

        // The host's goodbye unlists the session, or its closed connection does, whichever the server reads first.
        server.WaitForLine("session 'HaulRace' (closed by its host|of lobby 'NetProbe')", Limit);
        server.Terminate();
        Assert.Equal(0, server.WaitForExit(Limit));
    }

    [Fact]
    public void A_probe_joining_a_session_nobody_hosts_fails_with_game_not_found()
    {
        using var server = Programs.Server("--port", "0", "--bind", "127.0.0.1", "--services-port", "0");
        var lobby = "127.0.0.1:" + server.WaitForLine(@"started on port (\d+)", Limit).Groups[1].Value;
        using var joiner = Programs.Probe("--join", "Nobody", "--lobby", lobby, "--timeout", "10");
        Assert.Equal(1, joiner.WaitForExit(Limit));
        Assert.True(joiner.Output.Contains("FAILED: the session shut down (6 GameNotFound)", StringComparison.Ordinal), "the probe said:\n" + joiner.Output);
    }
}
