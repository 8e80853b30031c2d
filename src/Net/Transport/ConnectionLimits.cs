namespace Net.Transport;

/// <summary>
/// What one listening endpoint grants the network before a peer has proved it speaks the
/// protocol: connections per address, connections that have not joined anything yet (per
/// address and in total), how long those may stay, and how often one address may ask.
/// <para>
/// The sizes are for players behind one shared address (a campus or a carrier's NAT: at least 64
/// of them get in together), and every global pool has a per-address share, so one address, or a
/// few hundred, cannot take a whole pool: once half the pending pool is taken, an address may
/// hold only <see cref="CrowdedPendingPerAddress"/> pending connections.
/// </para>
/// </summary>
public sealed class ConnectionLimits
{
    /// <summary>Connections from one address, joined or not (a campus or a carrier's NAT behind one address).</summary>
    public int PerAddress { get; set; } = 128;

    /// <summary>Connections from one address that have not joined a lobby or a session yet.</summary>
    public int PendingPerAddress { get; set; } = 64;

    /// <summary>Pending connections one address may hold once half of <see cref="Pending"/> is taken.</summary>
    public int CrowdedPendingPerAddress { get; set; } = 2;

    /// <summary>Connections that have not joined a lobby or a session yet, from all addresses.</summary>
    public int Pending { get; set; } = 2048;

    /// <summary>A connection that has not joined within this time is closed.</summary>
    public int JoinDeadlineMs { get; set; } = 5000;

    /// <summary>Connection requests one address may make per second; further ones get no answer.</summary>
    public double RequestsPerSecond { get; set; } = 20;

    /// <summary>Room for a shared address's players all starting at once.</summary>
    public double RequestBurst { get; set; } = 80;

    /// <summary>Addresses whose request rate is remembered; the stalest are forgotten past this.</summary>
    public int TrackedAddresses { get; set; } = 4096;
}
