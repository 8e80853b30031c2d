namespace Net.Transport;

/// <summary>Transport and lobby settings shared by sessions, lobby clients and the lobby server.</summary>
public sealed class NetworkSettings
{
    /// <summary>Raised whenever the wire format changes; peers of other versions are refused.</summary>
    public const int CurrentProtocolVersion = 8;

    public const int DefaultLobbyPort = 27815;

    public const int DefaultLanDiscoveryPort = 27816;

    public int ProtocolVersion { get; set; } = CurrentProtocolVersion;

    /// <summary>Where the session lobby server is looked for; an embedded one starts there when none answers.</summary>
    public string LobbyAddress { get; set; } = "127.0.0.1";

    public int LobbyPort { get; set; } = DefaultLobbyPort;

    /// <summary>The region a hosted session is listed under; empty when none is fixed.</summary>
    public string FixedRegion { get; set; } = string.Empty;

    /// <summary>Start an in-process lobby server when none answers at the lobby address.</summary>
    public bool StartEmbeddedLobby { get; set; } = true;

    /// <summary>
    /// Where an embedded lobby server listens while this game only browses: this computer alone,
    /// so looking at the online menus opens nothing to the network.
    /// </summary>
    public string EmbeddedLobbyBindAddress { get; set; } = "127.0.0.1";

    /// <summary>
    /// Where this game's embedded lobby listens once the player hosts a session (every interface,
    /// so a second machine on the network finds the session).
    /// </summary>
    public string EmbeddedLobbyHostBindAddress { get; set; } = "0.0.0.0";

    public int DisconnectTimeoutMs { get; set; } = 5000;

    public int PingIntervalMs { get; set; } = 1000;

    /// <summary>How often the transport's own thread flushes sends.</summary>
    public int UpdateTimeMs { get; set; } = 5;

    /// <summary>
    /// No transport threads: receiving, resends, pings and sends all happen in the poll and the
    /// flush. For processes that run very many endpoints, which would otherwise bring two threads each.
    /// </summary>
    public bool PolledOnly { get; set; }

    /// <summary>Time to wait for a lobby server to answer before falling back to the embedded one.</summary>
    public int LobbyConnectTimeoutMs { get; set; } = 1500;

    /// <summary>
    /// Whether a session socket tells the lobby this machine's own addresses, so a joiner behind the
    /// same router connects on them; off, only the public address the lobby sees is ever shared.
    /// </summary>
    public bool ShareLocalAddresses { get; set; } = true;

    /// <summary>Hosts announce their visible sessions on the local network, and browsers list what they hear.</summary>
    public bool LanDiscovery { get; set; } = true;

    /// <summary>The port announcements are broadcast to; every game on a network must use the same one.</summary>
    public int LanDiscoveryPort { get; set; } = DefaultLanDiscoveryPort;

    /// <summary>How long an introduced joiner and host punch before the joiner asks for the relay.</summary>
    public int DirectPathTimeoutMs { get; set; } = 2500;

    /// <summary>A lobby client that sent nothing for this long says it is still there (the lobby server closes silent connections).</summary>
    public int LobbyKeepAliveMs { get; set; } = 30_000;

    /// <summary>Largest message accepted or sent; larger incoming ones are dropped.</summary>
    public int MaxMessageBytes { get; set; } = 16 * 1024;

    /// <summary>Messages a peer may send per second before further ones are dropped.</summary>
    public int MessagesPerSecond { get; set; } = 400;

    /// <summary>What a listening endpoint grants peers before they join a lobby or a session.</summary>
    public ConnectionLimits Limits { get; set; } = new();

    /// <summary>A copy to change without touching the settings it was made from (the limits are shared).</summary>
    public NetworkSettings Copy() => (NetworkSettings)MemberwiseClone();

    /// <summary>Short timings for tests on loopback.</summary>
    public static NetworkSettings ForLoopbackTests(int lobbyPort) => new()
    {
        LobbyPort = lobbyPort,
        EmbeddedLobbyBindAddress = "127.0.0.1",
        EmbeddedLobbyHostBindAddress = "127.0.0.1",
        DisconnectTimeoutMs = 1000,
        PingIntervalMs = 250,
        UpdateTimeMs = 1,
        LobbyConnectTimeoutMs = 1000,
        LanDiscovery = false,
    };
}
