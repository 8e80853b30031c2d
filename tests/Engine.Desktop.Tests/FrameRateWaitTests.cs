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
        Assert.InRange(waited, seconds - 0.0005, end - start);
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
