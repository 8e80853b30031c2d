using Engine.Core;
using FlipHaul.Driving;

namespace FlipHaul.Runs;

/// <summary>
/// Writes the finish panel's medal and best-time lines when the run is kept: the medal this time
/// earned and how much faster the next one is, and the stage's best before this run (or "New best!").
/// </summary>
public sealed class FinishMedals : Component
{
    public RunRecorder? recorder;

    protected override void Start()
    {
        recorder ??= GetComponent<RunRecorder>();
        recorder?.RunKept += Show;
    }

    protected override void OnDestroy() => recorder?.RunKept -= Show;

    /// <summary>The two lines for a finish of <paramref name="finishSteps"/> against the best before it.</summary>
    public static (string Medal, string Best) Lines(string stage, int finishSteps, RunRecording? bestBefore)
    {
        var medal = StageMedals.For(stage)?.Describe(finishSteps) ?? string.Empty;
        var before = bestBefore?.FinishTimedSteps;
        var best = before is null || finishSteps < before
            ? "New best!" + (before is { } old ? $" (was {StageMedals.Clock(old)})" : string.Empty)
            : $"Best {StageMedals.Clock(before.Value)}" + (finishSteps == before ? ", equalled" : string.Empty);
        return (medal, best);
    }

    private void Show(RunRecording run, RunRecording? bestBefore)
    {
        if (Engine.FindFirst<UIScriptSolo>() is not { } hud || run.FinishTimedSteps is not { } steps)
        {
            return;
        }

        var (medal, best) = Lines(run.stage, steps, bestBefore);
        hud.MedalText?.Text = medal;
        hud.BestText?.Text = best;
    }
}
