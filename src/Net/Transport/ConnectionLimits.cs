namespace Net.Transport;

/// <summary>
/// What one listening endpoint grants the network before a peer has proved it speaks the
/// protocol: connections per address, connections that have not joined anything yet (per
/// address and in total), how long those may stay, and how often one address may ask.
/// </summary>
public sealed class ConnectionLimits
{
    /// <summary>Connections from one address, joined or not (a household or a club behind one router).</summary>
    public int PerAddress { get; set; } = 16;

    /// <summary>Connections from one address that have not joined a lobby or a session yet.</summary>
    public int PendingPerAddress { get; set; } = 8;

    /// <summary>Connections that have not joined a lobby or a session yet, from all addresses.</summary>
    public int Pending { get; set; } = 512;

    /// <summary>A connection that has not joined within this time is closed.</summary>
    public int JoinDeadlineMs { get; set; } = 5000;

    /// <summary>Connection requests one address may make per second; further ones get no answer.</summary>
    public double RequestsPerSecond { get; set; } = 10;

    public double RequestBurst { get; set; } = 20;

    /// <summary>Addresses whose request rate is remembered; the stalest are forgotten past this.</summary>
    public int TrackedAddresses { get; set; } = 4096;
}
