using Engine.Core;
using FlipHaul.Driving;

namespace FlipHaul.Runs;

/// <summary>
/// Ends a daily run at the first wreck: a hit counted as one, the engine breaking (a wheel lost),
/// the truck on its roof or stuck long enough to be offered a reset, or the longest kept run used
/// up. It looks at the start of each physics step, at what the steps before came to, so a replay of
/// the run ends at the same step; from then on the truck idles and takes no commands.
/// </summary>
public sealed class DailyRunJudge : Component
{
    public const string Wrecked = "Wrecked";
    public const string OnItsRoof = "On its roof";
    public const string Stuck = "Stuck";
    public const string FellOff = "Fell off";
    public const string EngineBroke = "Engine broke";
    public const string TimeUp = "Time up";

    public CarControllerSolo? truck;

    /// <summary>The steps the run held when it ended; null while it goes on.</summary>
    public int? EndStep { get; private set; }

    /// <summary>Why it ended, in words for the end panel; null while it goes on.</summary>
    public string? EndReason { get; private set; }

    public bool Ended => EndStep is not null;

    /// <summary>Raised once, at the step the run ended.</summary>
    public event Action? RunEnded;

    /// <summary>Puts a judge on the truck; attach it after the run's recorder so the recorder has the step's command first.</summary>
    public static DailyRunJudge Attach(CarControllerSolo truck)
    {
        var judge = truck.GameObject.AddComponent<DailyRunJudge>();
        judge.truck = truck;
        truck.StepDriven += _ => judge.Judge();
        return judge;
    }

    /// <summary>Why the run is over now, or null.</summary>
    public static string? Verdict(CarControllerSolo truck)
    {
        if (truck.wreckingTemp > 0)
        {
            return Wrecked;
        }

        if (truck.GetComponent<TruckReset>() is { ResetOffered: true } reset)
        {
            return reset.UpsideDownSeconds >= TruckReset.OfferAfter ? OnItsRoof : reset.StuckSeconds >= TruckReset.OfferAfter ? Stuck : FellOff;
        }

        if (truck.engineBroke)
        {
            return EngineBroke;
        }

        return truck.Steps >= RunRecording.MaxSteps ? TimeUp : null;
    }

    private void Judge()
    {
        if (Ended || truck is null || !truck || Verdict(truck) is not { } reason)
        {
            return;
        }

        EndStep = truck.Steps;
        EndReason = reason;
        truck.CommandSource = new RecordedCommands([]);
        truck.GasBrakeRelease();
        truck.ReleaseFlip();
        RunEnded?.Invoke();
    }
}
