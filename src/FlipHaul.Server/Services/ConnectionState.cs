namespace FlipHaul.Server.Services;

/// <summary>What the server knows of one connection: who signed in on it, and how many sign-ins failed.</summary>
internal sealed class ConnectionState
{
    public const int MaxFailedSignIns = 3;

    public string? PlayerId { get; set; }

    public int FailedSignIns { get; set; }
}
