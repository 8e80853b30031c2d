using System.Globalization;
using FlipHaul.GameServices.Catalogue;

namespace FlipHaul.Runs;

/// <summary>
/// The daily run: endless ground whose seed is the UTC date, the same for every player that day,
/// scored by the distance driven before a wreck or the engine breaking. Its kept runs and ghost are
/// per day ("runs/daily-run-2027-01-05/"), and so is its board.
/// </summary>
public static class DailyRun
{
    public const string SceneName = ServiceCatalogue.DailyStage;
    public const string DayFormat = "yyyy-MM-dd";

    /// <summary>Seeds run from 0 to this, as the endless ground's own seeds do.</summary>
    public const int SeedRange = Hillwright.Generators.EndlessTerrainGenerator.SeedRange;

    /// <summary>"2027-01-05": the UTC date of a moment.</summary>
    public static string DayOf(DateTime moment) =>
        DateOnly.FromDateTime(moment.Kind == DateTimeKind.Local ? moment.ToUniversalTime() : moment).ToString(DayFormat, CultureInfo.InvariantCulture);

    public static bool TryParseDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>
    /// The ground's seed of a day, in [0, <see cref="SeedRange"/>): the day's number mixed by
    /// SplitMix64, so neighbouring days get unrelated ground and every build and process agrees.
    /// </summary>
    public static int SeedOf(DateOnly day)
    {
        var z = (ulong)day.DayNumber + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)(z % SeedRange);
    }

    /// <summary>The run store's name for a day's runs.</summary>
    public static string StoreKey(string day) => SceneName + "-" + day;

    /// <summary>The board's value of a distance: whole centimetres, never below 0.</summary>
    public static long Score(float distance) =>
        float.IsFinite(distance) ? (long)Math.Clamp(MathF.Floor(distance * 100f), 0f, ServiceCatalogue.MaxDailyCentimetres) : 0;

    /// <summary>"523.4 m".</summary>
    public static string Metres(float distance) =>
        string.Create(CultureInfo.InvariantCulture, $"{MathF.Max(0f, distance):0.0} m");

    /// <summary>What the day's ground is made of: the records' hash with the day and its seed.</summary>
    public static string Content(string folder, string day) =>
        StageContent.Hash(folder, Stage.DailyGround.Records, string.Create(CultureInfo.InvariantCulture, $"daily:{day}:{(TryParseDay(day, out var d) ? SeedOf(d) : -1)}:flat {Stage.DailyGround.FlatStart}:lead {Stage.DailyGround.LeadDistance}:chunk {Stage.DailyGround.ChunkLength}"));
}
