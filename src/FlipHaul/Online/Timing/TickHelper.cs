using Net.Sessions;

namespace FlipHaul.Online.Timing;

/// <summary>Race times are counted in network ticks; this turns them into seconds.</summary>
public static class TickHelper
{
    public static float TickToSeconds(SessionHandle runner, int ticks)
    {
        ArgumentNullException.ThrowIfNull(runner);
        return ticks * runner.TickDuration;
    }
}
