/*
 * Gives a test an isolated database and removes it afterwards. Of picks the engine: SQLite gets a
 * new temporary folder, PostgreSQL a new schema in an existing database. From then on the
 * connection string decides, with null meaning SQLite, and both CreateDialect and ServerOptions
 * follow it. Several stores or servers may share one instance, and they should be disposed before
 * it.
 */
using FlipHaul.GameServices.Storage;
using FlipHaul.Server.Services;
using Npgsql;

namespace FlipHaul.Server.Tests.Services;

/// <summary>A fresh, empty database of one engine for one test: a SQLite file, or a PostgreSQL schema of its own.</summary>
public sealed class TestDatabase : IDisposable
{
    public const string PostgresVariable = "FLIPHAUL_TEST_POSTGRES";

    private readonly string? _folder;
    private readonly string? _adminConnection;
    private readonly string? _schema;

    /// <summary>
    /// Called only by the two factories, which fill either the folder or the three PostgreSQL
    /// values, never both.
    /// </summary>
    private TestDatabase(string? folder, string? adminConnection, string? schema, string? connectionString)
    {
        _folder = folder;
        _adminConnection = adminConnection;
        _schema = schema;
        ConnectionString = connectionString;
    }

    /// <summary>The PostgreSQL connection string of the schema, or null for SQLite.</summary>
    public string? ConnectionString { get; }

    /// <summary>
    /// Valid for SQLite only; without a folder Path.Combine throws.
    /// </summary>
    public string SqlitePath => Path.Combine(_folder!, "services.db");

    public static TestDatabase Sqlite()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return new TestDatabase(folder, null, null, null);
    }

    /// <summary>A schema in the database that tools/start-postgres.sh set up; the test is skipped when that was not run.</summary>
    public static TestDatabase Postgres()
    {
        var admin = Environment.GetEnvironmentVariable(PostgresVariable);
        // Skips by throwing, so nothing below runs without a connection string, and the calling
        // test must be a skippable one.
        Skip.If(string.IsNullOrWhiteSpace(admin), $"{PostgresVariable} is not set: run tools/start-postgres.sh to test on PostgreSQL");
        // Identifiers cannot be SQL parameters, so the name goes into the statement as text. The
        // letter in front and 32 hexadecimal digits make it a valid name without quotes.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        Execute(admin!, $"CREATE SCHEMA {schema}");
        // The search path makes unqualified table names resolve to this schema, so statements need
        // not mention it.
        var builder = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema };
        return new TestDatabase(null, admin, schema, builder.ToString());
    }

    /// <summary>
    /// Any name other than exactly "postgres" gives SQLite.
    /// </summary>
    public static TestDatabase Of(string engine) => engine == "postgres" ? Postgres() : Sqlite();

    internal ISqlDialect CreateDialect() => ConnectionString is { } pg ? new PostgresDialect(pg) : new SqliteDialect(SqlitePath);

    /// <summary>
    /// Port 0 lets several servers run side by side. The folder is tested first because SqlitePath
    /// throws on PostgreSQL.
    /// </summary>
    internal ServicesOptions ServerOptions() => new()
    {
        Address = System.Net.IPAddress.Loopback,
        Port = 0,
        DatabasePath = _folder is null ? "unused.db" : SqlitePath,
        PostgresConnection = ConnectionString,
    };

    public void Dispose()
    {
        if (_schema is not null)
        {
            // Closes idle pooled connections to the schema before it is dropped; CASCADE is needed
            // because it still contains tables.
            NpgsqlConnection.ClearAllPools();
            Execute(_adminConnection!, $"DROP SCHEMA {_schema} CASCADE");
        }

        if (_folder is not null)
        {
            // A pooled connection keeps the file open, which on Windows would stop the deletion.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                // If a file is still in use, the folder stays behind in the temporary directory
                // and the test result is not affected.
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Execute(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
