using LiteNetLib;
using Net.Transport;

namespace Net.Lobby;

/// <summary>A connection to the lobby server: the lobby it listens to and the sessions it hosts.</summary>
internal sealed class LobbyPeer(NetPeer peer, RateLimiter limiter)
{
    public NetPeer Peer { get; } = peer;

    public RateLimiter Limiter { get; } = limiter;

    public string? Lobby { get; set; }

    /// <summary>Joined and waiting for the whole list; changes pushed meanwhile are in the list it gets.</summary>
    public bool AwaitsList { get; set; }

    public List<LobbySession> Owned { get; } = [];

    /// <summary>The page of a lobby's list this connection views, or null.</summary>
    public PageView? View { get; set; }

    /// <summary>Introductions to hosts this connection asked for and the lobby still keeps.</summary>
    public List<Introduction> Introductions { get; } = [];

    /// <summary>Join codes this connection may still try: a few at once, then one every six seconds.</summary>
    public RateLimiter CodeGuesses { get; } = new(1.0 / 6, 10, System.Diagnostics.Stopwatch.GetTimestamp());

    /// <summary>When this connection last sent a message (a timestamp of <see cref="System.Diagnostics.Stopwatch"/>).</summary>
    public long LastHeard { get; set; } = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>When a whole list sent to it was first seen still unacknowledged, or 0.</summary>
    public long ListUnackedSince { get; set; }

    public string Describe() => $"{Peer.Address}:{Peer.Port}";
}
