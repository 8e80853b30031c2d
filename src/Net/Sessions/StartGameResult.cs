namespace Net.Sessions;

/// <summary>The outcome of starting a session: ok, or the reason the handle shut down.</summary>
public sealed record StartGameResult(bool Ok, ShutdownReason Reason)
{
    public static StartGameResult Success { get; } = new(true, ShutdownReason.Ok);

    public static StartGameResult Failure(ShutdownReason reason) => new(false, reason);
}
