using System.Net;

namespace FlipHaul.Server.Hosting;

/// <summary>Where the operator's endpoints (/healthz, /readyz, /metrics) listen, in plain HTTP; off unless a port is given.</summary>
internal sealed class AdminOptions
{
    public IPAddress Address { get; set; } = IPAddress.Loopback;

    /// <summary>The TCP port; null: no admin endpoints; 0 picks a free one.</summary>
    public int? Port { get; set; }
}
