using Engine.Core;

namespace FlipHaul.Runs;

/// <summary>Which day the engine's next daily run is of: today's UTC date unless a day was set (a trial of a given day).</summary>
public sealed class DailyRunDay : EngineSubsystem
{
    /// <summary>The day set, as "2027-01-05"; null for today.</summary>
    public string? Day { get; set; }

    /// <summary>Sets the day of the engine's daily runs; null goes back to today.</summary>
    public static void Set(GameEngine engine, string? day) =>
        (engine.GetSubsystem<DailyRunDay>() ?? engine.AddSubsystem(new DailyRunDay())).Day = day;

    public static string Of(GameEngine engine) => engine.GetSubsystem<DailyRunDay>()?.Day ?? DailyRun.DayOf(DateTime.UtcNow);
}
