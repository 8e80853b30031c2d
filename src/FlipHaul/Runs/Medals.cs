namespace FlipHaul.Runs;

/// <summary>How kept runs compare.</summary>
public static class Medals
{
    /// <summary>A finish beats no best, an unfinished best, or a slower finish; an equal time keeps the older run.</summary>
    public static bool FasterFinish(RunRecording run, RunRecording? best) =>
        run.finished && (best is null || !best.finished || run.FinishTimedSteps < best.FinishTimedSteps);

    /// <summary>A run that got farther beats the kept one; an equal distance keeps the older run.</summary>
    public static bool FartherRun(RunRecording run, RunRecording? best) => best is null || run.distance > best.distance;
}
