using System.Net;

namespace FlipHaul.Server.Services;

/// <summary>How the game-services listener runs and where it keeps its data.</summary>
internal sealed class ServicesOptions
{
    public const string DefaultDatabase = "fliphaul-services.db";
    public const string PostgresVariable = "FLIPHAUL_SERVICES_POSTGRES";

    public bool Enabled { get; set; } = true;

    /// <summary>The address to listen on; null takes the lobby's.</summary>
    public IPAddress? Address { get; set; }

    /// <summary>The TCP port; null takes the number of the lobby's UDP port; 0 picks a free one.</summary>
    public int? Port { get; set; }

    /// <summary>The SQLite file, used when no PostgreSQL connection string is given.</summary>
    public string DatabasePath { get; set; } = DefaultDatabase;

    /// <summary>A PostgreSQL connection string: several servers given the same one share their leaderboards.</summary>
    public string? PostgresConnection { get; set; }

    public int MaxConnections { get; set; } = 4096;

    public double ReportsPerSecond { get; set; } = 10;

    public double ReportBurst { get; set; } = 40;

    /// <summary>The program (and its first arguments) that replays a sent run; null: best times are "could not be checked".</summary>
    public IReadOnlyList<string>? RunChecker { get; set; }

    public Runs.RunCheckLimits RunCheckLimits { get; set; } = new();

    /// <summary>A connection that sends nothing for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromMinutes(2);
}
