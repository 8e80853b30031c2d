namespace FlipHaul.Server.Services.Runs;

/// <summary>
/// A check's verdict, why, for a reproduced finish its time in physics steps (null when the run did
/// not finish), and for a reproduced daily run its day and distance in centimetres.
/// </summary>
internal sealed record RunCheckResult(RunCheckVerdict Verdict, string Reason, long? FinishSteps = null, string? Day = null, long? DailyCentimetres = null)
{
    public static RunCheckResult Refused(string reason) => new(RunCheckVerdict.Refused, reason);

    public static RunCheckResult Unchecked(string reason) => new(RunCheckVerdict.Unchecked, reason);
}
