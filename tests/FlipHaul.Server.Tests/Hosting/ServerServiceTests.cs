/*
 * Starts the real server program as a child process and judges it by its output, its exit code and
 * its network answers. The long test writes a configuration file, learns the ports from the log,
 * uses the services as a client would, reads the metrics and then stops the server. The others
 * cover the version line and a start that must fail. Log wording and metric names are matched
 * directly, so changing them in the server means changing them here.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using FlipHaul.GameServices.Client;
using TestSupport.Certificates;
using static FlipHaul.Server.Tests.Services.RunningServices;

namespace FlipHaul.Server.Tests.Hosting;

/// <summary>The server program as an operator runs it: a configuration file, JSON logs, the admin endpoints, a stop by signal.</summary>
public sealed class ServerServiceTests
{
    /// <summary>
    /// Applies to each wait on its own, not to a whole test.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task Configured_from_a_file_it_logs_json_answers_health_readiness_and_metrics_and_stops_on_sigterm()
    {
        using var certificates = new TestCertificates();
        var config = Path.Combine(certificates.Folder, "server.json");
        await File.WriteAllTextAsync(config, JsonSerializer.Serialize(new
        {
            Services = new { Database = Path.Combine(certificates.Folder, "services.db"), Certificate = certificates.ServerPath, CertificateKey = certificates.ServerKeyPath },
            Admin = new { Port = 0 },
            Logging = new { Format = "json" },
        }));
        // Port 0 lets the system pick a free port, so test runs do not collide; the real numbers
        // are then read from the log. The admin port gets its 0 from the file.
        using var server = Programs.Server("--config", config, "--port", "0", "--bind", "127.0.0.1", "--services-port", "0");
        var admin = new Uri($"http://127.0.0.1:{Number(server.WaitForLine(@"admin endpoints \(/healthz, /readyz, /metrics\) on http://127\.0\.0\.1:(\d+)", Limit))}");
        var services = Number(server.WaitForLine(@"game services started on HTTPS port (\d+)", Limit));
        // Awaited before the health checks, since a server that is still starting is alive but not
        // ready.
        server.WaitForLine("lobby server started on port", Limit);
        using var http = new HttpClient { BaseAddress = admin };

        Assert.Equal((200, "alive\n"), await GetAsync(http, "/healthz"));
        Assert.Equal((200, "ready\n"), await GetAsync(http, "/readyz"));
        // The block closes the channel before the metrics are read. They still count one session,
        // so a session outlives its connection.
        using (var channel = await ServiceChannel.ConnectAsync("127.0.0.1", services, TimeSpan.FromSeconds(5), ServiceTrust.FromFile(certificates.AuthorityPath)))
        {
            var (id, secret) = NewIdentity();
            Assert.True((await channel.SendAsync(SignIn(id, secret, "Operator"))).Ok);
            Assert.True((await channel.SendAsync(Score("leaderboard_crown_summer", 3))).Ok);
            // A negative score is refused on purpose, to give the error counter below something to
            // count.
            Assert.Equal(FlipHaul.GameServices.Protocol.ServiceErrors.Refused, (await channel.SendAsync(Score("leaderboard_crown_summer", -1))).Error);
        }

        var (status, metrics) = await GetAsync(http, "/metrics");
        Assert.Equal(200, status);
        // These are patterns: [^}]* lets other labels stand between the named ones, but op must
        // come before status. The accepted score makes the 1 under status 200 and the refused one
        // the 1 under errors.
        foreach (var expected in new[]
        {
            """fliphaul_server_services_requests\{[^}]*op="score"[^}]*status="200"[^}]*\} 1""",
            """fliphaul_server_services_errors\{[^}]*error="refused"[^}]*\} 1""",
            """fliphaul_server_services_database_seconds_count\{[^}]*op="signIn"[^}]*\} 1""",
            "fliphaul_server_services_sessions 1",
            "fliphaul_server_lobby_clients 0",
            "fliphaul_server_lobby_sessions 0",
        })
        {
            Assert.Matches(new Regex(expected, RegexOptions.Multiline), metrics);
        }

        server.Terminate();
        Assert.Equal(0, server.WaitForExit(Limit));
        // Looked at after the exit, when the output is complete. A single line of plain text would
        // make Parse throw and fail the test.
        Assert.All(server.Lines.Where(l => l.Length > 0), line =>
        {
            using var entry = JsonDocument.Parse(line);
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", entry.RootElement.GetProperty("time").GetString());
            Assert.Contains(entry.RootElement.GetProperty("level").GetString(), new[] { "info", "warn", "error" });
        });
        // Counts lobby clients; the player who signed in to the game services is not among them.
        Assert.Contains(server.Lines, l => l.Contains("FlipHaul lobby server stopping (0 sessions, 0 clients)", StringComparison.Ordinal));
    }

    [Fact]
    public void Version_prints_the_version_the_schema_and_the_protocol_and_exits_0()
    {
        using var server = Programs.Server("--version");

        Assert.Equal(0, server.WaitForExit(Limit));
        Assert.Matches(@"^FlipHaul.Server \d+\.\d+\.\d+ \(game-services schema \d+, lobby protocol \d+\)$", server.Output.Trim());
    }

    [Fact]
    public async Task A_database_a_newer_server_migrated_stops_the_start_with_exit_code_1()
    {
        var folder = Directory.CreateTempSubdirectory("fliphaul-newer-").FullName;
        try
        {
            var database = Path.Combine(folder, "services.db");
            using (var store = new FlipHaul.GameServices.Storage.ServiceStore(new FlipHaul.GameServices.Storage.SqliteDialect(database)))
            {
                // Builds the real schema first, so that the table written to below exists.
                await store.MigrateAsync();
            }

            using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Pooling=False"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                // Adds a version far above the server's own, as if a newer server had migrated the
                // file.
                command.CommandText = "INSERT INTO schema_migrations (version, applied_at) VALUES (999, 0)";
                command.ExecuteNonQuery();
            }

            using var server = Programs.Server("--port", "0", "--bind", "127.0.0.1", "--services-port", "0", "--services-db", database);

            // The server must give up by itself here; nothing in the test stops it.
            Assert.Equal(1, server.WaitForExit(Limit));
            Assert.Contains("the database's schema is version 999, newer than this server's", server.Output, StringComparison.Ordinal);
        }
        finally
        {
            // Pooled connections can keep the database file open, which would stop the folder from
            // being deleted on Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Expects the pattern's first group to hold only digits.
    /// </summary>
    private static int Number(Match match) => int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Does not throw on an error status: a 503 comes back as a pair with its body, so a failed
    /// check shows the reason the server gave.
    /// </summary>
    private static async Task<(int Status, string Body)> GetAsync(HttpClient http, string path)
    {
        using var response = await http.GetAsync(new Uri(path, UriKind.Relative));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
