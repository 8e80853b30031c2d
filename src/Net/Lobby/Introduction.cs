using System.Net;
using Net.Reach;

namespace Net.Lobby;

/// <summary>A joiner asking the lobby to introduce it to a session's host.</summary>
internal sealed class Introduction(LobbySession session, LobbyPeer joiner, int requestId, ReachToken probeToken, long created)
{
    public LobbySession Session { get; } = session;

    public LobbyPeer Joiner { get; } = joiner;

    public int RequestId { get; } = requestId;

    /// <summary>What the joiner's session socket shows in its probe.</summary>
    public ReachToken ProbeToken { get; } = probeToken;

    /// <summary>What host and joiner show each other in their punches.</summary>
    public ReachToken Nonce { get; } = ReachToken.NewRandom();

    public long Created { get; } = created;

    public IPEndPoint? Public { get; set; }

    public List<IPEndPoint> Locals { get; set; } = [];

    public bool Sent { get; set; }

    public bool Relayed { get; set; }
}
