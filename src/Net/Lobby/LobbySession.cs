namespace Net.Lobby;

/// <summary>A published session and the connection of the host that published it.</summary>
internal sealed class LobbySession(string lobby, SessionInfo info, LobbyPeer owner, long order)
{
    public string Lobby { get; } = lobby;

    public SessionInfo Info { get; set; } = info;

    public LobbyPeer Owner { get; } = owner;

    public long Order { get; } = order;

    /// <summary>The code that finds the session, listed or private.</summary>
    public string Code { get; set; } = string.Empty;

    /// <summary>Joiners being introduced to this session's host.</summary>
    public List<Introduction> Introductions { get; } = [];

    /// <summary>The session socket's addresses, as its probes showed them.</summary>
    public HostReach Reach { get; } = new(Net.Reach.ReachToken.NewRandom());
}
