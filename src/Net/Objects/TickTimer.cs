using Net.Sessions;

namespace Net.Objects;

/// <summary>
/// A timer counted in ticks, stored as one word: the tick at which it expires, 0 when not running.
/// Every machine sees it expire in the same tick.
/// </summary>
public readonly record struct TickTimer(int TargetTick)
{
    public static TickTimer None => default;

    public bool IsRunning => TargetTick != 0;

    /// <summary>A timer that expires the given number of seconds after the current tick.</summary>
    public static TickTimer FromSeconds(SessionHandle runner, float seconds)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var ticks = Math.Max(1, (int)Math.Ceiling((seconds / runner.TickDuration) - 1e-4));
        return new TickTimer(runner.Tick + ticks);
    }

    public static TickTimer FromTicks(SessionHandle runner, int ticks)
    {
        ArgumentNullException.ThrowIfNull(runner);
        return new TickTimer(runner.Tick + Math.Max(1, ticks));
    }

    public bool HasExpired(SessionHandle runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        return IsRunning && runner.Tick >= TargetTick;
    }

    /// <summary>
    /// Expired by the host's clock as this machine estimates it (<see cref="SessionHandle.HostTickNow"/>):
    /// every machine sees that at about the same moment, not when the host's state of that tick arrives.
    /// </summary>
    public bool HasExpiredNow(SessionHandle runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        return IsRunning && runner.HostTickNow >= TargetTick;
    }

    /// <summary>Seconds left by the host's clock as this machine estimates it; null when not running.</summary>
    public float? RemainingSecondsNow(SessionHandle runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        return IsRunning ? (float)(Math.Max(0, TargetTick - runner.HostTickNow) * runner.TickDuration) : null;
    }

    public bool HasExpiredOrNotRunning(SessionHandle runner) => !IsRunning || HasExpired(runner);

    /// <summary>Seconds left, 0 once expired; null when not running.</summary>
    public float? RemainingSeconds(SessionHandle runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        return IsRunning ? Math.Max(0, TargetTick - runner.Tick) * runner.TickDuration : null;
    }
}
