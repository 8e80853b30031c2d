namespace FlipHaul.GameServices.Protocol;

/// <summary>One request from the game: the operation and the fields it uses (the others stay null).</summary>
public sealed class ServiceRequest
{
    public string? Op { get; set; }

    public int Seq { get; set; }

    public string? Player { get; set; }

    public string? Secret { get; set; }

    public string? Name { get; set; }

    public string? Board { get; set; }

    public string? Achievement { get; set; }

    public long? Value { get; set; }

    public int? Progress { get; set; }

    public string? Start { get; set; }

    public int? Rows { get; set; }

    /// <summary>A kept run's JSON, sent with a best time (<see cref="ServiceOps.ReportRun"/>).</summary>
    public string? Run { get; set; }
}
