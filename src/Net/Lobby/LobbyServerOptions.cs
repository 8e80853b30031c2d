using System.Net;

namespace Net.Lobby;

/// <summary>Limits and timings of a lobby server.</summary>
public sealed class LobbyServerOptions
{
    public IPAddress Address { get; set; } = IPAddress.Any;

    public int Port { get; set; } = Transport.NetworkSettings.DefaultLobbyPort;

    public int ProtocolVersion { get; set; } = Transport.NetworkSettings.CurrentProtocolVersion;

    public int MaxClients { get; set; } = 5000;

    public int MaxSessions { get; set; } = 5000;

    public int MaxSessionsPerHost { get; set; } = 4;

    /// <summary>Sessions published from one address, over all its connections (players behind one NAT each host one).</summary>
    public int MaxSessionsPerAddress { get; set; } = 64;

    /// <summary>Sessions one address may publish once half of <see cref="MaxSessions"/> is taken, so a few hundred addresses cannot fill the list.</summary>
    public int CrowdedSessionsPerAddress { get; set; } = 8;

    /// <summary>Connections per address, connections not yet joined and how long they may wait.</summary>
    public Transport.ConnectionLimits Limits { get; set; } = new();

    /// <summary>A connection that sends nothing (not even the clients' keep-alive) for this long is closed.</summary>
    public int IdleMs { get; set; } = 300_000;

    /// <summary>How long a connection may stay silent while the server holds nine tenths of <see cref="MaxClients"/>.</summary>
    public int CrowdedIdleMs { get; set; } = 90_000;

    /// <summary>Connections one address may add while the server holds three quarters of <see cref="MaxClients"/>.</summary>
    public int CrowdedClientsPerAddress { get; set; } = 16;

    /// <summary>
    /// A whole list still unacknowledged after this long stops counting against the shared list
    /// budget (the peer keeps paying for it alone); after <see cref="ListAckDeadlineMs"/> the peer is closed.
    /// </summary>
    public int ListAckWindowMs { get; set; } = 2000;

    public int ListAckDeadlineMs { get; set; } = 20_000;

    public double MessagesPerSecond { get; set; } = 20;

    public double MessageBurst { get; set; } = 40;

    public int DisconnectTimeoutMs { get; set; } = 5000;

    public int PingIntervalMs { get; set; } = 1000;

    /// <summary>
    /// How often the transport's thread wakes by itself (acks, pings). Pushes do not wait for it: each
    /// poll that sent something flushes at once. Every wake visits every peer, so a big server wakes rarely.
    /// </summary>
    public int UpdateTimeMs { get; set; } = 15;

    /// <summary>
    /// Bytes of whole lists waiting in the transport's queues at most; further joiners wait their turn,
    /// so a crowd joining at once (a restart) does not hold every copy of a big list in memory together.
    /// </summary>
    public int ListBytesQueued { get; set; } = 512 * 1024;

    /// <summary>Bytes of session records per list page, so each page stays well under the message cap.</summary>
    public int ListPageBytes { get; set; } = 8 * 1024;

    /// <summary>The relay for joiners and hosts that find no direct path to each other.</summary>
    public Relay.RelayOptions Relay { get; set; } = new();
}
