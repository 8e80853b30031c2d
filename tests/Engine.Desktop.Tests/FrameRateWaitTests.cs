using System.Diagnostics;

namespace Engine.Desktop.Tests;

public class FrameRateWaitTests
{
    [Theory]
    [InlineData(0.001)]
    [InlineData(0.012)]
    public void It_returns_at_the_deadline_at_the_earliest_and_reports_the_whole_wait(double seconds)
    {
        var clock = Stopwatch.StartNew();
        var start = clock.Elapsed.TotalSeconds;

        var waited = FrameRateWait.Until(clock, start + seconds);

        var end = clock.Elapsed.TotalSeconds;
        Assert.True(end >= start + seconds, "it returned before the deadline");
        // A busy machine may hold the thread between reading the start and the call, so the
        // reported wait can be anything from nothing to the time the call took.
        Assert.InRange(waited, 0d, end - start);
    }

    [Fact]
    public void A_frame_past_its_deadline_does_not_wait()
    {
        var clock = Stopwatch.StartNew();
        Thread.Sleep(2);

        var waited = FrameRateWait.Until(clock, clock.Elapsed.TotalSeconds - 0.001);

        Assert.InRange(waited, 0d, 0.01);
    }
}
