using System.Collections;
using Engine.Core;

namespace FlipHaul.Display;

/// <summary>
/// A frame limiter: at the end of each frame it waits for the next fixed slot of
/// 1 / <see cref="TargetFrameRate"/> seconds, sleeping for most of the wait and spinning only for
/// the last <see cref="SpinSeconds"/>, which a sleep may overshoot: a spin is a core kept busy for
/// nothing. Slots are counted from the first frame, not from the last wait, so a slow frame is
/// made up by the next ones instead of drifting; the clock is read in double precision, which
/// stays finer than a microsecond for years of running (single precision was 0.25 ms after an hour).
/// </summary>
public sealed class Vsync : Component
{
    public int MaxRate = 60;
    public float TargetFrameRate = 60f;
    public double currentFrameTime;

    /// <summary>The end of a wait that is spun rather than slept.</summary>
    public const double SpinSeconds = 0.0015;

    /// <summary>How the limiter waits; tests replace it to watch the waits without blocking.</summary>
    internal Action<int> Sleep = Thread.Sleep;

    internal Func<double>? Clock;

    private bool _uncapped;

    /// <summary>How long the last frame waited for its slot, in seconds; also reported to the engine's time.</summary>
    public float LastWait { get; private set; }

    protected override void Awake()
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = MaxRate;
        currentFrameTime = Now();
        StartRoutine(nameof(WaitForNextFrame));
    }

    /// <summary>Waits for slots of 1 / <paramref name="framesPerSecond"/> from now on; 0 waits for nothing (no cap).</summary>
    public void Cap(int framesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(framesPerSecond);
        if (framesPerSecond > 0)
        {
            MaxRate = framesPerSecond;
            TargetFrameRate = framesPerSecond;
        }

        Time.TargetFrameRate = framesPerSecond;
        currentFrameTime = Now();
        _uncapped = framesPerSecond == 0;
    }

    /// <summary>Runs once per frame, after drawing.</summary>
    internal void Limit()
    {
        if (_uncapped)
        {
            LastWait = 0f;
            return;
        }

        var start = Now();
        currentFrameTime += 1d / TargetFrameRate;
        var wait = currentFrameTime - start - SpinSeconds;
        if (wait > 0d)
        {
            Sleep((int)(wait * 1000d));
        }

        double now;
        while ((now = Now()) < currentFrameTime)
        {
            Thread.SpinWait(64);
        }

        LastWait = (float)(now - start);
        Time.ReportWait(LastWait);
    }

    private IEnumerator WaitForNextFrame()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Limit();
        }
    }

    private double Now() => Clock?.Invoke() ?? Time.RealtimeNow;
}
