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

    /// <summary>The HTTPS (TCP) port; null takes the number of the lobby's UDP port; 0 picks a free one.</summary>
    public int? Port { get; set; }

    /// <summary>The SQLite file, used when no PostgreSQL connection string is given.</summary>
    public string DatabasePath { get; set; } = DefaultDatabase;

    /// <summary>A PostgreSQL connection string: several servers given the same one share their leaderboards.</summary>
    public string? PostgresConnection { get; set; }

    /// <summary>The server's certificate, PEM; null: a self-signed one kept in <see cref="CertificateFolder"/>, made on first start.</summary>
    public string? CertificatePath { get; set; }

    /// <summary>The certificate's private key, PEM; null when <see cref="CertificatePath"/> holds it too.</summary>
    public string? CertificateKeyPath { get; set; }

    /// <summary>Where the self-signed certificate is kept when none is given; null: beside the SQLite file.</summary>
    public string? CertificateFolder { get; set; }

    /// <summary>How long a sign-in's token holds; the game then signs in again.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Tokens alive at once, at most (sign-ins beyond are refused until some expire).</summary>
    public int MaxSessions { get; set; } = 200_000;

    public int MaxConnections { get; set; } = 4096;

    /// <summary>The block list names are held to (the game's, shipped beside the server).</summary>
    public string BlockListPath { get; set; } = DefaultBlockListPath;

    public static string DefaultBlockListPath => Path.Combine(AppContext.BaseDirectory, "assets", "moderation", "blocklist.txt");

    /// <summary>Connections from one address (a campus or a carrier's NAT shares one).</summary>
    public int MaxConnectionsPerAddress { get; set; } = 256;

    /// <summary>Connections one address may add once half of <see cref="MaxConnections"/> are open.</summary>
    public int CrowdedConnectionsPerAddress { get; set; } = 16;

    /// <summary>A connection that has not finished its TLS handshake, or a request's headers, within this time is closed.</summary>
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public double SignInsPerSecond { get; set; } = 20;

    public double SignInBurst { get; set; } = 80;

    /// <summary>New players one address may make in an hour (in the burst, then refilled through the hour).</summary>
    public int NewPlayersPerHour { get; set; } = 240;

    public double ReportsPerSecond { get; set; } = 10;

    public double ReportBurst { get; set; } = 40;

    /// <summary>The program (and its first arguments) that replays a sent run; null: best times are "could not be checked".</summary>
    public IReadOnlyList<string>? RunChecker { get; set; }

    public Runs.RunCheckLimits RunCheckLimits { get; set; } = new();

    /// <summary>
    /// A kept-alive connection that sends nothing for this long is closed. A session does not
    /// live on its connection, so a game whose connection was closed just opens another.
    /// </summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Failed sign-ins one address may make as one player before it must wait (one more every 10 s).</summary>
    public int FailedSignInBurst { get; set; } = 3;
}
