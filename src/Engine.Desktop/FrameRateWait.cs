using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>
/// Holds a frame until its share of the target frame rate has passed, sleeping for most of the
/// wait and spinning for the last 2 ms, which sleeping alone overshoots.
/// </summary>
internal static class FrameRateWait
{
    private const double SpinSeconds = 0.002;

    /// <summary>Waits until <paramref name="deadline"/> on <paramref name="clock"/>; returns the seconds waited.</summary>
    public static double Until(Stopwatch clock, double deadline)
    {
        var start = clock.Elapsed.TotalSeconds;
        var sleep = deadline - start - SpinSeconds;
        if (sleep > 0d)
        {
            Thread.Sleep(TimeSpan.FromSeconds(sleep));
        }

        var now = clock.Elapsed.TotalSeconds;
        while (now < deadline)
        {
            Thread.SpinWait(64);
            now = clock.Elapsed.TotalSeconds;
        }

        return now - start;
    }
}
