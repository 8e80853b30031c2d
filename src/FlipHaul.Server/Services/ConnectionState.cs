using System.Diagnostics;
using System.Net;

namespace FlipHaul.Server.Services;

/// <summary>What the server knows of one connection: where it comes from, who signed in on it, how many sign-ins failed and when it last spoke.</summary>
internal sealed class ConnectionState(IPAddress address)
{
    public const int MaxFailedSignIns = 3;

    public IPAddress Address { get; } = address;

    public string? PlayerId { get; set; }

    public int FailedSignIns { get; set; }

    public long Opened { get; } = Stopwatch.GetTimestamp();

    public long LastActive { get; set; } = Stopwatch.GetTimestamp();

    /// <summary>Cancelled to close the connection from outside its loop (a deadline, a crowded server).</summary>
    public CancellationTokenSource Closing { get; } = new();
}
