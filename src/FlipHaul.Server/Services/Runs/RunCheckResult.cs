namespace FlipHaul.Server.Services.Runs;

/// <summary>A check's verdict, why, and for a reproduced finish its time in physics steps (null when the run did not finish).</summary>
internal sealed record RunCheckResult(RunCheckVerdict Verdict, string Reason, long? FinishSteps = null)
{
    public static RunCheckResult Refused(string reason) => new(RunCheckVerdict.Refused, reason);

    public static RunCheckResult Unchecked(string reason) => new(RunCheckVerdict.Unchecked, reason);
}
