namespace FlipHaul.Server.Lobby;

/// <summary>Where a lobby process shares its listings with the region's other lobby processes; none: it keeps them alone, in memory.</summary>
public sealed class LobbyStoreOptions
{
    public const string PostgresVariable = "FLIPHAUL_LOBBY_POSTGRES";
    public const string LeaseVariable = "FLIPHAUL_LOBBY_LEASE_MS";

    public static readonly TimeSpan DefaultLease = TimeSpan.FromSeconds(10);

    /// <summary>A PostgreSQL connection string: every lobby process given the same one serves one list.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>How long a process's sessions stay listed after its last renewal (renewed three times a lease).</summary>
    public TimeSpan Lease { get; set; } = DefaultLease;

    public bool IsShared => !string.IsNullOrWhiteSpace(PostgresConnection);
}
