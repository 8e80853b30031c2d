using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace FlipHaul.Tests.Services;

/// <summary>
/// One game-services database for several server processes: a SQLite file in a scratch folder, or a
/// fresh schema of the PostgreSQL database tools/start-postgres.sh set up (skipped when it was not run).
/// The server's certificate goes in the folder in both cases, so every process serves the same one.
/// </summary>
internal sealed class SharedServicesDatabase : IDisposable
{
    public const string PostgresVariable = "FLIPHAUL_TEST_POSTGRES";

    private readonly string? _admin;
    private readonly string? _schema;

    public SharedServicesDatabase(string engine)
    {
        Directory.CreateDirectory(Folder);
        if (engine != "postgres")
        {
            return;
        }

        _admin = Environment.GetEnvironmentVariable(PostgresVariable);
        Skip.If(string.IsNullOrWhiteSpace(_admin), $"{PostgresVariable} is not set: run tools/start-postgres.sh to test on PostgreSQL");
        _schema = "t_" + Guid.NewGuid().ToString("N");
        Execute(_admin!, $"CREATE SCHEMA {_schema}");
        PostgresConnection = new NpgsqlConnectionStringBuilder(_admin) { SearchPath = _schema }.ToString();
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "fliphaul-shared-services-" + Guid.NewGuid().ToString("N"));

    public string SqlitePath => Path.Combine(Folder, "services.db");

    public string? PostgresConnection { get; }

    public ServerProcess StartServer() => PostgresConnection is { } postgres ? ServerProcess.OnPostgres(SqlitePath, postgres) : new ServerProcess(SqlitePath);

    /// <summary>Every stored row of one board: the player and the value.</summary>
    public IReadOnlyList<(string Player, long Value)> Scores(string board)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id, value FROM scores WHERE board = @board";
        var parameter = command.CreateParameter();
        parameter.ParameterName = "@board";
        parameter.Value = board;
        command.Parameters.Add(parameter);
        using var reader = command.ExecuteReader();
        var rows = new List<(string, long)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), reader.GetInt64(1)));
        }

        return rows;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (_schema is not null)
        {
            NpgsqlConnection.ClearAllPools();
            Execute(_admin!, $"DROP SCHEMA {_schema} CASCADE");
        }

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private DbConnection Open()
    {
        DbConnection connection = PostgresConnection is { } postgres ? new NpgsqlConnection(postgres) : new SqliteConnection($"Data Source={SqlitePath}");
        connection.Open();
        return connection;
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
