namespace FlipHaul.GameServices.Protocol;

/// <summary>The answer to one request, carrying the request's sequence number.</summary>
public sealed class ServiceResponse
{
    public int Seq { get; set; }

    public bool Ok { get; set; }

    /// <summary>One of <see cref="ServiceErrors"/> when not ok.</summary>
    public string? Error { get; set; }

    /// <summary>Why, in words a log line can show.</summary>
    public string? Reason { get; set; }

    public string? Player { get; set; }

    public string? Name { get; set; }

    /// <summary>After a sign-in: the session's token, which the requests that follow carry in place of the secret.</summary>
    public string? Token { get; set; }

    /// <summary>After a sign-in: how many seconds the token holds (the game signs in again after).</summary>
    public int? TokenSeconds { get; set; }

    /// <summary>The player's best value on the board after a score report, or the progress after a progress report.</summary>
    public long? Best { get; set; }

    public ScoreEntry? Own { get; set; }

    public List<ScoreEntry>? Rows { get; set; }

    public List<AchievementEntry>? Achievements { get; set; }

    public static ServiceResponse Failure(int seq, string error, string reason) => new() { Seq = seq, Error = error, Reason = reason };
}
