using System.Net;

namespace FlipHaul.Server.Services;

/// <summary>Who sent a request: the address it came from and the player its session token names (null before a sign-in).</summary>
internal sealed class ServiceCaller(IPAddress address, string? playerId)
{
    public IPAddress Address { get; } = address;

    public string? PlayerId { get; set; } = playerId;
}
