using System.Globalization;

namespace FlipHaul.Online.Hud;

/// <summary>Race and lap times as the HUD and the results table show them.</summary>
public static class RaceClock
{
    /// <summary>
    /// Minutes and seconds with milliseconds, "01:15.250". The time is rounded to the millisecond
    /// first, so 119.9996 s reads 02:00.000 rather than 01:60.000.
    /// </summary>
    public static (int Minutes, double Seconds) Split(float time)
    {
        var millis = (long)Math.Round(Math.Max(0d, float.IsFinite(time) ? time : 0d) * 1000d, MidpointRounding.AwayFromZero);
        return ((int)(millis / 60_000), millis % 60_000 / 1000d);
    }

    /// <summary>"{0:00}:{1:00.000}": the race time and a results row's time.</summary>
    public static string Format(float time)
    {
        var (minutes, seconds) = Split(time);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00.000}", minutes, seconds);
    }

    /// <summary>A lap's label: the lap tag in colour, then its time.</summary>
    public static string FormatLap(float time, int index)
    {
        var (minutes, seconds) = Split(time);
        return string.Format(CultureInfo.InvariantCulture, "<color=#FFC600>L{0}</color> {1:00}:{2:00.000}", index + 1, minutes, seconds);
    }

    /// <summary>1st, 2nd, 3rd, then 4th, 5th and so on.</summary>
    public static string Ordinal(int place) => place switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => string.Format(CultureInfo.InvariantCulture, "{0}th", place),
    };
}
