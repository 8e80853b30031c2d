/*
 * Floods a LogLimiter with one kind of line and checks that a few pass, the rest are counted and
 * another kind still gets through.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class LogLimiterTests
{
    [Fact]
    public void A_flood_of_one_kind_logs_a_few_lines_and_a_count_without_holding_back_other_kinds()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var limiter = new LogLimiter(log, linesPerSecond: 3);

        for (var i = 0; i < 1000; i++)
        {
            limiter.Warning("wrong secret", $"wrong secret {i} " + new string('x', 10_000));
        }

        limiter.Info("new player", "new player A");
        // Outlasts the one-second window, so Flush can write the count: 1000 - 3 = 997.
        Thread.Sleep(1100);
        limiter.Flush();

        var lines = capture.Entries.Select(e => e.Message).ToList();
        Assert.Equal(3, lines.Count(l => l.StartsWith("wrong secret", StringComparison.Ordinal)));
        Assert.Contains("997 more 'wrong secret' lines held back in the last second", lines);
        Assert.Contains("new player A", lines);
        // The 10,000-character lines must arrive shortened.
        Assert.All(lines, l => Assert.InRange(l.Length, 1, 600));
        Assert.Equal(997, limiter.Suppressed);
    }
}
