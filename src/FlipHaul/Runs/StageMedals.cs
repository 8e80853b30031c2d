using System.Globalization;

namespace FlipHaul.Runs;

/// <summary>
/// A stage's medal times in physics steps of 0.02 s: a finish in at most that many steps earns the
/// medal, so a time exactly on the line earns it. The times come from measured runs of the scripted
/// player (docs/DRIVING.md).
/// </summary>
public sealed record StageMedals(int GoldSteps, int SilverSteps, int BronzeSteps)
{
    public const float StepSeconds = 0.02f;

    public static StageMedals FromSeconds(float gold, float silver, float bronze) => new(Steps(gold), Steps(silver), Steps(bronze));

    /// <summary>The medals of a stage scene; null for a stage without medals.</summary>
    public static StageMedals? For(string stage) => stage switch
    {
        // Gold: the scripted player's fastest finish, rounded down to the second; silver: its median,
        // rounded up; bronze: its slowest finish, rounded up to 5 s (10 seeds, trucks drawn by seed).
        "stage-summer" => FromSeconds(75f, 77f, 105f),
        "stage-winter" => FromSeconds(76f, 80f, 90f),
        "stage-city" => FromSeconds(87f, 91f, 110f),
        "stage-wildwest" => FromSeconds(90f, 98f, 110f),
        _ => null,
    };

    public Medal MedalOf(int finishSteps) =>
        finishSteps <= GoldSteps ? Medal.Gold : finishSteps <= SilverSteps ? Medal.Silver : finishSteps <= BronzeSteps ? Medal.Bronze : Medal.None;

    /// <summary>The steps a medal asks for; null for <see cref="Medal.None"/>.</summary>
    public int? StepsFor(Medal medal) => medal switch
    {
        Medal.Gold => GoldSteps,
        Medal.Silver => SilverSteps,
        Medal.Bronze => BronzeSteps,
        _ => null,
    };

    /// <summary>The next medal above the one a finish earned and how many seconds faster it must be; null after gold.</summary>
    public (Medal Medal, float Seconds)? NextAfter(int finishSteps)
    {
        var earned = MedalOf(finishSteps);
        if (earned == Medal.Gold)
        {
            return null;
        }

        var next = earned + 1;
        return (next, (finishSteps - StepsFor(next)!.Value) * StepSeconds);
    }

    /// <summary>"Gold", "Silver 1.2 s away" or "Bronze 0.1 s away": the medal earned and the gap to the next.</summary>
    public string Describe(int finishSteps)
    {
        var earned = MedalOf(finishSteps);
        var head = earned == Medal.None ? "No medal" : earned + " medal";
        return NextAfter(finishSteps) is { } next
            ? string.Create(CultureInfo.InvariantCulture, $"{head}, {next.Medal} {next.Seconds:0.00} s faster")
            : head;
    }

    /// <summary>"Gold 1:14.0  Silver 1:17.0  Bronze 1:30.0".</summary>
    public string Line() => $"Gold {Clock(GoldSteps)}   Silver {Clock(SilverSteps)}   Bronze {Clock(BronzeSteps)}";

    public static string Clock(int steps)
    {
        var hundredths = (long)steps * 2;
        return string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }

    private static int Steps(float seconds) => (int)MathF.Round(seconds / StepSeconds);
}
